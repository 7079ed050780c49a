/*
 * Assembles road furniture from boxes, cylinders and spheres: signal heads, street lamps, level
 * crossings, trams and pedestrian crossings. A builder creates a root object, hangs visible pieces
 * on it with Part and, where there is a behaviour, adds it and fills in its references. Larger
 * models use smaller builders: LevelCrossing calls Train, BarrierModel and WarningLamp,
 * PedestrianCrossing calls Pedestrian, and GroupHead calls GroupLamp. Meshes and most materials
 * come from two static caches behind M and Mat, so changing a cached object shows on all the
 * pieces using it. Builders that begin with SetActive(false) end with SetActive(true), once the
 * wiring is complete.
 */
using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Paths;
using Blinker.Traffic;
using Barrier = Blinker.Traffic.Barrier;

namespace Blinker.Content.Furniture;

/// <summary>
/// Procedural low-poly models of the road furniture, wired to their behaviours. Meshes and shared materials are
/// built once and shared by every copy; lamps that switch take their own material instances.
/// </summary>
public static class FurnitureModels
{
    public static readonly Color Red = new(0.95f, 0.08f, 0.05f), Amber = new(1f, 0.65f, 0.05f), GreenLamp = new(0.1f, 0.95f, 0.35f);
    private static readonly Color Steel = new(0.32f, 0.34f, 0.36f), DarkHousing = new(0.09f, 0.09f, 0.1f), Paint = new(0.92f, 0.92f, 0.9f);

    private static readonly Dictionary<string, Mesh> Meshes = new();
    private static readonly Dictionary<string, Material> Materials = new();

