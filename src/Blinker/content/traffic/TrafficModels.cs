/*
 * Builds the cars and trailers of the traffic pool from code, as box and cylinder meshes in metres
 * with x to the right, y up from the ground and z forward. Car and Trailer take the same path: a
 * switched-off root gets a TrafficCarParts, then its body, wheels, lamps and marker points, then a
 * box collider and a rigid body, and is switched on last. Meshes and materials are asked for by a
 * text key, so a key has to name every value that shapes the result. TrafficRig later reads
 * TrafficCarParts to wire the driver and changes some of the collider and body values set here.
 */
using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.VehiclePhysics;
using Blinker.Traffic;
using static Blinker.Content.Traffic.TrafficKit;

namespace Blinker.Content.Traffic;

/// <summary>
/// The traffic of the pools, built by the game: the 15 car models (small cars to buses, delivery vans and the two
/// trailer-pulling trucks), their 3 trailers, the bicycle with its rider and the nine pedestrians. Each builder
/// returns a fresh active object whose meshes and materials are shared with every other copy.
/// </summary>
public static partial class TrafficModels
{
    /// <summary>Car models in the pool; 10-12 are driven as trucks, 13 and 14 pull a trailer.</summary>
    public const int CarCount = 15, TrailerCount = 3, PersonCount = 9;

    /// <summary>
    /// The style picks the branch in CarBody, and Bus, BoxTruck and Tractor also move the axles,
    /// lamps and ray point in Car. Hatch, Sedan, Estate, Suv, Taxi and Pickup share the default
    /// branch and differ there in cabin size and a few extras.
    /// </summary>
    public enum BodyStyle { Hatch, Sedan, Estate, Suv, Taxi, Van, Pickup, Bus, BoxTruck, Tractor }

    /// <summary>One car model: its body style, size (m), paint and mass (kg).</summary>
    public sealed record CarSpec(string Name, BodyStyle Style, float Length, float Width, float Height, Color Paint, float Mass, float WheelRadius = 0.32f);

    /// <summary>The pool's cars in model order: a city's mix of colours and sizes, the heavy ones last.</summary>
    public static readonly CarSpec[] Cars =
    [
        new("hatch red", BodyStyle.Hatch, 3.9f, 1.75f, 1.48f, new Color(0.72f, 0.1f, 0.08f), 1100f),
        new("sedan silver", BodyStyle.Sedan, 4.6f, 1.8f, 1.45f, new Color(0.7f, 0.72f, 0.74f), 1400f),
        new("estate blue", BodyStyle.Estate, 4.7f, 1.82f, 1.5f, new Color(0.12f, 0.22f, 0.5f), 1500f),
        new("suv black", BodyStyle.Suv, 4.6f, 1.9f, 1.72f, new Color(0.08f, 0.08f, 0.09f), 1900f, 0.38f),
        new("taxi", BodyStyle.Taxi, 4.6f, 1.8f, 1.45f, new Color(0.95f, 0.76f, 0.08f), 1400f),
        new("hatch green", BodyStyle.Hatch, 3.8f, 1.72f, 1.5f, new Color(0.2f, 0.45f, 0.25f), 1050f),
        new("delivery van white", BodyStyle.Van, 5.2f, 2.0f, 2.3f, new Color(0.93f, 0.93f, 0.92f), 2400f, 0.35f),
        new("sedan dark red", BodyStyle.Sedan, 4.8f, 1.82f, 1.44f, new Color(0.36f, 0.05f, 0.07f), 1500f),
        new("suv white", BodyStyle.Suv, 4.5f, 1.85f, 1.7f, new Color(0.9f, 0.9f, 0.88f), 1850f, 0.38f),
        new("pickup grey", BodyStyle.Pickup, 5.3f, 1.9f, 1.8f, new Color(0.38f, 0.4f, 0.42f), 2100f, 0.38f),
        new("city bus", BodyStyle.Bus, 11.5f, 2.55f, 3.0f, new Color(0.85f, 0.35f, 0.05f), 11000f, 0.5f),
        new("delivery truck", BodyStyle.BoxTruck, 7.5f, 2.4f, 3.2f, new Color(0.15f, 0.35f, 0.7f), 7000f, 0.48f),
        new("coach", BodyStyle.Bus, 12.0f, 2.55f, 3.4f, new Color(0.92f, 0.92f, 0.95f), 13000f, 0.5f),
        new("tractor red", BodyStyle.Tractor, 6.0f, 2.5f, 3.4f, new Color(0.7f, 0.08f, 0.06f), 8000f, 0.52f),
        new("tractor blue", BodyStyle.Tractor, 6.0f, 2.5f, 3.5f, new Color(0.1f, 0.2f, 0.45f), 8000f, 0.52f),
    ];

