using System.CommandLine;
using System.Numerics;
using Blinker.Boot;
using Blinker.Content.Traffic;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Menu.Options;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Pool;
using Blinker.Platform.Prefs;
using Blinker.Platform.Resources;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Cli.Demos;

/// <summary>
/// The "traffic-view" verb: a map with its full car traffic, seen from above one place: the approach to a junction
/// with lights, a roundabout, or a highway; or the highway at night from its verge, where the lamps read. Options:
/// --map N, --view lights|roundabout|highway|night|zebra|bikes (a zebra with its walkers, a bike lane with its
/// riders: these start the map's pedestrians and bicycles too), --hour H (night: 22 unless given),
/// --screenshot FILE --frames N (frames of 1/60 s before the picture, default 600).
/// </summary>
public static class TrafficViewCommand
{
    public static Command Command()
    {
        var map = CliOptions.Map("the map (default 1)");
        var view = new Option<string>("--view") { Description = "what the camera looks at: lights, roundabout, highway, night (the highway from its verge after dark), zebra or bikes", HelpName = "VIEW", DefaultValueFactory = _ => "lights" };
        view.AcceptOnlyFromAmong("lights", "roundabout", "highway", "night", "zebra", "bikes");
        var hour = CliOptions.Hour("the hour of the day (default 12; 22 for the night view)");
        var shot = CliOptions.File("--screenshot", "save a PNG and exit");
        var frames = CliOptions.Frames(600);
        var c = new Command("traffic-view", "a map's car traffic seen from above a junction, a roundabout or a highway") { map, view, hour, shot, frames };
        c.SetAction(r => Run(r.GetValue(map) ?? 1, r.GetValue(view)!, r.GetValue(hour) ?? (r.GetValue(view) == "night" ? 22f : 12f), r.GetValue(shot), r.GetValue(frames)));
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
        if (view == "lights") cam.AddComponent<FollowCamera>().pick = _ => QueueHead();
        if (view is "zebra" or "bikes")
        {
            // Walkers and riders start no nearer their spawner's target than the ring's inside: one stands that far
            // off, so the place looked at lies in the ring and fills at once.
            Level.freeride = 1;
            var ring = new SceneObject("people ring centre");
            ring.Transform.Position = target + new Vector3(TrafficPeople.HumansMin + 10f, 0f, 0f);
            TrafficPeople.Start(main, map, ring);
            if (view == "bikes")
            {
                var follow = cam.AddComponent<FollowCamera>();
                follow.pick = NearestRider;
                follow.offset = new Vector3(2.5f, 3f, 9f);
                // A rider covers the camera's offset in two seconds: looked for often, it stays in the picture.
                follow.every = 0.1f;
            }
        }
        if (shot != null && Path.GetDirectoryName(Path.GetFullPath(shot)) is { } dir) Directory.CreateDirectory(dir);
        return WindowHost.Run(engine, new WindowOptions { ScreenshotPath = shot, Frames = frames });
    }

