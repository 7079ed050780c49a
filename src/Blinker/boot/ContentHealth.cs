using System.Numerics;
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
    public static string NoticeText() => Localization.Has(NoticeKey) ? Localization.Get(NoticeKey) : NoticeFallback;
}

/// <summary>The on-screen notice over everything while <see cref="ContentHealth"/> holds a report.</summary>
public sealed class ContentNotice : Component
{
    private UiLabel? _label;

    /// <summary>Adds the notice to the current scene; it stays hidden while the content is fine.</summary>
    public static ContentNotice Create()
    {
        var root = new SceneObject("ContentNotice").AddComponent<UiRoot>();
        // Over every other screen of the scene, the drive's loading cover included.
        root.Depth = 1000;
        var notice = root.SceneObject.AddComponent<ContentNotice>();
        var shade = new SceneObject("shade", root.Transform).AddComponent<UiSprite>();
        shade.Size = new Vector2(4000, 4000);
        shade.Color = new Color(0.03f, 0.035f, 0.05f, 1f);
        shade.Depth = 0;
        var label = new SceneObject("text", shade.Transform).AddComponent<UiLabel>();
        label.Size = new Vector2(1000, 240);
        label.FontSize = 30f;
        label.Wrap = true;
        label.Outline = true;
        label.Depth = 1;
        notice._label = label;
        shade.SceneObject.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        if (_label == null || ContentHealth.Ok) return;
        var shade = _label.Transform.Parent!.SceneObject;
        if (shade.ActiveSelf) return;
        _label.Text = ContentHealth.NoticeText() + "\n\n" + ContentHealth.Problems[0];
        shade.SetActive(true);
    }
}
