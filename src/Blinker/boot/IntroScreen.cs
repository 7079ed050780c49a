using System.Collections;
using System.Numerics;
using Blinker.Drive.Hud;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;
using static Blinker.Drive.Hud.HudWidgets;

namespace Blinker.Boot;

/// <summary>The intro's content: the game's name fades in and out over a dark screen while the menu loads behind it.</summary>
public class IntroScreen : Component
{
    /// <summary>Fade in, hold and fade out of the name, s. Short: the menu must be up within two seconds of starting.</summary>
    public const float FadeIn = 0.15f, Hold = 0.15f, FadeOut = 0.1f;

    public Intro? intro;
    public UiWidget? logo;

    /// <summary>Builds the intro scene's objects.</summary>
    public static Intro Build()
    {
        var obj = new SceneObject("Intro");
        obj.SetActive(false);
        var root = obj.AddComponent<UiRoot>();
        var intro = obj.AddComponent<Intro>();
        Sprite("backdrop", root.Transform, new(4000, 4000), new Color(0.05f, 0.06f, 0.08f, 1f), 0f);
        var logo = new SceneObject("logo", root.Transform).AddComponent<UiWidget>();
        logo.Size = new Vector2(800, 200);
        var name = Label("name", logo.Transform, new(800, 120), 96f, "BLINKER", new(0, 20));
        name.Color = HudPalette.Accent;
        name.Depth = 2;
        var line = Label("line", logo.Transform, new(800, 40), 28f, "", new(0, -60));
        line.Key = "intro_tagline";
        line.Color = HudPalette.Dim;
        line.Depth = 2;
        // The publisher-language manager lives from the first scene to the end of the program.
        new SceneObject("LanguageManager").AddComponent<Menu.LanguageManager>();
        // Nothing in the intro is worth waiting for on the way out.
        obj.AddComponent<QuitOnEscapeOrBack>();
        var screen = obj.AddComponent<IntroScreen>();
        screen.intro = intro;
        screen.logo = logo;
        obj.SetActive(true);
        return intro;
    }

    protected override void Start()
    {
        if (logo != null) logo.Alpha = 0f;
        intro?.LoadMainMenu();
        StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        for (float t = 0f; t < FadeIn; t += Time.unscaledDeltaTime)
        {
            if (logo != null) logo.Alpha = t / FadeIn;
            yield return null;
        }
        if (logo != null) logo.Alpha = 1f;
        yield return new WaitRealSeconds(Hold);
        for (float t = 0f; t < FadeOut; t += Time.unscaledDeltaTime)
        {
            if (logo != null) logo.Alpha = 1f - t / FadeOut;
            yield return null;
        }
        if (logo != null) logo.Alpha = 0f;
        intro?.FinishedAllTrans();
    }
}
