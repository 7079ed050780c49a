using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Content.Vehicles;

/// <summary>
/// Builds a vehicle prefab from its catalogue entry: the driven body (Rigidbody, box collider, controller with
/// the entry's dynamics, <see cref="VehicleParts"/>) and a procedural low-poly model with the contract's named
/// parts. Meshes and materials are made once per vehicle and shared by every prefab and copy built by this
/// builder, so the showroom and the remote players' copies cost no extra vertex data.
/// </summary>
public sealed partial class VehicleModelBuilder
{

    private readonly Dictionary<string, Mesh> _meshes = new();
    private readonly Dictionary<string, Material> _materials = new();

    /// <summary>Text printed on the plates, read when a model is first built; null uses the profile's.</summary>
    public Func<string>? PlateText;

    /// <summary>Distinct meshes made so far (the sharing is visible here).</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>The vehicle with a <see cref="CommandedController"/>.</summary>
    public SceneObject Build(VehicleCatalogueEntry e) => Build<CommandedController>(e);

    /// <summary>The vehicle with the controller T, which drives it through its GetInput.</summary>
    public SceneObject Build<T>(VehicleCatalogueEntry e) where T : CarController, new()
    {
        var root = new SceneObject(e.Id) { Layer = Layers.Exterior };
        var dims = new Dims(e);

        var body = root.AddComponent<Rigidbody>();
        body.Mass = e.Mass;
        body.AngularDrag = 0.05f;
        var box = root.AddComponent<BoxCollider>();
        float bottom = dims.Clearance + 0.05f;
        box.Size = new Vector3(e.Width, e.Height - bottom, e.Length);
        box.Center = new Vector3(0, bottom + (e.Height - bottom) * 0.5f, 0);
        if (e.TrailerCoupling is { } hitch) TowingBody(root, box, e, bottom, hitch);
        // Set after the collider so the low catalogue centre of mass wins over the box's middle.
        body.CenterOfMass = e.CenterOfMass;

        var controller = root.AddComponent<T>();
        controller.Dynamics = e.CreateDynamics();
        controller.DynamicsFactory = e.CreateDynamics;

        var parts = root.AddComponent<VehicleParts>();
        parts.VehicleId = e.Id;

        BuildBody(root, e, dims);
        controller.WheelVisuals = BuildWheels(root, e, controller.Dynamics);
        BuildLights(root, e, dims);
        BuildMirrors(root, e, dims);
        BuildInterior(root, e, dims);
        BuildDriver(root, e, dims);
        BuildFittings(root, e, dims);
        BuildCameraPoints(root, e, dims);
        Equip(root, e, dims);
        return root;
    }

    /// <summary>How far ahead of the coupling point the cab's collider ends, m: clear of a trailer's nose on the hitch.</summary>
    private const float CabClearOfHitch = 1.2f;
    /// <summary>How far the frame's collider stays under the fifth wheel, m: a standing trailer's deck is lower than
    /// the fifth wheel, which lifts it as the truck reverses under.</summary>
    private const float FrameBelowHitch = 0.35f;

    /// <summary>
    /// A truck that tows is a tall cab and a low chassis behind it, so that a trailer's nose can pass over the
    /// frame onto the fifth wheel; one full-height box would meet the trailer two metres short of its kingpin.
    /// </summary>
    private static void TowingBody(SceneObject root, BoxCollider cab, VehicleCatalogueEntry e, float bottom, Vector3 hitch)
    {
        float front = e.Length * 0.5f, tail = -e.Length * 0.5f, cabRear = MathF.Min(front - 1f, hitch.Z + CabClearOfHitch);
        cab.Size = new Vector3(e.Width, e.Height - bottom, front - cabRear);
        cab.Center = new Vector3(0, bottom + (e.Height - bottom) * 0.5f, (front + cabRear) * 0.5f);
        float top = MathF.Max(bottom + 0.2f, hitch.Y - FrameBelowHitch);
        var frame = root.AddComponent<BoxCollider>();
        frame.Size = new Vector3(e.Width, top - bottom, cabRear - tail);
        frame.Center = new Vector3(0, (top + bottom) * 0.5f, (cabRear + tail) * 0.5f);
    }

