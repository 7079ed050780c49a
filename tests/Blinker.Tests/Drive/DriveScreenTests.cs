/*
 * Runs the whole gameplay scene headless and checks which panels, controls and lamps the player
 * would see. DriveScreenFixture swaps in a fresh preference store, writes the static Level
 * choices, loads the scene and steps past the opening; disposing it puts the shared state back.
 * The tests then press keys or pad buttons through InputSystem, or call a drive verb directly,
 * step the engine, and read widgets and flags from Main. Other drive tests build on the same
 * fixture.
 */
using Blinker.Boot;
using Blinker.Content.World;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Tests.Drive;

/// <summary>
/// The drive screen as the player sees it: a level of map 0 driven in wheel mode, headless. Map 0 and the yard are
/// small fixture maps unless the test needs the shipped streets: these tests are about the screen.
/// </summary>
public sealed class DriveScreenFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the previous store
    /// before the fresh one replaces it.
    /// </summary>
    private readonly PrefStore _saved = PrefStore.Current;
    public readonly GameEngine Engine;
    public readonly MainGameplay Main;
    public const float Dt = 1f / 30f;

    /// <summary>
    /// The order matters here: the store comes first because the Level setters that follow are
    /// meant for the fresh profile, and the session, mode, vehicle and map are all chosen before
    /// the scene loads and starts a drive from them. A free ride uses level 0 whatever level is
    /// passed.
    /// </summary>
    public DriveScreenFixture(int freeride = 0, int level = 3, int gear = 0, bool gamepad = false, bool shippedMap = false, bool firstRun = false)
    {
        PrefStore.Current = new PrefStore();
        // The language comes from the fresh profile, not from whatever an earlier test left chosen.
        Localization.Reset();
        Level.ResetSession();
        MainGameplay.paused = false;
        // A fresh profile has not answered the driving-mode question yet.
        Level.SetSetDrivingPopup(firstRun ? 0 : 1);
        Level.SetDrivingMode(2);
        Level.SetCategory(0);
        Level.SetVehicle(4);
        Level.freeride = freeride;
        Level.map = 0;
        Level.map_level = freeride == 1 ? 0 : level;
        Level.SetGear(gear);
        Engine = new GameEngine(new EngineOptions { Headless = true });
        // The pad is reported before the scene loads, so the drive finds it connected from its
        // start.
        if (gamepad) InputSystem.Current.SetJoysticks("pad");
        GameScenes.Register(Engine, shippedMap ? null : FixtureContent());
        Engine.Scenes.LoadSceneNow(GameScenes.Gameplay);
        Main = MainGameplay.FindMain()!;
        // Past the opening: the wheel comes up 2 s after setup.
        Engine.StepSeconds(5f, Dt);
        // A drive that never got going would make later asserts fail for misleading reasons, so
        // the fixture stops here.
        Assert.True(Main.go, "the drive never started");
    }

    /// <summary>
    /// Lessons 0 and 3 are the ones built here. A test that wants another level has to add it or
    /// ask for the shipped map.
    /// </summary>
    private static WorldContent FixtureContent() =>
        FixtureMaps.Content("cars", [FixtureMaps.Lesson(0, [], [0, 0]), FixtureMaps.Lesson(3, ["semaforOff"], [0, 0])],
            FixtureMaps.Crossroads(JunctionKind.Lights).On(0), FixtureMaps.Street().On(-1));

    public SceneObject WheelPicture => Main.steering_wheel!.picture!.SceneObject;
    /// <summary>
    /// Active in the hierarchy means that neither the object nor a parent is switched off; a widget
    /// faded out by its alpha still counts as shown.
    /// </summary>
    public bool Shows(SceneObject o) => o.ActiveInHierarchy;
    public bool XpCardShown => Shows(Main.val_xp!.SceneObject);

    /// <summary>
    /// Down and up get a frame each, so the drive sees one complete press and the key is free for
    /// the next. A switch pressed twice this way is turned on and off again.
    /// </summary>
    public void Press(Key key)
    {
        InputSystem.Current.SetKey(key, true);
        Engine.Step(1, Dt);
        InputSystem.Current.SetKey(key, false);
        Engine.Step(1, Dt);
    }

    /// <summary>Pushes and releases a gamepad button.</summary>
    public void PressButton(string name)
    {
        InputSystem.Current.SetButton(name, true);
        Engine.Step(1, Dt);
        InputSystem.Current.SetButton(name, false);
        Engine.Step(1, Dt);
    }

    /// <summary>
    /// The engine goes first, while the statics its scene ran on are still in place. The old store
    /// is back before Localization is reset, so the language is no longer tied to this drive's
    /// profile.
    /// </summary>
    public void Dispose()
    {
        Engine.Dispose();
        MainGameplay.paused = false;
        MainGameplay.controller_connected = false;
        Level.ResetSession();
        PrefStore.Current = _saved;
        Localization.Reset();
    }
}

