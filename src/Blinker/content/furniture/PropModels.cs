/*
 * Builds street props and plants out of simple coloured meshes, one root object per call with a
 * child object for each part. Prop and Plant pick the parts by name, and Add attaches each one to
 * the root with a mesh and a material. Both come from static caches that live as long as the
 * program, so objects built at different times share them, and changing a mesh or material through
 * one object changes it for the others. The name lists tell the registration code what can be
 * asked for, so they must stay in step with the builders.
 */
using System.Numerics;
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content.Furniture;

/// <summary>Small street props and plants that placeholders are swapped for; a few boxes and cylinders each.</summary>
public static class PropModels
{
    private static readonly Dictionary<string, Material> Mats = new();

    private static Material Mat(Color c)
    {
        lock (Mats)
        {
            // The hex text is the identity of a material: colours that give the same text share
            // one, even if their floats differ slightly.
            var key = c.ToHex();
            if (!Mats.TryGetValue(key, out var m)) Mats[key] = m = new Material(c, "prop-" + key);
            return m;
        }
    }

    private static readonly Dictionary<string, Mesh> Meshes = new();

    private static Mesh Shared(string key, Func<Mesh> build)
    {
        // The build runs inside the lock, so two threads asking for the same key can't both build
        // it. If it throws, nothing is stored and the next call tries again.
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = build();
            return m;
        }
    }

    /// <summary>
    /// Takes the layer from the root as it is now, so the root's layer must be set before the first
    /// part is added. The position and angles are relative to the root; without angles the part
    /// keeps its default rotation.
    /// </summary>
    private static void Add(SceneObject root, Mesh mesh, Color c, Vector3 at, Vector3? euler = null)
    {
        var o = new SceneObject("Part", root.Transform) { Layer = root.Layer };
        o.Transform.LocalPosition = at;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Mat(c);
    }

    /// <summary>
    /// The leading letter keeps shapes with equal sizes apart, as in b, c, k and s. The key holds
    /// only the sizes: the fixed detail numbers passed to the round shapes are not in it, so if one
    /// became a parameter it would have to join the key.
    /// </summary>
    private static Mesh Box(float x, float y, float z) => Shared($"b{x}:{y}:{z}", () => MeshBuilder.Box(new Vector3(x, y, z)));
    private static Mesh Cyl(float r, float h) => Shared($"c{r}:{h}", () => MeshBuilder.Cylinder(r, h, 10));
    private static Mesh Cone(float r, float h) => Shared($"k{r}:{h}", () => MeshBuilder.Cone(r, h, 10));
    private static Mesh Ball(float r) => Shared($"s{r}", () => MeshBuilder.Sphere(r, 10, 7));


    private static readonly Color Metal = new(0.3f, 0.32f, 0.34f), Wood = new(0.5f, 0.33f, 0.18f), Orange = new(1f, 0.45f, 0.05f);

    /// <summary>The street props by name; null for a name that is not a prop.</summary>
    public static SceneObject? Prop(string name)
    {
        var root = new SceneObject(name) { Layer = Layers.StreetObjects };
        switch (name)
        {
            case "cone":
                // Parts that stand on the ground sit at half their height when they are boxes or
                // cylinders: this plate is 0.04 high at y 0.02. The cone is placed by its foot
                // instead, at 0.04, the top of the plate.
                Add(root, Box(0.4f, 0.04f, 0.4f), Orange, new Vector3(0, 0.02f, 0));
                Add(root, Cone(0.16f, 0.7f), Orange, new Vector3(0, 0.04f, 0));
                break;
            case "bench":
                Add(root, Box(1.8f, 0.06f, 0.45f), Wood, new Vector3(0, 0.45f, 0));
                Add(root, Box(1.8f, 0.4f, 0.05f), Wood, new Vector3(0, 0.7f, 0.22f));
                Add(root, Box(0.06f, 0.45f, 0.45f), Metal, new Vector3(-0.8f, 0.22f, 0));
                Add(root, Box(0.06f, 0.45f, 0.45f), Metal, new Vector3(0.8f, 0.22f, 0));
                break;
            case "bin":
                Add(root, Cyl(0.25f, 0.9f), new Color(0.15f, 0.35f, 0.2f), new Vector3(0, 0.45f, 0));
                break;
            case "hydrant":
                Add(root, Cyl(0.13f, 0.6f), new Color(0.8f, 0.1f, 0.08f), new Vector3(0, 0.3f, 0));
                Add(root, Ball(0.14f), new Color(0.8f, 0.1f, 0.08f), new Vector3(0, 0.62f, 0));
                break;
            case "bus_stop":
                Add(root, Box(3f, 0.08f, 1.4f), Metal, new Vector3(0, 2.5f, 0));
                // The back wall is 2.4 high around y 1.25, so it ends at 2.45, just under the
                // roof's lower face at 2.46. The posts reach 2.5 and so run into the roof without
                // a gap.
                Add(root, Box(3f, 2.4f, 0.04f), new Color(0.6f, 0.75f, 0.85f), new Vector3(0, 1.25f, 0.65f));
                Add(root, Box(0.08f, 2.5f, 0.08f), Metal, new Vector3(-1.45f, 1.25f, 0.6f));
                Add(root, Box(0.08f, 2.5f, 0.08f), Metal, new Vector3(1.45f, 1.25f, 0.6f));
                Add(root, Box(0.5f, 0.5f, 0.04f), new Color(0.95f, 0.8f, 0.1f), new Vector3(1.8f, 2.6f, 0));
                break;
            case "bollard":
                Add(root, Cyl(0.09f, 0.9f), Metal, new Vector3(0, 0.45f, 0));
                break;
            case "newspaper_box":
                Add(root, Box(0.5f, 1f, 0.45f), new Color(0.1f, 0.25f, 0.6f), new Vector3(0, 0.5f, 0));
                break;
            case "bike_rack":
                // Four bars 0.6 apart, at x -0.9, -0.3, 0.3 and 0.9, which keeps the rack centred
                // on its root.
                for (int i = 0; i < 4; i++) Add(root, Box(0.05f, 0.8f, 0.7f), Metal, new Vector3(-0.9f + 0.6f * i, 0.4f, 0));
                break;
            case "kiosk":
                Add(root, Box(2.2f, 2.4f, 2f), new Color(0.7f, 0.55f, 0.3f), new Vector3(0, 1.2f, 0));
                Add(root, Box(2.6f, 0.15f, 2.4f), new Color(0.55f, 0.15f, 0.12f), new Vector3(0, 2.5f, 0));
                break;
            case "guard_post":
                Add(root, Box(0.15f, 1f, 0.15f), new Color(0.95f, 0.95f, 0.95f), new Vector3(0, 0.5f, 0));
                // The dark band is 0.01 wider than the post, so its faces stand 0.005 proud on
                // each side and don't coincide with the post's.
                Add(root, Box(0.16f, 0.12f, 0.16f), new Color(0.1f, 0.1f, 0.1f), new Vector3(0, 0.85f, 0));
                break;
            case "rock":
                // A ball of radius 0.8 centred at 0.3 goes 0.5 below the ground, so the rock looks
                // half buried.
                Add(root, Ball(0.8f), new Color(0.45f, 0.42f, 0.38f), new Vector3(0, 0.3f, 0), new Vector3(10, 30, 0));
                break;
            default:
                // The root was made before the name was checked, so it has to be removed here or
                // an empty object would stay behind.
                SceneObject.DestroyImmediate(root);
                return null;
        }
        return root;
    }

    /// <summary>Every prop name <see cref="Prop"/> knows.</summary>
    public static readonly string[] PropNames =
        ["cone", "bench", "bin", "hydrant", "bus_stop", "bollard", "newspaper_box", "bike_rack", "kiosk", "guard_post", "rock"];

    /// <summary>
    /// Each kind needs its own case in Plant: that switch has no default, so a kind without one
    /// would give a root with no parts.
    /// </summary>
    private enum PlantKind { Broadleaf, Conifer, Shrub, Cactus, Grass }

    /// <summary>
    /// An entry here is enough to add a species of an existing kind, since PlantNames reads these
    /// keys and registration follows it. Lookups are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, PlantKind> Plants = new()
    {
        ["tree"] = PlantKind.Broadleaf, ["chestnut"] = PlantKind.Broadleaf, ["linden"] = PlantKind.Broadleaf,
        ["poplar"] = PlantKind.Broadleaf, ["maple"] = PlantKind.Broadleaf, ["birch"] = PlantKind.Broadleaf,
        ["lime_tree"] = PlantKind.Broadleaf, ["plane_tree"] = PlantKind.Broadleaf, ["street_tree"] = PlantKind.Broadleaf,
        ["douglas_fir"] = PlantKind.Conifer, ["cedar"] = PlantKind.Conifer, ["spruce"] = PlantKind.Conifer,
        ["larch"] = PlantKind.Conifer, ["pine"] = PlantKind.Conifer,
        ["hedge"] = PlantKind.Shrub, ["creosote_bush"] = PlantKind.Shrub, ["queñua_shrub"] = PlantKind.Shrub,
        ["saguaro"] = PlantKind.Cactus, ["joshua_tree"] = PlantKind.Cactus, ["ichu_grass"] = PlantKind.Grass,
    };

    public static IEnumerable<string> PlantNames => Plants.Keys;

    /// <summary>The plants by name, shaped by family and tinted by species; null for a name that is not a plant.</summary>
    public static SceneObject? Plant(string name)
    {
        // Checked before any object is made, so an unknown name leaves nothing to clean up.
        if (!Plants.TryGetValue(name, out var kind)) return null;
        var root = new SceneObject(name) { Layer = Layers.Vegetation };
        // A stable tint per species, so two species of a family still look different.
        float k = (name.Aggregate(17, (h, c) => h * 31 + c) & 0xff) / 255f;
        // With k from 0 to 1, green runs from 0.38 to 0.53 and stays the strongest channel. Only
        // the broadleaf, conifer and shrub kinds use this colour; cactus and grass have fixed
        // ones.
        var leaf = new Color(0.16f + 0.12f * k, 0.38f + 0.15f * k, 0.12f + 0.05f * k);
        var bark = new Color(0.36f, 0.25f, 0.16f);
        switch (kind)
        {
            case PlantKind.Broadleaf:
                // Stretches heights but not radii. A poplar's trunk is 4.8 high and its lower ball
                // sits at 5.76, reaching down to 3.96, so the crown still covers the trunk's top.
                float tall = name == "poplar" ? 1.6f : 1f;
                Add(root, Cyl(0.18f, 3f * tall), name == "birch" ? new Color(0.9f, 0.9f, 0.85f) : bark, new Vector3(0, 1.5f * tall, 0));
                Add(root, Ball(1.8f), leaf, new Vector3(0, 3.6f * tall, 0));
                Add(root, Ball(1.2f), leaf * 0.9f, new Vector3(0.6f, 4.6f * tall, 0.3f));
                break;
            case PlantKind.Conifer:
                Add(root, Cyl(0.16f, 1.5f), bark, new Vector3(0, 0.75f, 0));
                Add(root, Cone(1.8f, 3f), leaf * 0.75f, new Vector3(0, 1.2f, 0));
                Add(root, Cone(1.3f, 2.6f), leaf * 0.75f, new Vector3(0, 3f, 0));
                Add(root, Cone(0.8f, 2f), leaf * 0.75f, new Vector3(0, 4.6f, 0));
                break;
            case PlantKind.Shrub:
                // The shared height of 0.55 is half the hedge's 1.1, which puts the box on the
                // ground; the ball of radius 0.7 sinks 0.15 into it.
                Add(root, name == "hedge" ? Box(2f, 1.1f, 0.8f) : Ball(0.7f), leaf, new Vector3(0, 0.55f, 0));
                break;
            case PlantKind.Cactus:
                var green = new Color(0.3f, 0.45f, 0.22f);
                Add(root, Cyl(0.3f, 4f), green, new Vector3(0, 2f, 0));
                Add(root, Cyl(0.2f, 1.4f), green, new Vector3(0.6f, 2.6f, 0));
                // Joins the side arm to the trunk: the box spans x 0 to 0.6, from the trunk's axis
                // to the arm's, at y 1.9, where the arm's lower end is (2.6 less half of 1.4).
                Add(root, Box(0.6f, 0.2f, 0.2f), green, new Vector3(0.3f, 1.9f, 0));
                break;
            case PlantKind.Grass:
                Add(root, Cone(0.5f, 0.7f), new Color(0.7f, 0.62f, 0.3f), Vector3.Zero);
                break;
        }
        return root;
    }
}
