/*
 * Checks how keys, touches, tilt and gamepad input become the steering, pedal and gear values
 * handed to the vehicle physics. DriveFixture builds the engine, the gameplay object and a car
 * linked to each other; a test sets input or fields, steps the engine and reads the result from
 * the controller, the gameplay object or the physics input. Driving mode, pause, pressed controls,
 * preferences and language are static, so the fixture sets most of them afresh and tests that
 * change the language put it back. On-screen buttons exist only after DriveControlsBuilder.Build
 * has run.
 */
using System.Numerics;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;

namespace Blinker.Tests.Controls;

/// <summary>A drive with a standing car on no ground, a fresh profile and the controls' statics reset.</summary>
public sealed class DriveFixture : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this holds the store that was
    /// current before the fixture replaces it.
    /// </summary>
    private readonly PrefStore _saved = PrefStore.Current;
    public readonly GameEngine Engine;
    public readonly MainGameplay Main;
    public VehicleController Bridge = null!;
    public const float Dt = 1f / 60f;

    /// <summary>
    /// As the tests use them, mode 0 steers by tilt, 1 by buttons and 2 by the touch wheel; gear 0
    /// is automatic and 1 manual; speedUnit 0 is km/h and 1 mph.
    /// </summary>
    public DriveFixture(int mode = 1, int gear = 0, int speedUnit = 0, float sensitivity = 1f)
    {
        // The empty store goes in before the Level calls, so anything they save lands here and not
        // in the store that Dispose puts back.
        PrefStore.Current = new PrefStore();
        Level.SetDrivingMode(mode);
        Level.SetGear(gear);
        Level.SetSpeed(speedUnit);
        Level.SetSensitivity(sensitivity);
        Level.freeride = 0;
        Level.multiplayer = 0;
        MainGameplay.paused = false;
        MainGameplay.controller_connected = false;
        InputController.RestartPressed();
        Engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        // Input and UI get the same screen size, so a point taken from the UI layout means the
        // same place as a pointer position.
        InputSystem.Current.ScreenSize = new Vector2(1280, 720);
        UiSystem.Current.ScreenSize = new Vector2(1280, 720);
        Main = new SceneObject("Main").AddComponent<MainGameplay>();
        Main.started = true;
        var car = new SceneObject("car");
        // There is no ground in the scene, so with gravity on the car would fall and gain speed
        // during the steps.
        car.AddComponent<Rigidbody>().UseGravity = false;
        Bridge = car.AddComponent<VehicleController>();
        Bridge.Dynamics = new VehicleDynamics(VehicleDynamics.FourWheels(2.6f, 1.5f, 1.5f, 0.32f, 0.3f, 0.1f, DriveLayout.FWD));
        // The link is needed both ways: the controller reads engine and cruise state from Main,
        // and the on-screen controls reach the car through Main.
        Bridge.main = Main;
        Main.vController = Bridge;
    }

    /// <summary>
    /// Advances one frame, in which the controller turns its fields into physics input, and returns
    /// that input. Set the fields before calling it.
    /// </summary>
    public VehicleInput Poll()
    {
        Engine.Step(1, Dt);
        return Bridge.Dynamics!.Input;
    }

    public void Dispose()
    {
        MainGameplay.paused = false;
        Engine.Dispose();
        // The old store returns only after the engine is disposed, so components that are shut
        // down still see the test's store.
        PrefStore.Current = _saved;
    }
}

public class VehicleControllerTests
{
    /// <summary>
    /// With the engine off the pedal gives nothing. Under cruise control the result is 0.2 although
    /// the pedal stands at 0.8; without it the pedal value passes through.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.8f, 0f)]
    [InlineData(true, true, 0.8f, 0.2f)]
    [InlineData(true, false, 0.8f, 0.8f)]
    public void Throttle_follows_engine_and_cruise_control(bool engineOn, bool cruise, float gas, float expected)
    {
        using var d = new DriveFixture(gear: 1);
        d.Main.engine_on = engineOn;
        d.Main.cruise_control = cruise;
        d.Bridge.gas = gas;
        Assert.Equal(expected, d.Poll().Throttle, 3);
    }