    private static Mesh M(string key, Func<Mesh> build)
    {
        // build runs inside the lock, so two threads asking for the same new key get one mesh. If
        // it throws, nothing is stored and the next call tries again.
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = build();
            return m;
        }
    }

    /// <summary>
    /// The key alone decides the result: c and emission count only on the first call, and later
    /// calls get the stored material whatever they pass. Callers that share a key, such as "window"
    /// in Train and TramModel or "lamp-glow" in StreetLamp and Train, must therefore repeat the
    /// same colours, or the look depends on which was built first.
    /// </summary>
    private static Material Mat(string key, Color c, Color? emission = null)
    {
        lock (Materials)
        {
            if (Materials.TryGetValue(key, out var m)) return m;
            m = new Material(c, key);
            if (emission is { } e) { m.Emission = e; m.EmissionOn = true; }
            return Materials[key] = m;
        }
    }

    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 at, Vector3? euler = null)
    {
        var o = new SceneObject(name, parent);
        // Copied once, at creation, so the parent's layer has to be set before parts are added;
        // this line does not pass on a later change.
        o.Layer = parent.SceneObject.Layer;
        o.Transform.LocalPosition = at;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return r;
    }

    /// <summary>
    /// The sizes form the cache key, with colons between them so that different triples can't run
    /// together into one text.
    /// </summary>
    private static Mesh Box(float x, float y, float z) => M($"box{x}:{y}:{z}", () => MeshBuilder.Box(new Vector3(x, y, z)));
    private static Mesh Cyl(float r, float h) => M($"cyl{r}:{h}", () => MeshBuilder.Cylinder(r, h, 10));
    private static Mesh Ball(float r) => M($"ball{r}", () => MeshBuilder.Sphere(r, 10, 6));

    // ---- signal heads ----

    /// <summary>
    /// A lamp of a junction signal group: a lens that swaps between a dark and a glowing material, with a small
    /// point light shown while lit.
    /// </summary>
    public static VehicleLight GroupLamp(Transform head, string name, Color colour, float y)
    {
        // The quarter turn about X lays the cylinder's axis along Z, so its flat end faces
        // traffic. The head is 0.25 deep with its front at -0.125; the lens reaches from -0.165 to
        // -0.115 and so stands 0.04 proud of it.
        var lens = Part(head, name, Cyl(0.11f, 0.05f), Mat("lens-off-" + colour.ToHex(), colour * 0.22f), new Vector3(0, y, -0.14f), new Vector3(90, 0, 0));
        var lamp = lens.SceneObject.AddComponent<VehicleLight>();
        // The lens starts with the dark material. Both materials are cached and shared by lamps of
        // that colour, so a lamp must switch by swapping the reference, not by changing the
        // material.
        lamp.matOff = lens.Material;
        lamp.matOn = Mat("lens-on-" + colour.ToHex(), colour, colour);
        var glow = new SceneObject("Glow", lens.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var light = glow.AddComponent<Light>();
        light.Color = colour;
        light.Range = 6f;
        light.Intensity = 0.8f;
        lamp.has_flares = true;
        lamp.flares = [glow];
        glow.SetActive(false);
        return lamp;
    }

    /// <summary>A pole with a three-lamp head facing -Z (towards traffic coming along +Z), for one signal group.</summary>
    public static SceneObject GroupHead(string name, out VehicleLight red, out VehicleLight yellow, out VehicleLight green)
    {
        var root = new SceneObject(name);
        Part(root.Transform, "Pole", Cyl(0.07f, 3f), Mat("steel", Steel), new Vector3(0, 1.5f, 0));
        // The lamps hang on the head, so their heights are relative to its centre at 3.3: offsets
        // of 0.3, 0 and -0.3 put them at 3.6, 3.3 and 3.0.
        var head = Part(root.Transform, "Head", Box(0.34f, 0.95f, 0.25f), Mat("housing", DarkHousing), new Vector3(0, 3.3f, 0)).Transform;
        red = GroupLamp(head, "Red", Red, 0.3f);
        yellow = GroupLamp(head, "Yellow", Amber, 0f);
        green = GroupLamp(head, "Green", GreenLamp, -0.3f);
        return root;
    }

    /// <summary>
    /// A decorative European head: housing (slot 0), back plate (1), red (2), yellow (3), green (4) lenses, and the
    /// light sources "LightRed1", "LightYellow1", "LightGreen1".
    /// </summary>
    public static SceneObject DecorativeHeadEU(bool outOfOrder = false, CrosswayDirection direction = CrosswayDirection.DIRECTION1, bool realLights = true)
    {
        var root = new SceneObject("traffic_light_eu");
        // Kept inactive until the parts list and the mode fields are set, so the behaviour is not
        // switched on half wired.
        root.SetActive(false);
        Part(root.Transform, "Pole", Cyl(0.07f, 3f), Mat("steel", Steel), new Vector3(0, 1.5f, 0));
        // The order is a contract: an index in this list is the slot number given in the summary.
        // The pole is left out, and the lenses are added below as slots 2 to 4.
        var slots = new List<MeshRenderer>
        {
            Part(root.Transform, "Housing", Box(0.34f, 0.95f, 0.25f), Mat("housing", DarkHousing), new Vector3(0, 3.3f, 0)),
            Part(root.Transform, "Plate", Box(0.5f, 1.1f, 0.03f), Mat("plate", new Color(0.95f, 0.95f, 0.95f)), new Vector3(0, 3.3f, 0.14f)),
        };
        // The behaviour gets no reference to these lights here, so the names are what tells them
        // apart; keep them in step with the colours below.
        string[] lights = ["LightRed1", "LightYellow1", "LightGreen1"];
        Color[] colours = [Red, Amber, GreenLamp];
        for (int i = 0; i < 3; i++)
        {
            float y = 3.6f - 0.3f * i;
            // A new material for each lens, not one from Mat, so changing the glow on one head
            // leaves the others as they are.
            var lens = Part(root.Transform, "Lens" + i, Cyl(0.11f, 0.05f), new Material(colours[i], "lens") { Emission = colours[i] }, new Vector3(0, y, -0.14f), new Vector3(90, 0, 0));
            slots.Add(lens);
            var l = new SceneObject(lights[i], root.Transform);
            l.Transform.LocalPosition = new Vector3(0, y, -0.5f);
            var light = l.AddComponent<Light>();
            light.Color = colours[i];
            light.Intensity = 0.8f;
        }
        root.AddComponent<MultiMaterialRenderer>().parts = slots.ToArray();
        var head = root.AddComponent<TrafficLightsEU>();
        head.traffic_light_out_of_order_mode = outOfOrder;
        head.crossway_direction = direction;
        head.use_real_lights = realLights;
        root.SetActive(true);
        return root;
    }

    /// <summary>A decorative American head: housing, hood, back plate, then green (3), red (4), yellow (5) lenses.</summary>
    public static SceneObject DecorativeHeadUS(bool outOfOrder = false, bool realLights = true)
    {
        var root = new SceneObject("traffic_light_us");
        root.SetActive(false);
        Part(root.Transform, "Pole", Cyl(0.08f, 3.2f), Mat("steel", Steel), new Vector3(0, 1.6f, 0));
        // Housing, hood and plate take slots 0 to 2, one more than on the European head, so the
        // lenses start at 3. The housing top is at 4.05, where the hood, 0.04 thick around 4.07,
        // rests on it.
        var slots = new List<MeshRenderer>
        {
            Part(root.Transform, "Housing", Box(0.4f, 1.1f, 0.3f), Mat("us-housing", new Color(0.55f, 0.48f, 0.1f)), new Vector3(0, 3.5f, 0)),
            Part(root.Transform, "Hood", Box(0.42f, 0.04f, 0.2f), Mat("housing", DarkHousing), new Vector3(0, 4.07f, -0.2f)),
            Part(root.Transform, "Plate", Box(0.6f, 1.3f, 0.03f), Mat("housing", DarkHousing), new Vector3(0, 3.5f, 0.16f)),
        };
        // Three parallel arrays in slot order: green 3, red 4, yellow 5. The heights do not follow
        // that order: red is on top at 3.85, yellow at 3.5 and green at 3.15. Move an item in one
        // array and the others must follow.
        string[] lights = ["LightGreen1", "LightRed1", "LightYellow1"];
        Color[] colours = [GreenLamp, Red, Amber];
        float[] ys = [3.15f, 3.85f, 3.5f];
        for (int i = 0; i < 3; i++)
        {
            slots.Add(Part(root.Transform, "Lens" + i, Cyl(0.13f, 0.05f), new Material(colours[i], "lens") { Emission = colours[i] }, new Vector3(0, ys[i], -0.17f), new Vector3(90, 0, 0)));
            var l = new SceneObject(lights[i], root.Transform);
            l.Transform.LocalPosition = new Vector3(0, ys[i], -0.5f);
            l.AddComponent<Light>().Color = colours[i];
        }
        root.AddComponent<MultiMaterialRenderer>().parts = slots.ToArray();
        var head = root.AddComponent<TrafficLightsUS>();
        head.traffic_light_out_of_order_mode = outOfOrder;
        head.use_real_lights = realLights;
        root.SetActive(true);
        return root;
    }

    // ---- lamps ----

    /// <summary>A street lamp: pole, arm and lantern over +Z, with a glowing halo and a light lit at night.</summary>
    public static SceneObject StreetLamp()
    {
        var root = new SceneObject("street_light");
        root.SetActive(false);
        Part(root.Transform, "Pole", Cyl(0.09f, 7f), Mat("steel", Steel), new Vector3(0, 3.5f, 0));
        Part(root.Transform, "Arm", Box(0.08f, 0.08f, 1.6f), Mat("steel", Steel), new Vector3(0, 6.95f, 0.75f));
        Part(root.Transform, "Lantern", Box(0.35f, 0.15f, 0.6f), Mat("housing", DarkHousing), new Vector3(0, 6.9f, 1.45f));
        // The halo spans 6.79 to 6.83 and the lantern ends at 6.825, so a thin glowing slab shows
        // beneath it. The light is a child of the halo, and the halo is the only object handed to
        // StreetLight.
        var halo = Part(root.Transform, "Halo", Box(0.3f, 0.04f, 0.5f), Mat("lamp-glow", new Color(1f, 0.9f, 0.7f), new Color(1f, 0.85f, 0.6f)), new Vector3(0, 6.81f, 1.45f)).SceneObject;
        var light = new SceneObject("Light", halo.Transform).AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        light.Color = new Color(1f, 0.85f, 0.6f);
        light.Range = 14f;
        light.SpotAngle = 110f;
        root.AddComponent<StreetLight>().halos = [halo];
        root.SetActive(true);
        return root;
    }

    // ---- level crossing ----

    /// <summary>
    /// A barrier: a post and an arm along +X that swings up about the post. Clips "open slow" and "close slow"
    /// take 3 s each.
    /// </summary>
    public static Barrier BarrierModel(string name, float length)
    {
        var root = new SceneObject(name);
        Part(root.Transform, "Post", Box(0.35f, 1.1f, 0.35f), Mat("barrier-post", new Color(0.85f, 0.1f, 0.08f)), new Vector3(0, 0.55f, 0));
        // An empty hinge near the top of the post: the stripes hang on it, so the clips need to
        // turn only this object. Its name must match the "Arm" in both clips.
        var pivot = new SceneObject("Arm", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0, 1f, 0);
        // Stripes are about 0.8 long, stretched to fill the arm exactly: length 7.4 gives 9.25,
        // rounded to 9, each about 0.822. The minimum of 2 shows both colours and keeps the
        // division below from using zero.
        int stripes = Math.Max(2, (int)MathF.Round(length / 0.8f));
        float seg = length / stripes;
        for (int i = 0; i < stripes; i++)
            Part(pivot.Transform, "Stripe" + i, Box(seg, 0.12f, 0.08f), i % 2 == 0 ? Mat("stripe-red", new Color(0.9f, 0.08f, 0.06f)) : Mat("stripe-white", Paint), new Vector3(0.2f + seg * (i + 0.5f), 0, 0));
        var anim = root.AddComponent<AnimationPlayer>();
        // Closed is level; open is lifted 85 degrees (positive Z turns +X up in this world).
        anim.AddClip(new AnimationClip(Barrier.ClipOpen).Add(AnimatedProperty.LocalEulerAngles, "Arm", KeyInterpolation.Smooth, new Keyframe(0f, Vector3.Zero), new Keyframe(3f, new Vector3(0, 0, 85))));
        // The reverse of the opening clip: it begins at the 85 degrees where the other ends, so
        // playing one after the other makes no jump.
        anim.AddClip(new AnimationClip(Barrier.ClipClose).Add(AnimatedProperty.LocalEulerAngles, "Arm", KeyInterpolation.Smooth, new Keyframe(0f, new Vector3(0, 0, 85)), new Keyframe(3f, Vector3.Zero)));
        var b = root.AddComponent<Barrier>();
        b.anim = anim;
        return b;
    }

    /// <summary>A warning post with a red lamp whose halo is the object the crossing blinks.</summary>
    public static SceneObject WarningLamp(Transform parent, string name, Vector3 at, out SceneObject halo)
    {
        var post = new SceneObject(name, parent);
        post.Transform.LocalPosition = at;
        Part(post.Transform, "Pole", Cyl(0.06f, 2.6f), Mat("steel", Steel), new Vector3(0, 1.3f, 0));
        Part(post.Transform, "Cross", Box(1.1f, 0.12f, 0.03f), Mat("stripe-white", Paint), new Vector3(0, 2.4f, 0), new Vector3(0, 0, 35));
        Part(post.Transform, "Cross2", Box(1.1f, 0.12f, 0.03f), Mat("stripe-white", Paint), new Vector3(0, 2.4f, 0), new Vector3(0, 0, -35));
        // This dark lens stays in place behind the halo ball, so it is what remains visible when
        // the halo is hidden. It uses the same key and colour as GroupLamp's dark red lens and so
        // shares its material.
        Part(post.Transform, "Lamp", Cyl(0.13f, 0.06f), Mat("lens-off-" + Red.ToHex(), Red * 0.22f), new Vector3(0, 1.9f, -0.05f), new Vector3(90, 0, 0));
        halo = Part(post.Transform, "Halo", Ball(0.15f), Mat("warning-glow", Red, Red), new Vector3(0, 1.9f, -0.09f)).SceneObject;
        var l = new SceneObject("Light", halo.Transform).AddComponent<Light>();
        l.Color = Red;
        l.Range = 8f;
        return post;
    }

    /// <summary>A locomotive and two wagons along +Z, on a kinematic body tagged "train".</summary>
    public static SceneObject Train()
    {
        // The layer is set in the initialiser because Part copies it to each piece as it is added.
        // The origin is the middle of the locomotive, with the wagons behind it on -Z.
        var root = new SceneObject("Train") { Tag = VolumeTags.Train, Layer = Layers.Roads };
        var loco = Mat("loco", new Color(0.75f, 0.12f, 0.1f));
        var wagon = Mat("wagon", new Color(0.2f, 0.35f, 0.55f));
        var window = Mat("window", new Color(0.1f, 0.15f, 0.2f));
        Part(root.Transform, "Loco", Box(3f, 3.6f, 16f), loco, new Vector3(0, 2.3f, 0));
        Part(root.Transform, "Cab", Box(3.05f, 0.8f, 2f), window, new Vector3(0, 3.4f, 6.8f));
        Part(root.Transform, "Lamp", Box(0.6f, 0.3f, 0.05f), Mat("lamp-glow", new Color(1f, 0.9f, 0.7f), new Color(1f, 0.85f, 0.6f)), new Vector3(0, 1.2f, 8.02f));
        for (int i = 1; i <= 2; i++)
        {
            // Spaced 17.5 apart after an extra 1: the centres are at -18.5 and -36. The first
            // wagon starts at -9.5, leaving 1.5 behind the locomotive's end at -8.
            Part(root.Transform, "Wagon" + i, Box(3f, 3.4f, 18f), wagon, new Vector3(0, 2.2f, -17.5f * i - 1f));
            Part(root.Transform, "Windows" + i, Box(3.05f, 0.7f, 15f), window, new Vector3(0, 3f, -17.5f * i - 1f));
        }
        Part(root.Transform, "Wheels", Box(2.6f, 0.8f, 50f), Mat("housing", DarkHousing), new Vector3(0, 0.4f, -17f));
        var c = root.AddComponent<BoxCollider>();
        c.Size = new Vector3(3f, 3.6f, 52f);
        c.Center = new Vector3(0, 2.2f, -17f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Kind = BodyKind.Kinematic;
        rb.UseGravity = false;
        return root;
    }

    /// <summary>
    /// A complete level crossing centred on its object: the track runs along X, the road along Z with the given
    /// half width. Children: the crossing's own trigger around the road, stop volumes ("dont_cross0/1") and
    /// approach volumes tagged "caleferata" on both sides, two barriers, two warning lamps, the train at -trainStart
    /// on X and its target beyond the road at +trainStart.
    /// </summary>
    public static CaleFerata LevelCrossing(string name, float roadHalfWidth, float trainStart = 120f, bool simple = false)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        var own = root.AddComponent<BoxCollider>();
        own.IsTrigger = true;
        own.Size = new Vector3(6f, 5f, roadHalfWidth * 2f + 4f);
        own.Center = new Vector3(0, 2.5f, 0);
        // Sleepers and rails across the road.
        Part(root.Transform, "Bed", Box(trainStart * 2.4f, 0.1f, 3.2f), Mat("ballast", new Color(0.35f, 0.32f, 0.3f)), new Vector3(0, 0.03f, 0));
        // The rails are as long as the bed, 2.4 times trainStart: 120 gives x from -144 to 144,
        // which runs 24 past both the train's start and its target.
        for (int side = -1; side <= 1; side += 2)
            Part(root.Transform, side < 0 ? "RailL" : "RailR", Box(trainStart * 2.4f, 0.12f, 0.1f), Mat("steel", Steel), new Vector3(0, 0.12f, side * 0.72f));
        var cf = root.AddComponent<CaleFerata>();
        cf.simple = simple;
        var train = Train();
        train.Transform.SetParent(root.Transform, false);
        train.Transform.LocalPosition = new Vector3(-trainStart, 0, 0);
        // The train is modelled along +Z; a quarter turn points it along +X, from its start
        // towards the target.
        train.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        cf.train = train;
        var target = new SceneObject("TrainTarget", root.Transform);
        target.Transform.LocalPosition = new Vector3(trainStart, 0, 0);
        cf.target_train_pos = target;
        var sound = new SceneObject("TrainSound", train.Transform).AddComponent<AudioSource>();
        sound.Clip = SoundLibrary.Get("train");
        sound.Loop = true;
        sound.SpatialBlend = 1f;
        cf.train_sound = sound;
        // Side -1 makes the set numbered 0 at negative Z, side 1 the set numbered 1 at positive Z.
        // Names and cf fields both follow this pairing.
        for (int side = -1; side <= 1; side += 2)
        {
            float z = side * (roadHalfWidth + 12f);
            var approach = new SceneObject(side < 0 ? "Approach0" : "Approach1", root.Transform) { Tag = VolumeTags.CaleFerata };
            // Well ahead of the stop volumes: with a half width of 4 the approach is centred 44
            // from the track and the stop 9.
            approach.Transform.LocalPosition = new Vector3(0, 1, side * (roadHalfWidth + 40f));
            var ac = approach.AddComponent<BoxCollider>();
            ac.IsTrigger = true;
            ac.Size = new Vector3(roadHalfWidth * 2f + 4f, 3f, 3f);
            // From this loop a simple crossing takes only the approach volumes. Its stop volumes,
            // barriers, halos and bell are left unset in cf, so code that reads them has to heed
            // simple first.
            if (simple) continue;
            var stop = new SceneObject(side < 0 ? "dont_cross0" : "dont_cross1", root.Transform);
            stop.Transform.LocalPosition = new Vector3(0, 1, side * (roadHalfWidth + 5f));
            var sc = stop.AddComponent<BoxCollider>();
            sc.IsTrigger = true;
            sc.Size = new Vector3(roadHalfWidth * 2f, 3f, 3f);
            if (side < 0) cf.dont_cross0 = sc; else cf.dont_cross1 = sc;
            // The arm starts 0.2 from the centre of a post that stands 0.4 outside the road, so it
            // ends 0.8 short of the opposite edge: for a half width of 4, a length of 7.4 runs
            // from x = -4.2 to 3.2.
            var barrier = BarrierModel(side < 0 ? "Barrier0" : "Barrier1", roadHalfWidth * 2f - 0.6f);
            barrier.Transform.SetParent(root.Transform, false);
            // Each arm lies across the road from its post on the kerb; the far one from the other kerb.
            barrier.Transform.LocalPosition = new Vector3(side * (roadHalfWidth + 0.4f), 0, side * 3.2f);
            barrier.Transform.LocalEulerAngles = new Vector3(0, side < 0 ? 0 : 180, 0);
            if (side < 0) cf.bariera0 = barrier; else cf.bariera1 = barrier;
            WarningLamp(root.Transform, side < 0 ? "Lamp0" : "Lamp1", new Vector3(side * (roadHalfWidth + 1.2f), 0, side * 4.2f), out var halo);
            if (side < 0) cf.halo_0 = halo; else cf.halo_1 = halo;
        }
        if (!simple)
        {
            var bell = new SceneObject("Bell", root.Transform).AddComponent<AudioSource>();
            bell.Clip = SoundLibrary.Get("bell");
            bell.Loop = true;
            bell.SpatialBlend = 1f;
            cf.bell = bell;
        }
        root.SetActive(true);
        return cf;
    }

    // ---- tram ----

    /// <summary>A tram along +Z on a dynamic body, with its headlamp, tail lamps and front ray.</summary>
    public static Tram TramModel(string name = "Tram")
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        Part(root.Transform, "Body", Box(2.4f, 2.6f, 14f), Mat("tram", new Color(0.95f, 0.8f, 0.15f)), new Vector3(0, 1.7f, 0));
        Part(root.Transform, "Windows", Box(2.45f, 0.9f, 12.5f), Mat("window", new Color(0.1f, 0.15f, 0.2f)), new Vector3(0, 2.2f, 0));
        Part(root.Transform, "Skirt", Box(2.3f, 0.4f, 13.5f), Mat("housing", DarkHousing), new Vector3(0, 0.3f, 0));
        Part(root.Transform, "Pantograph", Box(0.8f, 0.6f, 0.1f), Mat("steel", Steel), new Vector3(0, 3.3f, 1f), new Vector3(30, 0, 0));
        var far = Part(root.Transform, "far", Box(1.2f, 0.2f, 0.05f), Mat("lamp-glow", new Color(1f, 0.9f, 0.7f), new Color(1f, 0.85f, 0.6f)), new Vector3(0, 1.1f, 7.02f)).SceneObject;
        var spot = new SceneObject("Light", far.Transform).AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Range = 25f;
        var tail0 = Part(root.Transform, "poz_spate0", Box(0.3f, 0.2f, 0.05f), Mat("tail-glow", Red, Red), new Vector3(-0.9f, 1.1f, -7.02f)).SceneObject;
        var tail1 = Part(root.Transform, "poz_spate1", Box(0.3f, 0.2f, 0.05f), Mat("tail-glow", Red, Red), new Vector3(0.9f, 1.1f, -7.02f)).SceneObject;
        // Sits 0.2 in front of the body and the collider, which both end at 7, so the ray does not
        // begin inside the tram itself.
        var ray = new SceneObject("ray_F", root.Transform);
        ray.Transform.LocalPosition = new Vector3(0, 1.2f, 7.2f);
        var c = root.AddComponent<BoxCollider>();
        c.Size = new Vector3(2.4f, 2.8f, 14f);
        c.Center = new Vector3(0, 1.6f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 30000f;
        // Blocks tipping about X and Z but leaves Y free, so the tram can still turn.
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var tram = root.AddComponent<Tram>();
        tram.rigidbody = rb;
        tram.ray_F = ray;
        tram.far = far;
        tram.poz_spate0 = tail0;
        tram.poz_spate1 = tail1;
        // The ray looks for vehicles and people, never at the ground or the tram's own rails.
        tram.myLayerMask = Layers.Mask(Layers.Default, Layers.Exterior, Layers.Bikes, Layers.Pedestrians, Layers.CrossingPedestrian);
        root.SetActive(true);
        return tram;
    }

    // ---- pedestrian crossing ----

    /// <summary>A walking figure on layer 25 with its collider and a few limbs for the fall.</summary>
    public static SceneObject Pedestrian()
    {
        var root = new SceneObject("Human") { Layer = Layers.CrossingPedestrian };
        var cloth = Mat("coat", new Color(0.2f, 0.3f, 0.6f));
        var skin = Mat("skin", new Color(0.85f, 0.66f, 0.5f));
        var legs = Mat("trousers", new Color(0.15f, 0.15f, 0.18f));
        Part(root.Transform, "Torso", Box(0.45f, 0.65f, 0.25f), cloth, new Vector3(0, 1.25f, 0));
        Part(root.Transform, "Head", Ball(0.13f), skin, new Vector3(0, 1.72f, 0));
        // The names are the targets of the walk clip in PedestrianCrossing; rename them in both
        // places.
        foreach (var (n, x) in new[] { ("LegL", -0.11f), ("LegR", 0.11f) })
        {
            var leg = Part(root.Transform, n, Box(0.16f, 0.9f, 0.18f), legs, new Vector3(x, 0.45f, 0)).SceneObject;
            leg.Layer = Layers.CrossingPedestrian;
            // Kinematic, so the animation can move the legs without physics pulling at them; the
            // mass only counts once a body is made dynamic.
            var rb = leg.AddComponent<Rigidbody>();
            rb.Kind = BodyKind.Kinematic;
            rb.Mass = 10f;
            leg.AddComponent<BoxCollider>().Size = new Vector3(0.16f, 0.9f, 0.18f);
        }
        // One capsule from 0 to 1.8 stands for the figure. PedestrianCrossing later fetches it
        // from the root by type, so it must stay on this object.
        var body = root.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 0.9f, 0);
        body.Radius = 0.3f;
        body.Height = 1.8f;
        return root;
    }

    /// <summary>
    /// A zebra crossing across a road along Z (the pedestrian walks along X from kerb to kerb and back), with the
    /// road area, the "trecere_pietoni" volume and the two AI stop volumes, one per half of the road.
    /// </summary>
    public static TrecerePietoni PedestrianCrossing(string name, float roadHalfWidth, float walkSpeed = 1.3f)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        // One stripe per unit of road width, 0.5 wide with gaps of 0.5. The cast cuts off
        // fractions: a half width of 4 gives 8 stripes centred from -3.5 to 3.5, while 3.75 gives
        // 7.
        int stripes = (int)(roadHalfWidth * 2f / 1f);
        for (int i = 0; i < stripes; i++)
            Part(root.Transform, "Stripe" + i, Box(0.5f, 0.02f, 3f), Mat("zebra", Paint), new Vector3(-roadHalfWidth + 0.5f + i, 0.01f, 0));
        BoxCollider Vol(string n, Vector3 at, Vector3 size)
        {
            var o = new SceneObject(n, root.Transform);
            o.Transform.LocalPosition = at;
            var c = o.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = size;
            return c;
        }
        var cross = root.AddComponent<TrecerePietoni>();
        cross.trigger_masini = Vol("trigger_masini", new Vector3(0, 1, 0), new Vector3(roadHalfWidth * 2f, 3f, 3f));
        cross.trigger_om = Vol("trigger_om", new Vector3(0, 1, 0), new Vector3(roadHalfWidth * 2f, 3f, 3f));
        // Each volume is roadHalfWidth wide and centred at half of that: for 4, the two cover -4
        // to 0 and 0 to 4.
        cross.traffic_stop_0 = Vol("traffic_stop_0", new Vector3(-roadHalfWidth / 2f, 1, 0), new Vector3(roadHalfWidth, 3f, 3f));
        cross.traffic_stop_1 = Vol("traffic_stop_1", new Vector3(roadHalfWidth / 2f, 1, 0), new Vector3(roadHalfWidth, 3f, 3f));
        var pathObj = new SceneObject("Path", root.Transform);
        var path = pathObj.AddComponent<SplinePath>();
        // The points are given to the path only as children of its object, here in walking order.
        // For a half width of 4 they lie at -6.5, -4.5, 4.5 and 6.5, so both ends of the walk are
        // clear of the road.
        foreach (var x in new[] { -roadHalfWidth - 2.5f, -roadHalfWidth - 0.5f, roadHalfWidth + 0.5f, roadHalfWidth + 2.5f })
        {
            var pt = new SceneObject("P", pathObj.Transform);
            pt.Transform.LocalPosition = new Vector3(x, 0, 0.4f);
        }
        var human = Pedestrian();
        human.Transform.SetParent(root.Transform, false);
        human.Transform.LocalPosition = new Vector3(-roadHalfWidth - 2.5f, 0, 0.4f);
        var mover = human.AddComponent<SplinePathMover>();
        mover.path = path;
        mover.loopType = PathLoopMode.PingPong;
        mover.speed = walkSpeed;
        var anim = human.AddComponent<AnimationPlayer>();
        var walk = new AnimationClip("walk") { Wrap = AnimationWrap.Loop };
        // The legs swing in opposite phase, 25 degrees either way. First and last keys are equal,
        // so the 0.9 s loop closes without a jerk.
        walk.Add(AnimatedProperty.LocalEulerAngles, "LegL", KeyInterpolation.Smooth, new Keyframe(0f, new Vector3(25, 0, 0)), new Keyframe(0.45f, new Vector3(-25, 0, 0)), new Keyframe(0.9f, new Vector3(25, 0, 0)));
        walk.Add(AnimatedProperty.LocalEulerAngles, "LegR", KeyInterpolation.Smooth, new Keyframe(0f, new Vector3(-25, 0, 0)), new Keyframe(0.45f, new Vector3(25, 0, 0)), new Keyframe(0.9f, new Vector3(-25, 0, 0)));
        anim.AddClip(walk);
        anim.DefaultClip = "walk";
        cross.anim = anim;
        cross.human = human;
        cross.path_script = mover;
        cross.main_human_collider = human.GetComponent<CapsuleCollider>();
        root.SetActive(true);
        return cross;
    }
}
