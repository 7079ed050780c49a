using System.Globalization;
using System.Text;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Prefs;

public enum PrefKind { Int, Float, String }

/// <summary>
/// The persistent key-value profile: 32-bit ints, 32-bit floats and strings under string keys.
/// Sets only mark the store dirty; <see cref="Save"/> (called at the end of a frame by <see cref="PrefStoreSystem"/>,
/// at process exit, or directly) writes the whole file atomically, so a kill leaves the old or the new file.
/// Writers take turns through a lock file beside the profile, and each lays its own changes over the file as it
/// finds it, so two processes (the game and a prefs verb) never lose each other's writes.
/// A store made with <c>new PrefStore()</c> has no file and lives in memory only.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.txt";
    private const string Header = "# blinker profile 1";
    private const string EndMarker = "end";

    /// <summary>The lock file beside the profile that writers take turns on; it stays, empty, between writes.</summary>
    public const string LockSuffix = ".lock";

    private Dictionary<string, object> _values = new(StringComparer.Ordinal);
    // What this store changed since it last met the file: laid over whatever another writer left there.
    private readonly Dictionary<string, object> _changed = new(StringComparer.Ordinal);
    private bool _erased;
    private int _saveFailures;

    /// <summary>How long a save waits for another writer to finish before it gives up (and says so), s.</summary>
    public float TurnWaitSeconds { get; set; } = 5f;

    public PrefStore() { }

    private PrefStore(string directory)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
    }

    /// <summary>The store the game reads and writes; the boot replaces the in-memory default with the profile's.</summary>
    public static PrefStore Current { get; set; } = new();

    /// <summary>The profile folder, or null for an in-memory store.</summary>
    public string? Directory { get; }
    public string? FilePath { get; }
    /// <summary>True when values changed since the last successful save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Every key, in ordinal order (stable for dumps and diffs).</summary>
    public IReadOnlyList<string> Keys => _values.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The kind and value stored under key, or false when it is absent.</summary>
    public bool TryGet(string key, out PrefKind kind, out object value)
    {
        if (_values.TryGetValue(key, out value!))
        {
            kind = KindOf(value);
            return true;
        }
        kind = default;
        return false;
    }

    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);
    public void SetString(string key, string value) => Put(key, value ?? "");

    /// <summary>Erases every key (the options' erase-all).</summary>
    public void DeleteAll()
    {
        // Committed even when this store holds nothing: the file may hold what another writer saved.
        _changed.Clear();
        _values.Clear();
        _erased = true;
        IsDirty = true;
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Equals on boxed floats compares bits closely enough; NaN equals NaN here, so no endless dirtying.
        if (_values.TryGetValue(key, out var old) && old.GetType() == value.GetType() && old.Equals(value)) return;
        _values[key] = value;
        _changed[key] = value;
        IsDirty = true;
    }

    private static PrefKind KindOf(object v) => v switch { int => PrefKind.Int, float => PrefKind.Float, _ => PrefKind.String };

    // ---- files ----

    /// <summary>
    /// Opens the profile in directory (created when missing). A damaged or unreadable file is renamed aside as
    /// prefs.txt.damaged-N with a warning, and the profile starts from defaults.
    /// </summary>
    public static PrefStore Load(string directory)
    {
        var store = new PrefStore(Path.GetFullPath(directory));
        try
        {
            System.IO.Directory.CreateDirectory(store.Directory!);
        }
        catch (Exception e)
        {
            Log.Error($"profile folder '{store.Directory}' cannot be created ({e.Message}); the profile stays in memory");
            return store;
        }
        if (System.IO.Directory.Exists(store.FilePath))
        {
            store.SetAside("a folder stands where the file belongs");
            return store;
        }
        if (!File.Exists(store.FilePath)) return store;

        string? problem;
        try
        {
            var bytes = File.ReadAllBytes(store.FilePath!);
            problem = store.Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem != null)
        {
            store._values.Clear();
            store.SetAside(problem);
        }
        return store;
    }

    /// <summary>Writes the file now when anything changed. Returns false when the write failed (logged).</summary>
    public bool Save()
    {
        if (FilePath == null || !IsDirty) return true;
        var tmp = FilePath + ".tmp-" + System.Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            System.IO.Directory.CreateDirectory(Directory!); // the folder may have been removed while we ran
            using var turn = TakeTurn();
            if (turn == null)
            {
                if (_saveFailures++ == 0) Log.Error($"profile '{FilePath}' is being written by another program for over {TurnWaitSeconds:0.#} s; not saved yet");
                return false;
            }
            // Temporaries are written only under the lock: any found now were left by a writer that died.
            RemoveStaleTemporaries(Directory!);
            var merged = Merged();
            var bytes = new UTF8Encoding(false).GetBytes(Serialize(merged));
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // rename(2) replaces the old file in one step: readers see the old or the new file, never a mix.
            File.Move(tmp, FilePath, overwrite: true);
            _values = merged;
            _changed.Clear();
            _erased = false;
            IsDirty = false;
            _saveFailures = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_saveFailures++ == 0) Log.Error($"profile '{FilePath}' cannot be written: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { /* best effort */ }
            return false;
        }
    }

    /// <summary>The lock beside the file, held until disposed; null when another writer kept it past the wait.</summary>
    private FileStream? TakeTurn()
    {
        var path = FilePath + LockSuffix;
        double until = WallClock.Seconds + TurnWaitSeconds;
        while (true)
        {
            try
            {
                // FileShare.None takes an exclusive lock that the system drops if the holder dies mid-write.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (HeldByAnother(e))
            {
                if (WallClock.Seconds >= until) return null;
                Thread.Sleep(5);
            }
        }
    }

    // The lock refused (EWOULDBLOCK on Linux and macOS, a sharing or lock violation on Windows), as against a disk fault.
    private static bool HeldByAnother(IOException e) => e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33;

    /// <summary>
    /// What the file is to hold: the file as another writer may have left it, with this store's changes laid over
    /// it (after an erase, the changes alone). A missing or damaged file leaves this store's own values as the base.
    /// </summary>
    private Dictionary<string, object> Merged()
    {
        Dictionary<string, object>? onDisk = null;
        if (System.IO.Directory.Exists(FilePath)) SetAside("a folder stands where the file belongs");
        else if (File.Exists(FilePath))
        {
            var disk = new PrefStore();
            string? problem = disk.Parse(File.ReadAllBytes(FilePath!));
            if (problem == null) onDisk = disk._values;
            else SetAside(problem);
        }
        if (_erased) onDisk = new Dictionary<string, object>(StringComparer.Ordinal);
        if (onDisk == null) return new Dictionary<string, object>(_values, StringComparer.Ordinal);
        foreach (var (k, v) in _changed) onDisk[k] = v;
        return onDisk;
    }

    /// <summary>Saves <see cref="Current"/> when the process exits normally.</summary>
    public static void SaveOnProcessExit()
    {
        if (_exitHooked) return;
        _exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Current.Save();
    }

    private static bool _exitHooked;

    /// <summary>The frame-loop hook that commits <paramref name="store"/> (or <see cref="Current"/>) at the end of each frame that changed it.</summary>
    public static PrefStoreSystem AttachTo(GameEngine engine, PrefStore? store = null) =>
        engine.GetSystem<PrefStoreSystem>() ?? engine.AddSystem(new PrefStoreSystem(store));

    /// <summary>Failed saves since the last good one; the frame hook backs off while the disk refuses.</summary>
    internal int SaveFailures => _saveFailures;

    private static string Serialize(Dictionary<string, object> values)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var v = values[key];
            sb.Append(v switch { int => "int", float => "float", _ => "string" }).Append(' ');
            Quote(sb, key);
            sb.Append(' ');
            switch (v)
            {
                case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
                // "R" keeps every bit: the shortest text that parses back to the same float.
                case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
                default: Quote(sb, (string)v); break;
            }
            sb.Append('\n');
        }
        sb.Append(EndMarker).Append(' ').Append(values.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads the file's bytes into the store; returns what is wrong, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return "not UTF-8 text";
        }
        var lines = text.Split('\n');
        if (lines.Length < 2 || lines[0].TrimEnd('\r') != Header) return "unknown header";
        int n = 1;
        for (; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.StartsWith(EndMarker + " ", StringComparison.Ordinal))
            {
                if (!int.TryParse(line.AsSpan(EndMarker.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var count)
                    || count != _values.Count)
                    return $"line {n + 1}: entry count does not match";
                break;
            }
            var problem = ParseEntry(line);
            if (problem != null) return $"line {n + 1}: {problem}";
        }
        if (n >= lines.Length) return "truncated (no end line)";
        for (n++; n < lines.Length; n++)
            if (lines[n].Trim().Length > 0) return $"line {n + 1}: text after the end line";
        return null;
    }

    private string? ParseEntry(string line)
    {
        int sp = line.IndexOf(' ');
        if (sp < 0) return "no kind";
        var kind = line[..sp];
        int pos = sp + 1;
        var key = Unquote(line, ref pos);
        if (key == null) return "bad key";
        if (pos >= line.Length || line[pos] != ' ') return "no value";
        pos++;
        var rest = line[pos..];
        object value;
        switch (kind)
        {
            case "int":
                if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return "bad int";
                value = i;
                break;
            case "float":
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return "bad float";
                value = f;
                break;
            case "string":
                var s = Unquote(line, ref pos);
                if (s == null || pos != line.Length) return "bad string";
                value = s;
                break;
            default:
                return $"unknown kind '{kind}'";
        }
        if (!_values.TryAdd(key, value)) return $"key '{key}' twice";
        return null;
    }

    private static void Quote(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (char.IsControl(c) || char.IsSurrogate(c))
                    {
                        // Control characters and lone surrogates (which UTF-8 cannot carry) go as \uXXXX.
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private static string? Unquote(string line, ref int pos)
    {
        if (pos >= line.Length || line[pos] != '"') return null;
        var sb = new StringBuilder();
        for (pos++; pos < line.Length; pos++)
        {
            char c = line[pos];
            if (c == '"') { pos++; return sb.ToString(); }
            if (c != '\\') { sb.Append(c); continue; }
            if (++pos >= line.Length) return null;
            switch (line[pos])
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (pos + 4 >= line.Length
                        || !int.TryParse(line.AsSpan(pos + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        return null;
                    sb.Append((char)code);
                    pos += 4;
                    break;
                default: return null;
            }
        }
        return null;
    }

    private void SetAside(string problem)
    {
        for (int n = 1; ; n++)
        {
            var aside = FilePath + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || System.IO.Directory.Exists(aside)) continue;
            try
            {
                if (System.IO.Directory.Exists(FilePath)) System.IO.Directory.Move(FilePath!, aside);
                else File.Move(FilePath!, aside);
                Log.Warn($"profile '{FilePath}' is damaged ({problem}); kept as '{aside}', starting from defaults");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"profile '{FilePath}' is damaged ({problem}) and cannot be moved aside ({e.Message}); starting from defaults");
            }
            return;
        }
    }

    private static void RemoveStaleTemporaries(string directory)
    {
        try
        {
            foreach (var f in System.IO.Directory.EnumerateFiles(directory, FileName + ".tmp-*"))
                File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"leftover profile temporaries in '{directory}' cannot be removed: {e.Message}");
        }
    }
}

/// <summary>Commits the profile at the end of every frame that changed it, and once more at shutdown.</summary>
public sealed class PrefStoreSystem : EngineSystem
{
    private readonly PrefStore? _store;
    private int _backoff;

    internal PrefStoreSystem(PrefStore? store) => _store = store;

    private PrefStore Store => _store ?? PrefStore.Current;

    protected internal override void EndOfFrame()
    {
        var s = Store;
        if (!s.IsDirty) return;
        // While the disk refuses, retry about once a second instead of every frame.
        if (s.SaveFailures > 0 && ++_backoff < 60) return;
        _backoff = 0;
        s.Save();
    }

    protected internal override void Shutdown() => Store.Save();
}
