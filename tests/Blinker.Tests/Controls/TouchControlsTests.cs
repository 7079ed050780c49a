using System.Numerics;
using Blinker.Controls;
using Blinker.Menu.Options;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Prefs;

namespace Blinker.Tests.Controls;

/// <summary>The on-screen controls show while the mouse drives and give way to keys and pads, on the device used last.</summary>
public class TouchControlsTests
{
    private const float Dt = DriveFixture.Dt;

    private static (DriveFixture d, DriveControls c) Drive()
    {
        var d = new DriveFixture(mode: 1);
        var c = DriveControlsBuilder.Build(d.Main);
        d.Engine.StepSeconds(0.3f, Dt);
        return (d, c);
    }

    /// <summary>Moves the mouse from <paramref name="from"/> by <paramref name="step"/> px a frame for <paramref name="frames"/> frames.</summary>
    private static void MoveMouse(DriveFixture d, Vector2 from, Vector2 step, int frames)
    {
        for (int i = 0; i <= frames; i++)
        {
            InputSystem.Current.SetMouse(from + step * i, false);
            d.Engine.Step(1, Dt);
        }
    }

    [Fact]
    public void Controls_follow_the_last_device_used_and_ignore_what_no_hand_did()
    {
        var (d, c) = Drive();
        using var _ = d;
        var input = InputSystem.Current;
        var touch = c.touch!;
        Assert.Equal(0f, touch.Alpha);
        Assert.False(c.TouchShown);

        // A hand on the mouse: they fade in, quickly.
        MoveMouse(d, new(400, 300), new(12, 0), 8);
        Assert.Equal(InputDevice.Mouse, input.LastDevice);
        d.Engine.StepSeconds(DriveControls.TouchFade + 0.05f, Dt);
        Assert.Equal(1f, touch.Alpha);

        // A key gives the road back, and still does its job although its button is fading out.
        input.SetKey(Key.W, true);
        d.Engine.Step(1, Dt);
        input.SetKey(Key.W, false);
        d.Engine.Step(1, Dt);
        Assert.True(d.Main.engine_on);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        d.Engine.StepSeconds(DriveControls.TouchFade + 0.05f, Dt);
        Assert.Equal(0f, touch.Alpha);

        // None of these is a hand reaching for the mouse: jitter around one spot, a one-frame jump (a warp, the
        // window's first reading), a slow creep, a stick's drift under one half.
        for (int i = 0; i < 120; i++) { input.SetMouse(new Vector2(500 + (i % 2) * 3, 300 + (i % 3)), false); d.Engine.Step(1, Dt); }
        input.SetMouse(new Vector2(900, 600), false);
        d.Engine.StepSeconds(0.6f, Dt);
        MoveMouse(d, new(900, 600), new(0.5f, 0), 90);
        input.SetAxis("Horizontal", 0.3f);
        d.Engine.StepSeconds(0.5f, Dt);
        input.SetAxis("Horizontal", 0f);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        Assert.Equal(0f, touch.Alpha);

        // A pad drives with a clear screen as the keys do; a click brings the buttons back at once.
        MoveMouse(d, new(100, 100), new(20, 20), 5);
        Assert.Equal(InputDevice.Mouse, input.LastDevice);
        input.SetButton("Submit", true);
        d.Engine.Step(1, Dt);
        input.SetButton("Submit", false);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        d.Engine.StepSeconds(0.3f, Dt);
        Assert.False(c.TouchShown);
        input.SetMouse(new Vector2(200, 200), true);
        d.Engine.Step(1, Dt);
        input.SetMouse(new Vector2(200, 200), false);
        d.Engine.Step(1, Dt);
        Assert.True(c.TouchShown);
    }

    [Fact]
    public void The_drives_mouse_only_side_buttons_step_aside_with_them()
    {
        using var d = new DriveFixture(mode: 1);
        var view = Blinker.Drive.Hud.DriveHudBuilder.Build(d.Main);
        d.Engine.StepSeconds(0.3f, Dt);
        var sport = view.btn_sportmode!.GetComponent<Blinker.Platform.Ui.UiWidget>()!;
        Assert.Equal(0f, sport.EffectiveAlpha);
        MoveMouse(d, new(400, 300), new(12, 0), 8);
        d.Engine.StepSeconds(DriveControls.TouchFade + 0.05f, Dt);
        Assert.Equal(1f, sport.EffectiveAlpha);
        // Still where it was: the group that fades it spans the screen.
        Assert.InRange(sport.RootRect.Right, 600f, 700f);
    }

    [Fact]
    public void The_option_keeps_them_on_screen_while_keys_drive()
    {
        var (d, c) = Drive();
        using var _ = d;
        PrefStore.Current.SetInt(Options.TouchControlsKey, 1);
        InputSystem.Current.TapKey(Key.H);
        d.Engine.StepSeconds(0.3f, Dt);
        Assert.Equal(InputDevice.Keyboard, InputSystem.Current.LastDevice);
        Assert.True(c.TouchShown);
        Assert.Equal(1f, c.touch!.Alpha);
    }
}