    /// <summary>Proportions shared by the parts of one model.</summary>
    private readonly struct Dims
    {
        public readonly float L, W, H, R, Clearance, Belt, CabRear, CabFront, RoofRear, RoofFront, NoseIn, TailIn, ArchTop, TyreWidth;
        public readonly bool Heavy, Bus, Truck, Pickup;
        public readonly Vector3 Eye;
        /// <summary>How far forward the heavy driver's seat was moved from the catalogue's point, m.</summary>
        public readonly float SeatShift;

        public Dims(VehicleCatalogueEntry e)
        {
            L = e.Length; W = e.Width; H = e.Height; R = e.WheelRadius;
            Bus = e.Category == 1 || e.BodyStyle is "city bus" or "coach";
            Truck = e.Category == 2 || e.BodyStyle == "truck cab";
            Heavy = Bus || Truck;
            Pickup = e.BodyStyle == "pickup";
            TyreWidth = Heavy ? 0.32f : 0.19f + R * 0.12f;
            Eye = e.Cameras.TryGetValue("interior", out var eye) ? eye : new Vector3(-W * 0.2f, H * 0.78f, 0f);
            // A bus or truck driver sits right behind the windscreen at the front of the model, wherever the
            // catalogue's point (taken about the middle) lies along the length.
            float catalogueZ = Eye.Z;
            if (Bus || Truck) Eye = new Vector3(Eye.X, Eye.Y, L * 0.5f - (Truck ? 1.15f : 1.0f));
            // The side mirrors move with the driver: they stand where the driver can see them.
            SeatShift = Bus || Truck ? Eye.Z - catalogueZ : 0f;
            // Fractions of the length from the tail (-0.5) to the nose (+0.5), and of the height.
            (float belt, float cr, float cf, float rr, float rf, float nose, float tail, float clear) = e.BodyStyle switch
            {
                "hatchback" => (0.56f, -0.46f, 0.20f, -0.43f, 0.00f, 0.04f, 0.015f, 0.62f),
                "estate" => (0.56f, -0.47f, 0.19f, -0.46f, -0.01f, 0.04f, 0.015f, 0.6f),
                "suv" => (0.58f, -0.46f, 0.18f, -0.44f, 0.02f, 0.03f, 0.015f, 0.85f),
                "coupe" => (0.55f, -0.27f, 0.15f, -0.14f, -0.02f, 0.05f, 0.03f, 0.55f),
                "sports" => (0.56f, -0.24f, 0.12f, -0.12f, -0.04f, 0.06f, 0.03f, 0.42f),
                "pickup" => (0.60f, -0.12f, 0.20f, -0.10f, 0.07f, 0.03f, 0.0f, 0.85f),
                "van" => (0.50f, -0.49f, 0.33f, -0.49f, 0.20f, 0.04f, 0.0f, 0.62f),
                _ => (0.56f, -0.30f, 0.19f, -0.21f, 0.00f, 0.04f, 0.035f, 0.6f),
            };
            Belt = belt * H; CabRear = cr * L; CabFront = cf * L; RoofRear = rr * L; RoofFront = rf * L;
            // A car's driver sits behind the roof's front edge, so the edge and the mirror frame the windscreen.
            if (!Heavy) Eye = Eye with { Z = MathF.Min(Eye.Z, RoofFront - 0.5f) };
            NoseIn = nose * L; TailIn = tail * L;
            Clearance = Heavy ? R * 0.55f : R * clear;
            ArchTop = MathF.Min(2f * R + (Heavy ? 0.1f : 0.06f), Belt - 0.05f);
        }
    }

    private Mesh MeshOf(VehicleCatalogueEntry e, string part, Func<Mesh> make)
    {
        string key = e.Id + "/" + part;
        if (!_meshes.TryGetValue(key, out var m)) _meshes[key] = m = make();
        return m;
    }

    private Material MaterialOf(string key, Func<Material> make)
    {
        if (!_materials.TryGetValue(key, out var m)) _materials[key] = m = make();
        return m;
    }

    private static SceneObject Child(Transform parent, string name, Vector3 position, int layer, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.LocalPosition = position;
        if (rotation.HasValue) o.Transform.LocalRotation = rotation.Value;
        return o;
    }

    private static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private static Color Paint(VehicleCatalogueEntry e) =>
        e.Colours.Length > 0 && Color.TryParseHex(e.Colours[0], out var c) ? c : new Color(0.75f, 0.75f, 0.75f);

    /// <summary>Lacquered paint: its highlights and the sky it mirrors are what show a car's shape under a street lamp.</summary>
    private Material PaintMaterial(VehicleCatalogueEntry e) => MaterialOf("paint/" + e.Id, () => new Material(Paint(e), "paint " + e.Id) { Gloss = PaintGloss });
    public const float PaintGloss = 0.55f;
    private Material Plain(string name) => MaterialOf(name, () => new Material(Color.White, name));
    private Material Glass => MaterialOf("glass", () => new Material(new Color(0.16f, 0.20f, 0.26f), "glass") { Gloss = 0.85f });

    private static readonly Color Trim = new(0.10f, 0.10f, 0.11f);
    private static readonly Color Chrome = new(0.72f, 0.74f, 0.76f);
    private static readonly Color Grille = new(0.05f, 0.05f, 0.06f);
}
