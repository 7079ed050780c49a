using System.CommandLine;
using System.Numerics;
using Blinker.Boot;
using Blinker.Content.Traffic;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Menu.Options;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Platform.Resources;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Cli.Demos;

/// <summary>
/// The "traffic-view" verb: a map with its full car traffic, seen from above one place: the approach to a junction
/// with lights, a roundabout, or a highway. Options: --map N, --view lights|roundabout|highway, --hour H,
/// --screenshot FILE --frames N (frames of 1/60 s before the picture, default 600).
/// </summary>
public static class TrafficViewCommand
{
    public static Command Command()
    {
        var map = CliOptions.Map("the map (default 1)");
        var view = new Option<string>("--view") { Description = "what the camera looks at: lights, roundabout or highway", HelpName = "VIEW", DefaultValueFactory = _ => "lights" };
        view.AcceptOnlyFromAmong("lights", "roundabout", "highway");
        var hour = CliOptions.Hour("the hour of the day (default 12)");
        var shot = CliOptions.File("--screenshot", "save a PNG and exit");
        var frames = CliOptions.Frames(600);
        var c = new Command("traffic-view", "a map's car traffic seen from above a junction, a roundabout or a highway") { map, view, hour, shot, frames };
        c.SetAction(r => Run(r.GetValue(map) ?? 1, r.GetValue(view)!, r.GetValue(hour) ?? 12f, r.GetValue(shot), r.GetValue(frames)));
        return c;
    }

    public static int Run(int mapNo, string view, float hour, string? shot, int frames)
    {
        if (!WindowHost.HasDisplay) { Log.Error("traffic-view: no display (run under xvfb-run)"); return 2; }
        // The demo runs at the highest quality class without touching the player's profile.
        PrefStore.Current = new PrefStore();
        Level.SetDeviceRange(2);
        using var engine = new GameEngine(new EngineOptions { Headless = false });
        var o = new MapScreenshot.Options { Scene = WorldContent.SceneName(mapNo), Hour = hour, Frames = frames, Out = shot };
        if (!MapScreenshot.Setup(engine, o)) return 1;
        var net = new WorldContent().Network(o.Scene);
        var root = SceneObject.Find(o.Scene);
        var map = root?.GetComponent<Map>();
        if (net == null || map == null) { Log.Error($"traffic-view: {o.Scene} has no road network"); return 1; }
        if (Place(net, view) is not var (eye, target)) { Log.Error($"traffic-view: {o.Scene} has no {view} to look at"); return 1; }
        var cam = SceneObject.FindWithTag(Camera.MainCameraTag);
        if (cam == null) return 1;
        cam.Transform.Position = eye;
        cam.Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(target - eye), Mathx.Up);

        TrafficPoolItems.Register(ResourceStore.Current);
        var main = new SceneObject(MainGameplay.ObjectName).AddComponent<MainGameplay>();
        main.sky_hour = hour;
        var viewer = new SceneObject("viewer");
        viewer.Transform.Position = target with { Y = eye.Y };
        CarTraffic.EnsurePool();
        CarTraffic.StartOn(main.SceneObject, main, map, viewer, MainGameplay.IsNightHour(hour));
        if (shot != null && Path.GetDirectoryName(Path.GetFullPath(shot)) is { } dir) Directory.CreateDirectory(dir);
        return WindowHost.Run(engine, new WindowOptions { ScreenshotPath = shot, Frames = frames });
    }

    /// <summary>Where the camera stands and what it looks at: above an approach, some way back from the place.</summary>
    private static (Vector3 Eye, Vector3 Target)? Place(RoadNetwork net, string view)
    {
        Vector3 centre;
        if (view == "highway")
        {
            var hw = net.Traffic.FirstOrDefault(t => t.Kind == LaneKind.Car && t.Highway && t.Points.Count > 20);
            if (hw == null) return null;
            centre = hw.Points[hw.Points.Count / 2];
        }
        else
        {
            var kind = view == "roundabout" ? JunctionKind.Roundabout : JunctionKind.Lights;
            // The busiest of its kind: the most lane points of car traffic around it.
            var lanes = net.Traffic.Where(t => t.Kind == LaneKind.Car).SelectMany(t => t.Points).ToList();
            var j = net.Junctions.Where(j => j.Kind == kind).OrderByDescending(j => lanes.Count(p => Vector3.Distance(p, j.Position) < 60f)).FirstOrDefault();
            if (j == null) return null;
            centre = j.Position;
        }
        // Back along a car lane that leads in, so the queue stands between the camera and the place.
        var approach = net.Traffic.Where(t => t.Kind == LaneKind.Car).SelectMany(t => t.Points)
            .Where(p => Vector3.Distance(p, centre) is > 30f and < 45f).Select(p => (Vector3?)p).FirstOrDefault();
        var back = approach is { } a ? Vector3.Normalize(new Vector3(a.X - centre.X, 0f, a.Z - centre.Z)) : Vector3.UnitZ;
        return (centre + back * 38f + new Vector3(0f, 14f, 0f), centre);
    }
}
