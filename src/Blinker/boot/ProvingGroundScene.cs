using System.Numerics;
using Blinker.Content;
using Blinker.Content.Furniture;
using Blinker.Content.Vehicles;
using Blinker.Controls;
using Blinker.Controls.Cameras;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Traffic;

namespace Blinker.Boot;

/// <summary>
/// A flat test area to drive before the maps exist: a 2 km straight with markings, a ring of road, a ramp with
/// a crest and cones, under a sky and sun (or at night). The vehicle starts at the origin facing +Z.
/// </summary>
public static class ProvingGroundScene
{
    public const string Name = "ProvingGround";
    /// <summary>Length of the straight, m (top speed needs room).</summary>
    public const float StraightLength = 2000f;
    /// <summary>Where the ramp starts, its grade and its height.</summary>
    public static readonly Vector3 RampStart = new(40f, 0f, 60f);
    public const float RampGrade = 0.12f, RampHeight = 4f, RampWidth = 8f, PlateauLength = 24f;
    public static readonly Vector3 LoopCentre = new(-140f, 0f, 200f);
    public const float LoopRadius = 70f;

    /// <summary>Catalogue key of the vehicle the registered scene spawns.</summary>
    public static string VehicleId = "car7";
    /// <summary>Night: dark sky, low ambient light and headlights on.</summary>
    public static bool Night;

    /// <summary>Exterior camera yaw round the vehicle, degrees (0 is behind), and the view to open in (0 exterior, 1 driver, 2 fixed).</summary>
    public static float CameraYaw;
    public static int CameraView;
    /// <summary>Exterior orbit distance, m; 0 keeps the vehicle's own.</summary>
    public static float CameraDistance;

    public static void Register(SceneManager scenes) => scenes.Register(Name, scene => Build(VehicleId, Night));

