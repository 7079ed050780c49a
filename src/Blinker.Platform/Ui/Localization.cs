using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;

namespace Blinker.Platform.Ui;

/// <summary>
/// Keyed texts in the toolkit's five languages. Tables are "key = text" lines in
/// content/localisation/&lt;Language&gt;.txt (UTF-8, '#' starts a comment line, "\n" in a text is a line break).
/// The language is kept in the profile under "Language".
/// </summary>
public static class Localization
{
    public const string PrefKey = "Language";
    public static readonly IReadOnlyList<string> Languages = ["English", "Italian", "French", "German", "Spanish"];

    private static readonly Dictionary<string, Dictionary<string, string>> Tables = new();
    private static readonly HashSet<string> Missing = new();
    private static string? _language;
    private static string? _folder;

    /// <summary>Raised after the language changes; keyed labels refresh from it.</summary>
    public static event Action<string>? LanguageChanged;

    /// <summary>Folder of the tables; defaults to content/localisation beside the program.</summary>
    public static string Folder
    {
        get => _folder ??= Path.Combine(AppContext.BaseDirectory, "content", "localisation");
        set { _folder = value; Tables.Clear(); Missing.Clear(); }
    }

    public static string Language
    {
        get
        {
            if (_language == null)
            {
                var stored = PrefStore.Current.GetString(PrefKey, "English");
                _language = Languages.Contains(stored) ? stored : "English";
            }
            return _language;
        }
        set
        {
            if (!Languages.Contains(value))
            {
                Log.Warn($"localisation: unknown language '{value}', keeping {Language}");
                return;
            }
            _language = value;
            PrefStore.Current.SetString(PrefKey, value);
            LanguageChanged?.Invoke(value);
        }
    }

    /// <summary>The text of key in the current language; a missing key is logged once and comes back as itself.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (Table(Language).TryGetValue(key, out var text)) return text;
        if (Missing.Add(Language + "\u0001" + key)) Log.Warn($"localisation: no text for key '{key}' in {Language}");
        return key;
    }

    public static bool Has(string key) => Table(Language).ContainsKey(key);

    /// <summary>The text of key in the current language, or the fallback (not logged) where the table has none.</summary>
    public static string GetOr(string key, string fallback) => Table(Language).TryGetValue(key, out var text) ? text : fallback;

    /// <summary>
    /// The key a text of the current language was made from, for logs and tools: an exact match, else the key
    /// whose text starts the given one before a space (a message with a figure after it); the text itself when none.
    /// </summary>
    public static string KeyOf(string text)
    {
        string? best = null;
        int bestLength = -1;
        foreach (var (key, value) in Table(Language))
        {
            if (value.Length == 0) continue;
            if (value == text) return key;
            if (value.Length > bestLength && text.Length > value.Length && text[value.Length] == ' ' && text.StartsWith(value, StringComparison.Ordinal))
            {
                best = key + text[value.Length..];
                bestLength = value.Length;
            }
        }
        return best ?? text;
    }

    /// <summary>Every text of every table, for collecting the characters fonts need.</summary>
    public static IEnumerable<string> AllTexts() => Languages.SelectMany(l => Table(l).Values);

    /// <summary>Forgets the language read from the profile and the loaded tables (a new profile, tests).</summary>
    public static void Reset()
    {
        _language = null;
        Tables.Clear();
        Missing.Clear();
    }

    /// <summary>Parses "key = text" lines; malformed lines are logged and skipped.</summary>
    public static Dictionary<string, string> ParseTable(string text, string source = "table")
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                Log.Warn($"localisation: {source} line {n} is not 'key = text': {line}");
                continue;
            }
            var key = line[..eq].Trim();
            table[key] = line[(eq + 1)..].Trim().Replace("\\n", "\n");
        }
        return table;
    }

    private static Dictionary<string, string> Table(string language)
    {
        if (Tables.TryGetValue(language, out var t)) return t;
        var path = Path.Combine(Folder, language + ".txt");
        try
        {
            t = File.Exists(path) ? ParseTable(File.ReadAllText(path), path) : new Dictionary<string, string>();
            if (!File.Exists(path)) Log.Warn($"localisation: no table at {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"localisation: cannot read {path}: {e.Message}");
            t = new Dictionary<string, string>();
        }
        Tables[language] = t;
        return t;
    }
}