    [Fact]
    public void A_gear_request_is_passed_once_then_the_current_gear()
    {
        using var d = new DriveFixture(gear: 1);
        d.Bridge.GearReverse();
        Assert.Equal(Gearbox.Reverse, d.Poll().TargetGear);
        // This flag is false while a request waits and true once it has been handed on.
        Assert.True(d.Bridge.changed_gear);
        // Arguments are evaluated left to right, so the expected gear is read before Poll advances
        // the frame.
        Assert.Equal(d.Bridge.Dynamics!.Gearbox.Gear, d.Poll().TargetGear);
    }

    [Theory]
    [InlineData(false, 0.5f, false, false, Gearbox.First)]   // automatic, accelerating from neutral: first gear
    [InlineData(false, 0.05f, false, false, Gearbox.Neutral)] // too light a touch
    [InlineData(false, 0.5f, true, false, Gearbox.Reverse)]  // reverse was asked for
    [InlineData(false, 0.5f, false, true, Gearbox.Neutral)]  // cruise control on
    [InlineData(true, 0.5f, false, false, Gearbox.Neutral)]  // manual gearbox
    public void Automatic_engages_first_gear_from_standstill(bool manual, float gas, bool reverse, bool cruise, int expected)
    {
        using var d = new DriveFixture(gear: manual ? 1 : 0);
        d.Main.engine_on = true;
        d.Main.cruise_control = cruise;
        d.Bridge.gas = gas;
        if (reverse) d.Bridge.GearReverse();
        Assert.Equal(expected, d.Poll().TargetGear);
    }

    /// <summary>
    /// The factor uses the number on display, whatever its unit: 62 mph gives 1 - 62/400 = 0.845,
    /// where the same real speed in km/h gives 0.75. So the steering is weakened less in mph.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, 0.75f)]     // km/h: 1 - 100/400
    [InlineData(1, 62f, 0.845f)]     // mph: the same 100 km/h reads 62
    [InlineData(0, 0f, 1f)]
    public void Tilt_weakens_with_display_speed_and_paused_speeds_hold(int unit, float shownSpeed, float expected)
    {
        using var d = new DriveFixture(mode: 0, speedUnit: unit, sensitivity: 1f);
        InputSystem.Current.SetAcceleration(new Vector3(1f, 0f, 0f));
        d.Poll();
        // While paused the speed is not recomputed. Without this the next step would replace the
        // assigned value with that of the standing car.
        MainGameplay.paused = true;
        d.Bridge.vehicleSpeed = shownSpeed;
        Assert.Equal(expected, d.Poll().Steer, 3);
        Assert.Equal(shownSpeed, d.Bridge.vehicleSpeed);
    }

    [Fact]
    public void Mph_speed_is_062_of_kmh_and_a_gamepad_halves_the_steering()
    {
        using var d = new DriveFixture(mode: 2, speedUnit: 1);
        d.Bridge.controller_connected = true;
        InputSystem.Current.SetAxis("Horizontal", 1f);
        // The opposite value shows that the gamepad axis wins: 1 halved is 0.5, whereas the stored
        // -1 would give -0.5.
        d.Bridge.steer = -1f;
        var input = d.Poll();
        Assert.Equal(0.5f, input.Steer, 3);
        Assert.Equal(d.Bridge.vehicleSpeed_Km * 0.62f, d.Bridge.vehicleSpeed, 4);
    }

    /// <summary>
    /// Gears are numbered 0 for reverse, 1 for neutral and 2 to 6 for forward. The rows without a
    /// request expect 1 because gear_to_change still holds its starting value.
    /// </summary>
    [Theory]
    [InlineData(6, true, false, 1)]   // top gear: up does nothing
    [InlineData(2, true, true, 3)]
    [InlineData(1, false, true, 0)]   // neutral steps down to reverse
    [InlineData(0, false, false, 1)]  // reverse: down does nothing
    public void Manual_steps_stay_inside_the_gearbox(int gear, bool up, bool requested, int expectedRequest)
    {
        using var d = new DriveFixture(gear: 1);
        d.Bridge.Dynamics!.Gearbox.SetGear(gear);
        if (up) d.Bridge.ManualUp(); else d.Bridge.ManualDown();
        Assert.Equal(!requested, d.Bridge.changed_gear);
        Assert.Equal(expectedRequest, d.Bridge.gear_to_change);
    }