    /// <summary>
    /// The proving ground with the player's vehicle at the start line, driven through the input bridge, the
    /// on-screen controls and the keyboard, seen through the camera switcher. Returns the joining component.
    /// </summary>
    public static ProvingGroundDrive? Build(string vehicleId, bool night)
    {
        BuildGround(night);
        var cat = VehicleCatalogue.LoadDefault();
        var entry = cat.Resolve("Vehicles/" + vehicleId) ?? cat.Entries.Values.FirstOrDefault();
        if (entry == null) { Log.Error("proving ground: the vehicle catalogue is empty"); return null; }
        var main = new SceneObject("Main").AddComponent<MainGameplay>();
        main.started = true;
        main.sky_hour = night ? 22f : 12f;
        var car = SpawnPlayer<VehicleController>(new VehicleModelBuilder(), entry, Vector3.Zero, 0f, main);
        var controls = DriveControlsBuilder.Build(main);

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Rotation = Mathx.Euler(0, CameraYaw, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.Near = 0.1f;
        cam.Far = 1500f;
        var switcher = camObj.AddComponent<CameraController>();
        switcher.main = main;

        var drive = main.SceneObject.AddComponent<ProvingGroundDrive>();
        drive.main = main;
        drive.vehicle = car.GetComponent<Vehicle>();
        drive.cameras = switcher;
        drive.controls = controls;
        drive.Headlights = night;
        drive.InitialView = CameraView;
        if (CameraDistance > 0f && car.GetComponent<VehicleCameras>() is { } vc) vc.viewDistance = CameraDistance;
        return drive;
    }

    /// <summary>A vehicle from its prefab build at a ground point, heading in degrees, its engine off in neutral.</summary>
    public static SceneObject Spawn(VehicleModelBuilder builder, VehicleCatalogueEntry entry, Vector3 at, float heading)
    {
        var car = builder.Build(entry);
        car.Transform.Position = at + new Vector3(0, 0.02f, 0);
        car.Transform.Rotation = Mathx.Euler(0, heading, 0);
        return car;
    }

    /// <summary>The same, made the player's: its controller is the input bridge T, joined to the drive controller.</summary>
    public static SceneObject SpawnPlayer<T>(VehicleModelBuilder builder, VehicleCatalogueEntry entry, Vector3 at, float heading, MainGameplay? main)
        where T : VehicleController, new()
    {
        var car = Spawn(builder, entry, at, heading);
        VehicleModelBuilder.MakePlayer<T>(car, main);
        return car;
    }

    /// <summary>The static world: ground, straight, loop, ramp, cones, sky and sun.</summary>
    public static void BuildGround(bool night)
    {
        RenderSettings.Reset();
        if (night)
        {
            RenderSettings.ClearColor = new Color(0.02f, 0.03f, 0.06f);
            RenderSettings.FogColor = new Color(0.02f, 0.03f, 0.06f);
            // Moonlight: enough to read the shapes, dark enough that the lamps carry the picture.
            RenderSettings.AmbientColor = new Color(0.15f, 0.16f, 0.22f);
            RenderSettings.SunColor = new Color(0.5f, 0.55f, 0.8f);
            RenderSettings.SunIntensity = 0.12f;
        }
        else
        {
            RenderSettings.ClearColor = new Color(0.52f, 0.68f, 0.88f);
            RenderSettings.FogColor = new Color(0.66f, 0.75f, 0.86f);
            RenderSettings.AmbientColor = new Color(0.38f, 0.40f, 0.45f);
            RenderSettings.SunColor = new Color(1f, 0.95f, 0.86f);
            RenderSettings.SunIntensity = 1f;
        }
        RenderSettings.FogDensity = 0.0025f;
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(0.4f, -0.75f, 0.5f));

        // One thick slab under everything, its top at y = 0.
        var ground = new SceneObject("Ground");
        var gc = ground.AddComponent<BoxCollider>();
        gc.Size = new Vector3(1200f, 2f, StraightLength + 600f);
        gc.Center = new Vector3(0, -1f, StraightLength * 0.5f);
        var grass = new Material(Color.White, "grass") { Texture = SpeckleTexture.Make(64, new Color(0.30f, 0.44f, 0.22f), new Color(0.36f, 0.5f, 0.25f), 3) };
        Add("Grass", MeshBuilder.Plane(1200f, StraightLength + 600f, 12, 26, uvTiles: new Vector2(300f, 650f)), grass, new Vector3(0, 0, StraightLength * 0.5f));

        var asphalt = new Material(Color.White, "asphalt") { Texture = SpeckleTexture.Make(64, new Color(0.17f, 0.17f, 0.18f), new Color(0.24f, 0.24f, 0.25f), 5) };
        var paint = new Material(Color.White, "markings");
        // The start apron and the straight.
        Add("Apron", MeshBuilder.Plane(120f, 100f, 4, 4, uvTiles: new Vector2(30f, 25f)), asphalt, new Vector3(-10f, 0.01f, 0));
        Add("Straight", MeshBuilder.Plane(14f, StraightLength, 1, 40, uvTiles: new Vector2(4f, StraightLength / 4f)), asphalt, new Vector3(0, 0.012f, StraightLength * 0.5f));
        var marks = new HullMesh();
        for (float z = 0; z < StraightLength; z += 9f) marks.QuadUp(new(-0.08f, 0.02f, z), new(-0.08f, 0.02f, z + 4.5f), new(0.08f, 0.02f, z + 4.5f), new(0.08f, 0.02f, z), Color.White);
        foreach (float x in new[] { -6.6f, 6.6f })
            marks.QuadUp(new(x - 0.1f, 0.02f, -45f), new(x - 0.1f, 0.02f, StraightLength), new(x + 0.1f, 0.02f, StraightLength), new(x + 0.1f, 0.02f, -45f), Color.White);
        // Start line and distance boards every 100 m.
        marks.QuadUp(new(-7f, 0.021f, -0.3f), new(-7f, 0.021f, 0.3f), new(7f, 0.021f, 0.3f), new(7f, 0.021f, -0.3f), new Color(0.9f, 0.9f, 0.9f));
        for (float z = 100f; z < StraightLength; z += 100f)
            marks.QuadUp(new(-7f, 0.021f, z - 0.15f), new(-7f, 0.021f, z + 0.15f), new(7f, 0.021f, z + 0.15f), new(7f, 0.021f, z - 0.15f), new Color(0.95f, 0.8f, 0.2f));
        Loop(marks, out var loopSurface);
        Add("Loop", loopSurface.Build("loop"), asphalt, Vector3.Zero);
        Add("Markings", marks.Build("markings"), paint, Vector3.Zero);

        Ramp();
        Cones();
        StreetLamps(night);
    }

    /// <summary>Lamp posts along the start of the straight, lit at night.</summary>
    private static void StreetLamps(bool night)
    {
        foreach (float z in new[] { 30f, 66f, 102f })
            foreach (float side in new[] { -1f, 1f })
            {
                var lamp = Blinker.Content.Furniture.FurnitureModels.StreetLamp();
                lamp.Transform.Position = new Vector3(side * 8.6f, 0, z + (side > 0 ? 18f : 0f));
                // The arm reaches out over the road.
                lamp.Transform.Rotation = Mathx.Euler(0, side > 0 ? -90f : 90f, 0);
                // Brighter and wider than a street's lamps: an open test area has no buildings to bounce light.
                foreach (var l in lamp.GetComponentsInChildren<Light>(true)) { l.Intensity = 3f; l.Range = 20f; l.SpotAngle = 120f; }
                if (lamp.GetComponent<StreetLight>() is { } sl) sl.last_update = night ? float.NegativeInfinity : float.PositiveInfinity;
            }
    }

