/*
 * Builds the street's walkers and the cyclist from tinted boxes, cylinders and spheres, then adds
 * the colliders, bodies, clips and scripts that move them. Person and Bike assemble an inactive
 * root, hand the finished parts to the driving script and activate the root last. Figure leads
 * through FigureParts to Limb, which makes one limb, and to Joint, which ties a physical limb to
 * the torso. Limbs are siblings under the figure, and clips find them by paths such as human/LegL,
 * so object names and clip paths must change together. Meshes are shared by string key, so a
 * different shape or colour needs a different key.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Paths;
using Blinker.Traffic;
using static Blinker.Content.Traffic.TrafficKit;

namespace Blinker.Content.Traffic;

public static partial class TrafficModels
{
    /// <summary>
    /// One pedestrian: height (m), girth (1 = average), clothes and hair; a coat reaches the knees, a dress
    /// replaces the trousers.
    /// </summary>
    public sealed record PersonSpec(string Name, float Height, float Girth, Color Top, Color Bottom, Color Skin, Color Hair,
        bool Coat = false, bool Dress = false, bool Cap = false);

    /// <summary>The nine people, "char_1" to "char_9": ages, builds and clothes a city street shows.</summary>
    public static readonly PersonSpec[] People =
    [
        new("office man", 1.80f, 1.0f, new Color(0.18f, 0.2f, 0.28f), new Color(0.15f, 0.16f, 0.2f), Skin, new Color(0.2f, 0.14f, 0.08f), Coat: true),
        new("woman in red", 1.66f, 0.9f, new Color(0.75f, 0.1f, 0.12f), new Color(0.1f, 0.1f, 0.12f), new Color(0.92f, 0.76f, 0.64f), new Color(0.55f, 0.32f, 0.12f), Dress: true),
        new("student", 1.74f, 0.85f, new Color(0.2f, 0.55f, 0.3f), new Color(0.2f, 0.3f, 0.55f), new Color(0.6f, 0.42f, 0.3f), new Color(0.05f, 0.05f, 0.05f), Cap: true),
        new("heavy man", 1.76f, 1.35f, new Color(0.85f, 0.82f, 0.7f), new Color(0.35f, 0.28f, 0.2f), new Color(0.8f, 0.6f, 0.48f), new Color(0.45f, 0.45f, 0.45f)),
        new("old woman", 1.58f, 1.05f, new Color(0.45f, 0.3f, 0.45f), new Color(0.3f, 0.3f, 0.32f), new Color(0.9f, 0.75f, 0.66f), new Color(0.85f, 0.85f, 0.85f), Coat: true),
        new("worker", 1.82f, 1.15f, new Color(1f, 0.5f, 0.05f), new Color(0.2f, 0.25f, 0.35f), new Color(0.45f, 0.3f, 0.2f), new Color(0.1f, 0.08f, 0.05f), Cap: true),
        new("teenager", 1.62f, 0.8f, new Color(0.95f, 0.85f, 0.2f), new Color(0.1f, 0.12f, 0.3f), Skin, new Color(0.7f, 0.5f, 0.2f)),
        new("woman in blue", 1.70f, 0.95f, new Color(0.25f, 0.5f, 0.8f), new Color(0.9f, 0.88f, 0.82f), new Color(0.4f, 0.27f, 0.18f), new Color(0.08f, 0.05f, 0.03f), Dress: true),
        new("tall man", 1.92f, 0.95f, new Color(0.35f, 0.35f, 0.3f), new Color(0.55f, 0.45f, 0.3f), new Color(0.88f, 0.7f, 0.58f), new Color(0.6f, 0.4f, 0.15f)),
    ];

    /// <summary>Walking speed of the pedestrians, m/s.</summary>
    public const float WalkSpeed = 1.3f;
    /// <summary>Gait cycle, s: two steps.</summary>
    public const float StepCycle = 1.0f;
    /// <summary>Mass of the whole ragdoll, kg, shared out over its limbs.</summary>
    public const float BodyMass = 75f;

    /// <summary>
    /// Pedestrian 1-9 (out of range: clamped, logged) on layer 23: a walking figure on a spline path mover, its
    /// main capsule and a ragdoll of kinematic limbs jointed to the torso, driven by <see cref="AI_Human"/>.
    /// </summary>
    public static SceneObject Person(int n)
    {
        // Numbers start at 1, so person n is People[n - 1]; 0 becomes 1 and anything above
        // PersonCount becomes PersonCount. PersonCount must not exceed the length of People, or
        // that lookup throws.
        if (n < 1 || n > PersonCount)
        {
            // The warning comes before n is replaced so that it names the number asked for, and
            // having n in the key gives each bad number a warning of its own.
            Log.WarnOnce("trafficperson:" + n, $"traffic models: no person {n}; using {Math.Clamp(n, 1, PersonCount)}");
            n = Math.Clamp(n, 1, PersonCount);
        }
        var build = People[n - 1];
        var root = new SceneObject("char_" + n) { Layer = Layers.Pedestrians };
        // The root stays inactive while components are added, so that AI_Human does not start with
        // its fields unset; keep the activation as the last step.
        root.SetActive(false);
        var human = Figure(root.Transform, build, "human", seated: false);
        // The argument true takes in inactive objects, which matters because the root is inactive
        // here. Kinematic bodies follow the walk clip instead of falling under gravity.
        foreach (var rb in human.GetComponentsInChildren<Rigidbody>(true)) rb.Kind = BodyKind.Kinematic;
        var anim = root.AddComponent<AnimationPlayer>();
        anim.AddClip(WalkClip("human/"));
        anim.DefaultClip = AI_Human.WalkClip;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Height = build.Height;
        // The radius follows girth, and a centre at half the height rests the capsule's foot on
        // the root's origin: the heavy man gets 0.28 × 1.35 = 0.378 m and a centre at 0.88 m.
        capsule.Radius = 0.28f * build.Girth;
        capsule.Center = new Vector3(0, build.Height / 2f, 0);
        var mover = root.AddComponent<SplinePathMover>();
        // The gait has one period and swing for everyone while leg length grows with height, so
        // speed takes the same ratio to keep the feet in step with the ground: 1.92 m gives 1.3 ×
        // 1.92 / 1.75 ≈ 1.43 m/s.
        mover.speed = WalkSpeed * (build.Height / 1.75f);
        var ray = Empty(root.Transform, "ray_F", new Vector3(0, 1.0f, 0.35f));
        var ai = root.AddComponent<AI_Human>();
        ai.anim = anim;
        ai.human = human;
        ai.path_script = mover;
        ai.main_collider = capsule;
        ai.ray_F = ray;
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The bicycle with its rider on layer 11, tagged "Bike": frame, wheels, lamps, the animated rider and the
    /// rider's ragdoll (inactive until a hit), driven by <see cref="BikeRider"/>.
    /// </summary>
    public static SceneObject Bike()
    {
        var root = new SceneObject("traffic_bike") { Layer = Layers.Bikes, Tag = VolumeTags.Bike };
        root.SetActive(false);
        var frameColour = new Color(0.1f, 0.35f, 0.65f);
        // The key does not contain the colour, so a frame in a second colour needs a key of its
        // own or it would get this mesh back.
        Part(root.Transform, "Frame", Mesh("bikeframe", () => BikeFrame(frameColour)), Painted, Vector3.Zero);
        const float wr = 0.34f;
        var wheel = Mesh("bikewheel", () =>
        {
            var b = new MeshBuilder { Name = "bike wheel" };
            // A cylinder's axis runs along y; the quarter turn about z lays it along x, the line
            // of the axle.
            var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            AddCyl(b, Vector3.Zero, wr, 0.04f, Rubber, side);
            AddBox(b, Vector3.Zero, new Vector3(0.03f, wr * 1.9f, 0.02f), Chrome);
            AddBox(b, Vector3.Zero, new Vector3(0.03f, 0.02f, wr * 1.9f), Chrome);
            return b.Build();
        });
        // A hub at height wr puts the tyre's lowest point at y = 0, level with the bicycle's
        // origin.
        var wf = Part(root.Transform, "wheel_f", wheel, Painted, new Vector3(0, wr, 0.52f)).SceneObject;
        var wrr = Part(root.Transform, "wheel_r", wheel, Painted, new Vector3(0, wr, -0.52f)).SceneObject;
        // The grip is Handlebar less RiderSeat, (0, 0.75, 0.73), because Figure wants it in the
        // rider's own space, whose origin moves to RiderSeat on the next line.
        var rider = Figure(root.Transform, People[2] with { Name = "cyclist", Top = new Color(0.9f, 0.2f, 0.1f) }, "rider", seated: true, grip: Handlebar - RiderSeat);
        rider.Transform.LocalPosition = RiderSeat;
        // A figure that is not seated gets bodies, colliders and joints, which the rider above
        // lacks. The new Name matters as well as the colour: it is part of the mesh keys, and a
        // ragdoll still called student would share the green-topped pedestrian's meshes.
        var ragdoll = Figure(root.Transform, People[2] with { Name = "cyclist", Top = new Color(0.9f, 0.2f, 0.1f) }, "rider_ragdoll", seated: false);
        ragdoll.Transform.LocalPosition = new Vector3(0, 0.3f, -0.28f);
        ragdoll.SetActive(false);
        var anim = root.AddComponent<AnimationPlayer>();
        // Both clips address rider/LegL and rider/LegR from this root, so the seated figure must
        // keep the name rider and stay a direct child.
        anim.AddClip(PedalClip(BikeRider.RideClip, 0.9f));
        anim.AddClip(StandClip(BikeRider.StandClip));
        anim.DefaultClip = BikeRider.RideClip;
        var front = Part(root.Transform, "light_front", Box(0.08f, 0.06f, 0.04f), Mat("bike lamp on", Color.White, new Color(1f, 1f, 0.9f) * 1.5f), new Vector3(0, 0.95f, 0.62f)).SceneObject;
        var rear = Part(root.Transform, "light_rear", Box(0.07f, 0.05f, 0.03f), Mat("bike rear on", new Color(1f, 0.1f, 0.05f), new Color(1f, 0.08f, 0.04f) * 1.5f), new Vector3(0, 0.75f, -0.72f)).SceneObject;
        front.SetActive(false); rear.SetActive(false);
        // At z = 0.95 this point lies 5 cm ahead of the box collider below, whose front face is at
        // 1.8 / 2 = 0.9, so it is outside the bicycle's own box.
        var ray = Empty(root.Transform, "ray_F", new Vector3(0, 0.7f, 0.95f));
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.55f, 1.6f, 1.8f);
        box.Center = new Vector3(0, 0.85f, 0);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 95f;
        // Without gravity the body keeps its height, and with x and z rotation frozen it cannot
        // tip over; turning about y stays free for steering.
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var ai = root.AddComponent<BikeRider>();
        ai.anim = anim;
        ai.rider = rider;
        ai.rider_ragdoll = ragdoll;
        ai.wheel_f = wf; ai.wheel_r = wrr;
        ai.ray_F = ray;
        ai.rigidbody = body;
        ai.light_front = front; ai.light_rear = rear;
        root.SetActive(true);
        return root;
    }

    /// <summary>The handlebar's middle and the rider's origin on the bicycle, in the bicycle's space.</summary>
    public static readonly Vector3 Handlebar = new(0, 0.95f, 0.45f), RiderSeat = new(0, 0.2f, -0.28f);
    /// <summary>How far the rider leans forward over the bar, degrees: far enough for the hands to reach it.</summary>
    private const float RiderLean = 30f;

    private static Mesh BikeFrame(Color c)
    {
        var b = new MeshBuilder { Name = "bike frame" };
        // A positive angle tips the top of an upright part towards +z, the front, and lowers the
        // front end of a lengthwise one; a negative angle does the reverse.
        Quaternion Pitch(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f);
        AddBox(b, new Vector3(0, 0.62f, 0.05f), new Vector3(0.04f, 0.04f, 0.75f), c, Pitch(-8f));
        // Tilted back by 18 degrees, this tube has its top near y = 0.71, z = -0.29, just under
        // the saddle at z = -0.3.
        AddBox(b, new Vector3(0, 0.5f, -0.22f), new Vector3(0.04f, 0.45f, 0.04f), c, Pitch(-18f));
        AddBox(b, new Vector3(0, 0.52f, 0.38f), new Vector3(0.04f, 0.42f, 0.04f), c, Pitch(20f));
        AddBox(b, new Vector3(0, 0.36f, -0.34f), new Vector3(0.04f, 0.04f, 0.38f), c);
        AddBox(b, new Vector3(0, 0.78f, -0.3f), new Vector3(0.12f, 0.04f, 0.22f), Rubber);
        AddBox(b, Handlebar, new Vector3(0.5f, 0.03f, 0.03f), Trim);
        AddBox(b, new Vector3(0, 0.34f, 0f), new Vector3(0.12f, 0.12f, 0.04f), Chrome);
        return b.Build();
    }

    /// <summary>
    /// A jointed figure standing on its own origin: pelvis and torso, head, arms and legs pivoting at hip and
    /// shoulder, each limb a body with a box collider on its parent's layer, jointed to the torso for the fall.
    /// </summary>
    /// <param name="grip">Where a seated figure's hands rest, in its own space.</param>
    private static SceneObject Figure(Transform parent, PersonSpec s, string name, bool seated, Vector3 grip = default)
    {
        // The seated rider is a picture only: the bicycle's box is what gets hit, and its ragdoll is a copy.
        bool physical = !seated;
        return FigureParts(parent, s, name, seated, physical, grip);
    }

    /// <summary>
    /// Pivots are given in the figure's space and no limb is a child of the torso, so turning the
    /// torso carries nothing with it. Head and arms must therefore be placed for the lean
    /// separately.
    /// </summary>
    private static SceneObject FigureParts(Transform parent, PersonSpec s, string name, bool seated, bool physical, Vector3 grip)
    {
        var fig = Empty(parent, name, Vector3.Zero);
        // Lengths scale with height against a 1.75 m reference and widths with girth: at 1.92 m, k
        // is about 1.10 and the leg about 0.94 m.
        float k = s.Height / 1.75f, g = s.Girth;
        float legLen = 0.86f * k, torsoLen = 0.6f * k, armLen = 0.62f * k, head = 0.12f * k;
        // Standing, the hip is one leg length up, so the soles meet the figure's origin. Seated,
        // 0.62 plus RiderSeat's 0.2 puts the hip 0.82 m above the bicycle's origin, just over the
        // saddle's top at 0.80.
        float hip = seated ? 0.62f : legLen, shoulder = hip + torsoLen + 0.08f * k;
        float hipW = 0.1f * g, torsoW = 0.36f * g, depth = 0.22f * g;
        // The key holds the name but no measures or colours, so two specs that differ must differ
        // in Name too.
        string key = $"{s.Name}{seated}";
        var bottom = s.Dress ? s.Top : s.Bottom;

        // The torso is made first because the joints of the other limbs connect to its body.
        var torso = Limb(fig, "Torso", new Vector3(0, hip, 0), $"torso{key}", b =>
        {
            AddBox(b, new Vector3(0, 0.04f * k, 0), new Vector3(torsoW * 0.95f, 0.16f * k, depth), bottom);
            AddBox(b, new Vector3(0, torsoLen * 0.55f, 0), new Vector3(torsoW, torsoLen * 0.8f, depth), s.Top);
            // The skirt hangs from the hip down 0.4k of the 0.86k leg, to about the knee, and is
            // 5% wider than the torso so that it encloses the pelvis box.
            if (s.Coat || s.Dress) AddBox(b, new Vector3(0, -0.2f * k, 0), new Vector3(torsoW * 1.05f, 0.4f * k, depth * 1.05f), s.Top);
            AddBox(b, new Vector3(0, torsoLen + 0.05f * k, 0), new Vector3(0.1f, 0.12f * k, 0.1f), s.Skin);
        }, new Vector3(torsoW, torsoLen, depth), new Vector3(0, torsoLen / 2f, 0), BodyMass * 0.45f, physical);
        // A seated figure leans from the hip; head and shoulders go with the torso, or they float behind it.
        float lean = seated ? RiderLean * MathF.PI / 180f : 0f;
        // Turns a point of the upright figure about the hip by the lean: its height above the hip
        // splits into a cosine part up and a sine part forward. With no lean it returns (x, hip +
        // (y - hip), 0), the upright place.
        Vector3 Leaned(float x, float y) => new(x, hip + (y - hip) * MathF.Cos(lean), (y - hip) * MathF.Sin(lean));
        var headPart = Limb(fig, "Head", Leaned(0, shoulder + 0.06f * k), $"head{key}", b =>
        {
            b.Add(MeshBuilder.Sphere(1f, 10, 6), new Vector3(0, head, 0), Quaternion.Identity, new Vector3(head * 0.85f, head, head * 0.9f), s.Skin);
            AddBox(b, new Vector3(0, head * 1.55f, -0.01f), new Vector3(head * 1.75f, head * 0.5f, head * 1.8f), s.Hair);
            if (s.Cap) AddBox(b, new Vector3(0, head * 1.7f, head * 0.5f), new Vector3(head * 1.8f, head * 0.2f, head * 2.4f), s.Top);
        }, new Vector3(head * 1.8f, head * 2f, head * 1.8f), new Vector3(0, head, 0), BodyMass * 0.08f, physical);
        if (physical) Joint(headPart, torso, 30f);
        // x is the sign of the side, so one set of measures places both limbs of a pair.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var leg = Limb(fig, "Leg" + side, new Vector3(x * hipW, hip, 0), $"leg{key}", b =>
            {
                AddBox(b, new Vector3(0, -legLen / 2f, 0), new Vector3(0.15f * g, legLen - 0.06f, 0.16f * g), bottom);
                if (s.Dress) AddBox(b, new Vector3(0, -legLen * 0.75f, 0), new Vector3(0.1f, legLen * 0.5f, 0.1f), s.Skin);
                AddBox(b, new Vector3(0, -legLen + 0.04f, 0.05f), new Vector3(0.12f, 0.08f, 0.26f), Rubber);
            }, new Vector3(0.15f * g, legLen, 0.16f * g), new Vector3(0, -legLen / 2f, 0), BodyMass * 0.12f, physical);
            var arm = Limb(fig, "Arm" + side, Leaned(x * (torsoW / 2f + 0.05f), shoulder - 0.04f * k), $"arm{key}", b =>
            {
                AddBox(b, new Vector3(0, -armLen / 2f + 0.05f, 0), new Vector3(0.1f * g, armLen - 0.08f, 0.11f * g), s.Coat ? s.Top : Shade(s.Top, 0.9f));
                AddBox(b, new Vector3(0, -armLen + 0.04f, 0), new Vector3(0.08f, 0.1f, 0.08f), s.Skin);
            }, new Vector3(0.1f * g, armLen, 0.11f * g), new Vector3(0, -armLen / 2f, 0), BodyMass * 0.05f, physical);
            if (seated)
            {
                // Knees up to the pedals; the arm hangs along −y, so it pitches forward by its angle off the vertical to the grip.
                leg.Transform.LocalEulerAngles = new Vector3(-70f, 0, 0);
                // For the cyclist the shoulder pivot is near y = 1.17, z = 0.32, so the reach is
                // about 0.42 down and 0.41 forward, giving -44 degrees. That distance, 0.59 m,
                // nearly matches the hand's 0.58 m from the shoulder. Neither rider clip keys the
                // arms, so the pose holds while they play.
                var reach = grip - arm.Transform.LocalPosition;
                arm.Transform.LocalEulerAngles = new Vector3(-MathF.Atan2(reach.Z, -reach.Y) * 180f / MathF.PI, 0, 0);
            }
            if (physical) { Joint(leg, torso, 70f); Joint(arm, torso, 90f); }
        }
        // This turns the torso alone; it must use the same angle as Leaned, or head and arms come
        // away from it.
        if (seated) torso.Transform.LocalEulerAngles = new Vector3(RiderLean, 0, 0);
        return fig;
    }

    /// <summary>
    /// Geometry and collider are laid out from the pivot, which becomes the object's origin, so
    /// clips and joints turn the limb about its hip, shoulder or neck. A limb that is not physical
    /// ends as a renderer without collider or body.
    /// </summary>
    private static SceneObject Limb(SceneObject fig, string name, Vector3 pivot, string meshKey, Action<MeshBuilder> build,
        Vector3 size, Vector3 centre, float mass, bool physical)
    {
        var part = Part(fig.Transform, name, Mesh(meshKey + name, () => { var b = new MeshBuilder { Name = name }; build(b); return b.Build(); }), Painted, pivot);
        var o = part.SceneObject;
        if (!physical) return o;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = centre;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 2f;
        rb.Drag = 0.1f;
        return o;
    }

    private static void Joint(SceneObject limb, SceneObject torso, float swing)
    {
        var j = limb.AddComponent<CharacterJoint>();
        // Both objects need a Rigidbody by now, which is why callers join physical limbs alone.
        j.ConnectedBody = torso.GetComponent<Rigidbody>();
        j.Anchor = Vector3.Zero;
        // Twist is measured about the limb's length, y, and held to 20 degrees either way; swing
        // is the caller's: 30 for the head, 70 for legs, 90 for arms.
        j.Axis = Vector3.UnitY;
        j.SwingLimit = swing;
        j.LowTwistLimit = -20f;
        j.HighTwistLimit = 20f;
    }

    /// <summary>The walking gait: legs and arms swing in opposition, the body bobs twice a cycle.</summary>
    private static AnimationClip WalkClip(string prefix, string name = AI_Human.WalkClip)
    {
        var clip = new AnimationClip(name) { Wrap = AnimationWrap.Loop };
        float t = StepCycle;
        // The first and last keys are equal, so the loop closes without a jump.
        Keyframe[] Swing(float a) => [new(0f, new Vector3(a, 0, 0)), new(t / 2f, new Vector3(-a, 0, 0)), new(t, new Vector3(a, 0, 0))];
        // A negative x angle brings a hanging limb forward. At time 0 the left leg is back at 24
        // and the left arm forward at -18, with the right side opposite; half a cycle later they
        // have changed over.
        clip.Add(AnimatedProperty.LocalEulerAngles, prefix + "LegL", KeyInterpolation.Smooth, Swing(24f));
        clip.Add(AnimatedProperty.LocalEulerAngles, prefix + "LegR", KeyInterpolation.Smooth, Swing(-24f));
        clip.Add(AnimatedProperty.LocalEulerAngles, prefix + "ArmL", KeyInterpolation.Smooth, Swing(-18f));
        clip.Add(AnimatedProperty.LocalEulerAngles, prefix + "ArmR", KeyInterpolation.Smooth, Swing(18f));
        // Trimming the slash turns human/ into human, the figure itself. The keys are absolute and
        // return to zero, so the figure must sit at its parent's origin or the clip would pull it
        // there. The peaks at a quarter and three quarters fall where the legs pass each other.
        clip.Add(AnimatedProperty.LocalPosition, prefix.TrimEnd('/'), KeyInterpolation.Smooth,
            new Keyframe(0f, Vector3.Zero), new Keyframe(t / 4f, new Vector3(0, 0.03f, 0)), new Keyframe(t / 2f, Vector3.Zero),
            new Keyframe(3f * t / 4f, new Vector3(0, 0.03f, 0)), new Keyframe(t, Vector3.Zero));
        return clip;
    }

    /// <summary>Pedalling: the seated legs push in turn.</summary>
    private static AnimationClip PedalClip(string name, float cycle)
    {
        var clip = new AnimationClip(name) { Wrap = AnimationWrap.Loop };
        Keyframe[] Push(float a, float b) => [new(0f, new Vector3(a, 0, 0)), new(cycle / 2f, new Vector3(b, 0, 0)), new(cycle, new Vector3(a, 0, 0))];
        // The two legs get the same angles in swapped order, which sets them half a cycle apart;
        // these keys replace the fixed -70 degrees of the seated pose.
        clip.Add(AnimatedProperty.LocalEulerAngles, "rider/LegL", KeyInterpolation.Smooth, Push(-85f, -45f));
        clip.Add(AnimatedProperty.LocalEulerAngles, "rider/LegR", KeyInterpolation.Smooth, Push(-45f, -85f));
        return clip;
    }

    /// <summary>Standing at a stop: one foot down on the road.</summary>
    private static AnimationClip StandClip(string name)
    {
        var clip = new AnimationClip(name) { Wrap = AnimationWrap.Loop };
        // Two equal keys hold the pose. The left leg turns 12 degrees out to its own side, and
        // 0.855 × cos 10° × cos 12° ≈ 0.82 m matches the hip's height, so the sole meets the road
        // while the right foot stays up.
        clip.Add(AnimatedProperty.LocalEulerAngles, "rider/LegL", KeyInterpolation.Linear, new Keyframe(0f, new Vector3(-10f, 0, -12f)), new Keyframe(1f, new Vector3(-10f, 0, -12f)));
        clip.Add(AnimatedProperty.LocalEulerAngles, "rider/LegR", KeyInterpolation.Linear, new Keyframe(0f, new Vector3(-70f, 0, 0)), new Keyframe(1f, new Vector3(-70f, 0, 0)));
        return clip;
    }
}
