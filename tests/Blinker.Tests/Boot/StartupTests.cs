/*
 * Checks what the game decides at start-up: graphics level, language and units from the machine
 * and the stored choices, then the way from intro to menu and what the back key does on it. The
 * rule tests call Intro.StartupRules directly and read the result from Level and Localization,
 * while the scene tests run whole scenes through MenuFixture. Preferences and language are static,
 * so StartupTests swaps in an empty store for each case and puts the old one back.
 */
using System.Globalization;
using Blinker.Boot;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;
using Blinker.Tests.Menu;
using Xunit;

namespace Blinker.Tests.Boot;

public class StartupTests : IDisposable
{
    private readonly PrefStore _saved = PrefStore.Current;

    public StartupTests()
    {
        PrefStore.Current = new PrefStore();
        Localization.Reset();
    }

    public void Dispose()
    {
        PrefStore.Current = _saved;
        Localization.Reset();
    }

    /// <summary>
    /// The levels change at 1100 and at 2500 MB, each limit belonging to the higher level, so the
    /// cases sit on both sides of each.
    /// </summary>
    [Theory]
    [InlineData(2500, 2)] [InlineData(2499, 1)] [InlineData(1100, 1)] [InlineData(1099, 0)] [InlineData(64000, 2)]
    public void Graphics_level_from_the_machines_memory(long mb, int range)
    {
        Intro.StartupRules(mb, CultureInfo.InvariantCulture);
        Assert.Equal(range, Level.GetDeviceRange());
    }

    [Fact]
    public void A_graphics_level_the_player_chose_is_kept()
    {
        // 16000 MB alone would give level 2, so a result of 0 shows that the manual mark stopped
        // the rule.
        Level.SetDeviceRange(0);
        Level.SetDeviceRangeManual(1);
        Intro.StartupRules(16000, CultureInfo.InvariantCulture);
        Assert.Equal(0, Level.GetDeviceRange());
    }

    [Theory]
    // system language, language already chosen, units changed by the player → toolkit language, units
    [InlineData("de-DE", "", 0, "German", 0)]
    [InlineData("it-IT", "", 0, "Italian", 0)]
    [InlineData("fr-CA", "", 0, "French", 0)]
    [InlineData("es-MX", "", 0, "Spanish", 0)]
    [InlineData("en-GB", "", 0, "English", 1)]
    [InlineData("ja-JP", "", 0, "English", 1)]
    [InlineData("en-US", "", 1, "English", 0)]   // units chosen in the options: left alone
    [InlineData("de-DE", "English", 0, "English", 1)] // a language picked in the menu: the rule stops before units
    public void Language_and_units_follow_the_system_language_until_the_player_chooses(string culture, string lang, int manual, string language, int units)
    {
        PrefStore.Current.SetString("lang", lang);
        if (lang.Length > 0) Localization.Language = lang;
        Level.SetMetricsManual(manual);
        // Units start at the opposite of what the rule would set for German, so the last row can
        // tell "left alone" from "set again". The rows without a chosen language start at 0, and
        // the English ones must move to 1 unless the units are marked as manual.
        Level.SetSpeed(lang.Length > 0 ? 1 : 0);
        Intro.StartupRules(4000, CultureInfo.GetCultureInfo(culture));
        Assert.Equal((language, units), (Localization.Language, Level.GetSpeed()));
        // The detected language is used but not stored as a choice: the preference is still empty
        // afterwards if it was empty before.
        Assert.Equal(lang, PrefStore.Current.GetString("lang"));
    }

    [Fact]
    public void The_menu_waits_for_the_intro_and_the_loading_scene_goes_both_ways()
    {
        using var f = new MenuFixture(menuOnly: false);
        f.Engine.Scenes.LoadSceneNow(GameScenes.FirstScene);
        var intro = Blinker.Platform.Engine.SceneObject.FindObjectOfType<Intro>()!;
        f.Until(() => intro.async != null, 1f, "the menu's load");
        // The menu is already loading in the background but may not take over until the intro's
        // transitions are done.
        Assert.False(intro.async!.AllowSceneActivation);
        f.Until(() => intro.done_transition, 2f, "the intro's transitions");
        f.Until(() => Blinker.Platform.Engine.SceneObject.FindObjectOfType<Blinker.Menu.MainMenu>() != null, 0.2f, "the menu within a check");
        Assert.Equal(0, Level.showads);

        // With loadGame at 0 the loading scene leads back to the menu, and showads goes from 0 to
        // 1 on the way.
        Level.loadGame = 0;
        f.Engine.Scenes.LoadScene(GameScenes.Loading);
        f.Until(() => Blinker.Platform.Engine.SceneObject.FindObjectOfType<LoadGameplay>() != null, 1f, "the loading scene");
        f.Until(() => Blinker.Platform.Engine.SceneObject.FindObjectOfType<Blinker.Menu.MainMenu>() != null, 2f, "the menu again");
        Assert.Equal(1, Level.showads);
    }
}

public class QuitOnEscapeOrBackTests
{
    [Theory]
    [InlineData("escape")]
    [InlineData("pad back")]
    public void The_back_key_in_the_intro_quits_and_no_other_does(string how)
    {
        using var f = new MenuFixture(menuOnly: false);
        // Cleared first, so finding it true two frames later shows that the intro scene set it.
        Blinker.Platform.Engine.Rendering.Screen.NeverSleep = false;
        f.Engine.Scenes.LoadSceneNow(GameScenes.FirstScene);
        f.Engine.Step(2, 1f / 60f);
        Assert.True(Blinker.Platform.Engine.Rendering.Screen.NeverSleep);
        // Enter serves as the counter-check that not just any key quits.
        f.Tap(Blinker.Platform.Engine.Input.Key.Enter, 0f);
        Assert.False(f.Engine.QuitRequested);
        if (how == "escape") f.Tap(Blinker.Platform.Engine.Input.Key.Escape, 0f);
        else f.Pad(Blinker.Platform.Engine.Input.PadButton.Back, 0f);
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void Once_the_menu_replaces_the_intro_the_back_key_no_longer_quits_at_once()
    {
        using var f = new MenuFixture(menuOnly: false);
        f.Engine.Scenes.LoadSceneNow(GameScenes.FirstScene);
        f.Until(() => Blinker.Platform.Engine.SceneObject.FindObjectOfType<MainMenu>() != null, 3f, "the menu");
        f.Seconds(0.5f);
        Assert.Null(Blinker.Platform.Engine.SceneObject.FindObjectOfType<QuitOnEscapeOrBack>());
        f.Tap(Blinker.Platform.Engine.Input.Key.Escape, 0f);
        Assert.False(f.Engine.QuitRequested);
        // The same key now reaches the menu, which records a first press and keeps the game
        // running.
        Assert.True(f.Menu.clicked_once);
    }
}