    /// <summary>The trailers: a box van, a tanker and a flatbed with a container.</summary>
    public static readonly string[] TrailerNames = ["box", "tanker", "container"];

    /// <summary>Traffic car model 0-14 (out of range: clamped, logged). Colliders on the root, tagged "Traffic".</summary>
    public static SceneObject Car(int model)
    {
        // A bad number still yields a usable car: -1 becomes 0 and 15 becomes 14. The warning's
        // key holds the number asked for, so another bad number is reported under its own key.
        if (model < 0 || model >= CarCount)
        {
            Log.WarnOnce("trafficmodel:" + model, $"traffic models: no car model {model}; using {Math.Clamp(model, 0, CarCount - 1)}");
            model = Math.Clamp(model, 0, CarCount - 1);
        }
        var look = Cars[model];
        var root = new SceneObject("traffic" + model) { Tag = VolumeTags.Traffic };
        // Stays off while components are added and filled in, so the car goes live complete; the
        // matching SetActive(true) has to remain the last step.
        root.SetActive(false);
        var parts = root.AddComponent<TrafficCarParts>();
        // The clamped index, which TrafficRig compares with the first trailer-pulling truck to
        // decide whether to shorten the collider.
        parts.model = model;
        parts.wheelRadius = look.WheelRadius;
        // Half sizes measure everything from the middle of the car: the red hatch gives hl 1.95,
        // hw 0.875 and r 0.32.
        float hl = look.Length / 2f, hw = look.Width / 2f, r = look.WheelRadius;

        Part(root.Transform, "Body", Mesh("carbody" + model, () => CarBody(look)), Painted, Vector3.Zero);
        bool heavy = look.Style is BodyStyle.Bus or BodyStyle.BoxTruck or BodyStyle.Tractor;
        // Tractor is tested first because it also counts as heavy but has its own axle places. The
        // city bus (hl 5.75) gets axles at 3.55 and -3.15, a tractor (hl 3) at 1.7 and -1.8, the
        // red hatch at 1.1 and -1.1.
        float axleF = look.Style == BodyStyle.Tractor ? hl - 1.3f : heavy ? hl - 2.2f : hl - 0.85f;
        float axleR = look.Style == BodyStyle.Tractor ? -hl + 1.2f : heavy ? -hl + 2.6f : -hl + 0.85f;
        // A centre at height r sets the tyre on y = 0. The 0.12 inset is half the tyre's 0.24
        // width, which brings its outer face level with the body's side.
        parts.frontWheels = [Wheel(root, "wheel_fl", new Vector3(-hw + 0.12f, r, axleF), r), Wheel(root, "wheel_fr", new Vector3(hw - 0.12f, r, axleF), r)];
        parts.rearWheels = [Wheel(root, "wheel_rl", new Vector3(-hw + 0.12f, r, axleR), r), Wheel(root, "wheel_rr", new Vector3(hw - 0.12f, r, axleR), r)];

        // On light cars the lamps rise with the wheel radius, to 0.77 m in front and 0.87 m behind
        // for r = 0.32; heavy ones use fixed heights.
        float lampY = heavy ? 0.9f : r + 0.45f, rearY = heavy ? 1.0f : r + 0.55f;
        float lampX = hw - 0.28f;
        // One entry holds both headlamps, since Lamp mirrors the lens at ±lampX in a single mesh.
        // TrafficRig therefore finds nothing at index 1 and leaves farR null; the tail and brake
        // lamps work the same way.
        parts.headLights = [Lamp(root, "HeadLights", new Vector3(0, lampY, hl + 0.01f), lampX, new Vector3(0.32f, 0.14f, 0.05f), new Color(0.95f, 0.95f, 0.85f), new Color(1f, 0.97f, 0.85f) * 1.6f)];
        parts.tailLights = [Lamp(root, "TailLights", new Vector3(0, rearY, -hl - 0.01f), lampX, new Vector3(0.26f, 0.12f, 0.05f), new Color(0.35f, 0.04f, 0.04f), new Color(0.8f, 0.05f, 0.04f))];
        // Raised 0.14 m over the tail lamps: the half heights add up to 0.11, so 3 cm stay free
        // and braking shows apart from the tail light.
        parts.brakeLights = [Lamp(root, "BrakeLights", new Vector3(0, rearY + 0.14f, -hl - 0.01f), lampX, new Vector3(0.26f, 0.1f, 0.05f), new Color(0.4f, 0.05f, 0.05f), new Color(1f, 0.1f, 0.06f) * 1.8f)];
        var amberOff = new Color(0.45f, 0.28f, 0.05f); var amberOn = new Color(1f, 0.6f, 0.05f) * 1.8f;
        var ind = new Vector3(0.12f, 0.1f, 0.05f);
        // Indicators pass x = 0 for a single lens, because a mirrored pair would flash on both
        // sides of the car at once. Front and rear are separate lamps in the array.
        parts.indicatorsLeft =
        [
            Lamp(root, "IndicatorFL", new Vector3(-hw + 0.1f, lampY, hl + 0.01f), 0f, ind, amberOff, amberOn),
            Lamp(root, "IndicatorRL", new Vector3(-hw + 0.1f, rearY, -hl - 0.01f), 0f, ind, amberOff, amberOn),
        ];
        parts.indicatorsRight =
        [
            Lamp(root, "IndicatorFR", new Vector3(hw - 0.1f, lampY, hl + 0.01f), 0f, ind, amberOff, amberOn),
            Lamp(root, "IndicatorRR", new Vector3(hw - 0.1f, rearY, -hl - 0.01f), 0f, ind, amberOff, amberOn),
        ];
        // Where the trailer's hitch goes. On a tractor it lies 1.4 m ahead of the tail, over the
        // coupling plate drawn in CarBody at the same z; on other cars it is 0.4 m behind the
        // tail. The height matches the trailer's hitch, 1.25 m.
        parts.trailer_spawn = Empty(root.Transform, "trailer_spawn", new Vector3(0, 1.25f, look.Style == BodyStyle.Tractor ? -hl + 1.4f : -hl - 0.4f)).Transform;
        // Starts 0.15 m ahead of the collider's front face, so the ray begins outside the car's
        // own box. TrafficRig keeps x and z but replaces the height with its RayHeight.
        parts.ray_F = Empty(root.Transform, "ray_F", new Vector3(0, heavy ? 1.0f : 0.6f, hl + 0.15f)).Transform;

        var box = root.AddComponent<BoxCollider>();
        // The box runs from 0.6 r above the ground up to the roof, leaving clearance below. For
        // the red hatch that is 0.192 to 1.48 m, so the height is 1.288 and the centre 0.836.
        // TrafficRig lifts the floor further on trucks.
        box.Size = new Vector3(look.Width, look.Height - r * 0.6f, look.Length);
        box.Center = new Vector3(0, r * 0.6f + (look.Height - r * 0.6f) / 2f, 0);
        var rb = root.AddComponent<Rigidbody>();
        // TrafficRig sets its own car or truck mass over this one, so a change in the Cars table
        // does not reach a rigged car.
        rb.Mass = look.Mass;
        rb.CenterOfMass = new Vector3(0, r + 0.2f, 0);
        // Leaves turning about the upright axis free and blocks pitch and roll, so a knock cannot
        // tip the car over.
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        parts.body = rb;
        root.SetActive(true);
        return root;
    }

