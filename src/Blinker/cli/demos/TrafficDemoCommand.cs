/*
 * Shows the traffic models and street life in a window, one small staged scene per view. Command
 * passes the parsed options to Run, which stores the view in the static _view and then loads the
 * scene, so that Build can read it. Build sets the light, ground, gameplay object and camera
 * shared by the views, then hands the camera to the method for the chosen view, which adds its
 * actors and aims it. Flat, Path, Walker and Lamps are helpers for those methods. Some views just
 * pose models, while others start their drivers, riders or walkers.
 */
using System.CommandLine;
using System.Numerics;
using Blinker.Content.Furniture;
using Blinker.Content.Traffic;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Paths;
using Blinker.Replay;
using Blinker.Traffic;

namespace Blinker.Cli.Demos;

/// <summary>
/// The "traffic-demo" verb: the traffic models and the life of a street on a plane. Views: cars (the 15 car
/// models and 3 trailers side by side), people (the nine pedestrians walking on the spot, and the bicycle), street
/// (a zebra with people crossing, a footpath and a bike lane with riders), park (birds over the trees), desert
/// (tumbleweed rolling across a road), night (cars with their lamps lit, close up, in the dark), trailer (a truck
/// towing its trailer round a bend). Options: --screenshot FILE, --frames N, --width W --height H.
/// </summary>
public static class TrafficDemoCommand
{
    public const string SceneName = "TrafficDemo";
    /// <summary>
    /// These names feed both the option check and its help text. Build has a case for each but
    /// "desert", which is its default, so a name added here without a case would show the desert.
    /// </summary>
    public static readonly string[] Views = ["cars", "people", "street", "park", "desert", "night", "trailer"];

    /// <summary>
    /// Build gets nothing but the scene from the loader, so the view travels in this field. Run
    /// must set it before loading.
    /// </summary>
    private static string _view = "cars";

    public static Command Command()
    {
        var shot = CliOptions.File("--screenshot", "save a PNG and exit");
        var view = new Option<string>("--view") { Description = "what is shown: " + string.Join(", ", Views), HelpName = "VIEW", DefaultValueFactory = _ => "cars" };
        view.AcceptOnlyFromAmong(Views);
        var frames = CliOptions.Frames(150);
        var (width, height) = CliOptions.WindowSize();
        var c = new Command("traffic-demo", "the traffic models, people, bicycles and ambient actors") { shot, view, frames, width, height };
        c.SetAction(r => Run(r.GetValue(shot), r.GetValue(view)!, r.GetValue(frames), r.GetValue(width), r.GetValue(height)));
        return c;
    }

    /// <summary>
    /// Returns 2 when there is no display, before any engine exists; otherwise returns the window's
    /// exit code. The engine is disposed after the window loop has ended.
    /// </summary>
    public static int Run(string? shot, string view, int frames, int width, int height)
    {
        _view = view;
        if (!WindowHost.HasDisplay)
        {
            Log.Error("traffic-demo: no display (run under xvfb-run)");
            return 2;
        }
        using var engine = new GameEngine(new EngineOptions { Headless = false });
        engine.Scenes.Register(SceneName, Build);
        engine.Scenes.LoadSceneNow(SceneName);
        return WindowHost.Run(engine, new WindowOptions { Width = width, Height = height, ScreenshotPath = shot, Frames = frames, Title = "Blinker traffic" });
    }

