using System.Diagnostics.CodeAnalysis;
using System.Text;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Raylib_cs;

namespace Blinker.Platform.Ui;

/// <summary>
/// The fonts the UI draws with: a sans font (fontconfig) for Latin text and a CJK font for Chinese, each loaded as
/// atlases at a few sizes holding Latin-1 plus the characters the game's texts use. Only with a window; headless
/// layout uses fixed advances.
/// </summary>
internal static class UiFonts
{
    private static readonly int[] Sizes = [20, 36, 64];
    private static readonly HashSet<int> Wanted = new();
    private static readonly HashSet<int> Loaded = new();
    private static Font[]? _latin, _cjk;
    private static bool _dirty, _triedFiles, _defaultOnly;
    private static string? _latinFile, _cjkFile;

    public static bool Ready => _latin != null;

    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x3000 and <= 0x303F;

    /// <summary>Notes the characters of a text; ones the atlases lack make them reload before the next draw.</summary>
    public static void Need(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp < 256 || Wanted.Contains(cp)) continue;
            Wanted.Add(cp);
            if (!Loaded.Contains(cp)) _dirty = true;
        }
    }

    /// <summary>Horizontal advance of a character, reference px at fontSize.</summary>
    public static float Advance(int cp, float fontSize)
    {
        if (_latin == null || _defaultOnly) return cp == ' ' ? fontSize * 0.3f : IsCjk(cp) ? fontSize : fontSize * 0.55f;
        var font = Pick(cp, fontSize, out float scale);
        int idx = Raylib.GetGlyphIndex(font, cp);
        var g = Raylib.GetGlyphInfo(font, cp);
        float adv = g.AdvanceX != 0 ? g.AdvanceX : Raylib.GetGlyphAtlasRec(font, idx).Width;
        return adv * scale + fontSize * 0.02f;
    }

    /// <summary>The atlas for a character at a size and the scale to draw it with.</summary>
    public static Font Pick(int cp, float fontSize, out float scale)
    {
        var set = IsCjk(cp) && CjkAtlases() is { } cjk ? cjk : _latin!;
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < fontSize * 0.95f) i++;
        var f = set[Math.Min(i, set.Length - 1)];
        scale = fontSize / Math.Max(1, f.BaseSize);
        return f;
    }

    /// <summary>Loads (or reloads with new characters) the atlases; call only with a window.</summary>
    public static void EnsureLoaded()
    {
        if (_latin != null && _generation != Gfx.Generation) _latin = _cjk = null; // atlases died with their window
        if (_latin != null && !_dirty) return;
        _dirty = false;
        if (!_triedFiles)
        {
            _triedFiles = true;
            foreach (var t in Localization.AllTexts()) Need(t);
            FindFiles();
        }
        Unload();
        var latinCps = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Wanted.Where(c => !IsCjk(c))).Distinct().ToArray();
        _latin = _latinFile == null ? [Raylib.GetFontDefault()] : Sizes.Select(s => Load(_latinFile, s, latinCps)).ToArray();
        _defaultOnly = _latinFile == null;
        _generation = Gfx.Generation;
        Loaded.Clear();
        Loaded.UnionWith(Wanted);
    }

    private static int _generation = -1;

    /// <summary>
    /// The CJK atlases, built when a CJK character is first drawn: every Chinese text's glyphs at three sizes cost a
    /// start-up in another language a good part of its first frame.
    /// </summary>
    private static Font[]? CjkAtlases()
    {
        if (_cjk != null || _cjkFile == null || _latin == null) return _cjk;
        var cps = Wanted.Where(IsCjk).Concat(Enumerable.Range(32, 95)).Distinct().ToArray();
        _cjk = Sizes.Select(s => Load(_cjkFile, s, cps)).ToArray();
        return _cjk;
    }

    private static Font Load(string file, int size, int[] cps)
    {
        var f = Raylib.LoadFontEx(file, size, cps, cps.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private static void Unload()
    {
        // A GL call without a live context kills the process; a closed window has freed its atlases anyway.
        if (!Gfx.Ready || _generation != Gfx.Generation) { _latin = _cjk = null; return; }
        if (_latin != null && !_defaultOnly) foreach (var f in _latin) Raylib.UnloadFont(f);
        if (_cjk != null) foreach (var f in _cjk) Raylib.UnloadFont(f);
        _latin = _cjk = null;
    }

    /// <summary>The font files drawn with (Latin, then CJK), looked up on first need; a window is not needed to ask.</summary>
    public static IReadOnlyList<string> Files()
    {
        FindFiles();
        return new[] { _latinFile, _cjkFile }.OfType<string>().ToList();
    }

    private static bool _filesFound;

    private static void FindFiles()
    {
        if (_filesFound) return;
        _filesFound = true;
        _latinFile = FontFile("sans:bold", null);
        _cjkFile = FontFile("sans:lang=zh-cn", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        if (_latinFile == null) Log.Warn("ui: no sans font found through fontconfig; drawing with raylib's default font");
        if (_cjkFile == null) Log.Warn("ui: no CJK font found; Chinese text will draw blank");
        else Log.Info($"ui: fonts {_latinFile ?? "default"} and {_cjkFile}");
    }

    /// <summary>Frees the atlases (the window is closing).</summary>
    public static void Shutdown()
    {
        if (_latin == null) return;
        Unload();
    }

    [SuppressMessage("Design", "CA1031", Justification = "a missing fc-match just means no font")]
    private static string? FontFile(string pattern, string? fallback)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = System.Diagnostics.Process.Start(psi);
            if (p != null)
            {
                var path = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                // fontconfig answers every query; for the CJK one make sure the font really covers Chinese.
                if (File.Exists(path) && (fallback == null || HasCjkName(path))) return path;
            }
        }
        catch (Exception e)
        {
            Log.Warn($"ui: fc-match failed: {e.Message}");
        }
        return fallback != null && File.Exists(fallback) ? fallback : null;
    }

    private static bool HasCjkName(string path)
    {
        var n = Path.GetFileName(path).ToLowerInvariant();
        return n.Contains("cjk") || n.Contains("droidsansfallback") || n.Contains("wqy") || n.Contains("noto sans sc") || n.Contains("uming") || n.Contains("ukai") || n.Contains("sc-");
    }

    internal static string Describe() => new StringBuilder().Append(_latinFile ?? "default").Append(", ").Append(_cjkFile ?? "none").ToString();
}
