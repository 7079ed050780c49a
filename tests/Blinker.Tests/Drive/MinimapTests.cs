/*
 * Tests the minimap and the flashing chevron sign in a headless engine, where time passes only
 * when a test steps it. Build makes a map that follows a bare scene object, which serves the zoom,
 * camera and pickup marker tests; the key and button test runs a whole DriveScreenFixture instead.
 * The tests step the engine a frame after a zoom before they read the camera's position.
 * ArrowTests advances time in small frames and reads which chevron carries the red material.
 */
using System.Numerics;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Drive.Minimap;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Drive;

public class MinimapTests
{
    private const float Dt = 1f / 30f;

    /// <summary>The minimap as the drive builds it, following a stand-in vehicle turned a quarter right.</summary>
    private static (GameEngine engine, Minimap map, SceneObject car) Build()
    {
        var engine = new GameEngine(new EngineOptions { Headless = true });
        var ui = new SceneObject("ui").AddComponent<UiRoot>();
        var map = MinimapBuilder.Build(ui.Transform);
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(30f, 2f, -40f);
        // The quarter turn makes the heading differ from the unrotated one, so the check on the
        // camera's up vector fails for a map that ignores where the vehicle points.
        car.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        map.follow = car.Transform;
        // The map learns what to follow only after it is built, so it needs some frames to act on
        // it before a test reads the camera.
        engine.Step(2, Dt);
        return (engine, map, car);
    }

    /// <summary>
    /// Only 0 and 1 swap; 2 and -1 stay as they are. Those two expect CameraHeight0, the height of
    /// the level a new map starts on.
    /// </summary>
    [Theory]
    [InlineData(0, 1, MinimapBuilder.CameraHeight1)]
    [InlineData(1, 0, MinimapBuilder.CameraHeight0)]
    [InlineData(2, 2, MinimapBuilder.CameraHeight0)]
    [InlineData(-1, -1, MinimapBuilder.CameraHeight0)]
    public void Zoom_swaps_the_two_levels_and_leaves_any_other_value_alone(int from, int to, float height)
    {
        var (engine, map, car) = Build();
        using var _ = engine;
        map.zoom = from;
        map.ChangeZoom();
        engine.Step(1, Dt);
        Assert.Equal(to, map.zoom);
        var cam = map.minimap_camera!.Transform;
        // Height counts from the vehicle, which stands at Y = 2, so the camera belongs at 2 plus
        // the level's height. X and Z are the vehicle's own 30 and -40.
        Assert.Equal(car.Transform.Position.Y + height, cam.Position.Y, 2);
        Assert.Equal(30f, cam.Position.X, 2);
        Assert.Equal(-40f, cam.Position.Z, 2);
        // Looking down with the vehicle's heading at the top of the picture.
        Assert.True(Vector3.Distance(-Vector3.UnitY, cam.Forward) < 1e-3f, $"forward {cam.Forward}");
        Assert.True(Vector3.Distance(car.Transform.Forward, cam.Up) < 1e-3f, $"up {cam.Up}");
    }

    [Fact]
    public void Pressing_zoom_twice_returns_to_the_close_view_and_the_far_one_takes_in_more()
    {
        var (engine, map, _) = Build();
        using var __ = engine;
        var cam = map.minimap_camera!.GetComponent<Camera>()!;
        // Two presses must bring back exactly this value. It is compared without a tolerance, so a
        // size scaled up and back with a rounding error would fail.
        float close = cam.OrthoSize;
        map.ChangeZoom();
        // No frame is stepped between the call and this check, so ChangeZoom itself has to change
        // the camera size.
        Assert.True(cam.OrthoSize > close);
        map.ChangeZoom();
        engine.Step(1, Dt);
        Assert.Equal((0, close), (map.zoom, cam.OrthoSize));
        Assert.Same(map.cam_zoom_point_0, map.minimap_camera.target);
    }

    [Fact]
    public void The_pickup_marker_moves_over_the_place_keeping_its_height_and_hides()
    {
        var (engine, map, _) = Build();
        using var __ = engine;
        var marker = map.trailer_pickup!;
        Assert.False(marker.ActiveSelf);
        map.SetTrailerPickupPos(new Vector3(12f, 3f, -7f));
        Assert.True(marker.ActiveSelf);
        // X and Z come from the place and Y from PickupHeight: the 3 passed in is dropped, as is
        // the 0 in the second call below.
        Assert.Equal(new Vector3(12f, MinimapBuilder.PickupHeight, -7f), marker.Transform.Position);
        // Only the players' icon layer carries it, where the map looks.
        Assert.Equal(Layers.MinimapIcons, marker.Layer);
        var cam = map.minimap_camera!.GetComponent<Camera>()!;
        // The culling mask holds one bit per layer, so a non-zero result means the map camera
        // includes the marker's layer.
        Assert.NotEqual(0, cam.CullingMask & (1 << marker.Layer));
        map.DisableTrailerPickupPos();
        Assert.False(marker.ActiveSelf);
        // Showing the marker again after hiding it takes no extra call, since SetTrailerPickupPos
        // both moves it and switches it on.
        map.SetTrailerPickupPos(new Vector3(-5f, 0f, 5f));
        Assert.True(marker.ActiveSelf);
        Assert.Equal(new Vector3(-5f, MinimapBuilder.PickupHeight, 5f), marker.Transform.Position);
    }