    /// <summary>
    /// The collider, when asked for, takes the same size as the mesh. Build asks for it on the
    /// ground alone, so the roads and paths laid on top are just for show.
    /// </summary>
    private static SceneObject Flat(string name, Vector3 size, Color c, Vector3 at, bool collide = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size);
        r.Material = new Material(c, name);
        if (collide) o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static void Build(Scene scene)
    {
        // The settings are static, so values left from an earlier scene are cleared first.
        RenderSettings.Reset();
        RenderSettings.ClearColor = new Color(0.55f, 0.68f, 0.85f);
        RenderSettings.FogColor = RenderSettings.ClearColor;
        RenderSettings.FogDensity = 0.004f;
        RenderSettings.AmbientColor = new Color(0.42f, 0.43f, 0.48f);
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.5f));
        RenderSettings.SunColor = new Color(1f, 0.95f, 0.85f);
        RenderSettings.SunIntensity = 0.9f;
        // Overrides the daylight values set above, so it has to come after them. The fog colour is
        // assigned again because it still holds the day sky's colour; fog density and sun
        // direction are kept.
        if (_view == "night")
        {
            RenderSettings.ClearColor = new Color(0.02f, 0.03f, 0.06f);
            RenderSettings.FogColor = RenderSettings.ClearColor;
            RenderSettings.AmbientColor = new Color(0.05f, 0.06f, 0.09f);
            RenderSettings.SunIntensity = 0f;
        }
        var ground = _view == "desert" ? new Color(0.72f, 0.45f, 0.3f) : new Color(0.32f, 0.45f, 0.26f);
        Flat("Ground", new Vector3(600, 0.1f, 600), ground, new Vector3(0, -0.05f, 0), collide: true);
        // The hour agrees with the light chosen above: 22 for the night view, noon for the others.
        new SceneObject("Main").AddComponent<MainGameplay>().sky_hour = _view == "night" ? 22f : 12f;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50f;
        c.Near = 0.2f;
        c.Far = 800f;
        switch (_view)
        {
            case "cars": Cars(cam); break;
            case "people": People(cam); break;
            case "street": Street(cam); break;
            case "park": Park(cam); break;
            case "night": Night(cam); break;
            case "trailer": Trailer(cam); break;
            default: Desert(cam); break;
        }
    }

    private static void Cars(SceneObject cam)
    {
        Flat("Road", new Vector3(140, 0.04f, 40), new Color(0.2f, 0.2f, 0.21f), new Vector3(0, 0.02f, 6));
        float x = -34f;
        for (int m = 0; m < TrafficModels.CarCount; m++)
        {
            var car = TrafficModels.Car(m);
            var look = TrafficModels.Cars[m];
            // Advances by half the car's width plus 1.2 before placing it and again after, so
            // neighbours stand 2.4 apart whatever their widths. A first car 1.8 wide goes to x =
            // -31.9 and leaves x at -29.8 for the next.
            x += look.Width / 2f + 1.2f;
            // Half the length as z puts one end of each car on the line z = 0, so long and short
            // models line up.
            car.Transform.Position = new Vector3(x, 0, look.Length / 2f);
            x += look.Width / 2f + 1.2f;
            // Lights every third car, starting with the first, so lit and unlit lamps can be
            // compared.
            Lamps(car, m % 3 == 0);
        }
        for (int t = 0; t < TrafficModels.TrailerCount; t++)
        {
            var tr = TrafficModels.Trailer(t);
            // The trailers stand behind the cars at x = -30, -14, 2 and so on, turned sideways to
            // show their length.
            tr.Transform.Position = new Vector3(-30f + t * 16f, 0, -12f);
            tr.Transform.EulerAngles = new Vector3(0, 90f, 0);
        }
        cam.Transform.Position = new Vector3(-3f, 22f, 62f);
        cam.Transform.LookAt(new Vector3(-3f, 0f, 2f));
    }

    /// <summary>
    /// Switches head, tail and left indicator lamps together and leaves the brake lamps alone. A
    /// car without TrafficCarParts is passed over.
    /// </summary>
    private static void Lamps(SceneObject car, bool on)
    {
        var p = car.GetComponent<TrafficCarParts>();
        if (p == null) return;
        foreach (var l in p.headLights.Concat(p.tailLights)) l.TurnLight(on);
        foreach (var l in p.indicatorsLeft) l.TurnLight(on);
    }

    private static void People(SceneObject cam)
    {
        // Person numbers start at 1. Subtracting 5 centres a row of nine: person 1 stands at x =
        // -4.4, person 5 at 0 and person 9 at 4.4.
        for (int n = 1; n <= TrafficModels.PersonCount; n++)
        {
            var person = TrafficModels.Person(n);
            person.Transform.Position = new Vector3((n - 5) * 1.1f, 0, 0);
            // Turned to face the camera, which stands on the negative z side.
            person.Transform.EulerAngles = new Vector3(0, 180f, 0);
            var anim = person.GetComponent<AnimationPlayer>()!;
            // Plays the clip without giving AI_Human a path, so the figures walk on the spot.
            anim.Play(AI_Human.WalkClip);
        }
        var bike = TrafficModels.Bike();
        bike.Transform.Position = new Vector3(6.5f, 0, 0.5f);
        bike.Transform.EulerAngles = new Vector3(0, -120f, 0);
        // A kinematic body is not moved by gravity or contacts, so the bicycle stays where it is
        // posed while the riding clip plays.
        bike.GetComponent<Rigidbody>()!.Kind = BodyKind.Kinematic;
        bike.GetComponent<AnimationPlayer>()!.Play(BikeRider.RideClip);
        cam.Transform.Position = new Vector3(0.8f, 1.9f, -8.5f);
        cam.Transform.LookAt(new Vector3(0.8f, 1.0f, 0f));
    }

    /// <summary>A street along z: a zebra the walkers cross, a footpath each side, a bike lane on the east side.</summary>
    private static void Street(SceneObject cam)
    {
        Flat("Road", new Vector3(8, 0.04f, 300), new Color(0.2f, 0.2f, 0.21f), new Vector3(0, 0.02f, 0));
        // The strips meet edge to edge: the road ends at x = 4, the bike lane covers 4 to 5.8 and
        // the east path 5.8 to 8.3. The lane's top, at 0.0445, is just above the road's 0.04.
        Flat("BikeLane", new Vector3(1.8f, 0.045f, 300), new Color(0.55f, 0.2f, 0.15f), new Vector3(4.9f, 0.022f, 0));
        Flat("PathE", new Vector3(2.5f, 0.2f, 300), new Color(0.6f, 0.6f, 0.58f), new Vector3(7.05f, 0.1f, 0));
        Flat("PathW", new Vector3(2.5f, 0.2f, 300), new Color(0.6f, 0.6f, 0.58f), new Vector3(-5.25f, 0.1f, 0));
        var zebra = FurnitureModels.PedestrianCrossing("TrecerePietoni", 4f);
        zebra.Transform.Position = new Vector3(0, 0.035f, 22f);
        // An empty object that the walkers and riders below are given as the player. It stands on
        // the road at z = -10.
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(0, 0, -10f);
        // Walkers crossing: a footpath over the zebra, walked back and forth.
        var crossing = Path("Crossing", [new(-6f, 0.2f, 23f), new(-4f, 0.02f, 23f), new(4f, 0.02f, 23f), new(7f, 0.2f, 23f)], false);
        // Uses persons 1, 4 and 7 with path indices 2, 3 and 2. The path has four points, so the
        // index must stay below 4.
        for (int i = 0; i < 3; i++) Walker(1 + i * 3, crossing, 2 + i % 2, player.Transform);
        var pathW = Path("PathW", [.. Enumerable.Range(0, 12).Select(k => new Vector3(-5.25f, 0.2f, -20f + k * 10f))], false);
        // Persons 2, 4 and 6 get indices 1, 4 and 7. With points ten metres apart, that spreads
        // them 30 metres from each other.
        for (int i = 0; i < 3; i++) Walker(2 + i * 2, pathW, 1 + i * 3, player.Transform);
        var lane = new SceneObject("BikeLane");
        for (int k = 0; k < 14; k++) new SceneObject("p" + k, lane.Transform).Transform.Position = new Vector3(4.9f, 0.02f, -10f + k * 12f);
        // The children come in the order they were created, so index k is the point at z = -10 +
        // 12k.
        var points = lane.Transform.Children.ToArray<Transform?>();
        for (int i = 0; i < 3; i++)
        {
            var bike = TrafficModels.Bike();
            bike.Transform.Position = points[i * 2]!.Position;
            // Each bicycle stands on point 2i and is given 2i + 1, the point after it. The three
            // start at z = -10, 14 and 38 and head on up the lane.
            bike.GetComponent<BikeRider>()!.Initiate(null, true, points, i * 2 + 1, player.Transform);
        }
        cam.Transform.Position = new Vector3(-8f, 4.5f, 8f);
        cam.Transform.LookAt(new Vector3(1f, 0.8f, 23f));
    }

    /// <summary>
    /// Builds a path from world positions. The order of the points is the order along the path, and
    /// closed says whether its end joins its start.
    /// </summary>
    private static SplinePath Path(string name, Vector3[] points, bool closed)
    {
        var path = new SceneObject(name).AddComponent<SplinePath>();
        path.points.AddRange(points);
        path.closed = closed;
        return path;
    }

    /// <summary>
    /// Starts a pedestrian on a path and passes on the path's own closed flag, so the two cannot
    /// disagree. The index refers to the path's points and must be within them.
    /// </summary>
    private static SceneObject Walker(int person, SplinePath path, int index, Transform player)
    {
        var o = TrafficModels.Person(person);
        o.GetComponent<AI_Human>()!.Initiate(null, path, index, path.closed, player);
        return o;
    }

    private static void Park(SceneObject cam)
    {
        // The fixed seed gives the same wood on each run, so pictures can be compared.
        var rnd = new SimRandom(7);
        for (int i = 0; i < 40; i++)
        {
            var tree = PropModels.Plant(i % 3 == 0 ? "linden" : i % 3 == 1 ? "birch" : "maple");
            // A plant kind that yields no model is skipped before the two random draws below, so
            // it also shifts the places of the trees that follow.
            if (tree == null) continue;
            tree.Transform.Position = new Vector3(rnd.Range(-40f, 40f), 0, rnd.Range(10f, 80f));
        }
        // The flock serves as a template: each position gets its own copy, and that copy is then
        // switched on.
        var flock = AmbientModels.Flock();
        // Launched at once so the picture catches them over the trees.
        foreach (var at in new[] { new Vector3(-5f, 7f, 8f), new Vector3(7f, 9f, 16f) })
            SceneObject.Instantiate(flock, at, Mathx.Euler(0, -30f, 0)).SetActive(true);
        cam.Transform.Position = new Vector3(0f, 4f, -12f);
        cam.Transform.LookAt(new Vector3(0f, 14f, 40f));
    }

    private static void Desert(SceneObject cam)
    {
        Flat("Road", new Vector3(9, 0.04f, 400), new Color(0.25f, 0.24f, 0.24f), new Vector3(0, 0.02f, 0));
        var host = new SceneObject("tumbleweed_volume");
        var tw = AmbientModels.Tumbleweeds(host, new Vector3(-40f, 0f, 30f), 90f, 80f);
        tw.Init();
        for (int i = 0; i < 12; i++)
        {
            var cactus = PropModels.Plant(i % 2 == 0 ? "saguaro" : "creosote_bush");
            // Even steps put a saguaro on the left, odd ones a creosote bush on the right, each
            // three metres further out than the last: i = 3 lands at x = 21, z = 37. A missing
            // model leaves a gap and does not move the others.
            if (cactus != null) cactus.Transform.Position = new Vector3((i % 2 == 0 ? -1 : 1) * (12f + i * 3f), 0, 10f + i * 9f);
        }
        cam.Transform.Position = new Vector3(2f, 2.5f, 8f);
        cam.Transform.LookAt(new Vector3(-14f, 0.5f, 30f));
    }

    /// <summary>A two-lane road in the dark: cars coming with their headlamps, cars going with their tail lamps, one braking.</summary>
    private static void Night(SceneObject cam)
    {
        Flat("Road", new Vector3(8, 0.04f, 300), new Color(0.2f, 0.2f, 0.21f), new Vector3(0, 0.02f, 60));
        (int Model, float X, float Z, bool Coming)[] cars = [(1, 1.9f, 9f, false), (4, 1.9f, 19f, false), (11, 1.9f, 32f, false), (0, -1.9f, 14f, true), (8, -1.9f, 26f, true), (2, -1.9f, 45f, true)];
        // Cars going away keep to x = 1.9 with yaw 0; those coming keep to x = -1.9 and are turned
        // round to face the camera.
        foreach (var (m, x, z, coming) in cars)
        {
            var car = TrafficModels.Car(m);
            car.Transform.Position = new Vector3(x, 0, z);
            car.Transform.EulerAngles = new Vector3(0, coming ? 180f : 0f, 0);
            var p = car.GetComponent<TrafficCarParts>()!;
            // Head and tail lamps are lit on each car. The direction it faces decides which of
            // them the camera sees.
            foreach (var l in p.headLights.Concat(p.tailLights)) l.TurnLight(true);
            // Just the nearest car, at z = 9, passes this test, so it alone shows brake lamps.
            if (z < 10f) foreach (var l in p.brakeLights) l.TurnLight(true);
        }
        cam.Transform.Position = new Vector3(0.2f, 1.7f, -1f);
        cam.Transform.LookAt(new Vector3(-0.5f, 0.9f, 30f));
    }

    /// <summary>A truck towing its trailer round a closed loop of two straights and two half circles, seen at a bend.</summary>
    private static void Trailer(SceneObject cam)
    {
        // The loop is centred on the origin, with straights at z = -14 and 14 and half circles
        // around x = 20 and -20.
        const float straight = 40f, radius = 14f;
        // Leaves eight metres of tarmac beyond the loop on each side: 84 by 44 in all.
        Flat("Yard", new Vector3(straight + 2 * radius + 16f, 0.04f, 2 * radius + 16f), new Color(0.24f, 0.24f, 0.25f), new Vector3(0, 0.02f, 0));
        var lane = new SceneObject("TruckLoop");
        var points = new List<Transform?>();
        // Appends the next point of the loop, so the calls below must stay in driving order.
        void Point(Vector3 at) { var o = new SceneObject("p" + points.Count, lane.Transform); o.Transform.Position = at; points.Add(o.Transform); }
        // Stops short of the end: x runs from -20 to 16, and the half circle supplies the point at
        // x = 20. Each of the four pieces leaves its last point to the next, so no point is
        // doubled.
        for (float x = -straight / 2f; x < straight / 2f; x += 4f) Point(new Vector3(x, 0, -radius));
        // Twelve steps of 15 degrees, from -90 to 75. The first is (20, -14) and the last stops
        // one step before (20, 14), where the far straight begins.
        for (int i = 0; i < 12; i++) { float a = -MathF.PI / 2f + i * MathF.PI / 12f; Point(new Vector3(straight / 2f + MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius)); }
        for (float x = straight / 2f; x > -straight / 2f; x -= 4f) Point(new Vector3(x, 0, radius));
        // The same turn from 90 to 255 degrees around x = -20. One more step would reach the first
        // point again, which closes the loop.
        for (int i = 0; i < 12; i++) { float a = MathF.PI / 2f + i * MathF.PI / 12f; Point(new Vector3(-straight / 2f + MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius)); }
        var truck = TrafficRig.Car(TrafficModels.Car(AI_Traffic.FirstTrailerTruck), true);
        // On the near straight at x = 14, facing positive x, six metres before the bend begins.
        truck.Transform.Position = new Vector3(straight / 2f - 6f, 0, -radius);
        truck.Transform.EulerAngles = new Vector3(0, 90f, 0);
        var driver = truck.GetComponent<AI_Car>()!;
        var trailer = TrafficRig.Trailer(TrafficModels.Trailer(0));
        // Read after the truck has been posed, because the spawn point belongs to the truck. Read
        // earlier, it would put the trailer where the truck used to be.
        trailer.Transform.Position = driver.trailer_spawn!.Transform.Position;
        trailer.Transform.Rotation = truck.Transform.Rotation;
        driver.AttachTraier(trailer);
        // Index 9 is the last point of the near straight, x = 16, two metres ahead of the truck. A
        // change to the truck's start or the point spacing needs a new index.
        driver.Initiate(null, true, points.ToArray(), 9, cam.Transform, false, false, true);
        // Already rolling at town speed, so the picture catches it in the bend rather than pulling away.
        var rolling = truck.Transform.Forward * AI_Car.CitySpeed;
        // Truck and trailer get the same velocity. If just the truck were moving, the coupling
        // would jerk the standing trailer along.
        driver.rigidbody!.Velocity = rolling;
        trailer.GetComponent<Rigidbody>()!.Velocity = rolling;
        // Stands outside the bend at (48, 13, -28), looking down across the first half circle that
        // the truck is about to enter.
        cam.Transform.Position = new Vector3(straight / 2f + radius + 14f, 13f, -radius - 14f);
        cam.Transform.LookAt(new Vector3(straight / 2f + 2f, 0f, -2f));
    }
}
