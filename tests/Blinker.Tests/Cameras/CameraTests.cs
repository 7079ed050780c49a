/*
 * Tests the driving cameras and the garage camera by feeding touches, scroll and axes into the
 * input system, stepping the engine and reading back angles, distances and positions.
 * CameraFixture builds a vehicle and a camera with its controller, and runs one frame before a
 * test starts. The limit and distance formulas are called directly as static methods. Some inputs,
 * such as the paused and gamepad flags and the SomethingPressed callback, are static, so the
 * fixture sets them before use.
 */
using System.Numerics;
using Blinker.Controls.Cameras;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.VehiclePhysics;
using Blinker.Platform.VehiclePhysics.Sound;

namespace Blinker.Tests.Cameras;

public sealed class CameraFixture : IDisposable
{
    /// <summary>
    /// Length of one frame in seconds; values that change per frame or settle over time are checked
    /// at this step.
    /// </summary>
    public const float Dt = 0.02f;
    public readonly GameEngine Engine = new(new EngineOptions { RethrowHookExceptions = true });
    public readonly Vehicle Vehicle;
    public readonly CameraController Controller;
    public readonly EngineSound Sound;

    public CameraFixture()
    {
        // These are static and may hold what another test left, so they are set before any object
        // is built that could read them.
        MainGameplay.paused = false;
        MainGameplay.controller_connected = false;
        CameraController.SomethingPressed = null;
        Vehicle = EquipmentRig.Build(Vector3.Zero, gravity: false);
        Sound = Vehicle.SceneObject.AddComponent<EngineSound>();
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        Controller = cam.AddComponent<CameraController>();
        Controller.veh_cameras = Vehicle.GetComponent<VehicleCameras>();
        // Both flags are switched on so that the view change test can see the driver hidden and
        // the interior swapped in.
        Controller.veh_cameras!.needs_human_hide = true;
        Controller.veh_cameras.needs_interior_change = true;
        // The controller needs its vehicle cameras before this call, and the first frame comes
        // after it, so tests begin with the views already wired up.
        Controller.UpdateTargets();
        Engine.Step(1, Dt);
    }

    public InputSystem Input => InputSystem.Current;
    public CamTouchExt Ext => Controller.cam_exterior!;
    public CamTouchInt Int => Controller.cam_interior!;

    /// <summary>One frame with these fingers on the screen.</summary>
    public void Frame(params Touch[] touches)
    {
        Input.SetTouches(touches);
        Engine.Step(1, Dt);
    }

    /// <summary>
    /// The position is where the finger is now and dx, dy how far it moved in this frame. The
    /// closing 1 is the tap count; the double tap test passes 2 there.
    /// </summary>
    public static Touch Drag(int id, float x, float y, float dx, float dy) => new(id, new Vector2(x, y), new Vector2(dx, dy), TouchPhase.Moved, 1);

    public void Dispose()
    {
        CameraController.SomethingPressed = null;
        Engine.Dispose();
    }
}

public class CameraTests
{
    /// <summary>
    /// An angle is first brought to within half a turn of zero and, if still outside, goes to the
    /// nearer limit. So 350 becomes -10 and is kept, while 100 is 20 away from the top and 120 from
    /// the bottom and ends at 80. Two classes have their own copy of the method, and both must
    /// agree.
    /// </summary>
    [Theory]
    [InlineData(100f, -20f, 80f, 80f)]
    [InlineData(-30f, -20f, 80f, -20f)]
    [InlineData(350f, -20f, 80f, -10f)]
    [InlineData(45f, -20f, 80f, 45f)]
    [InlineData(-200f, -20f, 80f, 80f)]   // wraps to 160: nearer the top limit
    [InlineData(250f, -20f, 80f, -20f)]   // wraps to -110: nearer the bottom
    [InlineData(10f, 80f, -20f, 340f)]    // max below min: max lifted by a turn, 10 wraps past it
    public void Orbit_pitch_limit(float a, float min, float max, float expected)
    {
        Assert.Equal(expected, CamTouchExt.ClampAngle(a, min, max), 3);
        Assert.Equal(expected, CamTouchGarage.ClampAngle(a, min, max), 3);
    }

    /// <summary>
    /// Here a full turn is taken off only beyond 360 degrees: -400 becomes -40 and is held at -35,
    /// and 370 becomes 10, which is in range.
    /// </summary>
    [Theory]
    [InlineData(370f, -8f, 20f, 10f)]
    [InlineData(-400f, -35f, 40f, -35f)]
    [InlineData(-370f, -35f, 40f, -10f)]
    [InlineData(30f, -8f, 20f, 20f)]
    [InlineData(-5f, -8f, 20f, -5f)]
    public void Interior_limit_wraps_once_then_clamps(float a, float min, float max, float expected) =>
        Assert.Equal(expected, CamTouchInt.ClampAngle(a, min, max), 3);