    [Fact]
    public void A_stored_real_mode_runs_as_the_wheel_mode()
    {
        using var d = new DriveFixture();
        // The stored 3 is put in after the fixture has set up the car, so RefreshSteeringMode must
        // replace it both in the controller and in the preferences.
        Level.SetDrivingMode(3);
        d.Bridge.RefreshSteeringMode();
        Assert.Equal(2, d.Bridge.drivingMode);
        // The fallback of -1 tells a missing entry apart from a stored mode.
        Assert.Equal(2, PrefStore.Current.GetInt("drivingmode", -1));
        Assert.Equal(0f, d.Bridge.Dynamics!.Steering.SteerInTime);
    }
}

public class OnScreenControlsTests
{
    /// <summary>
    /// Presses a button as a finger would: a pointer goes down at the centre of its sprite and one
    /// frame runs. With release set to false the finger stays down, so the caller can look at the
    /// held state and must lift it before the next press. The controls must have been built first.
    /// </summary>
    private static void Tap(DriveFixture d, InputRole role, bool release = true)
    {
        var w = DriveControls.Current!.Buttons[role].GetComponent<UiSprite>()!;
        // The rectangle is only current after a layout pass; without it the pointer could miss the
        // button.
        UiSystem.Current.Layout();
        var c = w.RootRect.Center;
        UiSystem.Current.SetPointerReference(0, c, true);
        d.Engine.Step(1, DriveFixture.Dt);
        if (!release) return;
        UiSystem.Current.SetPointerReference(0, c, false);
        d.Engine.Step(1, DriveFixture.Dt);
    }

    [Fact]
    public void Throttle_button_starts_the_engine_first_then_accelerates_and_costs_xp_without_seatbelt()
    {
        using var d = new DriveFixture();
        DriveControlsBuilder.Build(d.Main);
        d.Main.acceleration_factor = 0.85f;
        Tap(d, InputRole.accelerate, release: false);
        Assert.True(d.Main.engine_on);
        // The first press is spent on starting the engine: it registers as held, yet no throttle
        // reaches the car.
        Assert.Equal(0f, d.Bridge.gas);
        Assert.True(InputController.gasPressed);
        // The finger is lifted and a frame runs, so that the next tap counts as a new press.
        UiSystem.Current.SetPointerReference(0, Vector2.Zero, false);
        d.Engine.Step(1, DriveFixture.Dt);
        Tap(d, InputRole.accelerate, release: false);
        // The second press finds the engine running and gives acceleration_factor, not full
        // throttle. Both presses together cost 100 points once.
        Assert.Equal(0.85f, d.Bridge.gas);
        Assert.Equal(-100, d.Main.curr_xp);
    }

    [Fact]
    public void Brake_uses_the_acceleration_factor_and_steer_buttons_hold_full_lock()
    {
        using var d = new DriveFixture(mode: 1);
        DriveControlsBuilder.Build(d.Main);
        d.Main.acceleration_factor = 0.85f;
        Tap(d, InputRole.brake, release: false);
        Assert.Equal(0.85f, d.Bridge.brakeValue);
        Assert.True(d.Main.brake_lights);
        UiSystem.Current.SetPointerReference(0, Vector2.Zero, false);
        d.Engine.Step(1, DriveFixture.Dt);
        // Letting go drops the brake to zero within one frame, with no fading.
        Assert.Equal(0f, d.Bridge.brakeValue);
        Tap(d, InputRole.steer_left, release: false);
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.Equal(-1f, d.Bridge.steer);
        Assert.True(InputController.CheckSomethingPressed());
    }

    [Fact]
    public void Keys_press_the_same_roles_and_the_help_toggles()
    {
        using var d = new DriveFixture(mode: 1);
        var controls = DriveControlsBuilder.Build(d.Main);
        var input = InputSystem.Current;
        input.SetKey(Key.Q, true);
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.Equal(-1, d.Main.turn_signal);
        Assert.True(InputController.blinkerPressed);
        // Q goes up and F1 goes down in the same frame, so that one step must both clear the held
        // state and open the help.
        input.SetKey(Key.Q, false);
        input.SetKey(Key.F1, true);
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.False(InputController.blinkerPressed);
        Assert.True(controls.help!.ActiveSelf);
    }
}

