using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Drive.Equipment;

/// <summary>
/// A plain box semi-trailer: the kingpin at its origin (deck height), the box behind it, support legs and the
/// sprung rear wheels reaching down to the ground, and the five lamp groups at the rear. Starts kinematic so it settles where placed.
/// </summary>
public static class TrailerRig
{
    public const float Length = 10f, Width = 2.4f, DeckHeight = 1.2f;
    /// <summary>Trailer mass, kg.</summary>
    public const float Mass = 3000f;
    /// <summary>Support legs and rear axle, m along the trailer from the kingpin.</summary>
    public const float LegsAt = -2.6f, AxleAt = -Length + 1.5f;
    /// <summary>Deck height of a trailer standing on its legs, m: under the wheels' ride height, so the legs and
    /// the axle block clear the road once it is coupled.</summary>
    public const float StandHeight = 0.9f;

    public static Trailer Build(Vector3 at, Quaternion rotation)
    {
        var root = new SceneObject("RigTrailer");
        root.Transform.Position = at;
        root.Transform.Rotation = rotation;
        var body = root.AddComponent<Rigidbody>();
        // An empty box trailer: heavier, the rig cannot pull away up the steepest streets on the range gearbox.
        body.Mass = Mass;
        body.Kind = BodyKind.Kinematic;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(Width, 1.6f, Length);
        box.Center = new Vector3(0, 0.8f, -Length / 2f + 0.5f);
        var paint = new Material(new Color(0.8f, 0.8f, 0.82f), "trailer paint");
        EquipmentRig.Part(root, "Box", MeshBuilder.Box(box.Size), paint, box.Center);

        var t = root.AddComponent<Trailer>();
        t.rigidbody = body;
        t.trailer_attach = EquipmentRig.Child(root, "trailer_attach", Vector3.Zero);
        var feet = EquipmentRig.Child(root, "foot_collider", Vector3.Zero);
        var legs = feet.AddComponent<BoxCollider>();
        legs.Size = new Vector3(Width - 0.2f, StandHeight, 0.3f);
        // Behind the end of a truck's frame, so they stand clear of it as the fifth wheel meets the kingpin.
        legs.Center = new Vector3(0, -StandHeight / 2f, LegsAt);
        t.foot_collider = feet;
        // The rear axle's wheels carry the back of the deck, standing or towed; a solid block there would catch on
        // the crest of a steep street.
        var wheels = root.AddComponent<TrailerWheels>();
        wheels.axle = new Vector3(0.9f, 0f, AxleAt);
        wheels.rideHeight = DeckHeight;
        wheels.standHeight = StandHeight;

        var lights = EquipmentRig.Child(root, "Lights", Vector3.Zero);
        var lens = MeshBuilder.Box(new Vector3(0.25f, 0.12f, 0.05f));
        Color red = new(1f, 0.08f, 0.05f), amber = new(1f, 0.55f, 0.05f), white = new(1f, 0.97f, 0.88f);
        float z = -Length + 0.48f, y = 0.1f;
        VehicleLight L(string n, Color c, float x) => EquipmentRig.Lamp(lights, n, lens, c, new Vector3(x, y, z)).GetComponent<VehicleLight>()!;
        t.pozitii_spate = [L("Tail_L", red * 0.6f, -1.0f), L("Tail_R", red * 0.6f, 1.0f)];
        t.stops = [L("Brake_L", red, -0.7f), L("Brake_R", red, 0.7f)];
        t.blinkers_left = [L("Blinker_L", amber, -1.1f)];
        t.blinkers_right = [L("Blinker_R", amber, 1.1f)];
        t.rear_lights = [L("Reverse_L", white, -0.4f), L("Reverse_R", white, 0.4f)];
        return t;
    }
}