    /// <summary>
    /// Speed moves the camera back from a base of 10, most of it early: 0.4 by 5 km/h, but only
    /// 0.53 by 40. Braking at 30 km/h pulls it in to 9.9, while at 0.5 km/h the brake makes no
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(5f, 0f, 10.4f)]
    [InlineData(10f, 0f, 10.5f)]
    [InlineData(30f, 0f, 10.52f)]
    [InlineData(40f, 0f, 10.53f)]
    [InlineData(30f, 0.8f, 9.9f)]
    [InlineData(0.5f, 0.8f, 10f)]
    public void Orbit_distance_by_speed_and_brake(float kmh, float brake, float expected) =>
        Assert.Equal(expected, CamTouchExt.WantedDistance(10f, kmh, brake), 4);

    [Fact]
    public void Pinch_zooms_only_when_both_fingers_move()
    {
        using var f = new CameraFixture();
        float d0 = f.Ext.distance;
        // One finger resting: no zoom.
        f.Frame(CameraFixture.Drag(1, 500, 300, 20, 0), new Touch(2, new Vector2(700, 300), Vector2.Zero, TouchPhase.Stationary, 1));
        Assert.Equal(d0, f.Ext.distance);
        // Spreading both by 20 px each: separation +40 → 4 m closer.
        f.Frame(CameraFixture.Drag(1, 480, 300, -20, 0), CameraFixture.Drag(2, 720, 300, 20, 0));
        Assert.Equal(d0 - 4f, f.Ext.distance, 3);
        // A held on-screen control blocks it.
        CameraController.SomethingPressed = () => true;
        // The same spread as before, now with a control reported as held, must leave the distance
        // where it was.
        f.Frame(CameraFixture.Drag(1, 460, 300, -20, 0), CameraFixture.Drag(2, 740, 300, 20, 0));
        Assert.Equal(d0 - 4f, f.Ext.distance, 3);
    }

    [Fact]
    public void The_wheel_pinch_zooms_the_orbit_through_the_input_system()
    {
        using var f = new CameraFixture();
        float d0 = f.Ext.distance;
        f.Input.SetScroll(2f);
        f.Engine.Step(3, CameraFixture.Dt);
        // Only the direction is checked: scrolling by a positive amount brings the camera closer.
        Assert.True(f.Ext.distance < d0, $"{f.Ext.distance} vs {d0}");
    }

    [Fact]
    public void Drag_turns_the_orbit_double_tap_resets_and_the_camera_follows()
    {
        using var f = new CameraFixture();
        f.Engine.StepSeconds(1.2f, CameraFixture.Dt);
        f.Frame(CameraFixture.Drag(0, 600, 300, 10, 4));
        Assert.Equal(50f, f.Ext.x, 2);
        // Three seconds let the smoothed camera catch up with the wanted angle, which the drag
        // itself changed at once.
        f.Engine.StepSeconds(3f, CameraFixture.Dt);
        // Settled: the camera sits dist behind the orbit centre along its own view.
        var centre = f.Vehicle.Transform.Find("Cameras/Orbit")!.Position;
        var cam = f.Controller.Transform;
        Assert.Equal(f.Ext.dist, Vector3.Distance(cam.Position, centre), 2);
        Assert.Equal(50f, cam.EulerAngles.Y, 0);
        f.Frame(new Touch(0, new Vector2(600, 300), Vector2.Zero, TouchPhase.Began, 2));
        Assert.Equal(0f, f.Ext.x);
        Assert.Equal(f.Ext.height_adjustment, f.Ext.y, 3);
    }

    [Fact]
    public void Gamepad_axes_turn_the_orbit_only_with_a_gamepad()
    {
        using var f = new CameraFixture();
        float x0 = f.Ext.x;
        f.Input.SetAxis("CamX", 1f);
        f.Engine.Step(1, CameraFixture.Dt);
        // The axis is at full deflection, yet the angle holds, because no gamepad is marked as
        // connected.
        Assert.Equal(x0, f.Ext.x, 3);
        MainGameplay.controller_connected = true;
        f.Engine.Step(1, CameraFixture.Dt);
        // The static flag is put back before the assertion, so a failing check does not leave it
        // set.
        MainGameplay.controller_connected = false;
        // Full deflection turns the orbit by 5 degrees in one frame, and Repeat keeps the expected
        // value within one turn.
        Assert.Equal(Mathx.Repeat(x0 + 5f, 360f), f.Ext.x, 3);
    }

    [Fact]
    public void Next_camera_cycles_views_meshes_mirrors_and_sound()
    {
        using var f = new CameraFixture();
        var c = f.Controller;
        var body = f.Vehicle.Transform.Find("Body")!.SceneObject;
        var shell = f.Vehicle.Transform.Find("Body/Shell")!.SceneObject;
        var driver = f.Vehicle.Transform.Find("Driver")!.SceneObject;
        var interior = f.Vehicle.Transform.Find("Interior")!.SceneObject;
        // Reads as view index, layer of the shell, driver shown, interior shown. Layer 8 is the
        // shell's layer in the outside views, and 21 the one it gets in the interior view.
        Assert.Equal((0, 8, true, false), (c.curr_cam, shell.Layer, driver.ActiveSelf, interior.ActiveSelf));

        c.NextCamera();
        Assert.Equal((1, 21, 21, false, true), (c.curr_cam, body.Layer, shell.Layer, driver.ActiveSelf, interior.ActiveSelf));
        Assert.True(f.Int.Enabled && !f.Ext.Enabled && !c.cam_fixed!.Enabled);
        Assert.True(f.Vehicle.RearCamL!.Enabled);
        Assert.True(f.Sound.Interior);

        c.NextCamera();
        Assert.Equal((2, 8, true, false), (c.curr_cam, shell.Layer, driver.ActiveSelf, interior.ActiveSelf));
        Assert.True(c.cam_fixed!.Enabled && !f.Int.Enabled);
        Assert.False(f.Vehicle.RearCamL.Enabled);
        Assert.False(f.Sound.Interior);
        // The new view is enabled at once, but the camera is checked at its mount only after a
        // frame has run.
        f.Engine.Step(1, CameraFixture.Dt);
        Assert.Equal(f.Vehicle.Transform.Find("Cameras/Fixed")!.Position, c.Transform.Position);

        c.NextCamera();
        // Three views, so the third call wraps from 2 back to 0.
        Assert.Equal(0, c.curr_cam);
        Assert.True(f.Ext.Enabled && !c.cam_fixed.Enabled);
    }

    [Fact]
    public void Zoom_for_a_trailer_only_in_the_exterior_view()
    {
        using var f = new CameraFixture();
        var c = f.Controller;
        c.ZoomTrailer(true);
        Assert.Equal((19f, true), (f.Ext.distance, f.Ext.trailer_attached));
        // The distance goes back from 19 to 10 here. The next two calls come in the interior and
        // the fixed view and must change nothing, which shows once the third change of view
        // returns to the exterior.
        c.ZoomTrailer(false);
        c.NextCamera();
        c.ZoomTrailer(true);
        c.NextCamera();
        c.ZoomTrailer(true);
        c.NextCamera();
        Assert.Equal((10f, false), (f.Ext.distance, f.Ext.trailer_attached));
    }

    [Fact]
    public void Interior_drag_turns_smoothly_then_snaps_rigidly_after_a_second()
    {
        using var f = new CameraFixture();
        f.Controller.NextCamera();
        f.Engine.Step(2, CameraFixture.Dt);
        f.Frame(CameraFixture.Drag(0, 600, 300, 40, 0));
        // 40 px give 20 degrees, half a degree per pixel. The wanted angle jumps there at once,
        // while the camera has turned 5 degrees at most after this frame.
        Assert.Equal(20f, f.Int.x, 3);
        float yaw = Mathx.DeltaAngle(0f, f.Controller.Transform.EulerAngles.Y);
        Assert.InRange(yaw, 0.1f, 5f);
        f.Engine.StepSeconds(1.1f, CameraFixture.Dt);
        f.Engine.Step(1, CameraFixture.Dt);
        Assert.Equal(20f, Mathx.DeltaAngle(0f, f.Controller.Transform.EulerAngles.Y), 2);
        // Now it follows the vehicle rigidly.
        f.Vehicle.Transform.Rotation = Mathx.Euler(0, 30f, 0);
        f.Engine.Step(1, CameraFixture.Dt);
        // The vehicle's 30 degrees and the 20 dragged add up to 50 within a single frame, so no
        // smoothing is left.
        Assert.Equal(50f, Mathx.DeltaAngle(0f, f.Controller.Transform.EulerAngles.Y), 2);
        Assert.Equal(f.Vehicle.Transform.Find("Cameras/DriverEye")!.Position.X, f.Controller.Transform.Position.X, 2);
        // Yaw is held within its limits.
        f.Frame(CameraFixture.Drag(0, 600, 300, 400, 0));
        // 400 px ask for 200 degrees more, and the angle stops at the limit.
        Assert.Equal(CamTouchInt.YawMax, f.Int.x);
    }

    /// <summary>
    /// The first row is a drag in the middle and the others each start in one margin. A y of 100
    /// counts as the bottom, so y grows upwards.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, true)]
    [InlineData(100f, 360f, false)]    // left 15 %
    [InlineData(1200f, 360f, false)]   // right 15 %
    [InlineData(640f, 100f, false)]    // bottom 25 %
    [InlineData(640f, 650f, false)]    // top 25 %
    public void Garage_drags_count_only_in_the_middle(float px, float py, bool turns)
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var target = new SceneObject("car");
        var cam = new SceneObject("garage cam").AddComponent<CamTouchGarage>();
        cam.target = target;
        // The first frame runs before the angle is read, so set-up done in that frame is not
        // mistaken for a turn.
        engine.Step(1, 0.02f);
        float x0 = cam.x;
        InputSystem.Current.SetTouches(CameraFixture.Drag(0, px, py, 4, 0));
        engine.Step(1, 0.02f);
        Assert.Equal(turns, cam.x != x0);
    }
}
