/*
 * Builds vehicle models in a headless engine and checks the driver's view. One test projects
 * mirrors, steering wheel and cabin shell through a camera at the driver's eye and compares them
 * with the screen area. The other follows the side mirror cameras through being switched on and
 * off. Each test creates its own engine before it builds a model, and the catalogue is loaded once
 * for both.
 */
using System.Numerics;
using Blinker.Content;
using Blinker.Content.Vehicles;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Vehicles;

/// <summary>What every vehicle shows from the driver's seat, through the drive camera's lens.</summary>
public class CockpitTests
{
    private static readonly VehicleCatalogue Catalogue = VehicleCatalogue.LoadDefault();

    /// <summary>The drive camera at the driver's eye as the driver's view places it.</summary>
    private static Camera SeatCamera(SceneObject car)
    {
        var eye = car.Transform.Find("Cameras/DriverEye")!;
        // The camera sits on an object of its own, not under the car, so the caller has to destroy
        // both.
        var o = new SceneObject("Seat");
        o.Transform.Position = eye.Position;
        o.Transform.Rotation = eye.Rotation;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Near = 0.2f;
        return cam;
    }

    private static bool InView(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        // Z is the depth in front of the camera. It has to be checked as well, since a point
        // behind the eye can still project to coordinates inside the screen.
        return p.Z > cam.Near && p.X >= 0 && p.X <= Screen.Width && p.Y >= 0 && p.Y <= Screen.Height;
    }

    /// <summary>Points spread over every triangle, so a long post is seen where it crosses the view, not at its ends.</summary>
    private static IEnumerable<Vector3> Surface(Mesh m)
    {
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            // Steps in sixths along two edges; i + j <= 6 keeps the points inside the triangle,
            // corners included, which makes 28 per triangle.
            for (int i = 0; i <= 6; i++)
            for (int j = 0; i + j <= 6; j++)
                yield return a + (b - a) * (i / 6f) + (c - a) * (j / 6f);
        }
    }

    [Fact]
    public void Every_vehicle_shows_its_wheel_mirrors_pillar_and_roof_edge_from_the_seat()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var builder = new VehicleModelBuilder { PlateText = () => "AB-123" };
        // Faults are collected instead of asserted one by one, so a single run names each vehicle
        // and part that fails.
        var faults = new List<string>();
        foreach (var e in Catalogue.Entries.Values)
        {
            var car = builder.Build(e);
            var cam = SeatCamera(car);
            // Returns an empty string for a part in view, its path if it is out of view, and a
            // marked path if the model lacks it. The filter below drops the empty ones.
            string Where(string path) => car.Transform.Find(path) is { } t ? (InView(cam, t.Position) ? "" : path) : path + " (missing)";
            faults.AddRange(new[] { Where("Mirrors/Mirror_L"), Where("Mirrors/Mirror_C") }.Where(f => f != "").Select(f => e.Id + ": " + f));
            // The wheel's rim top, where the driver sees it over the dashboard.
            var wheel = car.Transform.Find("Interior/SteeringWheel")!;
            // Distance from hub to rim in metres, smaller for cars than for buses and trucks; the
            // wheel's own Up carries it along the tilted rim.
            float rim = e.Category == 0 ? 0.19f : 0.24f;
            if (!InView(cam, wheel.Position + wheel.Up * rim)) faults.Add(e.Id + ": the wheel's rim");
            // The cabin shell reaches into the view's top (the roof's edge) and its left side (the A-pillar).
            var shell = car.Transform.Find("Interior/Cabin")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
            var points = Surface(shell).Select(v => cam.WorldToScreenPoint(car.Transform.TransformPoint(v))).Where(p => p.Z > cam.Near).ToList();
            // Screen Y grows downwards, so this is the top tenth of the picture. The pillar check
            // below takes the left 30 %, between 20 % and 60 % of the height.
            if (!points.Any(p => p.Y < Screen.Height * 0.1f && p.X > 0 && p.X < Screen.Width)) faults.Add(e.Id + ": no roof edge at the top");
            if (!points.Any(p => p.X < Screen.Width * 0.3f && p.Y > Screen.Height * 0.2f && p.Y < Screen.Height * 0.6f)) faults.Add(e.Id + ": no pillar on the left");
            // Both go before the next vehicle is built, so models don't pile up in the engine over
            // the whole catalogue.
            SceneObject.DestroyImmediate(car);
            SceneObject.DestroyImmediate(cam.SceneObject);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_side_mirrors_look_back_through_cameras_that_run_only_in_the_drivers_view()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var car = new VehicleModelBuilder { PlateText = () => "AB-123" }.Build(Catalogue.Get(0, 0)!);
        engine.Step(1, 1f / 30f);
        var v = car.GetComponent<Vehicle>()!;
        Assert.NotNull(v.RearCamL);
        Assert.NotNull(v.RearCamR);
        // side is the sign of X on the mirror's own side, so one check serves both. Z below -0.9
        // keeps each camera within about 26 degrees of straight back.
        foreach (var (cam, side) in new[] { (v.RearCamL!, -1f), (v.RearCamR!, 1f) })
        {
            Assert.False(cam.Enabled);
            Assert.True(cam.Transform.Forward.Z < -0.9f, $"looks along {cam.Transform.Forward}");
            Assert.True(cam.Transform.Forward.X * side > 0f, "a side mirror looks back along its own side");
            Assert.NotNull(cam.TargetTexture);
        }
        v.SwitchMirrors(true);
        Assert.True(v.RearCamL!.Enabled && v.RearCamR!.Enabled);
        // The two take turns, one picture a frame.
        for (long frame = 10; frame < 14; frame++) Assert.NotEqual(v.RearCamL.DrawsOnFrame(frame), v.RearCamR.DrawsOnFrame(frame));
        var glass = car.Transform.Find("Mirrors/Mirror_L")!.SceneObject.GetComponent<MeshRenderer>()!;
        // The glass must show the very texture its camera draws into; an equal copy would never
        // update.
        Assert.Same(v.RearCamL.TargetTexture!.Texture, glass.Material!.Texture);
        Assert.NotNull(car.Transform.Find("Mirrors/Mirror_C")!.SceneObject.GetComponent<MeshRenderer>()!.Material!.Texture);
        // Switching off has to clear the glass too, or it would keep showing the last picture
        // drawn.
        v.SwitchMirrors(false);
        Assert.False(v.RearCamL.Enabled);
        Assert.Null(glass.Material!.Texture);
    }
}
