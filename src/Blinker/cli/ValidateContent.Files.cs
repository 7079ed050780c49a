using System.Text;
using Blinker.Boot;
using Blinker.Content;
using Blinker.Content.Maps;
using Blinker.Controls;
using Blinker.Platform.Sky;
using Blinker.Platform.Ui;

namespace Blinker.Cli;

public static partial class ValidateContent
{
    /// <summary>
    /// The vehicle catalogue reads as a whole, every entry passes its checks (a broken one would drive on
    /// defaults), and each category has its number 0, which the drive falls back on.
    /// </summary>
    public static List<string> CheckCatalogue(string contentRoot)
    {
        var fails = new List<string>();
        var cat = VehicleCatalogue.LoadFile(Path.Combine(contentRoot, "vehicles", "catalogue.json"));
        if (cat.Problem != null) { fails.Add(cat.Problem); return fails; }
        foreach (var id in cat.Broken) fails.Add($"{id} fails its checks (the log says which) and would drive on defaults");
        foreach (var name in VehicleCatalogue.CategoryNames)
            if (!cat.Entries.ContainsKey(name + "0")) fails.Add($"no {name}0");
        return fails;
    }

    /// <summary>Every map sky text belongs to a map and reads line by line.</summary>
    public static List<string> CheckSkies(string contentRoot)
    {
        var fails = new List<string>();
        var folder = Path.Combine(contentRoot, MapSkyFile.Folder);
        if (!Directory.Exists(folder)) return fails;
        var scenes = MapSceneBuilder.SceneNames.ToHashSet();
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
            if (!name.EndsWith(".txt", StringComparison.Ordinal) || !scenes.Contains(name[..^4])) { fails.Add($"{name}: names no map"); continue; }
            var problems = new List<string>();
            try { TimeOfDaySky.ParseParameters(File.ReadAllText(file), problems); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add("unreadable: " + e.Message); }
            fails.AddRange(problems.Select(p => $"{name}: {p}"));
        }
        return fails;
    }

    /// <summary>The keys the code asks for by a table of its own (the key help, the content notice).</summary>
    public static IEnumerable<string> KeysTheCodeNames() =>
        DriveKeys.Table.Select(k => k.TextKey).Append(ContentHealth.NoticeKey).Append("ctl_help").Append("ctl_help_title").Append("Loading");

    /// <summary>
    /// Every language's table exists, reads as UTF-8 "key = text" lines, and has a text for every key that any
    /// table or the code names: a key missing in one language would show as itself on that player's buttons.
    /// </summary>
    public static List<string> CheckLocalisation(string contentRoot)
    {
        var fails = new List<string>();
        var tables = new Dictionary<string, Dictionary<string, string>>();
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        foreach (var lang in Localization.Languages)
        {
            var path = Path.Combine(contentRoot, "localisation", lang + ".txt");
            string text;
            try { text = File.ReadAllText(path, strict); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                fails.Add($"{lang}: {(e is FileNotFoundException or DirectoryNotFoundException ? "missing" : "unreadable: " + e.Message)}");
                continue;
            }
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i].TrimEnd('\r').Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                if (line.IndexOf('=') <= 0) fails.Add($"{lang}: line {i + 1} is not 'key = text'");
            }
            var table = Localization.ParseTable(text, path);
            foreach (var (key, value) in table)
                if (value.Length == 0) fails.Add($"{lang}: '{key}' has no text");
            tables[lang] = table;
        }
        var wanted = tables.Values.SelectMany(t => t.Keys).Concat(KeysTheCodeNames()).ToHashSet(StringComparer.Ordinal);
        foreach (var (lang, table) in tables)
            foreach (var key in wanted.Where(k => !table.ContainsKey(k)).Order(StringComparer.Ordinal))
                fails.Add($"{lang}: no text for '{key}'");
        return fails;
    }
}