public class DriveScreenTests
{
    [Fact]
    public void Nothing_of_the_controls_shows_through_the_pause_panel_and_all_of_it_comes_back()
    {
        using var d = new DriveScreenFixture();
        var buttons = DriveControls.Current!.panel!;
        Assert.True(d.Shows(d.WheelPicture) && d.Shows(buttons) && d.XpCardShown, "before pausing");

        d.Press(Key.P);
        Assert.True(MainGameplay.paused);
        Assert.True(d.Main.Panel_Pause!.active);
        Assert.False(d.Shows(d.WheelPicture), "the wheel behind the pause panel");
        Assert.False(d.Shows(buttons), "the buttons behind the pause panel");
        Assert.False(d.XpCardShown, "the XP card behind the pause panel");
        // Keys of hidden buttons do nothing under the panel.
        int phase = d.Main.headlights_phase;
        d.Press(Key.L);
        Assert.Equal(phase, d.Main.headlights_phase);

        // The same key closes the panel again.
        d.Press(Key.P);
        Assert.False(MainGameplay.paused);
        Assert.True(d.Shows(d.WheelPicture) && d.Shows(buttons) && d.XpCardShown, "after resuming");
    }

    [Fact]
    public void The_gamepad_cannot_pause_behind_the_outcome_panel()
    {
        using var d = new DriveScreenFixture(gamepad: true);
        Assert.True(MainGameplay.controller_connected);
        d.Main.WinFail(false);
        d.PressButton("Pause");
        Assert.False(MainGameplay.paused, "the world froze behind the outcome panel");
        Assert.False(d.Main.Panel_Pause!.active);
        // Pausing freezes the world, so a time scale of 1 shows that the pad press did not get
        // through by another route.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_manual_gearbox_stays_manual_while_the_tutorial_pages_hide_the_panels()
    {
        // Level 0 opens with tutorial pages, which hide the panels while the gearbox mode has to
        // survive. The gear is read from the manual label if there is one and from the shared
        // label otherwise; a D there would mean that the automatic took over.
        using var d = new DriveScreenFixture(level: 0, gear: 1);
        Assert.Contains(d.Main.Panels_Tutorial, p => p.active);
        Assert.Equal(1, d.Main.transmission_mode);
        Assert.NotEqual("D", d.Main.val_gear_man?.Text ?? d.Main.val_gear!.Text);
    }

    [Fact]
    public void Free_ride_on_the_first_map_opens_with_its_controls_not_the_tutorial_pages()
    {
        // The fixture puts free ride on level 0, the level whose lesson opens with tutorial pages,
        // so the missing pages are due to free ride and not to the level.
        using var d = new DriveScreenFixture(freeride: 1);
        Assert.DoesNotContain(d.Main.Panels_Tutorial, p => p.active);
        Assert.True(d.Shows(d.WheelPicture) && d.Shows(DriveControls.Current!.panel!));
    }

    [Fact]
    public void The_outcome_panel_hides_the_wheel_and_the_buttons_for_good()
    {
        using var d = new DriveScreenFixture();
        // The score is set before the win is declared, so that the outcome has at least one star
        // to light.
        d.Main.curr_xp = 20000;
        d.Main.WinFail(true);
        d.Engine.StepSeconds(2f, DriveScreenFixture.Dt);
        Assert.True(d.Main.Panel_LevelComplete!.active);
        Assert.False(d.Shows(d.WheelPicture));
        Assert.False(d.Shows(DriveControls.Current!.panel!));
        Assert.False(d.XpCardShown);
        Assert.Contains(d.Main.star_on, s => s!.ActiveSelf);
    }

    [Fact]
    public void The_instructor_key_hands_the_wheel_over_and_back_with_its_badge()
    {
        // The key plans the level from the shipped content, as in the game: the drive must be on the shipped map.
        using var d = new DriveScreenFixture(shippedMap: true);
        var bridge = d.Main.vController!;
        var badge = d.Main.instructor_badge!.SceneObject;
        Assert.False(bridge.autopilot);
        Assert.False(d.Shows(badge));

        d.Press(Key.O);
        Assert.True(bridge.autopilot, "the instructor did not take the wheel");
        Assert.True(d.Shows(badge));
        Assert.Equal("INSTRUCTOR", badge.GetComponentInChildren<UiLabel>()!.Text);
        // It drives off along the level's route.
        var from = bridge.Transform.Position;
        d.Engine.StepSeconds(8f, DriveScreenFixture.Dt);
        Assert.True(System.Numerics.Vector3.Distance(from, bridge.Transform.Position) > 3f, "the instructor never moved the car");

        // Giving the wheel back clears autopilot but not the mark on the drive, so the badge has
        // to stay up with a different text.
        d.Press(Key.O);
        Assert.False(bridge.autopilot, "the player did not get the wheel back");
        // The rest of the drive is still the instructor's demonstration, and the badge says so.
        Assert.True(d.Shows(badge));
        Assert.Equal("DEMONSTRATION", badge.GetComponentInChildren<UiLabel>()!.Text);
    }

    [Fact]
    public void On_a_fresh_profile_the_instructor_clears_the_first_run_question_and_the_outcome_stands_alone()
    {
        using var d = new DriveScreenFixture(level: 0, firstRun: true);
        var ui = UiSystem.Current;
        var question = d.Main.Panel_DrivingMode!;
        Assert.True(question.active, "a fresh profile is asked for a driving mode");
        // The question is the top modal, which is why the key press below must not reach the
        // drive.
        Assert.Same(question.main_obj!.GetComponent<UiModal>(), ui.TopModal);
        // The music strip would be cut off by the centred panel: it waits for it to go.
        var strip = d.Main.musicplayer!.song_name!.Transform.Parent!.SceneObject;
        Assert.False(strip.ActiveSelf, "the music strip under the question");

        // The question takes the keys; the drive verb's instructor option hands the wheel over all the same.
        d.Press(Key.O);
        Assert.False(d.Main.vController!.autopilot, "the instructor key went through the question");
        // Calling the verb directly goes round the key handling, so it works under the modal and
        // has to close the question itself.
        d.Main.ToggleInstructor();
        d.Engine.StepSeconds(1f, DriveScreenFixture.Dt);
        Assert.True(d.Main.vController!.autopilot);
        Assert.True(d.Main.Score.demonstration);
        Assert.False(question.active, "the question stays up while the instructor drives");
        Assert.Null(ui.TopModal);
        Assert.True(strip.ActiveSelf, "the music strip did not come back");
        // Unanswered, it comes back on the next drive.
        Assert.Equal(0, Level.GetSetDrivingPopup());

        // Help open and a notice up when the level ends: the outcome is the one panel left, drawn last.
        var help = DriveControls.Current!.help!;
        // Both the help and the notice are opened before the level ends, so it is the outcome's
        // job to clear them away.
        help.SetActive(true);
        d.Main.Panel_Exam!.Show(false);
        d.Main.WinFail(true);
        d.Engine.StepSeconds(1f, DriveScreenFixture.Dt);
        var outcome = d.Main.Panel_LevelComplete!;
        Assert.Same(outcome.main_obj!.GetComponent<UiModal>(), ui.TopModal);
        Assert.False(help.ActiveInHierarchy, "the key help over the outcome");
        Assert.False(d.Main.Panel_Exam.main_obj!.ActiveSelf, "a notice under the outcome");
        // The last widget in draw order is painted on top. Those that neither catch the pointer
        // nor carry text are passed over, and the one left must belong to the outcome panel.
        var last = ui.DrawOrder.Where(w => w.CatchesPointer || w is UiLabel).Last();
        Assert.True(last.Transform.IsChildOf(outcome.main_obj.Transform), $"{last.Name} is drawn over the outcome");
    }

    [Fact]
    public void Photo_mode_keeps_clear_of_the_dashboard_that_the_cockpit_view_keeps()
    {
        using var d = new DriveScreenFixture();
        // Photo mode is entered from a paused drive, and the status gets a text so that its
        // rectangle is checked with something in it.
        d.Main.Pause(true);
        d.Main.PhotoMode(true);
        d.Main.photo_status!.Text = "saved";
        d.Engine.Step(2, DriveScreenFixture.Dt);
        var dash = d.Main.Panel_Dashboard!.main_obj!.GetComponent<UiSprite>()!.RootRect;
        foreach (var w in new UiWidget[] { d.Main.Panel_PhotoMode!.main_obj!.GetComponent<UiSprite>()!, d.Main.photo_status })
        {
            var r = w.RootRect;
            // Two rectangles overlap when each starts before the other ends on both axes; edges
            // that merely touch do not count.
            bool overlap = r.Left < dash.Right && dash.Left < r.Right && r.Bottom < dash.Top && dash.Bottom < r.Top;
            Assert.False(overlap, $"{w.Name} covers the dashboard");
        }
    }

    [Fact]
    public void Free_ride_has_no_instructor()
    {
        using var d = new DriveScreenFixture(freeride: 1);
        d.Press(Key.O);
        Assert.False(d.Main.vController!.autopilot);
        Assert.False(d.Shows(d.Main.instructor_badge!.SceneObject));
    }

    [Fact]
    public void Every_language_names_the_instructor_badge()
    {
        // The language tables are read straight from disk, so no drive is needed. A key that is
        // present but empty fails like a missing one.
        foreach (var lang in Localization.Languages)
        {
            var table = Localization.ParseTable(File.ReadAllText(Path.Combine(Localization.Folder, lang + ".txt")), lang);
            foreach (var key in new[] { "instructor_driving", "demo_badge" })
                Assert.True(table.TryGetValue(key, out var text) && text.Length > 0, lang + " " + key);
        }
    }
}

public class DashboardLampTests
{
    /// <summary>
    /// The lamp is looked up by its object's name among the loaded sprites. First throws when there
    /// is none, so a renamed lamp fails at once.
    /// </summary>
    private static UiSprite LampNamed(string name) =>
        SceneObject.FindObjectsOfType<UiSprite>().First(s => s.SceneObject.Name == name);

