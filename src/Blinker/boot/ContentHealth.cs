using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Boot;

/// <summary>
/// What of the shipped content could not be loaded. The loaders report here (each report is also an error line
/// in the log); a verb refuses to run while a report stands, and the game shows <see cref="Notice"/> on screen
/// rather than a loading cover that never lifts.
/// </summary>
public static class ContentHealth
{
    /// <summary>The text key of the on-screen notice.</summary>
    public const string NoticeKey = "content_broken";
    /// <summary>Shown when the localisation tables themselves are unreadable.</summary>
    public const string NoticeFallback = "The game's content could not be loaded; the log says what is wrong.";

    private static readonly List<string> _problems = new();

    public static IReadOnlyList<string> Problems => _problems;
    public static bool Ok => _problems.Count == 0;

    /// <summary>Records a content file the game cannot do without; logged once per distinct problem.</summary>
    public static void Report(string problem)
    {
        if (_problems.Contains(problem)) return;
        _problems.Add(problem);
        Log.Error("content: " + problem);
    }

    /// <summary>Forgets the reports (a fresh content load, tests).</summary>
    public static void Reset() => _problems.Clear();

    /// <summary>The first problem as one line for a verb's exit: false when the content loaded.</summary>
    public static bool Refuse(string verb)
    {
        if (Ok) return false;
        Log.Error($"{verb}: the content could not be loaded ({_problems[0]})");
        return true;
    }

    /// <summary>The notice text in the current language, or in English when the tables are missing too.</summary>
    public static string NoticeText() => Localization.GetOr(NoticeKey, NoticeFallback);
}
