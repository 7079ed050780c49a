using System.Collections;
using Blinker.Content.World;
using Blinker.Controls;
using Blinker.Menu.Options;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Menu;

// Leaving the menu for a drive, the fades that go with it, and the profile actions of the main panel.
public partial class MainMenu
{
    /// <summary>True from the start of the fade to the drive: the menu takes no more clicks.</summary>
    public bool leaving;

    public void StartGame()
    {
        if (leaving) return;
        leaving = true;
        ShowOverlay();
        Level.loadGame = 1;
        StartRoutine(FadeIn(transition, 1f, true));
        StartRoutine(VolumeFader(false, 0.8f));
    }

    /// <summary>As <see cref="StartGame"/>, in the order overlay, fade, selection, volume.</summary>
    public void Continue()
    {
        if (leaving) return;
        leaving = true;
        ShowOverlay();
        StartRoutine(FadeIn(transition, 1f, true));
        Level.loadGame = 1;
        StartRoutine(VolumeFader(false, 0.8f));
    }

    private void ShowOverlay()
    {
        if (transition == null) return;
        transition.SceneObject.SetActive(true);
        transition.Alpha = 0f;
    }

    /// <summary>Raises the widget's alpha from 0 to 1 over d seconds; then, with load_level, loads the loading scene.</summary>
    public IEnumerator FadeIn(UiWidget? w, float d, bool load_level)
    {
        float t = 0f;
        while (t < d)
        {
            if (w != null) w.Alpha = t / d;
            t += Time.unscaledDeltaTime;
            yield return null;
        }
        if (w != null) w.Alpha = 1f;
        if (load_level) GameEngine.Current.Scenes.LoadScene(InputController.LoadingScene);
    }

    /// <summary>Lowers the overlay's alpha to 0 over d seconds, hiding it at once when it is already nearly clear.</summary>
    public IEnumerator FadeOuter(UiWidget w, float d)
    {
        if (w.Alpha <= 0.1f) { w.SceneObject.SetActive(false); yield break; }
        float from = w.Alpha, t = 0f;
        while (t < d)
        {
            if (leaving) yield break;
            w.Alpha = from * (1f - t / d);
            t += Time.unscaledDeltaTime;
            yield return null;
        }
        if (leaving) yield break;
        w.Alpha = 0f;
        w.SceneObject.SetActive(false);
    }

    /// <summary>The listener's volume from where it is to 0 ("off") or from 0 to 1 ("on"), linearly over d seconds.</summary>
    public static IEnumerator VolumeFader(bool on, float d)
    {
        float from = on ? 0f : AudioListener.Volume, to = on ? 1f : 0f, t = 0f;
        while (t < d)
        {
            AudioListener.Volume = from + (to - from) * (t / d);
            t += Time.unscaledDeltaTime;
            yield return null;
        }
        AudioListener.Volume = to;
    }

    private static IEnumerator FadeAlpha(UiWidget w, float d, float to)
    {
        float from = w.Alpha, t = 0f;
        while (t < d)
        {
            w.Alpha = from + (to - from) * (t / d);
            t += Time.unscaledDeltaTime;
            yield return null;
        }
        w.Alpha = to;
    }

    private static IEnumerator Pulse(Transform t)
    {
        var rest = t.LocalScale;
        for (float s = 0f; s < 0.6f; s += Time.unscaledDeltaTime)
        {
            float k = 1f + 0.12f * MathF.Sin(s / 0.6f * MathF.PI * 2f);
            t.LocalScale = rest * k;
            yield return null;
        }
        t.LocalScale = rest;
    }

    private static IEnumerator HideLater(SceneObject o, float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        o.SetActive(false);
    }

    // ---- profile actions ----

    /// <summary>The progress record the cloud-save button builds; there is no cloud to hand it to.</summary>
    public byte[] SaveToCloud()
    {
        var bytes = CloudSaveMessage.FromProfile().Serialize();
        Log.Info($"menu: progress record of {bytes.Length} bytes built");
        return bytes;
    }

    /// <summary>The options' progress file field and the line that reports what export or import did.</summary>
    public UiInput? progress_path;
    public UiLabel? progress_status;

    /// <summary>The file the progress buttons use: the one typed, else the default in the profile folder.</summary>
    public string ProgressPath => progress_path?.Value.Trim() is { Length: > 0 } typed ? typed : ProgressFile.DefaultPath;

    /// <summary>The cloud-save button: the record <see cref="SaveToCloud"/> builds, written to the progress file.</summary>
    public ProgressFile.Result ExportProgress() => ReportProgress(ProgressFile.Export(ProgressPath, SaveToCloud()));

    /// <summary>The cloud-load button: a progress file read back into the profile, or refused whole.</summary>
    public ProgressFile.Result ImportProgress() => ReportProgress(ProgressFile.Import(ProgressPath));

    private ProgressFile.Result ReportProgress(ProgressFile.Result r)
    {
        if (progress_status != null)
        {
            progress_status.Text = Localization.Get(r.Key);
            progress_status.Color = r.Ok ? Drive.Hud.HudPalette.LampGreen : new Color(1f, 0.45f, 0.4f, 1f);
        }
        RefreshLabels();
        RefreshCoins();
        RefreshLevels();
        return r;
    }

    /// <summary>The names the language buttons switch to and store under "lang".</summary>
    public static string? LanguageOf(MenuFlag f) => f switch
    {
        MenuFlag.lang_eng => "English",
        MenuFlag.lang_ita => "Italian",
        MenuFlag.lang_ger => "German",
        MenuFlag.lang_french => "French",
        MenuFlag.lang_spa => "Spanish",
        _ => null,
    };

    public void SetLanguage(string language)
    {
        Localization.Language = language;
        PrefStore.Current.SetString("lang", language);
        RefreshLabels();
    }

    /// <summary>The confirmed erase: the whole profile goes, and the menu starts again as on a first run.</summary>
    public void EraseProfile()
    {
        LanguageManager.EraseStore();
        Localization.Reset();
        Level.loadGame = 0;
        leaving = true;
        GameEngine.Current.Scenes.LoadScene(InputController.LoadingScene);
    }
}