    [Theory]
    [InlineData(Key.Q, "blink_left")]
    [InlineData(Key.E, "blink_right")]
    [InlineData(Key.Y, "hazards")]
    public void A_signal_lamp_flashes_while_its_switch_is_on_and_stays_dark_after(Key key, string lamp)
    {
        using var d = new DriveScreenFixture();
        var sprite = LampNamed(lamp);
        // Any colour other than LampOff counts as lit, so the one check serves lamps of different
        // colours.
        bool Lit() => sprite.Color != Blinker.Drive.Hud.HudPalette.LampOff;
        Assert.False(Lit());

        d.Press(key);
        // Sixty frames are two seconds. A lamp that stays on gives 60 and 0 and one that stays
        // dark gives 0 and 60; both fail, as each count has to pass 5.
        int lit = 0, dark = 0;
        for (int i = 0; i < 60; i++) { d.Engine.Step(1, DriveScreenFixture.Dt); if (Lit()) lit++; else dark++; }
        Assert.True(lit > 5 && dark > 5, $"{lamp}: lit {lit}, dark {dark} of 60 frames");

        // The same key switches the signal off again, and the lamp is read a second later.
        d.Press(key);
        d.Engine.StepSeconds(1f, DriveScreenFixture.Dt);
        Assert.False(Lit(), $"{lamp} still lit after switching off");
    }
}
