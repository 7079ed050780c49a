using System.Collections;
using System.Globalization;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Boot;

/// <summary>
/// The first scene's controller: decides the graphics level, the interface language and the units before anything
/// reads them, then loads the menu in the background and lets it in once the intro's own transitions are over.
/// </summary>
public class Intro : Component
{
    public bool done_transition;
    public bool check_finished = true;

    /// <summary>The system's UI culture; tests put another in.</summary>
    public static Func<CultureInfo> SystemCulture = () => CultureInfo.CurrentUICulture;

    /// <summary>The menu's pending load, while it waits for the intro to finish.</summary>
    public SceneLoadOperation? async;

    protected override void Start()
    {
        Platform.Engine.Rendering.Screen.NeverSleep = true;
        StartupRules(DeviceClass.SystemMemoryMb(), SystemCulture());
    }

    /// <summary>Graphics level by memory (unless chosen), the "DEVICE RAM: " line, and language and units by the system language (unless chosen).</summary>
    public static void StartupRules(long memoryMb, CultureInfo culture)
    {
        if (Level.GetDeviceRangeManual() == 0) Level.SetDeviceRange(DeviceClass.RangeFor(memoryMb));
        Log.Info("DEVICE RAM: " + memoryMb.ToString(CultureInfo.InvariantCulture));
        if (PrefStore.Current.GetString("lang", "").Length > 0) return;
        string? language = ToolkitLanguage(culture);
        if (language != null) Localization.Language = language;
        if (Level.GetMetricsManual() == 0) Level.SetSpeed(language != null ? 0 : 1);
    }

    /// <summary>Italian, French, German and Spanish systems get their language; every other keeps the toolkit's.</summary>
    public static string? ToolkitLanguage(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "it" => "Italian",
        "fr" => "French",
        "de" => "German",
        "es" => "Spanish",
        _ => null,
    };

    /// <summary>Called by the intro's content when the menu may start loading.</summary>
    public void LoadMainMenu()
    {
        Menu.MenuHooks.Advert();
        StartRoutine(Load());
        Menu.MenuHooks.Advert();
    }

    /// <summary>Called by the intro's content when its transitions have played.</summary>
    public void FinishedAllTrans() => done_transition = true;

    private IEnumerator Load()
    {
        async = GameEngine.Current.Scenes.LoadSceneAsync(GameScenes.MainMenu);
        async.AllowSceneActivation = false;
        yield return null;
        while (check_finished)
        {
            yield return new WaitRealSeconds(0.1f);
            if (!done_transition) continue;
            check_finished = false;
            async.AllowSceneActivation = true;
        }
    }
}
