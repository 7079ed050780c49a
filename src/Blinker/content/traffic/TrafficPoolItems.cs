using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.Platform.VehiclePhysics;
using Blinker.Traffic;

namespace Blinker.Content.Traffic;

/// <summary>
/// The traffic pool's items as prefabs "Traffic/traffic0".."traffic14" and "Traffic/traffic_trailer0".."2": for now
/// plain boxes of the right size (cars, vans, trucks, tractors and trailers), each wired by <see cref="TrafficRig"/>.
/// One builder call per item, so the real models replace the boxes item by item.
/// </summary>
public static class TrafficPoolItems
{
    /// <summary>Resource folder of the pool's prefabs.</summary>
    public const string Folder = "Traffic/";

    public static void Register(ResourceStore store)
    {
        for (int i = 0; i < AI_Traffic.TruckLaneModels; i++)
        {
            int model = i;
            store.RegisterPrefab(Folder + AI_Traffic.CarItem + model, () => TrafficRig.Car(BoxCar(model), model >= AI_Traffic.FirstTruck));
        }
        for (int i = 0; i < AI_Traffic.Trailers; i++)
        {
            int model = i;
            store.RegisterPrefab(Folder + AI_Traffic.TrailerItem + model, () => TrafficRig.Trailer(BoxTrailer(model)));
        }
    }

    private static readonly Color[] Paints =
    [
        new(0.75f, 0.1f, 0.1f), new(0.1f, 0.25f, 0.6f), new(0.85f, 0.85f, 0.85f), new(0.12f, 0.12f, 0.13f), new(0.5f, 0.52f, 0.55f),
        new(0.15f, 0.45f, 0.2f), new(0.9f, 0.75f, 0.1f), new(0.45f, 0.25f, 0.12f), new(0.3f, 0.6f, 0.75f), new(0.6f, 0.1f, 0.35f),
        new(0.95f, 0.95f, 0.9f), new(0.95f, 0.5f, 0.05f), new(0.2f, 0.3f, 0.7f), new(0.7f, 0.1f, 0.1f), new(0.25f, 0.25f, 0.3f),
    ];

    /// <summary>Length, width and height of model m, m: cars, then a van, a box truck and a bus, then two tractors.</summary>
    private static Vector3 Size(int m) => m switch
    {
        < 10 => new Vector3(1.8f, 1.45f, 4.2f + 0.1f * (m % 4)),
        10 => new Vector3(2.1f, 2.5f, 5.4f),
        11 => new Vector3(2.4f, 3.1f, 7.5f),
        12 => new Vector3(2.5f, 3.0f, 11f),
        _ => new Vector3(2.5f, 3.0f, 6f),
    };

    /// <summary>A box car: body, cabin, four wheels, lamps, ray origins and the hitch point, named as the rig looks for them.</summary>
    public static SceneObject BoxCar(int model)
    {
        var size = Size(model);
        var root = new SceneObject(AI_Traffic.CarItem + model);
        var paint = new Material(Paints[model % Paints.Length], "traffic paint " + model);
        bool tractor = model >= AI_Traffic.FirstTrailerTruck;
        float bodyH = model < 10 ? 0.7f : size.Y * 0.55f;
        Part(root, "Body", new Vector3(size.X, bodyH, tractor ? size.Z * 0.45f : size.Z), paint, new Vector3(0, 0.35f + bodyH / 2f, tractor ? size.Z * 0.25f : 0f));
        float cabinLen = model < 10 ? size.Z * 0.5f : tractor ? size.Z * 0.45f : size.Z;
        float cabinZ = model < 10 ? -0.1f : tractor ? size.Z * 0.25f : 0f;
        Part(root, "Cabin", new Vector3(size.X * 0.92f, size.Y - bodyH - 0.35f, cabinLen), model < 10 ? Glass : paint,
            new Vector3(0, 0.35f + bodyH + (size.Y - bodyH - 0.35f) / 2f, cabinZ));
        if (tractor) Part(root, "Chassis", new Vector3(size.X * 0.8f, 0.3f, size.Z * 0.55f), Dark, new Vector3(0, 0.6f, -size.Z * 0.22f));
        float axle = size.Z / 2f - 0.8f, side = size.X / 2f - 0.1f;
        foreach (var (n, x, z) in new[] { ("wheel_fl", -side, axle), ("wheel_fr", side, axle), ("wheel_rl", -side, -axle), ("wheel_rr", side, -axle) })
        {
            var w = new SceneObject(n, root.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.35f, z);
            Part(w, "Tyre", MeshBuilder.Cylinder(0.35f, 0.25f, 10), Dark, Vector3.Zero, new Vector3(0, 0, 90));
        }
        float front = size.Z / 2f + 0.02f, lamp = 0.35f + bodyH * 0.6f;
        Part(root, "farL", new Vector3(0.3f, 0.15f, 0.05f), HeadGlow, new Vector3(-size.X / 2f + 0.3f, lamp, front));
        Part(root, "farR", new Vector3(0.3f, 0.15f, 0.05f), HeadGlow, new Vector3(size.X / 2f - 0.3f, lamp, front));
        float back = tractor ? -size.Z * 0.25f : -size.Z / 2f - 0.02f;
        Part(root, "poz_spate0", new Vector3(0.25f, 0.12f, 0.05f), TailGlow, new Vector3(-size.X / 2f + 0.25f, lamp, back));
        Part(root, "poz_spate1", new Vector3(0.25f, 0.12f, 0.05f), TailGlow, new Vector3(size.X / 2f - 0.25f, lamp, back));
        Part(root, "stop0", new Vector3(0.25f, 0.1f, 0.06f), BrakeGlow, new Vector3(-size.X / 2f + 0.25f, lamp + 0.14f, back));
        Part(root, "stop1", new Vector3(0.25f, 0.1f, 0.06f), BrakeGlow, new Vector3(size.X / 2f - 0.25f, lamp + 0.14f, back));
        Part(root, "blinker_L0", new Vector3(0.12f, 0.1f, 0.06f), Amber, new Vector3(-size.X / 2f + 0.06f, lamp, front));
        Part(root, "blinker_L1", new Vector3(0.12f, 0.1f, 0.06f), Amber, new Vector3(-size.X / 2f + 0.06f, lamp, back));
        Part(root, "blinker_R0", new Vector3(0.12f, 0.1f, 0.06f), Amber, new Vector3(size.X / 2f - 0.06f, lamp, front));
        Part(root, "blinker_R1", new Vector3(0.12f, 0.1f, 0.06f), Amber, new Vector3(size.X / 2f - 0.06f, lamp, back));
        var hitch = new SceneObject("trailer_spawn", root.Transform);
        hitch.Transform.LocalPosition = new Vector3(0, 1.1f, tractor ? -size.Z * 0.25f : -size.Z / 2f - 0.3f);
        var c = root.AddComponent<BoxCollider>();
        // A tractor's collider is its cab only: the trailer's nose swings over the fifth wheel behind it.
        c.Size = tractor ? new Vector3(size.X, size.Y - 0.3f, size.Z * 0.5f) : new Vector3(size.X, size.Y - 0.3f, size.Z);
        c.Center = new Vector3(0, 0.3f + (size.Y - 0.3f) / 2f, tractor ? size.Z * 0.25f : 0f);
        return root;
    }