    /// <summary>Where the camera stands and what it looks at: above an approach, some way back from the place.</summary>
    private static (Vector3 Eye, Vector3 Target)? Place(RoadNetwork net, string view)
    {
        Vector3 centre;
        if (view == "zebra")
        {
            // The crossing with most of the footpaths' points around it: the one walkers use.
            var feet = net.Traffic.Where(t => t.Kind == LaneKind.Foot).SelectMany(t => t.Points).ToList();
            var zebra = net.Volumes.Where(v => v.Tag == VolumeTags.TrecerePietoni)
                .OrderByDescending(v => feet.Count(p => Vector3.Distance(p, v.Position) < 25f)).FirstOrDefault();
            if (zebra == null) return null;
            float yaw = zebra.Heading * MathF.PI / 180f;
            var along = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var side = new Vector3(along.Z, 0f, -along.X);
            var at = zebra.Position with { Y = zebra.Position.Y - zebra.Size.Y / 2f };
            return (at - along * 13f + side * 5f + new Vector3(0f, 5f, 0f), at);
        }
        if (view == "bikes")
        {
            var bike = net.Traffic.Where(t => t.Kind == LaneKind.Bike && t.Points.Count > 4).OrderByDescending(t => t.Points.Count).FirstOrDefault();
            if (bike == null) return null;
            int mid = bike.Points.Count / 2;
            var along = Vector3.Normalize((bike.Points[mid + 1] - bike.Points[mid - 1]) with { Y = 0f });
            var side = new Vector3(along.Z, 0f, -along.X);
            // Behind and over the road side of the lane, looking along it at the riders ahead.
            return (bike.Points[mid] - along * 10f - side * 3f + new Vector3(0f, 3.5f, 0f), bike.Points[mid] + along * 15f);
        }
        if (view is "highway" or "night")
        {
            var hw = net.Traffic.FirstOrDefault(t => t.Kind == LaneKind.Car && t.Highway && t.Points.Count > 20);
            if (hw == null) return null;
            int mid = hw.Points.Count / 2;
            centre = hw.Points[mid];
            if (view == "night")
            {
                // Low on the verge, looking against the lane's traffic: its headlamps coming, and beyond them the
                // other carriageway's tail lamps going away.
                var along = Vector3.Normalize((hw.Points[mid + 1] - hw.Points[mid - 1]) with { Y = 0f });
                var side = new Vector3(along.Z, 0f, -along.X);
                return (centre + side * 3.5f + along * 6f + new Vector3(0f, 4f, 0f), centre - along * 45f - side * 3f);
            }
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
        // Back along a car lane that leads in (its next point is nearer the place), so the queue stands between the
        // camera and the place; a lane leading out would show the queue's far end across the junction.
        var approach = net.Traffic.Where(t => t.Kind == LaneKind.Car)
            .SelectMany(t => t.Points.Zip(t.Points.Skip(1)))
            .Where(s => Vector3.Distance(s.First, centre) is > 30f and < 45f && Vector3.Distance(s.Second, centre) < Vector3.Distance(s.First, centre))
            .Select(s => (Vector3?)s.First).FirstOrDefault();
        var back = approach is { } a ? Vector3.Normalize(new Vector3(a.X - centre.X, 0f, a.Z - centre.Z)) : Vector3.UnitZ;
        return (centre + back * 38f + new Vector3(0f, 14f, 0f), centre);
    }

    /// <summary>The head of the longest row of cars held at a red light, or null.</summary>
    private static Transform? QueueHead()
    {
        const float queueReach = 30f;
        var held = CarTraffic.EnsurePool().TakenComponents<AI_Car>().Where(c => c.Holding == AI_Car.Hold.Light).ToList();
        // The held car with most held cars near it and behind it.
        return held.OrderByDescending(c => held.Count(o => o != c && Vector3.Distance(o.Transform.Position, c.Transform.Position) < queueReach
            && Vector3.Dot(o.Transform.Position - c.Transform.Position, c.Transform.Forward) < 0f)).FirstOrDefault()?.Transform;
    }

    /// <summary>The bicycle out on a lane nearest the camera, or null.</summary>
    private static Transform? NearestRider(Vector3 from) =>
        ObjectPool.FindQuietly(AI_BikeTraffic.Pool)?.TakenComponents<BikeRider>()
            .OrderBy(b => Vector3.DistanceSquared(b.Transform.Position, from)).FirstOrDefault()?.Transform;

    /// <summary>
    /// What the view is about moves (a queue forms with the phase and the spawns, riders come and go), so every few
    /// seconds the camera goes behind what the picker finds, over the road side of it.
    /// </summary>
    private sealed class FollowCamera : Component
    {
        /// <summary>How often the camera looks again, s.</summary>
        public float every = 2f;
        private float _next;
        public Func<Vector3, Transform?> pick = _ => null;
        /// <summary>Behind, to the left and above what is followed, m.</summary>
        public Vector3 offset = new(3f, 10f, 22f);

        protected override void Update()
        {
            if (Time.time < _next) return;
            _next = Time.time + every;
            if (pick(Transform.Position) is not { } t) return;
            var at = t.Position;
            var fwd = Mathx.NormalizedOrZero(t.Forward with { Y = 0f });
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            Transform.Position = at - fwd * offset.Z - right * offset.X + new Vector3(0f, offset.Y, 0f);
            Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(at + fwd * 8f - Transform.Position), Mathx.Up);
        }
    }
}
