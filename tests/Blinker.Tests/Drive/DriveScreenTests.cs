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
    private readonly PrefStore _saved = PrefStore.Current;
    public readonly GameEngine Engine;
    public readonly MainGameplay Main;
    public const float Dt = 1f / 30f;

    public DriveScreenFixture(int freeride = 0, int level = 3, int gear = 0, bool gamepad = false, bool shippedMap = false)
    {
        PrefStore.Current = new PrefStore();
        Level.ResetSession();
        MainGameplay.paused = false;
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(2);
        Level.SetCategory(0);
        Level.SetVehicle(4);
        Level.freeride = freeride;
        Level.map = 0;
        Level.map_level = freeride == 1 ? 0 : level;
        Level.SetGear(gear);
        Engine = new GameEngine(new EngineOptions { Headless = true });
        if (gamepad) InputSystem.Current.SetJoysticks("pad");
        GameScenes.Register(Engine, shippedMap ? null : FixtureContent());
        Engine.Scenes.LoadSceneNow(GameScenes.Gameplay);
        Main = MainGameplay.FindMain()!;
        // Past the opening: the wheel comes up 2 s after setup.
        Engine.StepSeconds(5f, Dt);
        Assert.True(Main.go, "the drive never started");
    }

    private static WorldContent FixtureContent() =>
        FixtureMaps.Content("cars", [FixtureMaps.Lesson(0, [], [0, 0]), FixtureMaps.Lesson(3, ["semaforOff"], [0, 0])],
            FixtureMaps.Crossroads(JunctionKind.Lights).On(0), FixtureMaps.Street().On(-1));

    public SceneObject WheelPicture => Main.steering_wheel!.picture!.SceneObject;
    public bool Shows(SceneObject o) => o.ActiveInHierarchy;
    public bool XpCardShown => Shows(Main.val_xp!.SceneObject);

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

    public void Dispose()
    {
        Engine.Dispose();
        MainGameplay.paused = false;
        MainGameplay.controller_connected = false;
        Level.ResetSession();
        PrefStore.Current = _saved;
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
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_manual_gearbox_stays_manual_while_the_tutorial_pages_hide_the_panels()
    {
        using var d = new DriveScreenFixture(level: 0, gear: 1);
        Assert.Contains(d.Main.Panels_Tutorial, p => p.active);
        Assert.Equal(1, d.Main.transmission_mode);
        Assert.NotEqual("D", d.Main.val_gear_man?.Text ?? d.Main.val_gear!.Text);
    }

    [Fact]
    public void Free_ride_on_the_first_map_opens_with_its_controls_not_the_tutorial_pages()
    {
        using var d = new DriveScreenFixture(freeride: 1);
        Assert.DoesNotContain(d.Main.Panels_Tutorial, p => p.active);
        Assert.True(d.Shows(d.WheelPicture) && d.Shows(DriveControls.Current!.panel!));
    }

    [Fact]
    public void The_outcome_panel_hides_the_wheel_and_the_buttons_for_good()
    {
        using var d = new DriveScreenFixture();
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

        d.Press(Key.O);
        Assert.False(bridge.autopilot, "the player did not get the wheel back");
        Assert.False(d.Shows(badge));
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
        foreach (var lang in Localization.Languages)
        {
            var table = Localization.ParseTable(File.ReadAllText(Path.Combine(Localization.Folder, lang + ".txt")), lang);
            Assert.True(table.TryGetValue("instructor_driving", out var text) && text.Length > 0, lang);
        }
    }
}

public class DashboardLampTests
{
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
        bool Lit() => sprite.Color != Blinker.Drive.Hud.HudPalette.LampOff;
        Assert.False(Lit());

        d.Press(key);
        int lit = 0, dark = 0;
        for (int i = 0; i < 60; i++) { d.Engine.Step(1, DriveScreenFixture.Dt); if (Lit()) lit++; else dark++; }
        Assert.True(lit > 5 && dark > 5, $"{lamp}: lit {lit}, dark {dark} of 60 frames");

        d.Press(key);
        d.Engine.StepSeconds(1f, DriveScreenFixture.Dt);
        Assert.False(Lit(), $"{lamp} still lit after switching off");
    }
}
