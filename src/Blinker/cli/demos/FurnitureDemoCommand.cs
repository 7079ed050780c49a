/*
 * Opens a window on a street scene at dusk, showing signals, lamps, a tram, a zebra and a level
 * crossing at work. Command hands the parsed options to Run, which stores the view, creates the
 * engine, registers the prefabs and loads the scene, and that load calls Build. Build receives
 * nothing but the scene, so the chosen view reaches it through the static _view, which must be set
 * before the load. Build lays out the ground, furniture, roadside placeholders and camera, and
 * Junction assembles the signal groups.
 */
using System.CommandLine;
using System.Numerics;
using Blinker.Boot;
using Blinker.Content.Furniture;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.Traffic;

namespace Blinker.Cli.Demos;

/// <summary>
/// The "furniture-demo" verb: a crossroads with a working junction, decorative heads, street lamps, a tram and a
/// zebra crossing, and a level crossing whose train is on its way, on a plane at dusk; the roadside props and
/// trees are placeholders swapped through the manifests. Options: --screenshot FILE (write a PNG and exit),
/// --frames N (frames before the screenshot, default 240: the barriers are down and the train is near), --view crossing|junction (where the camera looks), --width W --height H.
/// </summary>
public static class FurnitureDemoCommand
{
    public const string SceneName = "FurnitureDemo";

    /// <summary>
    /// Carries the view from Run to Build, whose signature is fixed by scene registration. Build
    /// reads it once, when it places the camera, so a later change has no effect on a scene already
    /// built.
    /// </summary>
    private static string _view = "crossing";

    public static Command Command()
    {
        var shot = CliOptions.File("--screenshot", "save a PNG and exit");
        var view = new Option<string>("--view") { Description = "where the camera looks: crossing or junction", HelpName = "VIEW", DefaultValueFactory = _ => "crossing" };
        // Limits the option to the two names Build knows. Build tests for "junction" alone and
        // takes the other camera for anything else, so a new view needs a name here and a branch
        // there.
        view.AcceptOnlyFromAmong("crossing", "junction");
        var frames = CliOptions.Frames(240);
        var (width, height) = CliOptions.WindowSize();
        var c = new Command("furniture-demo", "road furniture at work: a junction, a zebra, a level crossing, a tram") { shot, view, frames, width, height };
        c.SetAction(r => Run(r.GetValue(shot), r.GetValue(view)!, r.GetValue(frames), r.GetValue(width), r.GetValue(height)));
        return c;
    }

    /// <summary>
    /// Returns 2 when there is no display, otherwise the exit code of the window loop. The display
    /// is checked before the engine is created, so that early return leaves nothing to dispose.
    /// </summary>
    public static int Run(string? shot, string view, int frames, int width, int height)
    {
        _view = view;
        if (!WindowHost.HasDisplay)
        {
            Log.Error("furniture-demo: no display (run under xvfb-run)");
            return 2;
        }
        using var engine = new GameEngine(new EngineOptions { Headless = false });
        // Needs the engine's resource store as it stands after construction, and comes before the
        // load because Build runs inside LoadSceneNow.
        FurniturePrefabs.RegisterAll(ResourceStore.Current);
        engine.Scenes.Register(SceneName, Build);
        engine.Scenes.LoadSceneNow(SceneName);
        return WindowHost.Run(engine, new WindowOptions { Width = width, Height = height, ScreenshotPath = shot, Frames = frames, Title = "Blinker furniture" });
    }