public class TouchSteeringWheelTests
{
    private static Touch Finger(int id, Vector2 p, TouchPhase phase) => new(id, p, Vector2.Zero, phase, 1);

    /// <summary>
    /// The component gets its main before the step, because that first frame is where it sets
    /// itself up from the driving mode and the screen.
    /// </summary>
    private static TouchSteeringWheel Wheel(DriveFixture d)
    {
        var w = new SceneObject("wheel").AddComponent<TouchSteeringWheel>();
        w.main = d.Main;
        d.Engine.Step(1, DriveFixture.Dt);
        return w;
    }

    [Theory]
    [InlineData(1280f, 720f, 285f)]
    [InlineData(1920f, 1080f, 427f)]
    public void Wheel_size_follows_the_screen_width(float w, float h, float size)
    {
        using var d = new DriveFixture(mode: 2);
        var wheel = Wheel(d);
        wheel.Layout(new Vector2(w, h));
        Assert.Equal(size, wheel.wheelSize);
        // The wheel sits 10 units in from both edges: a size of 285 puts the centre at 10 + 142.5
        // = 152.5 on either axis.
        Assert.Equal(new Vector2(10 + size / 2, 10 + size / 2), wheel.wheelCenter);
    }

    [Fact]
    public void Dragging_turns_the_wheel_a_near_centre_finger_does_not_and_other_fingers_are_ignored()
    {
        using var d = new DriveFixture(mode: 2);
        var wheel = Wheel(d);
        Assert.True(wheel.swheel_mode);
        var c = wheel.wheelCenter;
        var input = InputSystem.Current;
        input.SetTouches(Finger(0, c + new Vector2(0, 100), TouchPhase.Began));
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.True(wheel.wheelBeingHeld);
        // Moving from (0,100) to (100,0) about the centre is a quarter turn. The second finger
        // lands on the wheel in the same frame and must not take over the hold.
        input.SetTouches(Finger(0, c + new Vector2(100, 0), TouchPhase.Moved), Finger(1, c + new Vector2(-50, 0), TouchPhase.Began));
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.Equal(-90f, wheel.wheelAngle, 2);
        Assert.Equal(0, wheel.touchId);
        // Full lock is 500 degrees and the sign flips: an angle of -90 gives 90/500 = 0.18.
        Assert.Equal(90f / 500f, d.Bridge.steer, 3);
        // This point lies about 14 units from the centre, where a small movement swings the angle
        // widely. The wheel keeps its angle but still counts as held.
        input.SetTouches(Finger(0, c + new Vector2(-10, -10), TouchPhase.Moved));
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.Equal(-90f, wheel.wheelAngle, 2);
        Assert.True(InputController.sWheelPressed);
    }

    [Fact]
    public void Released_at_100_degrees_the_wheel_is_centred_after_half_a_second()
    {
        using var d = new DriveFixture(mode: 2);
        var wheel = Wheel(d);
        wheel.wheelAngle = 100f;
        // 30 steps of 1/60 s make half a second. A steady 200 degrees a second, for example,
        // leaves about 3.3 degrees after 29 steps and none after 30.
        d.Engine.Step(29, DriveFixture.Dt);
        Assert.True(wheel.wheelAngle > 0f);
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.Equal(0f, wheel.wheelAngle, 2);
    }

    [Fact]
    public void Lever_returns_to_neutral_at_once_when_the_engine_dies()
    {
        using var d = new DriveFixture(gear: 1);
        d.Bridge.Dynamics!.Gearbox.SetGear(4);
        var gate = new SceneObject("gear_n").AddComponent<UiSprite>();
        gate.Transform.Position = new Vector3(40, -60, 0);
        var lever = new SceneObject("knob").AddComponent<HShifter>();
        lever.main = d.Main;
        lever.gear_n = gate;
        // No frame runs after this call, so gear, request, clutch and knob position must all be
        // set inside it. The knob takes its place from the gear_n sprite.
        lever.ReturnToN();
        Assert.Equal(Gearbox.Neutral, d.Bridge.Dynamics.Gearbox.Gear);
        Assert.Equal(Gearbox.Neutral, d.Bridge.gear_to_change);
        Assert.Equal(0f, d.Bridge.clutch);
        Assert.Equal(new Vector3(40, -60, 0), lever.Transform.Position);
    }

