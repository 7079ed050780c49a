/*
 * Assembles a dusk street from primitive meshes, lights and a smoke emitter, for looking at only:
 * nothing here gets a collider. Register ties Build to the scene name. Build sets the global
 * render settings first, then calls a helper for each group of props, and last makes the camera
 * with its SandboxOrbit, which does the moving from then on. Meshes are centred on their position
 * and the ground is at y = 0, so an object stands on it when its Y is half its height.
 */
using System.Numerics;
using Blinker.Content;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.VehiclePhysics;
using Blinker.Traffic;

namespace Blinker.Boot;

/// <summary>
/// The first thing a newcomer sees: a lit stretch of road at dusk with a street lamp, a parked car with its
/// headlights on, a few coloured shapes, chimney smoke and fog, under a slowly orbiting camera.
/// The red box stands on +X and the blue one on -X, so a mirrored picture is plain to see.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>Registers the scene; without the screen layer the picture is the 3D view alone (the mirror test reads its colours).</summary>
    public static void Register(SceneManager scenes, bool withHud = true) =>
        scenes.Register(Name, s => { Build(s); if (withHud) SandboxHud.Build(); });

    public static void Build(Scene scene)
    {
        // Render settings are global, so Reset comes first: it clears what an earlier scene set,
        // and called any later it would undo the values below.
        RenderSettings.Reset();
        RenderSettings.ClearColor = new Color(0.42f, 0.50f, 0.66f);
        // Same as the clear colour, so distant objects fade into the background without a visible
        // edge.
        RenderSettings.FogColor = new Color(0.42f, 0.50f, 0.66f);
        RenderSettings.FogDensity = 0.012f;
        RenderSettings.AmbientColor = new Color(0.28f, 0.30f, 0.38f);
        // Y is negative because the vector is the way the light travels; it slopes down at about
        // 27 degrees, a low sun.
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(-0.55f, -0.45f, 0.7f));
        RenderSettings.SunColor = new Color(1f, 0.78f, 0.55f);
        RenderSettings.SunIntensity = 0.75f;

        Ground();
        Road();
        Shapes();
        StreetLamp(new Vector3(5.2f, 0, 16f));
        StreetLamp(new Vector3(-5.2f, 0, 40f));
        Car(new Vector3(-1.8f, 0, 2f));
        Chimney(new Vector3(-12f, 0, 26f));

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.Near = 0.2f;
        c.Far = 600f;
        var orbit = cam.AddComponent<SandboxOrbit>();
        // Centre must be set before Place, which uses it at once. With the orbit's default radius
        // 20 and height 4.5, angle 0 puts the camera at (0, 5.5, -8), looking along the road.
        orbit.Centre = new Vector3(0, 1f, 12f);
        orbit.Place(0f);
        cam.AddComponent<AudioListener>();
    }

    private static void Add(string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        if (rotation.HasValue) o.Transform.LocalRotation = rotation.Value;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    private static void Ground()
    {
        var grass = new Material(Color.White, "grass") { Texture = SpeckleTexture.Make(64, new Color(0.30f, 0.45f, 0.22f), new Color(0.38f, 0.52f, 0.26f), 7) };
        Add("Ground", MeshBuilder.Plane(400, 400, 8, 8, uvTiles: new Vector2(60f, 60f)), grass, Vector3.Zero);
    }

    private static void Road()
    {
        var asphalt = new Material(Color.White, "asphalt") { Texture = SpeckleTexture.Make(64, new Color(0.16f, 0.16f, 0.17f), new Color(0.23f, 0.23f, 0.24f), 11) };
        // Lifted 0.02 above the grass so the two surfaces don't flicker through each other. 2 by
        // 75 tiles over 8 by 300 m keeps the texture square, at 4 m a tile.
        Add("Road", MeshBuilder.Plane(8f, 300f, 1, 30, uvTiles: new Vector2(2f, 75f)), asphalt, new Vector3(0, 0.02f, 0));
        var paint = new Material(new Color(0.92f, 0.92f, 0.88f), "road paint");
        // One shared mesh and material for every dash, so they draw as one instanced batch.
        var dash = MeshBuilder.Box(new Vector3(0.15f, 0.02f, 3f));
        // Each 3 m dash is followed by a 4 m gap. The last of the 42 is centred at 147 and ends at
        // 148.5, inside the road's end at 150.
        for (float z = -140f; z < 150f; z += 7f) Add("Dash", dash, paint, new Vector3(0, 0.03f, z));
        var edge = MeshBuilder.Box(new Vector3(0.12f, 0.02f, 300f));
        Add("Edge L", edge, paint, new Vector3(-3.7f, 0.03f, 0));
        Add("Edge R", edge, paint, new Vector3(3.7f, 0.03f, 0));
        var kerb = new Material(new Color(0.55f, 0.55f, 0.53f), "kerb");
        var kerbMesh = MeshBuilder.Box(new Vector3(0.3f, 0.15f, 300f));
        // 0.3 wide and centred at 4.15, the kerb's inner face meets the road edge at 4.
        Add("Kerb L", kerbMesh, kerb, new Vector3(-4.15f, 0.075f, 0));
        Add("Kerb R", kerbMesh, kerb, new Vector3(4.15f, 0.075f, 0));
    }

    private static void Shapes()
    {
        Add("Red box", MeshBuilder.Box(new Vector3(2f, 2f, 2f)), new Material(new Color(0.85f, 0.12f, 0.10f), "red"), new Vector3(8f, 1f, 12f), Mathx.Euler(0, 20, 0));
        Add("Blue box", MeshBuilder.Box(new Vector3(2f, 3f, 2f)), new Material(new Color(0.12f, 0.25f, 0.9f), "blue"), new Vector3(-8f, 1.5f, 12f), Mathx.Euler(0, -15, 0));
        Add("Yellow box", MeshBuilder.Box(new Vector3(1.2f, 1.2f, 1.2f)), new Material(new Color(0.95f, 0.78f, 0.15f), "yellow"), new Vector3(9.5f, 0.6f, 22f), Mathx.Euler(0, 40, 0));
        Add("Sphere", MeshBuilder.Sphere(1.1f, 32, 20), new Material(new Color(0.2f, 0.75f, 0.35f), "green"), new Vector3(-9f, 1.1f, 22f));
        Add("Cone", MeshBuilder.Cone(0.3f, 0.75f, 16), new Material(new Color(1f, 0.45f, 0.05f), "traffic cone"), new Vector3(2.2f, 0.375f, 8f));
        Add("Cone", MeshBuilder.Cone(0.3f, 0.75f, 16), new Material(new Color(1f, 0.45f, 0.05f), "traffic cone"), new Vector3(2.6f, 0.375f, 10f));
    }

    private static void StreetLamp(Vector3 at)
    {
        var metal = new Material(new Color(0.25f, 0.27f, 0.3f), "lamp metal");
        bool right = at.X > 0;
        // The arm reaches over the road, so side points towards x = 0: a lamp at x = 5.2 gets -1
        // and its bulb lands at 5.2 - 1.45 = 3.75, inside the road edge at 4. An x of 0 counts as
        // left.
        float side = right ? -1f : 1f;
        Add("Lamp pole", MeshBuilder.Cylinder(0.09f, 6f, 12), metal, at + new Vector3(0, 3f, 0));
        Add("Lamp arm", MeshBuilder.Box(new Vector3(1.6f, 0.08f, 0.08f)), metal, at + new Vector3(side * 0.75f, 5.95f, 0));
        var bulb = new Material(new Color(1f, 0.9f, 0.7f), "bulb") { Emission = new Color(1f, 0.85f, 0.55f), EmissionOn = true };
        Add("Lamp bulb", MeshBuilder.Sphere(0.18f, 12, 8), bulb, at + new Vector3(side * 1.45f, 5.8f, 0));
        var light = new SceneObject("Lamp light");
        // 0.3 below the bulb's centre, which puts the light outside the sphere of radius 0.18.
        light.Transform.LocalPosition = at + new Vector3(side * 1.45f, 5.5f, 0);
        var l = light.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(1f, 0.82f, 0.55f);
        l.Intensity = 2.4f;
        l.Range = 14f;
    }

    private static void Car(Vector3 at)
    {
        var paint = new Material(new Color(0.9f, 0.9f, 0.92f), "car paint");
        var glass = new Material(new Color(0.12f, 0.15f, 0.2f), "glass");
        var tyre = new Material(new Color(0.06f, 0.06f, 0.06f), "tyre");
        Add("Car body", MeshBuilder.Box(new Vector3(1.8f, 0.7f, 4.2f)), paint, at + new Vector3(0, 0.65f, 0));
        // The cabin's underside, 1.3 - 0.3 = 1.0, rests on the top of the body, 0.65 + 0.35.
        Add("Car cabin", MeshBuilder.Box(new Vector3(1.6f, 0.6f, 2.2f)), glass, at + new Vector3(0, 1.3f, -0.3f));
        var wheel = MeshBuilder.Cylinder(0.33f, 0.24f, 16);
        // The cylinder stands along Y; 90 degrees about Z lays its axis across the car.
        var sideways = Mathx.Euler(0, 0, 90);
        foreach (var (x, z) in new[] { (-0.85f, 1.3f), (0.85f, 1.3f), (-0.85f, -1.3f), (0.85f, -1.3f) })
            Add("Wheel", wheel, tyre, at + new Vector3(x, 0.33f, z), sideways);
        var lamp = new Material(new Color(1f, 1f, 0.9f), "headlamp") { Emission = new Color(1f, 1f, 0.85f), EmissionOn = true };
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            Add("Headlamp", MeshBuilder.Box(new Vector3(0.35f, 0.15f, 0.05f)), lamp, at + new Vector3(x, 0.75f, 2.11f));
            var beam = new SceneObject("Headlight");
            beam.Transform.LocalPosition = at + new Vector3(x, 0.75f, 2.2f);
            // Positive pitch tips the beam down: from 0.75 m up, 8 degrees brings its centre to
            // the ground about 5.3 m ahead.
            beam.Transform.LocalRotation = Mathx.Euler(8f, 0, 0);
            var l = beam.AddComponent<Light>();
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.97f, 0.88f);
            l.Intensity = 3.5f;
            l.Range = 30f;
            l.SpotAngle = 50f;
        }
    }

    private static void Chimney(Vector3 at)
    {
        var brick = new Material(new Color(0.55f, 0.3f, 0.22f), "brick");
        Add("House", MeshBuilder.Box(new Vector3(6f, 4f, 6f)), new Material(new Color(0.85f, 0.8f, 0.7f), "plaster"), at + new Vector3(0, 2f, 0));
        // A cone with 4 sides is a pyramid, and the 45 degree turn squares it with the house. Its
        // sides then lie 4.6 / sqrt(2) = 3.25 from the middle at the eaves, overhanging the walls
        // at 3 by 0.25.
        Add("Roof", MeshBuilder.Cone(4.6f, 2.2f, 4), new Material(new Color(0.45f, 0.2f, 0.16f), "roof"), at + new Vector3(0, 5.1f, 0), Mathx.Euler(0, 45, 0));
        Add("Chimney", MeshBuilder.Box(new Vector3(0.6f, 2.4f, 0.6f)), brick, at + new Vector3(1.4f, 5.4f, 1f));
        var smoke = new SceneObject("Smoke");
        // The chimney's top is at 5.4 + 1.2 = 6.6, so the smoke starts 0.1 above it.
        smoke.Transform.LocalPosition = at + new Vector3(1.4f, 6.7f, 1f);
        ParticlePresets.Smoke(smoke, rate: 10f);
    }
}