    /// <summary>Trailer 0-2 (out of range: clamped, logged): its hitch at the front, colliders tagged "Traffic".</summary>
    public static SceneObject Trailer(int n)
    {
        if (n < 0 || n >= TrailerCount)
        {
            Log.WarnOnce("traffictrailer:" + n, $"traffic models: no trailer {n}; using {Math.Clamp(n, 0, TrailerCount - 1)}");
            n = Math.Clamp(n, 0, TrailerCount - 1);
        }
        // One size serves the three trailers, so the wheels, lamps, hitch and collider below fit
        // whichever body is chosen.
        const float length = 12.5f, width = 2.5f, wheelR = 0.5f;
        var root = new SceneObject("traffic_trailer" + n) { Tag = VolumeTags.Traffic };
        root.SetActive(false);
        var parts = root.AddComponent<TrafficCarParts>();
        parts.model = n;
        // Trailer numbers 0-2 are also car model numbers; this flag tells the two apart.
        parts.isTrailer = true;
        parts.wheelRadius = wheelR;
        Part(root.Transform, "Body", Mesh("trailer" + n, () => TrailerBody(n, length, width)), Painted, Vector3.Zero);
        float hl = length / 2f, hw = width / 2f;
        var wheels = new List<Transform>();
        // Two axles near the tail, at z -5.05 and -3.75. They are 1.3 m apart and the wheels 1 m
        // across, which leaves 0.3 m between the tyres. The nose has no wheels, as it rests on the
        // truck.
        foreach (float z in new[] { -hl + 1.2f, -hl + 2.5f })
        {
            wheels.Add(Wheel(root, "wheel_l", new Vector3(-hw + 0.15f, wheelR, z), wheelR));
            wheels.Add(Wheel(root, "wheel_r", new Vector3(hw - 0.15f, wheelR, z), wheelR));
        }
        parts.rearWheels = wheels.ToArray();
        parts.tailLights = [Lamp(root, "TailLights", new Vector3(0, 0.9f, -hl - 0.01f), hw - 0.3f, new Vector3(0.26f, 0.12f, 0.05f), new Color(0.35f, 0.04f, 0.04f), new Color(0.8f, 0.05f, 0.04f))];
        parts.brakeLights = [Lamp(root, "BrakeLights", new Vector3(0, 1.05f, -hl - 0.01f), hw - 0.3f, new Vector3(0.26f, 0.1f, 0.05f), new Color(0.4f, 0.05f, 0.05f), new Color(1f, 0.1f, 0.06f) * 1.8f)];
        // At z 5.45, near the nose. TrafficRig subtracts this position from every child, the
        // collider and the centre of mass, which makes the hitch the trailer's origin; moving it
        // shifts the trailer against its truck.
        parts.hitch = Empty(root.Transform, "hitch", new Vector3(0, 1.25f, hl - 0.8f)).Transform;
        var box = root.AddComponent<BoxCollider>();
        // Spans 0.7 to 3.7 m above the ground. TrafficRig later lowers the floor to 0.5 m, under
        // the height of the following car's rays, and keeps the top.
        box.Size = new Vector3(width, 3.0f, length);
        box.Center = new Vector3(0, 2.2f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 6000f;
        // One metre behind the middle, towards the axles. After TrafficRig moves the origin to the
        // hitch it reads (0, -0.05, -6.45).
        rb.CenterOfMass = new Vector3(0, 1.2f, -1f);
        parts.body = rb;
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The key holds the radius alone, so the buses and trailers, all with 0.5 m wheels, ask for
    /// the same mesh. Anything else that comes to shape the wheel must join the key.
    /// </summary>
    private static Transform Wheel(SceneObject root, string name, Vector3 at, float r) =>
        Part(root.Transform, name, Mesh($"twheel{r}", () => WheelMesh(r)), Painted, at).Transform;

    private static Mesh WheelMesh(float r)
    {
        var b = new MeshBuilder { Name = "traffic wheel" };
        // Cylinders stand upright by default; a quarter turn about z lays them along x, the axle's
        // direction.
        var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        AddCyl(b, Vector3.Zero, r, 0.24f, Rubber, side);
        // The hub is 2 cm wider than the tyre, so it stands 1 cm proud on either side instead of
        // sharing the tyre's face.
        AddCyl(b, Vector3.Zero, r * 0.6f, 0.26f, Chrome, side);
        return b.Build();
    }

    /// <summary>A lamp pair mirrored at ±x (or one lamp when x is 0) that the driver switches by material.</summary>
    private static VehicleLight Lamp(SceneObject root, string name, Vector3 at, float x, Vector3 size, Color off, Color on)
    {
        // Name, offset and size are all that the mesh depends on. The position stays out because
        // it is given to the part, not built into the mesh.
        string key = $"tlamp{name}{x}{size}";
        var mesh = Mesh(key, () =>
        {
            var b = new MeshBuilder { Name = name };
            // With x = 0 the mirrored boxes would fall on the same spot, so one is drawn. They are
            // white to let the lamp's material give the colour.
            if (x == 0f) AddBox(b, Vector3.Zero, size, Color.White);
            else { AddBox(b, new Vector3(-x, 0, 0), size, Color.White); AddBox(b, new Vector3(x, 0, 0), size, Color.White); }
            return b.Build();
        });
        // Keyed by colour and shared between lamps, so a lamp is switched by swapping its
        // material; changing the material itself would recolour other cars too.
        var matOff = Mat($"tlamp off {off}", off);
        var r = Part(root.Transform, name, mesh, matOff, at);
        var lamp = r.SceneObject.AddComponent<VehicleLight>();
        lamp.matOff = matOff;
        lamp.matOn = Mat($"tlamp on {on}", on, on);
        // A lit lens alone is a few pixels of flat colour at night: the glow round it is what reads as a lamp.
        float glowR = MathF.Max(size.X, size.Y) * (size.X > 0.3f ? 2.4f : 1.9f);
        // The glow's radius follows the lens's longer side: a headlamp 0.32 m wide gives 0.768, a
        // tail lamp 0.26 m wide 0.494 and an indicator 0.228.
        var glowMesh = Mesh($"tglow{x}:{glowR}", () => GlowCards(x, glowR));
        // The sign of the lamp's z pushes the glow outwards, forward at the front and backward at
        // the rear. For a lens 0.05 m deep it sits 0.045 m from the centre, 2 cm clear of the
        // face.
        var glow = Part(r.Transform, "Glow", glowMesh, GlowMaterial(on), new Vector3(0, 0, MathF.Sign(at.Z) * (size.Z / 2f + 0.02f))).SceneObject;
        // Hidden at first, to match the unlit material the lens starts with.
        glow.SetActive(false);
        lamp.has_flares = true;
        lamp.flares = [glow];
        return lamp;
    }

    /// <summary>Segments round a glow card's rim.</summary>
    private const int GlowSegments = 16;

    /// <summary>
    /// Round cards facing along z, one per lamp of the pair: opaque in the middle, fading to nothing at radius r, so
    /// the light seems to spill past the lens.
    /// </summary>
    private static Mesh GlowCards(float x, float r)
    {
        var centres = x == 0f ? new[] { 0f } : new[] { -x, x };
        // A card is one centre vertex and 16 on the rim. A pair makes 34 vertices and 32
        // triangles, and the second card's vertices start at 17.
        int per = GlowSegments + 1;
        var m = new Mesh { Name = "lamp glow" };
        var v = new Vector3[per * centres.Length];
        var c = new Color[v.Length];
        var idx = new List<ushort>();
        for (int k = 0; k < centres.Length; k++)
        {
            int o = k * per;
            v[o] = new Vector3(centres[k], 0, 0);
            c[o] = Color.White;
            for (int i = 0; i < GlowSegments; i++)
            {
                float a = i * MathF.Tau / GlowSegments;
                // Wider than tall, as a lamp's light spreads along the road more than up.
                v[o + 1 + i] = new Vector3(centres[k] + MathF.Cos(a) * r, MathF.Sin(a) * r * 0.6f, 0);
                // Clear at the rim and opaque at the centre: blending between the vertices makes
                // the fade, so no texture is needed.
                c[o + 1 + i] = new Color(1f, 1f, 1f, 0f);
                // A fan round the centre. The remainder closes the circle: at i = 15 the triangle
                // is o, o + 16, o + 1.
                idx.AddRange([(ushort)o, (ushort)(o + 1 + i), (ushort)(o + 1 + (i + 1) % GlowSegments)]);
            }
        }
        m.Vertices = v;
        m.Colors = c;
        // All normals face +z, even for rear lamps, which does no harm because the glow material
        // is unlit and drawn from both sides.
        m.Normals = Enumerable.Repeat(Vector3.UnitZ, v.Length).ToArray();
        m.Uv = new Vector2[v.Length];
        m.Indices = idx.ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The glow's look for a lamp lit in colour on: unlit, blended, seen from both sides.</summary>
    private static Material GlowMaterial(Color on) => ModelCache.Material($"tglow {on}", () =>
    {
        // Dividing by the strongest channel keeps the hue and brings it to full strength: the tail
        // lamp's (0.8, 0.05, 0.04) becomes (1, 0.0625, 0.05) at 0.55 opacity. Black would divide
        // by zero, so it gets white.
        float peak = MathF.Max(on.R, MathF.Max(on.G, on.B));
        var tint = peak > 0f ? new Color(on.R / peak, on.G / peak, on.B / peak, 0.55f) : Color.White;
        return new Material(tint, "lamp glow") { Unlit = true, Transparent = true, DoubleSided = true };
    });

    /// <summary>
    /// Draws the body in the car's own frame, ground at y = 0 and nose at +L/2, as one mesh with
    /// the colours in its parts. Windows and trim are made a centimetre or so wider than the panel
    /// behind them, or they would be hidden in it or flicker against it.
    /// </summary>
    private static Mesh CarBody(CarSpec s)
    {
        var b = new MeshBuilder { Name = s.Name };
        float L = s.Length, W = s.Width, H = s.Height, r = s.WheelRadius;
        var paint = s.Paint; var dark = Shade(paint, 0.7f);
        // Underside of the body, 0.176 m for a 0.32 m wheel; the heights below build up from it.
        float floor = r * 0.55f;
        switch (s.Style)
        {
            case BodyStyle.Bus:
            {
                AddBox(b, new Vector3(0, floor + (H - floor) / 2f, 0), new Vector3(W, H - floor, L), paint);
                // A band of windows along both sides and the windscreen.
                AddBox(b, new Vector3(0, H * 0.68f, -0.2f), new Vector3(W + 0.02f, H * 0.32f, L - 1.2f), Glass);
                AddBox(b, new Vector3(0, H * 0.55f, L / 2f - 0.05f), new Vector3(W - 0.3f, H * 0.6f, 0.12f), Glass);
                AddBox(b, new Vector3(0, floor + 0.25f, 0), new Vector3(W + 0.03f, 0.3f, L - 0.4f), dark);
                // The two door panels are on the right side alone, so the bus is not symmetrical.
                AddBox(b, new Vector3(W / 2f + 0.01f, H * 0.42f, L / 2f - 1.6f), new Vector3(0.02f, H * 0.7f, 1.1f), Glass);
                AddBox(b, new Vector3(W / 2f + 0.01f, H * 0.42f, -0.8f), new Vector3(0.02f, H * 0.7f, 1.1f), Glass);
                AddBox(b, new Vector3(0, H + 0.12f, -L * 0.2f), new Vector3(W * 0.7f, 0.24f, 2.2f), dark);
                break;
            }
            case BodyStyle.BoxTruck:
            {
                float cab = 2.1f;
                AddBox(b, new Vector3(0, floor + 1.1f, L / 2f - cab / 2f), new Vector3(W, 2.2f, cab), paint);
                AddBox(b, new Vector3(0, floor + 1.55f, L / 2f - 0.02f), new Vector3(W - 0.3f, 0.8f, 0.06f), Glass);
                AddBox(b, new Vector3(0, floor + 1.55f, L / 2f - cab / 2f), new Vector3(W + 0.02f, 0.7f, cab * 0.6f), Glass);
                // The cargo box fills what the cab leaves, from 0.5 m above the floor line up to
                // H. At L 7.5 it is 5.25 m long, from z -3.675 to 1.575, with a 7.5 cm gap to the
                // cab.
                AddBox(b, new Vector3(0, (floor + H) / 2f + 0.25f, -cab / 2f), new Vector3(W + 0.05f, H - floor - 0.5f, L - cab - 0.15f), new Color(0.92f, 0.92f, 0.9f));
                AddBox(b, new Vector3(W / 2f + 0.04f, H * 0.6f, -cab / 2f), new Vector3(0.02f, 0.6f, (L - cab) * 0.7f), paint);
                AddBox(b, new Vector3(-W / 2f - 0.04f, H * 0.6f, -cab / 2f), new Vector3(0.02f, 0.6f, (L - cab) * 0.7f), paint);
                AddBox(b, new Vector3(0, floor + 0.1f, 0), new Vector3(W * 0.8f, 0.3f, L), Trim);
                break;
            }
            case BodyStyle.Tractor:
            {
                float cab = 2.3f;
                AddBox(b, new Vector3(0, floor + 0.35f, 0), new Vector3(W * 0.8f, 0.4f, L), Trim);
                // The cab stands on the chassis rail, whose top is at floor + 0.55, and reaches up
                // to H.
                AddBox(b, new Vector3(0, floor + 0.55f + (H - floor - 0.55f) / 2f, L / 2f - cab / 2f), new Vector3(W, H - floor - 0.55f, cab), paint);
                AddBox(b, new Vector3(0, H - 0.8f, L / 2f + 0.0f), new Vector3(W - 0.3f, 0.9f, 0.06f), Glass);
                AddBox(b, new Vector3(0, H - 0.8f, L / 2f - cab / 2f), new Vector3(W + 0.02f, 0.8f, cab * 0.5f), Glass);
                AddBox(b, new Vector3(0, floor + 0.9f, L / 2f + 0.05f), new Vector3(W * 0.6f, 0.6f, 0.08f), Chrome);
                AddCyl(b, new Vector3(W / 2f - 0.2f, H - 0.2f, L / 2f - cab - 0.15f), 0.09f, 1.8f, Chrome, Quaternion.Identity);
                // A quarter turn about x lays the cylinder along the car; the stack above keeps
                // the default upright axis.
                AddCyl(b, new Vector3(-W / 2f + 0.35f, floor + 0.6f, 0.2f), 0.3f, 1.2f, Chrome, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
                // Coupling plate, with its top at 1.21 m just under the 1.25 m trailer_spawn set
                // in Car. The 1.4 is used in both places and must change in both.
                AddBox(b, new Vector3(0, 1.15f, -L / 2f + 1.4f), new Vector3(1.2f, 0.12f, 1.2f), Rubber);
                break;
            }
            case BodyStyle.Van:
            {
                // Shortened by 0.6 and moved back by 0.3, the tall box keeps its tail at -L/2 and
                // ends 0.6 m before the nose. The low bonnet below fills that space, and the
                // windscreen stands 2 cm before the tall face.
                AddBox(b, new Vector3(0, floor + (H - floor) / 2f, -0.3f), new Vector3(W, H - floor, L - 0.6f), paint);
                AddBox(b, new Vector3(0, floor + 0.45f, L / 2f - 0.5f), new Vector3(W * 0.98f, 0.8f, 0.9f), paint);
                AddBox(b, new Vector3(0, H * 0.66f, L / 2f - 0.62f), new Vector3(W - 0.2f, 0.85f, 0.08f), Glass);
                AddBox(b, new Vector3(0, H * 0.66f, L / 2f - 1.2f), new Vector3(W + 0.02f, 0.7f, 1.0f), Glass);
                AddBox(b, new Vector3(0, H * 0.55f, -0.8f), new Vector3(W + 0.03f, 0.35f, L * 0.45f), new Color(0.85f, 0.4f, 0.05f));
                AddBox(b, new Vector3(0, floor + 0.15f, 0), new Vector3(W + 0.04f, 0.22f, L + 0.04f), Trim);
                break;
            }
            default:
            {
                // Passenger cars: a lower body, a glass house and a roof, sized per style.
                float belt = s.Style is BodyStyle.Suv or BodyStyle.Pickup ? H * 0.58f : H * 0.55f;
                AddBox(b, new Vector3(0, (floor + belt) / 2f, 0), new Vector3(W, belt - floor, L), paint);
                (float cabLen, float cabZ) = s.Style switch
                {
                    BodyStyle.Hatch => (L * 0.55f, -L * 0.12f),
                    BodyStyle.Estate => (L * 0.62f, -L * 0.12f),
                    BodyStyle.Suv => (L * 0.62f, -L * 0.1f),
                    BodyStyle.Pickup => (L * 0.32f, L * 0.06f),
                    _ => (L * 0.48f, -L * 0.04f),
                };
                // The glass stops 6 cm under H, and the roof slab reaches down to 6.5 cm under it,
                // so the two overlap by 5 mm and no slit shows.
                float houseH = H - belt - 0.06f;
                // cabZ sets the cabin back from the middle, by 0.468 m on the red hatch with a
                // cabin 2.145 m long. The pickup's is positive and its cabin short, which leaves
                // the rear free for the bed.
                AddBox(b, new Vector3(0, belt + houseH / 2f, cabZ), new Vector3(W * 0.86f, houseH, cabLen), Glass);
                AddBox(b, new Vector3(0, H - 0.03f, cabZ), new Vector3(W * 0.84f, 0.07f, cabLen * 0.9f), paint);
                // Pillars keep the glass house from reading as a box of glass.
                foreach (float z in new[] { cabZ - cabLen / 2f + 0.08f, cabZ + cabLen / 2f - 0.08f })
                    AddBox(b, new Vector3(0, belt + houseH / 2f, z), new Vector3(W * 0.87f, houseH, 0.1f), paint);
                // The bumpers reach 4 cm past the body's ends, and so past the collider, which
                // stops at L/2.
                AddBox(b, new Vector3(0, floor + 0.1f, L / 2f - 0.02f), new Vector3(W + 0.02f, 0.22f, 0.12f), Trim);
                AddBox(b, new Vector3(0, floor + 0.1f, -L / 2f + 0.02f), new Vector3(W + 0.02f, 0.22f, 0.12f), Trim);
                AddBox(b, new Vector3(0, floor + 0.05f, 0), new Vector3(W + 0.02f, 0.12f, L * 0.6f), dark);
                // The bed runs from -0.48 L to -0.06 L while the cab's back is at -0.1 L, so it
                // slips under the cab and leaves no gap.
                if (s.Style == BodyStyle.Pickup)
                    AddBox(b, new Vector3(0, belt + 0.05f, -L * 0.27f), new Vector3(W * 0.92f, 0.1f, L * 0.42f), Trim);
                if (s.Style == BodyStyle.Taxi)
                {
                    AddBox(b, new Vector3(0, H + 0.1f, cabZ), new Vector3(0.6f, 0.16f, 0.25f), Color.White);
                    AddBox(b, new Vector3(0, belt - 0.15f, 0), new Vector3(W + 0.02f, 0.1f, L * 0.5f), Rubber);
                }
                if (s.Style == BodyStyle.Suv)
                    foreach (float x in new[] { -W * 0.35f, W * 0.35f })
                        AddBox(b, new Vector3(x, H + 0.04f, cabZ), new Vector3(0.05f, 0.05f, cabLen * 0.8f), Chrome);
                break;
            }
        }
        return b.Build();
    }

    /// <summary>
    /// Expects n from 0 to 2, as Trailer clamps it; TrailerNames[n] throws outside that range. The
    /// chassis top, at 1.35 m, is the level the loads are built on.
    /// </summary>
    private static Mesh TrailerBody(int n, float L, float W)
    {
        var b = new MeshBuilder { Name = "trailer " + TrailerNames[n] };
        var chassis = Trim;
        AddBox(b, new Vector3(0, 1.2f, 0), new Vector3(W * 0.9f, 0.3f, L), chassis);
        AddBox(b, new Vector3(0, 0.7f, L / 2f - 3f), new Vector3(0.2f, 0.9f, 0.2f), chassis);
        switch (n)
        {
            case 0:
                AddBox(b, new Vector3(0, 2.7f, 0), new Vector3(W, 2.7f, L), new Color(0.9f, 0.9f, 0.88f));
                AddBox(b, new Vector3(W / 2f + 0.01f, 2.8f, 0), new Vector3(0.02f, 0.8f, L * 0.7f), new Color(0.1f, 0.45f, 0.25f));
                AddBox(b, new Vector3(-W / 2f - 0.01f, 2.8f, 0), new Vector3(0.02f, 0.8f, L * 0.7f), new Color(0.1f, 0.45f, 0.25f));
                break;
            case 1:
                // A radius of 1.15 about a centre at 2.5 m puts the tank's lowest line at 1.35,
                // right on the chassis.
                AddCyl(b, new Vector3(0, 2.5f, -0.3f), 1.15f, L - 1.2f, Chrome, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
                AddBox(b, new Vector3(0, 3.7f, -0.3f), new Vector3(0.6f, 0.15f, L - 2f), Trim);
                break;
            default:
                AddBox(b, new Vector3(0, 1.38f, 0), new Vector3(W, 0.1f, L), new Color(0.3f, 0.22f, 0.15f));
                // The container's underside is at 1.45 m, 2 cm above the deck's top at 1.43, and
                // it covers 6 m of the 12.5 m bed.
                AddBox(b, new Vector3(0, 2.75f, -0.2f), new Vector3(W - 0.1f, 2.6f, L * 0.48f), new Color(0.7f, 0.25f, 0.1f));
                AddBox(b, new Vector3(0, 2.75f, -0.2f - L * 0.25f), new Vector3(W - 0.05f, 2.65f, 0.05f), Shade(new Color(0.7f, 0.25f, 0.1f), 0.7f));
                break;
        }
        return b.Build();
    }
}