    /// <summary>
    /// A limit belongs to the weaker band: 24.9 still gives full output and 25 gives 0.9. From 80
    /// upwards the output stays at 0.7.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(24.9f, -1f)]
    [InlineData(25f, -0.9f)]
    [InlineData(50f, -0.8f)]
    [InlineData(80f, -0.7f)]
    [InlineData(200f, -0.7f)]
    public void Full_lock_output_weakens_by_speed_band(float speed, float steer)
    {
        using var d = new DriveFixture(mode: 2);
        var wheel = Wheel(d);
        // A released wheel turns back by itself; a return speed of zero keeps it at 500 degrees
        // through the step.
        wheel.wheelFreeSpeed = 0f;
        wheel.wheelAngle = 500f;
        // Pausing keeps the assigned speed from being overwritten, while the wheel still works out
        // its steering.
        MainGameplay.paused = true;
        d.Bridge.vehicleSpeed = speed;
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.Equal(steer, d.Bridge.steer, 3);
    }
}

public class ControlsLanguageTests
{
    [Fact]
    public void Help_lines_and_captions_follow_the_language_and_every_language_has_the_texts()
    {
        var keys = DriveKeys.Table.Select(k => k.TextKey).Append("ctl_help").Append("ctl_help_title").Append("no_seatbelt").ToList();
        foreach (var lang in Localization.Languages)
        {
            // The tables are read straight from the files, so a gap is seen in the language that
            // has it, whatever language is active.
            var table = Localization.ParseTable(File.ReadAllText(Path.Combine(Localization.Folder, lang + ".txt")), lang);
            Assert.All(keys, k => Assert.True(table.ContainsKey(k), $"{lang}: {k}"));
        }
        using var d = new DriveFixture();
        var controls = DriveControlsBuilder.Build(d.Main);
        // The language is static, so it goes back to English even when an assertion fails; other
        // tests compare English texts.
        try
        {
            // The language changes after the controls are built, so the captions and help lines
            // have to update on their own.
            Localization.Language = "German";
            InputSystem.Current.SetKey(Key.H, true);
            d.Engine.Step(1, DriveFixture.Dt);
            var texts = controls.help!.GetComponentsInChildren<UiLabel>().Select(l => l.Text).ToList();
            Assert.Contains("Tastatursteuerung", texts);
            Assert.Contains(texts, t => t.Contains("Hupe"));
            var caption = controls.Buttons[InputRole.brake].SceneObject.Transform.Find("caption")!.SceneObject.GetComponent<UiLabel>()!;
            Assert.Equal("Bremse", caption.Text);
        }
        finally { Localization.Language = "English"; }
    }
}

public class WiperControlsTests
{
    [Fact]
    public void The_wiper_key_and_button_step_the_wipers_off_slow_fast()
    {
        using var d = new DriveFixture(mode: 1);
        var wipers = new SceneObject("wipers").AddComponent<Wipers>();
        d.Main.vehicle = d.Bridge.SceneObject.AddComponent<Vehicle>();
        d.Main.vehicle.wipers = wipers;
        DriveControlsBuilder.Build(d.Main);
        var input = InputSystem.Current;
        input.SetKey(Key.V, true);
        d.Engine.Step(1, DriveFixture.Dt);
        // The key is released and a frame runs, so one press is seen as a single step from 0 to 1.
        input.SetKey(Key.V, false);
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.Equal(1, wipers.wipering);
        Assert.True(d.Main.wipers_on);
        var button = DriveControls.Current!.Buttons[InputRole.wipers];
        // The button handler is called directly, with no pointer and no frame, so the step from 1
        // to 2 has to happen within the press itself.
        button.OnPress(true);
        button.OnPress(false);
        Assert.Equal(2, wipers.wipering);
        Assert.Contains(DriveControls.HelpLines(), l => l.Contains("V[-]") && l.Contains("wipers", StringComparison.OrdinalIgnoreCase));
    }
}
