/*
 * Plays the proving ground with simulated keys and pointer presses and checks what arrives at the
 * vehicle, its lamps and horn, the seat belt and the cameras. The constructor resets state that
 * outlives a single test before it creates the engine, and each test then calls Open, which builds
 * the scene and lets it run for a second. Tap and Click press, step a frame, release and step
 * again, so the scene sees both edges of the press. Dispose closes the engine and puts back the
 * preference store that was current before.
 */
using System.Numerics;
using Blinker.Boot;
using Blinker.Content.Vehicles;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;

namespace Blinker.Tests.Vehicles;

/// <summary>The proving ground as the player drives it: keys through the controls and the input bridge, the camera switcher.</summary>
public sealed class ProvingGroundTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier store before
    /// the constructor replaces it.
    /// </summary>
    private readonly PrefStore _saved = PrefStore.Current;
    private readonly GameEngine _engine;
    private ProvingGroundDrive _drive = null!;

    public ProvingGroundTests()
    {
        // The fresh store goes in first, so a preference written by the lines below lands there
        // and not in the saved one.
        PrefStore.Current = new PrefStore();
        Level.SetGear(0);
        MainGameplay.paused = false;
        InputController.RestartPressed();
        _engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        // Input and UI get the same size, so a pixel position means the same place to both.
        InputSystem.Current.ScreenSize = new Vector2(1280, 720);
        UiSystem.Current.ScreenSize = new Vector2(1280, 720);
    }

    /// <summary>
    /// Sets the driving mode before the build, so the scene comes up with it in force, then lets 60
    /// steps pass before the test touches anything.
    /// </summary>
    private void Open(int mode = 1)
    {
        Level.SetDrivingMode(mode);
        _drive = ProvingGroundScene.Build("car7", night: false)!;
        _engine.StepSeconds(1f, Dt);
    }

    /// <summary>
    /// Presses the middle of a button's sprite. The layout is run first because the centre is read
    /// from the sprite's rectangle, and an outdated rectangle would put the pointer in the wrong
    /// place.
    /// </summary>
    private void Click(InputRole role)
    {
        var w = _drive.controls!.Buttons[role].GetComponent<UiSprite>()!;
        UiSystem.Current.Layout();
        var c = w.RootRect.Center;
        UiSystem.Current.SetPointerReference(0, c, true);
        _engine.Step(1, Dt);
        UiSystem.Current.SetPointerReference(0, c, false);
        _engine.Step(1, Dt);
    }

    private Vehicle Car => _drive.vehicle!;

    /// <summary>
    /// Holds the key for one step. The second step lets the release be seen; without it two taps in
    /// a row, as with L below, would look like one long press.
    /// </summary>
    private void Tap(Key key)
    {
        InputSystem.Current.SetKey(key, true);
        _engine.Step(1, Dt);
        InputSystem.Current.SetKey(key, false);
        _engine.Step(1, Dt);
    }

    [Fact]
    public void Throttle_key_drives_the_vehicle_through_the_bridge_and_the_camera_key_steps_the_views()
    {
        Open();
        var bridge = Car.GetComponent<VehicleController>()!;
        Assert.Same(bridge, _drive.main!.vController);
        Assert.Null(Car.GetComponent<CommandedController>());
        Assert.True(bridge.Dynamics!.EngineOn);
        var start = Car.Transform.Position;

        InputSystem.Current.SetKey(Key.W, true);
        _engine.StepSeconds(4f, Dt);
        Assert.True(bridge.gas > 0.5f);
        Assert.InRange(bridge.vehicleSpeed_Km, 12f, 120f);
        // The way travelled is projected on +Z, so a car that rolls backwards or only slides
        // sideways fails.
        Assert.True(Vector3.Dot(Car.Transform.Position - start, Vector3.UnitZ) > 5f, $"at {Car.Transform.Position}");
        InputSystem.Current.SetKey(Key.W, false);
        _engine.Step(2, Dt);
        // The comparison is exact: two steps after the release the pedal must be fully up, not
        // still easing back.
        Assert.Equal(0f, bridge.gas);

        var cams = _drive.cameras!;
        var body = Car.Transform.Find("Body")!.SceneObject;
        // Three taps walk the views 0, 1, 2 and back to 0. The body moves to the interior layer in
        // view 1 and must be back on the exterior layer in view 2.
        Assert.Equal(0, cams.curr_cam);
        Tap(Key.C);
        Assert.Equal(1, cams.curr_cam);
        Assert.True(cams.cam_interior!.Enabled);
        Assert.False(cams.cam_exterior!.Enabled);
        Assert.Equal(Layers.Interior, body.Layer);
        // The eye sits in the cabin, a step back from the driver's eye point.
        var eye = Car.Transform.Find("Cameras/DriverEye")!.Position;
        Assert.True(Vector3.Distance(cams.Transform.Position, eye) < 1f, $"camera {cams.Transform.Position}, eye {eye}");
        Tap(Key.C);
        Assert.Equal(2, cams.curr_cam);
        Assert.Equal(Layers.Exterior, body.Layer);
        Tap(Key.C);
        Assert.Equal(0, cams.curr_cam);
        Assert.Equal(3, _drive.CameraSwitches);
    }

    [Fact]
    public void Switch_keys_reach_the_lamps_and_the_horn()
    {
        Open();
        Tap(Key.L);
        Assert.Equal(1, Car.headlight_phase);
        Assert.All(Car.low_beam, l => Assert.True(l.IsOn));
        Assert.True(Car.Transform.Find("Lights/HeadLight_L")!.SceneObject.GetComponent<Light>()!.Enabled);
        // One tap gave phase 1 and two more lead back to 0, so the key runs through a cycle of
        // three and is not a plain on/off switch.
        Tap(Key.L);
        Tap(Key.L);
        Assert.Equal(0, Car.headlight_phase);
        Assert.All(Car.low_beam, l => Assert.False(l.IsOn));

        Tap(Key.Q);
        Assert.True(Car.leftBlinkers);
        // A blinker is dark for part of its cycle, so the lamps are read after a fixed 0.8 s, and
        // one lit lamp on the left is enough.
        _engine.StepSeconds(0.8f, Dt);
        Assert.Contains(Car.blinkers_left, l => l.IsOn);
        Assert.DoesNotContain(Car.blinkers_right, l => l.IsOn);
        Tap(Key.Q);
        Assert.False(Car.leftBlinkers);

        Tap(Key.Y);
        Assert.True(Car.hazards);
        Tap(Key.Y);
        Assert.False(Car.hazards);

        // The horn sounds only while its key is down, so the key is held by hand here; Tap would
        // have released it before the check.
        InputSystem.Current.SetKey(Key.N, true);
        _engine.Step(2, Dt);
        Assert.True(Car.sound_horn!.IsPlaying);
        InputSystem.Current.SetKey(Key.N, false);
        _engine.Step(2, Dt);
        Assert.False(Car.sound_horn.IsPlaying);

        Tap(Key.B);
        Assert.True(_drive.main!.seatbelt_on);
    }

    [Fact]
    public void On_screen_buttons_switch_the_camera_and_the_lights_when_clicked()
    {
        Open();
        Click(InputRole.camera);
        Assert.Equal(1, _drive.cameras!.curr_cam);
        Click(InputRole.lights_switch);
        Assert.Equal(1, Car.headlight_phase);
        Click(InputRole.blink_right);
        Assert.True(Car.rightBlinkers);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Steer_keys_turn_the_front_wheels_in_tilt_and_button_modes(int mode)
    {
        Open(mode);
        InputSystem.Current.SetKey(Key.D, true);
        _engine.StepSeconds(1.5f, Dt);
        var dyn = Car.GetComponent<VehicleController>()!.Dynamics!;
        Assert.True(dyn.Input.Steer > 0.2f, $"steer {dyn.Input.Steer}");
        // A goes down in the same moment D comes up, so the second 1.5 s must bring the steering
        // from above 0.2 through the centre to below -0.2.
        InputSystem.Current.SetKey(Key.D, false);
        InputSystem.Current.SetKey(Key.A, true);
        _engine.StepSeconds(1.5f, Dt);
        Assert.True(dyn.Input.Steer < -0.2f, $"steer {dyn.Input.Steer}");
        InputSystem.Current.SetKey(Key.A, false);
    }

    /// <summary>
    /// xUnit calls this after each test case. The engine goes before the store is put back, so a
    /// preference written during shutdown still lands in the test's own store.
    /// </summary>
    public void Dispose()
    {
        MainGameplay.paused = false;
        _engine.Dispose();
        PrefStore.Current = _saved;
    }
}