    private static void Loop(HullMesh marks, out HullMesh surface)
    {
        surface = new HullMesh();
        const int n = 72;
        float ri = LoopRadius - 5f, ro = LoopRadius + 5f;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            Vector3 P(float a, float r, float y) => LoopCentre + new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            surface.QuadUp(P(a0, ri, 0.012f), P(a1, ri, 0.012f), P(a1, ro, 0.012f), P(a0, ro, 0.012f), Color.White);
            foreach (float r in new[] { ri + 0.3f, ro - 0.3f })
                marks.QuadUp(P(a0, r - 0.08f, 0.02f), P(a1, r - 0.08f, 0.02f), P(a1, r + 0.08f, 0.02f), P(a0, r + 0.08f, 0.02f), Color.White);
        }
        // A link from the apron to the loop.
        surface.QuadUp(new(-60f, 0.012f, -5f), new(-60f, 0.012f, 5f), LoopCentre + new Vector3(LoopRadius, 0.012f, -195f), LoopCentre + new Vector3(LoopRadius, 0.012f, -205f), Color.White);
    }

    private static void Ramp()
    {
        float angle = MathF.Atan(RampGrade);
        float len = RampHeight / MathF.Sin(angle);
        float run = RampHeight / RampGrade;
        var concrete = new Material(new Color(0.62f, 0.6f, 0.57f), "concrete");
        var start = RampStart;
        Slab("Ramp up", start, angle, len, concrete);
        var top = start + new Vector3(0, RampHeight, run);
        var plateau = new SceneObject("Ramp top");
        plateau.Transform.Position = top + new Vector3(0, -0.5f, PlateauLength * 0.5f);
        plateau.AddComponent<BoxCollider>().Size = new Vector3(RampWidth, 1f, PlateauLength);
        plateau.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(RampWidth, 1f, PlateauLength));
        plateau.GetComponent<MeshRenderer>()!.Material = concrete;
        var downStart = top + new Vector3(0, 0, PlateauLength);
        Slab("Ramp down", downStart, -angle, len, concrete);
        // Posts under the plateau, so it reads as a structure.
        var post = MeshBuilder.Box(new Vector3(0.5f, RampHeight, 0.5f));
        foreach (float x in new[] { -RampWidth * 0.4f, RampWidth * 0.4f })
            foreach (float z in new[] { 2f, PlateauLength - 2f })
                Add("Ramp post", post, concrete, top + new Vector3(x, -RampHeight * 0.5f - 0.5f, z));
    }

    /// <summary>An inclined slab whose top surface starts at 'from' and climbs (or falls) at angle along +Z.</summary>
    private static void Slab(string name, Vector3 from, float angle, float length, Material material)
    {
        float thick = 0.6f;
        var dir = new Vector3(0, MathF.Sin(angle), MathF.Cos(angle));
        var up = new Vector3(0, MathF.Cos(angle), -MathF.Sin(angle));
        var o = new SceneObject(name);
        o.Transform.Position = from + dir * (length * 0.5f) - up * (thick * 0.5f);
        o.Transform.Rotation = Mathx.Euler(-angle * 180f / MathF.PI, 0, 0);
        var size = new Vector3(RampWidth, thick, length);
        o.AddComponent<BoxCollider>().Size = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size);
        r.Material = material;
    }

    private static void Cones()
    {
        var cone = MeshBuilder.Cone(0.18f, 0.7f, 10);
        var orange = new Material(new Color(1f, 0.42f, 0.05f), "cone");
        var baseMesh = MeshBuilder.Box(new Vector3(0.42f, 0.04f, 0.42f));
        void Put(Vector3 p) { Add("Cone", cone, orange, p + new Vector3(0, 0.37f, 0)); Add("Cone base", baseMesh, orange, p + new Vector3(0, 0.02f, 0)); }
        // A slalom beside the straight and a box to park in on the apron.
        for (int i = 0; i < 10; i++) Put(new Vector3(-30f, 0, 10f + i * 14f));
        foreach (var (x, z) in new[] { (-20f, -20f), (-17.5f, -20f), (-20f, -25f), (-17.5f, -25f), (-20f, -30f), (-17.5f, -30f) }) Put(new Vector3(x, 0, z));
        for (int i = 0; i < 16; i++)
        {
            float a = MathF.Tau * i / 16f;
            Put(LoopCentre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (LoopRadius - 6f));
        }
    }

    private static void Add(string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