    /// <summary>
    /// Makes a plain coloured box with no collider. The position is the box's middle, so the
    /// ground, 0.1 thick at y = -0.05, has its top at y = 0.
    /// </summary>
    private static SceneObject Flat(string name, Vector3 size, Color c, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size);
        r.Material = new Material(c, name);
        return o;
    }

    public static void Build(Scene scene)
    {
        // Render settings are static and outlive a scene, so they are reset before this scene sets
        // its own.
        RenderSettings.Reset();
        RenderSettings.ClearColor = new Color(0.36f, 0.42f, 0.58f);
        // Fog in the clear colour lets distant ground fade into the sky without a visible edge.
        RenderSettings.FogColor = RenderSettings.ClearColor;
        RenderSettings.FogDensity = 0.006f;
        RenderSettings.AmbientColor = new Color(0.3f, 0.31f, 0.38f);
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.5f, 0.7f));
        RenderSettings.SunColor = new Color(1f, 0.8f, 0.6f);
        RenderSettings.SunIntensity = 0.7f;

        // The collider size repeats the mesh size by hand, so change both together. The road slabs
        // get no collider.
        Flat("Ground", new Vector3(400, 0.1f, 400), new Color(0.3f, 0.42f, 0.24f), new Vector3(0, -0.05f, 0))
            .AddComponent<BoxCollider>().Size = new Vector3(400, 0.1f, 400);
        Flat("RoadNS", new Vector3(8, 0.04f, 300), new Color(0.19f, 0.19f, 0.2f), new Vector3(0, 0.02f, 0));
        // One millimetre higher than the north-south road. The two slabs overlap at the
        // crossroads, and top faces at the same height would flicker.
        Flat("RoadEW", new Vector3(200, 0.04f, 8), new Color(0.19f, 0.19f, 0.2f), new Vector3(0, 0.021f, 40));
        // The hour is a decimal number: 20.5 is half past eight in the evening.
        new SceneObject("Main").AddComponent<MainGameplay>().sky_hour = 20.5f;

        // The centre matches the z = 40 of the cross street above; move one and the other must
        // follow.
        Junction(new Vector3(0, 0, 40));
        var eu = FurnitureModels.DecorativeHeadEU();
        eu.Transform.Position = new Vector3(-5.5f, 0, 52f);
        var us = FurnitureModels.DecorativeHeadUS();
        us.Transform.Position = new Vector3(5.5f, 0, 52f);
        var ooo = FurnitureModels.DecorativeHeadEU(outOfOrder: true);
        ooo.Transform.Position = new Vector3(-14f, 0, 35.5f);

        var zebra = FurnitureModels.PedestrianCrossing("TrecerePietoni", 4f);
        zebra.Transform.Position = new Vector3(0, 0, 20f);

        var crossing = FurnitureModels.LevelCrossing("CaleFerata", 4f, trainStart: 48f);
        crossing.Transform.Position = new Vector3(0, 0, -4f);
        crossing.SceneObject.AddComponent<StartsCrossing>();

        // A tram on the westbound lane of the cross street: it waits at the junction while its group is red.
        var tram = FurnitureModels.TramModel();
        tram.Transform.Position = new Vector3(60f, 0.05f, 42f);
        // A yaw of -90 turns the model towards negative x, the way it travels from x = 60 to the
        // stops near x = -90.
        tram.Transform.EulerAngles = new Vector3(0, -90f, 0);
        // Both stops keep the tram's own height and z, so its course is a straight line. ToArray
        // runs the lazy Select once, so each stop object is created a single time.
        tram.waypoints = new[] { new Vector3(-90f, 0.05f, 42f), new Vector3(-91f, 0.05f, 42f) }.Select(p =>
        {
            var o = new SceneObject("TramStop");
            o.Transform.Position = p;
            return o.Transform;
        }).ToArray();

        // The roadside as content would place it: placeholders named after the shared objects.
        new SceneObject(MainLoader.ObjectName).AddComponent<MainLoader>().LoadVegetation();
        var level = new SceneObject("LevelContent");
        var forest = new SceneObject("VegetationContent");
        for (int i = 0; i < 8; i++)
        {
            float z = 8f + i * 9f;
            // Keeps the props off the cross street. z runs 8, 17, 26 and so on, so i = 3 (z = 35)
            // and i = 4 (z = 44) are skipped, on both sides of the road.
            if (Math.Abs(z - 40f) < 6f) continue;
            // Even steps give a lamp, odd ones alternate between bench (i = 1, 5) and bin (i = 7).
            // The other side has its row four metres further on, with cones at the odd steps.
            Placeholder(i % 2 == 0 ? "street_light" : (i % 4 == 1 ? "bench" : "bin"), level.Transform, new Vector3(5.2f, 0, z), i % 2 == 0 ? -90f : 90f);
            Placeholder(i % 2 == 0 ? "street_light" : "cone", level.Transform, new Vector3(-5.2f, 0, z + 4f), 90f);
        }
        string[] trees = ["pine", "linden", "birch", "spruce", "hedge", "maple"];
        for (int i = 0; i < 24; i++)
        {
            // Alternates sides and scatters the distance between 12 and 21 without a random
            // source, so each run looks the same: i = 0, 1, 2, 3 give x = -12, 19, -16, 13.
            float x = (i % 2 == 0 ? -1 : 1) * (12f + (i * 7 % 10));
            Placeholder(trees[i % trees.Length], forest.Transform, new Vector3(x, 0, -20f + i * 6f), i * 37f);
        }
        // Added after the loops, so the placeholders are already children of these objects when
        // the components arrive.
        level.AddComponent<FastLoaderLevel>();
        forest.AddComponent<Vegetation>();

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.Near = 0.2f;
        c.Far = 600f;
        if (_view == "junction")
        {
            cam.Transform.Position = new Vector3(-7f, 4.5f, 24f);
            cam.Transform.LookAt(new Vector3(0f, 2.5f, 42f));
        }
        else
        {
            cam.Transform.Position = new Vector3(-11f, 6.5f, -17f);
            cam.Transform.LookAt(new Vector3(1f, 1.5f, 16f));
        }
    }

    /// <summary>Plays the player's approach as soon as the demo runs.</summary>
    private sealed class StartsCrossing : Component
    {
        /// <summary>
        /// Looks for the crossing on its own object, so it has to be added to the crossing's
        /// object; with no CaleFerata there, nothing happens.
        /// </summary>
        protected override void Start() => GetComponent<CaleFerata>()?.Initiate();
    }

    /// <summary>
    /// Creates an empty object with no mesh. Its name is what tells which model belongs there, so
    /// the names used in Build matter.
    /// </summary>
    private static void Placeholder(string name, Transform parent, Vector3 at, float yaw)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
    }

    /// <summary>A two-group junction at centre: north-south traffic, then east-west.</summary>
    public static Semafor Junction(Vector3 centre)
    {
        var junction = new SceneObject("Semafor").AddComponent<Semafor>();
        junction.Transform.Position = centre;
        var groups = new List<SemaforPart>();
        // Per approach: stop box, head post on the near right corner, head yaw facing the oncoming traffic.
        var approaches = new (Vector3 stop, Vector3 head, float yaw, Vector3 size)[]
        {
            (new Vector3(2f, 1, -6f), new Vector3(4.8f, 0, -4.8f), 0f, new Vector3(4, 2, 3)),
            (new Vector3(-2f, 1, 6f), new Vector3(-4.8f, 0, 4.8f), 180f, new Vector3(4, 2, 3)),
            (new Vector3(-6f, 1, -2f), new Vector3(-4.8f, 0, -4.8f), 90f, new Vector3(3, 2, 4)),
            (new Vector3(6f, 1, 2f), new Vector3(4.8f, 0, 4.8f), -90f, new Vector3(3, 2, 4)),
        };
        // Group g takes approaches 2g and 2g + 1, so the table must keep opposite approaches next
        // to each other: 0 and 1 are north-south, 2 and 3 east-west.
        for (int g = 0; g < 2; g++)
        {
            var groupObj = new SceneObject("Group" + g, junction.Transform) { Tag = VolumeTags.SemaforOff };
            var part = groupObj.AddComponent<SemaforPart>();
            var greens = new List<VehicleLight>();
            var yellows = new List<VehicleLight>();
            var reds = new List<VehicleLight>();
            for (int a = g * 2; a < g * 2 + 2; a++)
            {
                var (stop, headAt, yaw, size) = approaches[a];
                // Both approaches' stop boxes sit on the group's object, so the group's one tag covers them.
                groupObj.Transform.Position = centre;
                // The box centre is an offset from the group's object, which stands at the
                // junction's centre. With the centre at z = 40, the first box spans z = 32.5 to
                // 35.5, just short of the cross street's edge at 36.
                var box = groupObj.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Center = stop;
                box.Size = size;
                var head = FurnitureModels.GroupHead("Head" + a, out var r, out var y, out var gr);
                // Parented first and posed afterwards, so the pose set below is the one that
                // stays.
                head.Transform.SetParent(junction.Transform, false);
                head.Transform.Position = centre + headAt;
                head.Transform.EulerAngles = new Vector3(0, yaw, 0);
                reds.Add(r); yellows.Add(y); greens.Add(gr);
            }
            // The three arrays run in step: the same index in each belongs to the same head.
            part.greens = greens.ToArray();
            part.yellows = yellows.ToArray();
            part.reds = reds.ToArray();
            groups.Add(part);
        }
        // The array order is the group order, north-south at 0 and east-west at 1.
        junction.semafoare = groups.ToArray();
        return junction;
    }
}