    [Fact]
    public void Headless_the_map_camera_does_not_draw()
    {
        var (engine, map, _) = Build();
        using var __ = engine;
        // The Camera component is off, yet its transform is still placed, which is what lets the
        // zoom tests read positions without a display.
        Assert.False(map.minimap_camera!.GetComponent<Camera>()!.Enabled);
    }

    [Fact]
    public void The_zoom_key_and_button_zoom_while_driving_and_not_under_the_pause_panel()
    {
        using var d = new DriveScreenFixture();
        var map = SceneObject.FindObjectOfType<Minimap>()!;
        Assert.Equal(0, map.zoom);
        d.Press(Key.M);
        Assert.Equal(1, map.zoom);
        d.Press(Key.M);
        Assert.Equal(0, map.zoom);
        // The zoom button on the card zooms once per press, on release.
        var button = map.card!.GetComponentsInChildren<Blinker.Controls.InputController>().Single(c => c.Has(Blinker.Controls.InputRole.minimap_zoom));
        button.OnPress(true);
        Assert.Equal(0, map.zoom);
        button.OnPress(false);
        Assert.Equal(1, map.zoom);
        button.OnPress(true);
        button.OnPress(false);
        Assert.Equal(0, map.zoom);
        // The map stays over the vehicle.
        var car = d.Main.vehicle!.Transform.Position;
        var cam = map.minimap_camera!.Transform.Position;
        // Only the ground plane is compared, since the camera is meant to hang above the vehicle.
        Assert.True(new Vector2(car.X - cam.X, car.Z - cam.Z).Length() < 0.5f, $"car {car}, camera {cam}");
        d.Main.Pause(true);
        d.Engine.Step(3, DriveScreenFixture.Dt);
        // The zoom is back at 0 by now, so a key press that got through under the pause panel
        // would show as 1.
        d.Press(Key.M);
        Assert.Equal(0, map.zoom);
    }
}

public class ArrowTests
{
    [Fact]
    public void A_three_chevron_sign_lights_each_in_turn_for_half_a_second_and_starts_over()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var white = new Material(Color.White, "white");
        var red = new Material(new Color(1f, 0f, 0f), "red");
        var sign = new SceneObject("sign");
        var chevrons = Enumerable.Range(0, 3).Select(i =>
        {
            var r = new SceneObject("chevron" + i, sign.Transform).AddComponent<MeshRenderer>();
            // All three start white, so a red one later can only come from Arrow.
            r.Material = white;
            return r;
        }).ToArray();
        var arrow = sign.AddComponent<Arrow>();
        arrow.arrows = chevrons;
        arrow.arrow_white = white;
        arrow.arrow_red = red;

        // Sampled a quarter of a second into each half-second step, away from the change-overs.
        var lit = new List<int>();
        engine.StepSeconds(0.25f, 0.05f);
        for (int i = 0; i < 5; i++)
        {
            var reds = Enumerable.Range(0, 3).Where(k => chevrons[k].SharedMaterial == red).ToArray();
            // A single red chevron also shows that the one lit before was put out at the
            // change-over.
            Assert.Single(reds);
            lit.Add(reds[0]);
            engine.StepSeconds(0.5f, 0.05f);
        }
        // The samples fall at 0.25, 0.75, 1.25, 1.75 and 2.25 s, which are steps 0 to 4; counted
        // round three chevrons that gives 0, 1, 2, 0, 1.
        Assert.Equal([0, 1, 2, 0, 1], lit);
    }

    [Theory]
    [InlineData(0, 0)]   // no chevrons: nothing to light
    [InlineData(2, 5)]   // lit chevron past the end: the run stays put
    public void A_sign_without_its_lit_chevron_stays_as_it_is(int count, int index)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var sign = new SceneObject("sign");
        var arrow = sign.AddComponent<Arrow>();
        arrow.arrows = Enumerable.Range(0, count).Select(i => new SceneObject("c" + i, sign.Transform).AddComponent<MeshRenderer>()).ToArray();
        arrow.arrow_white = new Material(Color.White, "white");
        arrow.arrow_red = new Material(new Color(1f, 0f, 0f), "red");
        arrow.index = index;
        // Two seconds are four steps of a working sign, enough for an index that still advanced to
        // show.
        engine.StepSeconds(2f, 0.05f);
        Assert.Equal(index, arrow.index);
        // No renderer was given a material, so null means Arrow painted neither white nor red.
        // With no chevrons this passes by itself, and the index check carries the case.
        Assert.All(arrow.arrows, r => Assert.Null(r.SharedMaterial));
    }
}