    /// <summary>A box trailer whose origin is its kingpin: it reaches back from there.</summary>
    public static SceneObject BoxTrailer(int model)
    {
        var root = new SceneObject(AI_Traffic.TrailerItem + model);
        float len = 9f + 1.5f * model;
        var paint = new Material(model switch { 0 => new Color(0.85f, 0.85f, 0.8f), 1 => new Color(0.2f, 0.35f, 0.6f), _ => new Color(0.55f, 0.1f, 0.1f) }, "trailer paint " + model);
        Part(root, "Box", new Vector3(2.5f, 2.7f, len), paint, new Vector3(0, 1.0f, -0.3f - len / 2f));
        foreach (var (n, x) in new[] { ("wheel_l", -1.1f), ("wheel_r", 1.1f) })
        {
            var w = new SceneObject(n, root.Transform);
            w.Transform.LocalPosition = new Vector3(x, -0.75f, -len + 1.2f);
            Part(w, "Tyre", MeshBuilder.Cylinder(0.35f, 0.25f, 10), Dark, Vector3.Zero, new Vector3(0, 0, 90));
        }
        Part(root, "tail0", new Vector3(0.25f, 0.12f, 0.05f), TailGlow, new Vector3(-1f, -0.2f, -0.3f - len - 0.02f));
        Part(root, "tail1", new Vector3(0.25f, 0.12f, 0.05f), TailGlow, new Vector3(1f, -0.2f, -0.3f - len - 0.02f));
        var c = root.AddComponent<BoxCollider>();
        c.Size = new Vector3(2.5f, 2.8f, len);
        c.Center = new Vector3(0, 0.95f, -0.3f - len / 2f);
        return root;
    }

    private static readonly Material Glass = new(new Color(0.12f, 0.16f, 0.2f), "traffic glass");
    private static readonly Material Dark = new(new Color(0.08f, 0.08f, 0.08f), "traffic tyre");
    private static readonly Material HeadGlow = Glow("traffic headlamp", new Color(1f, 0.95f, 0.8f));
    private static readonly Material TailGlow = Glow("traffic tail lamp", new Color(0.8f, 0.05f, 0.05f));
    private static readonly Material BrakeGlow = Glow("traffic brake lamp", new Color(1f, 0.1f, 0.05f));
    private static readonly Material Amber = Glow("traffic indicator", new Color(1f, 0.6f, 0.05f));

    private static Material Glow(string key, Color c) => new(c, key) { Emission = c, EmissionOn = true };

    private static void Part(SceneObject parent, string name, Vector3 size, Material mat, Vector3 at) =>
        Part(parent, name, MeshBuilder.Box(size), mat, at, Vector3.Zero);

    private static void Part(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 at, Vector3 euler)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
    }
}
