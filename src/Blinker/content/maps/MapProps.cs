/*
 * Turns a map's placements into coloured low-poly geometry, added to named groups of a MapTiles
 * that the scene builder emits afterwards. Building, Plant and Landmark are the entry points, and
 * they only add to the tiles, so they must run before the matching group is emitted. Building
 * stacks boxes and gables by words found in the style, then Facades lays panes over the walls on
 * the grid chosen by WindowsOf. Box also records the larger building parts in MapTiles.Solids,
 * from which colliders are made later. The cube, the prism and the plant meshes are shared between
 * maps for the life of the process.
 */
using System.Numerics;
using Blinker.Boot;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content.Maps;

/// <summary>Buildings by style, plants by species and the landmarks: procedural low-poly shapes merged into tiles.</summary>
public static class MapProps
{
    /// <summary>
    /// Group keys in MapTiles, which the scene builder uses again to emit each group with its own
    /// material and layer. Buildings has a second role: Box records solids for that group alone.
    /// </summary>
    public const string Buildings = "Buildings", Windows = "Windows", WindowsLit = "WindowsLit", Vegetation = "Vegetation", Landmarks = "Landmarks";
    /// <summary>
    /// Spacing of the balcony slabs on the concrete styles. Window rows take their storey height
    /// from WindowGrid instead.
    /// </summary>
    private const float Storey = 3.2f;

    /// <summary>
    /// Unit cube centred on its origin, so the scale passed to the tiles is the box's size and
    /// callers must lift it by half its height.
    /// </summary>
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One);
    /// <summary>
    /// Unlike the cube it stands on y 0, so a roof is placed at the wall top without any lift.
    /// </summary>
    private static readonly Mesh Prism = MakePrism();
    /// <summary>
    /// One mesh per species name, built on first use. Read and written only under its own lock, see
    /// PlantMesh.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Plants = new();

    /// <summary>A unit gable: base 1 × 1 at y 0, ridge at y 1 running along Z.</summary>
    private static Mesh MakePrism()
    {
        // Four base corners and two ridge ends give two slopes and two gable ends; no face is made
        // for the base.
        var d = new MeshData();
        Vector3 a = new(-0.5f, 0, -0.5f), b = new(-0.5f, 0, 0.5f), c = new(0.5f, 0, 0.5f), e = new(0.5f, 0, -0.5f);
        Vector3 r0 = new(0, 1, -0.5f), r1 = new(0, 1, 0.5f);
        d.QuadFacing(a, b, r1, r0, new Vector3(-1, 1, 0), Color.White);
        d.QuadFacing(e, c, r1, r0, new Vector3(1, 1, 0), Color.White);
        // Adds a triangle whose normal points along o, swapping two corners when the given order
        // faces the other way. For a, e, r0 the cross product is (0, 0, 1), which opposes -Z, so
        // the corners go in as a, r0, e; for b, c, r1 it already agrees with +Z and the order
        // stays.
        void T(Vector3 p, Vector3 q, Vector3 s, Vector3 o) { if (Vector3.Dot(Vector3.Cross(q - p, s - p), o) < 0) d.Tri(p, s, q, Color.White); else d.Tri(p, q, s, Color.White); }
        T(a, e, r0, -Vector3.UnitZ);
        T(b, c, r1, Vector3.UnitZ);
        return d.ToMesh("prism");
    }

    /// <summary>
    /// Takes the centre of the base, not of the box: a box 10 high placed at y 0 is centred at y 5.
    /// The solid test passes a post of 0.4 × 4.5 × 0.4, but not a plinth 0.6 high or a beam 0.25
    /// thick.
    /// </summary>
    private static void Box(MapTiles t, string g, Vector3 at, float yaw, Vector3 size, Color c)
    {
        t.Add(g, Cube, at + new Vector3(0, size.Y * 0.5f, 0), yaw, size, c);
        // The bodies and columns collide; plinths, trims and signs inside or on them need no shape of their own.
        if (g == Buildings && size.Y >= 1f && MathF.Min(size.X, size.Z) >= 0.3f) t.Solids.Add((at + new Vector3(0, size.Y * 0.5f, 0), yaw, size));
    }

    /// <summary>
    /// Turns an offset in the building's own axes into a world position, rotating about the
    /// vertical and passing y through. At yaw 90 a local z of 1 becomes world +X and a local x of 1
    /// becomes world -Z. The front of a building is its local -Z side, where shop fronts, stoops
    /// and balconies go.
    /// </summary>
    private static Vector3 Local(Vector3 origin, float yaw, float x, float y, float z)
    {
        float r = yaw * Mathx.Deg2Rad;
        return origin + new Vector3(x * MathF.Cos(r) + z * MathF.Sin(r), y, -x * MathF.Sin(r) + z * MathF.Cos(r));
    }

    /// <summary>One building plot: the body, window bands per storey, and the roof its style wants.</summary>
    public static void Building(MapTiles t, Placement p, MapLook look, SimRandom rnd)
    {
        // The style is read as a bag of words by substring, so one name can trigger several rules:
        // "brick_tower" gets both the tower height and the setback roof. A null style becomes
        // "block", which matches no word and ends in the plain flat roof.
        string style = p.Style ?? "block";
        // A missing colour and one that does not parse both fall back to the same pale beige.
        var col = p.Colour != null && Color.TryParseHex(p.Colour, out var cc) ? cc : new Color(0.8f, 0.78f, 0.72f);
        float w = p.Size.X, h = p.Size.Y, d = p.Size.Z, yaw = p.Yaw;
        // The body starts 0.5 below the plot's position, so its foot is buried on level ground.
        // Heights below count from this lowered base: a wall of 10 ends 9.5 above the plot.
        var at = p.Position - new Vector3(0, 0.5f, 0);
        var glass = new Color(0.16f, 0.20f, 0.26f);
        bool has(string s) => style.Contains(s, StringComparison.Ordinal);

        // Height changes must come before the storeys are counted and the roof is placed, since
        // both use h. A style with both "glass" and "tower" grows by 1.2 only, not by 1.1 on top.
        if (has("glass")) { col = Color.Lerp(col, new Color(0.42f, 0.56f, 0.66f), 0.6f); h *= 1.2f; }
        if (has("tower") && !has("glass")) h *= 1.1f;
        // Brownstones are row houses whatever the street's towers do.
        if (has("brownstone")) h = MathF.Min(h, 4 * 3.4f);
        // A shop, a canopy and two columns replace the usual body, and the early return skips
        // storeys and roof. No random numbers are drawn on this path.
        if (has("gas_station"))
        {
            Box(t, Buildings, Local(at, yaw, 0, 0, d * 0.25f), yaw, new Vector3(w * 0.5f, 3.5f, d * 0.4f), col);
            Box(t, Buildings, Local(at, yaw, 0, 4.5f, -d * 0.15f), yaw, new Vector3(w * 0.9f, 0.6f, d * 0.5f), new Color(0.85f, 0.15f, 0.12f));
            foreach (float x in new[] { -0.35f, 0.35f }) Box(t, Buildings, Local(at, yaw, x * w, 0, -d * 0.15f), yaw, new Vector3(0.4f, 4.5f, 0.4f), Color.White);
            // The glass is a box 0.08 larger than the shop, so it stands 0.04 proud on all sides
            // and shows as a band from 1.0 to 2.3.
            Box(t, Windows, Local(at, yaw, 0, 1.0f, d * 0.25f), yaw, new Vector3(w * 0.5f + 0.08f, 1.3f, d * 0.4f + 0.08f), glass);
            return;
        }
        Box(t, Buildings, at, yaw, new Vector3(w, h, d), col);
        var ws = WindowsOf(style);
        // Only whole storeys get windows: a wall of 12 at 3.3 per storey gives 3, and the
        // remaining 2.1 stays blank. A body lower than one storey still counts as one.
        int storeys = Math.Max(1, (int)(h / ws.Storey));
        // Draws twice from rnd for each pane. The caller passes one generator through the
        // buildings in turn, so changing the pane count here also changes the lit windows of the
        // buildings after it.
        Facades(t, at, yaw, w, d, storeys, ws, col, rnd);
        // Ground floor shop fronts and doors as a darker plinth.
        Box(t, Buildings, at, yaw, new Vector3(w + 0.04f, 0.6f, d + 0.04f), col * 0.6f);
        var top = at + new Vector3(0, h, 0);
        // The roof chain takes the first branch that matches, so a style with words from two
        // branches gets the earlier roof. Inside a branch further words may add parts.
        if (has("gable") || has("harbour") || has("townhouse") || has("step"))
        {
            // Gable to the street: the ridge runs front to back.
            float rh = has("step") || has("canal") ? w * 0.9f : w * 0.55f;
            // The unit prism is stretched to the plan and to the ridge height. A house 8 wide gets
            // a ridge 4.4 above the wall, or 7.2 with the steeper factor.
            t.Add(Buildings, Prism, top, yaw, new Vector3(w, rh, d), has("harbour") ? look.Roof : col * 0.9f);
            if (has("canal") || has("step")) Box(t, Buildings, Local(top, yaw, 0, 0, -d * 0.5f), yaw, new Vector3(w * 0.5f, rh * 0.9f, 0.4f), col);
        }
        else if (has("chalet") || has("alpine") || has("wood_house"))
        {
            // Eaves to the street under a wide overhang.
            t.Add(Buildings, Prism, top, yaw + 90f, new Vector3(d + 2.4f, w * 0.35f, w + 2.4f), look.Roof);
            // Timber cladding over the upper half: the box starts at half height and stands 0.025
            // out from the wall, enough to cover it.
            if (has("chalet") || has("alpine")) Box(t, Buildings, at + new Vector3(0, h * 0.5f, 0), yaw, new Vector3(w + 0.05f, h * 0.5f, d + 0.05f), new Color(0.55f, 0.36f, 0.22f));
        }
        else if (has("altbau") || has("belle"))
        {
            Box(t, Buildings, top, yaw, new Vector3(w * 0.9f, 2.4f, d * 0.85f), look.Roof);
            // The cornice hangs down from the wall top and overhangs by 0.2 on each side; at 0.5
            // high it adds no solid.
            Box(t, Buildings, top - new Vector3(0, 0.5f, 0), yaw, new Vector3(w + 0.4f, 0.5f, d + 0.4f), col * 1.08f);
            if (has("corner") || has("belle")) Box(t, Buildings, Local(top, yaw, w * 0.35f, 0, -d * 0.3f), yaw, new Vector3(3f, 4f, 3f), new Color(0.35f, 0.45f, 0.42f));
        }
        else if (has("adobe") || has("motel") || has("church"))
        {
            Box(t, Buildings, top, yaw, new Vector3(w + 0.2f, 0.7f, d + 0.2f), col * 0.85f);
            if (has("church")) Box(t, Buildings, Local(top, yaw, 0, 0, -d * 0.35f), yaw, new Vector3(3f, 5f, 3f), col);
            // Steps from -1 to 1 for two beam ends. They are 0.6 long and centred 0.3 out, so they
            // begin exactly at the front wall.
            if (has("adobe")) for (int i = -1; i <= 1; i += 2) Box(t, Buildings, Local(at, yaw, i * w * 0.3f, h - 0.8f, -d * 0.5f - 0.3f), yaw, new Vector3(0.25f, 0.25f, 0.6f), new Color(0.45f, 0.3f, 0.2f));
        }
        else if (has("brownstone"))
        {
            // The stoop is 2 deep and centred 1 in front of the wall, so it reaches from the wall
            // to 2 out. Its 1.6 height shows as 1.1 because the base is lowered by 0.5.
            Box(t, Buildings, Local(at, yaw, 0, 0, -d * 0.5f - 1f), yaw, new Vector3(2.2f, 1.6f, 2f), col * 0.8f);
            Box(t, Buildings, top - new Vector3(0, 0.6f, 0), yaw, new Vector3(w + 0.5f, 0.6f, d + 0.5f), col * 0.7f);
        }
        else if (has("brick_tower") || has("art_deco"))
        {
            // Two setbacks reach 1.15 h and then 1.23 h. The mast shares the upper setback's base,
            // so for an h of 50 its 6 units rise 2 above that block's 4.
            Box(t, Buildings, top, yaw, new Vector3(w * 0.7f, h * 0.15f, d * 0.7f), col);
            Box(t, Buildings, top + new Vector3(0, h * 0.15f, 0), yaw, new Vector3(w * 0.4f, h * 0.08f, d * 0.4f), col * 0.9f);
            Box(t, Buildings, top + new Vector3(0, h * 0.15f, 0), yaw, new Vector3(2f, 6f, 2f), new Color(0.3f, 0.3f, 0.3f));
        }
        else if (has("plattenbau") || has("concrete"))
        {
            // Starts at 1 so the ground floor has no balcony, and a single storey gets none. The
            // slabs are 1.2 deep and centred 0.6 out, which sets their back edge on the wall.
            for (int k = 1; k < storeys; k++)
                Box(t, Buildings, Local(at, yaw, 0, k * Storey, -d * 0.5f - 0.6f), yaw, new Vector3(w * 0.8f, 0.25f, 1.2f), col * 0.85f);
            Box(t, Buildings, top, yaw, new Vector3(3f, 2.5f, 3f), col * 0.8f);
        }
        else
        {
            Box(t, Buildings, top, yaw, new Vector3(w * 0.3f, 1.8f, d * 0.3f), look.Roof);
            if (has("glass")) Box(t, Buildings, top, yaw, new Vector3(w * 0.6f, 3.5f, d * 0.6f), col * 0.8f);
        }
    }

    /// <summary>How a style's facade is divided: storey height, bay width, pane size, sill height, framed panes, shop fronts.</summary>
    private readonly record struct WindowGrid(float Storey, float Bay, float Width, float Height, float Sill, bool Frames, bool Shops, float Lit);

    /// <summary>
    /// The first match wins, so the order of the tests is part of the rule: "glass" overrides any
    /// other word in the name. The values run in the order of WindowGrid's fields, the last being
    /// the share of panes that are lit.
    /// </summary>
    private static WindowGrid WindowsOf(string style)
    {
        // Same ordinal, case-sensitive substring test as in Building, so both read a style's words
        // alike.
        bool has(string s) => style.Contains(s, StringComparison.Ordinal);
        if (has("glass")) return new(3.6f, 3.0f, 2.85f, 3.1f, 0.25f, false, false, 0.35f);
        if (has("brick_tower") || has("art_deco")) return new(3.2f, 2.0f, 1.0f, 1.8f, 0.8f, false, true, 0.3f);
        if (has("brownstone")) return new(3.4f, 2.3f, 1.0f, 1.9f, 0.8f, true, false, 0.35f);
        if (has("plattenbau") || has("concrete")) return new(2.9f, 3.0f, 1.6f, 1.35f, 0.9f, false, false, 0.3f);
        if (has("gable") || has("canal") || has("step") || has("townhouse")) return new(3.1f, 1.9f, 1.0f, 1.8f, 0.8f, true, false, 0.35f);
        if (has("harbour")) return new(3.0f, 2.4f, 1.0f, 1.4f, 0.9f, true, false, 0.35f);
        if (has("chalet") || has("alpine") || has("wood_house")) return new(3.0f, 2.8f, 1.1f, 1.2f, 1.0f, true, false, 0.4f);
        if (has("adobe") || has("motel") || has("church")) return new(3.2f, 3.6f, 0.8f, 0.9f, 1.1f, false, false, 0.35f);
        // City blocks (the tall-windowed old blocks among them).
        return new(3.3f, 2.8f, 1.2f, 1.9f, 0.8f, has("altbau") || has("belle"), true, 0.3f);
    }

    /// <summary>
    /// Window panes on all four sides, storey by storey and bay by bay. Some panes go to the lit group (warm
    /// at night), picked at random so the lit windows scatter; shop fronts on the ground floor at the front.
    /// </summary>
    private static void Facades(MapTiles t, Vector3 at, float yaw, float w, float d, int storeys, WindowGrid g, Color wall, SimRandom rnd)
    {
        // Frames are the wall colour moved 45% towards white, so they follow the building's own
        // tint.
        var frame = Color.Lerp(wall, Color.White, 0.45f);
        for (int side = 0; side < 4; side++)
        {
            // Sides 0 and 1 run along local x at the front (-Z) and the back, sides 2 and 3 along
            // local z at -X and +X. Side 0 must stay the front, as the shop test below relies on
            // it.
            bool alongX = side < 2;
            float len = alongX ? w : d, face = (alongX ? d : w) * 0.5f;
            float sign = side % 2 == 0 ? -1f : 1f;
            // Local point on this side: u along the face, y up, lifted off the wall by lift.
            Vector3 P(float u, float y, float lift) => alongX ? Local(at, yaw, u, y, sign * (face + lift)) : Local(at, yaw, sign * (face + lift), y, u);
            // Rotating a unit offset about a zero origin gives the wall's normal in world space,
            // which QuadFacing needs to turn the panes outward.
            var outward = Local(Vector3.Zero, yaw, alongX ? 0 : sign, 0, alongX ? sign : 0);
            // The whole bays that fit are then stretched to fill the wall: a side of 10 with bays
            // of 2.8 gets 3 bays of 3.33. A side shorter than one bay still gets one.
            int bays = Math.Max(1, (int)(len / g.Bay));
            float bay = len / bays;
            // Leaves a side blank when a pane would have less than 0.3 of wall to spare in its
            // bay. With panes 1.2 wide, a side of 1.4 is one bay of 1.4, under the 1.5 needed.
            if (bay < g.Width + 0.3f) continue;
            for (int s = 0; s < storeys; s++)
            {
                bool shop = g.Shops && s == 0 && side == 0;
                // A shop pane spans 0.7 to 3.0, just clear of the 0.6 plinth. Others start at the
                // sill and stop at least 0.15 below the next floor: on storey 1 of a 3.3 grid with
                // sill 0.8 and height 1.9, the pane runs from 4.1 to 6.0, under the limit of 6.45.
                float y0 = s * g.Storey + (shop ? 0.7f : g.Sill), y1 = shop ? 3.0f : MathF.Min(y0 + g.Height, (s + 1) * g.Storey - 0.15f);
                // Shop glass fills its bay except for a pier of 0.4 at each end; other panes keep
                // the grid's width whatever the bay.
                float half = shop ? (bay - 0.8f) * 0.5f : g.Width * 0.5f;
                for (int b = 0; b < bays; b++)
                {
                    // Centre of the bay measured from the middle of the wall: 3 bays on a side of
                    // 10 lie at -3.33, 0 and 3.33.
                    float c = -len * 0.5f + (b + 0.5f) * bay;
                    // The frame is a larger quad behind the glass, lifted 0.03 against the pane's
                    // 0.06 so that the pane covers its middle. It stays in the unlit group even
                    // when the pane is lit, so frames do not glow.
                    if (g.Frames)
                        t.QuadFacing(Windows, P(c - half - 0.14f, y0 - 0.18f, 0.03f), P(c - half - 0.14f, y1 + 0.14f, 0.03f), P(c + half + 0.14f, y1 + 0.14f, 0.03f), P(c + half + 0.14f, y0 - 0.18f, 0.03f), outward, frame);
                    bool lit = rnd.Value() < (shop ? 0.6f : g.Lit);
                    var glass = new Color(0.15f, 0.19f, 0.25f) * rnd.Range(0.85f, 1.2f);
                    t.QuadFacing(lit ? WindowsLit : Windows, P(c - half, y0, 0.06f), P(c - half, y1, 0.06f), P(c + half, y1, 0.06f), P(c + half, y0, 0.06f), outward, glass);
                }
            }
        }
    }

    /// <summary>
    /// The lock spans lookup, build and store, so two threads asking for one species cannot build
    /// it twice or change the dictionary at the same time.
    /// </summary>
    private static Mesh PlantMesh(string name)
    {
        lock (Plants) return PlantMeshLocked(name);
    }

    /// <summary>
    /// Call only with the Plants lock held. Species colours are baked into the mesh, and trunks
    /// stand on y 0 so that a uniform scale keeps the foot in place.
    /// </summary>
    private static Mesh PlantMeshLocked(string name)
    {
        if (Plants.TryGetValue(name, out var m)) return m;
        var b = new MeshBuilder { Name = name };
        var trunk = new Color(0.36f, 0.26f, 0.18f);
        var dark = new Color(0.13f, 0.30f, 0.16f); var leaf = new Color(0.25f, 0.45f, 0.20f);
        Quaternion I = Quaternion.Identity;
        switch (name)
        {
            // The trunk reaches 3 and the cones span 2 to 8 and 5.5 to 10.5, overlapping so that
            // no gap shows between the tiers.
            case "spruce" or "pine" or "douglas_fir" or "cedar" or "larch":
                b.Add(MeshBuilder.Cylinder(0.25f, 3f, 6), new Vector3(0, 1.5f, 0), I, Vector3.One, trunk);
                b.Add(MeshBuilder.Cone(2.6f, 6f, 7), new Vector3(0, 5f, 0), I, Vector3.One, name == "larch" ? new Color(0.35f, 0.48f, 0.2f) : dark);
                b.Add(MeshBuilder.Cone(1.9f, 5f, 7), new Vector3(0, 8f, 0), I, Vector3.One, name == "larch" ? new Color(0.35f, 0.48f, 0.2f) : dark * 1.1f);
                break;
            case "hedge":
                b.Add(MeshBuilder.Box(new Vector3(3f, 1.3f, 1.1f)), new Vector3(0, 0.65f, 0), I, Vector3.One, new Color(0.18f, 0.38f, 0.16f));
                break;
            // The boxes are elbows that join the two upright arms to the stem; moving an arm means
            // moving its box too.
            case "saguaro":
                var cactus = new Color(0.30f, 0.48f, 0.25f);
                b.Add(MeshBuilder.Cylinder(0.35f, 6f, 8), new Vector3(0, 3f, 0), I, Vector3.One, cactus);
                b.Add(MeshBuilder.Cylinder(0.25f, 2.2f, 8), new Vector3(0.9f, 3.6f, 0), I, Vector3.One, cactus);
                b.Add(MeshBuilder.Box(new Vector3(0.9f, 0.4f, 0.4f)), new Vector3(0.5f, 2.6f, 0), I, Vector3.One, cactus);
                b.Add(MeshBuilder.Cylinder(0.22f, 1.6f, 8), new Vector3(-0.8f, 4.2f, 0), I, Vector3.One, cactus);
                b.Add(MeshBuilder.Box(new Vector3(0.8f, 0.35f, 0.35f)), new Vector3(-0.45f, 3.5f, 0), I, Vector3.One, cactus);
                break;
            case "joshua_tree":
                b.Add(MeshBuilder.Cylinder(0.3f, 3.5f, 6), new Vector3(0, 1.75f, 0), I, Vector3.One, new Color(0.45f, 0.38f, 0.28f));
                foreach (var o in new[] { new Vector3(0.8f, 3.8f, 0), new Vector3(-0.7f, 4.1f, 0.4f), new Vector3(0, 4.4f, -0.7f) })
                    b.Add(MeshBuilder.Sphere(0.7f, 7, 5), o, I, Vector3.One, new Color(0.38f, 0.45f, 0.25f));
                break;
            // The flattened ball has a half height of 0.8 around y 0.5, so its lowest 0.3 is in
            // the ground and the bush looks rooted.
            case "creosote_bush" or "queñua_shrub":
                b.Add(MeshBuilder.Sphere(1f, 7, 5), new Vector3(0, 0.5f, 0), I, new Vector3(1.2f, 0.8f, 1.2f), name == "creosote_bush" ? new Color(0.42f, 0.45f, 0.25f) : new Color(0.33f, 0.38f, 0.22f));
                break;
            case "ichu_grass":
                foreach (var o in new[] { new Vector3(0, 0, 0), new Vector3(0.6f, 0, 0.3f), new Vector3(-0.4f, 0, 0.5f) })
                    b.Add(MeshBuilder.Cone(0.45f, 1.1f, 5), o + new Vector3(0, 0.55f, 0), I, Vector3.One, new Color(0.78f, 0.68f, 0.38f));
                break;
            // The ball is stretched to a half height of 6 around y 8, a narrow crown from 2 to 14
            // that hides the top of the trunk.
            case "poplar":
                b.Add(MeshBuilder.Cylinder(0.25f, 3f, 6), new Vector3(0, 1.5f, 0), I, Vector3.One, trunk);
                b.Add(MeshBuilder.Sphere(1f, 8, 6), new Vector3(0, 8f, 0), I, new Vector3(1.6f, 6f, 1.6f), leaf);
                break;
            // A name with no case of its own still gives a broadleaf tree with the common leaf
            // colour, and is cached under that name. Birch differs only in its pale trunk.
            default:
                bool birch = name == "birch";
                b.Add(MeshBuilder.Cylinder(0.3f, 3.5f, 6), new Vector3(0, 1.75f, 0), I, Vector3.One, birch ? new Color(0.85f, 0.85f, 0.8f) : trunk);
                var crown = name switch { "plane_tree" => new Color(0.30f, 0.50f, 0.22f), "linden" or "lime_tree" => new Color(0.28f, 0.47f, 0.18f), "maple" => new Color(0.45f, 0.42f, 0.15f), "chestnut" => new Color(0.20f, 0.38f, 0.15f), _ => leaf };
                b.Add(MeshBuilder.Sphere(2.6f, 8, 6), new Vector3(0, 5.5f, 0), I, new Vector3(1f, 0.9f, 1f), crown);
                b.Add(MeshBuilder.Sphere(1.8f, 7, 5), new Vector3(0.9f, 6.8f, 0.3f), I, Vector3.One, crown * 1.1f);
                break;
        }
        m = b.Build();
        Plants[name] = m;
        return m;
    }

    /// <summary>
    /// Size.Y is a scale factor, not a height: at 0.8 a spruce 10.5 high becomes 8.4. The caller
    /// must already have set the position on the ground, as only 0.05 is taken off here to bury the
    /// foot.
    /// </summary>
    public static void Plant(MapTiles t, Placement p) =>
        t.Add(Vegetation, PlantMesh(p.Name), p.Position - new Vector3(0, 0.05f, 0), p.Yaw, new Vector3(p.Size.Y), Color.White);

    /// <summary>The landmark that names the place at a glance.</summary>
    public static void Landmark(MapTiles t, Placement p, MapLook look)
    {
        // Size.X is the full width and is halved to r, while Size.Y is the full height. The
        // placement's yaw is not read, so landmarks stand along the world axes.
        float r = p.Size.X * 0.5f, h = p.Size.Y;
        var at = p.Position;
        var concrete = new Color(0.78f, 0.77f, 0.74f);
        // In these helpers y is the bottom of the part and half the height is added, so parts
        // stack by adding heights. Ball is the exception: its y is the centre.
        void Cyl(float radius, float height, float y, Color c, int seg = 12) => t.Add(Landmarks, MeshBuilder.Cylinder(radius, height, seg), at + new Vector3(0, y + height * 0.5f, 0), 0, Vector3.One, c);
        void Cone(float radius, float height, float y, Color c, int seg = 12) => t.Add(Landmarks, MeshBuilder.Cone(radius, height, seg), at + new Vector3(0, y + height * 0.5f, 0), 0, Vector3.One, c);
        void Ball(float radius, float y, Color c) => t.Add(Landmarks, MeshBuilder.Sphere(radius, 16, 10), at + new Vector3(0, y, 0), 0, Vector3.One, c);
        void Block(Vector3 size, Vector3 off, Color c) => t.Add(Landmarks, Cube, at + off + new Vector3(0, size.Y * 0.5f, 0), 0, size, c);
        switch (p.Style)
        {
            // The ball at 0.66 h bridges the gap between the shaft's end at 0.62 h and the next
            // one at 0.70 h. That needs 0.6 r to be at least 0.04 h, so for a height of 200 an r
            // of about 13.4 or more.
            case "tv_tower":
                Cyl(r * 0.25f, h * 0.62f, 0, concrete);
                Ball(r * 0.6f, h * 0.66f, new Color(0.62f, 0.64f, 0.68f));
                Cyl(r * 0.12f, h * 0.12f, h * 0.7f, concrete);
                Cyl(0.6f, h * 0.2f, h * 0.8f, new Color(0.85f, 0.2f, 0.15f), 6);
                break;
            // The parts meet end to end at 0.8, 0.85 and 0.9 of the height, and the mast ends
            // exactly at h.
            case "needle":
                Cyl(r * 0.12f, h * 0.8f, 0, Color.White);
                Cyl(r * 0.8f, h * 0.05f, h * 0.8f, new Color(0.85f, 0.85f, 0.82f), 20);
                Cone(r * 0.8f, h * 0.05f, h * 0.85f, new Color(0.9f, 0.55f, 0.15f), 20);
                Cyl(0.5f, h * 0.1f, h * 0.9f, Color.White, 6);
                break;
            case "art_deco_tower":
                Block(new Vector3(r * 2, h * 0.6f, r * 2), Vector3.Zero, new Color(0.72f, 0.70f, 0.64f));
                Block(new Vector3(r * 1.4f, h * 0.2f, r * 1.4f), new Vector3(0, h * 0.6f, 0), new Color(0.75f, 0.73f, 0.67f));
                Cone(r * 0.6f, h * 0.12f, h * 0.8f, new Color(0.8f, 0.8f, 0.82f), 8);
                Cyl(0.4f, h * 0.1f, h * 0.9f, new Color(0.8f, 0.8f, 0.82f), 6);
                break;
            // The nave runs from 0.2 r to 2.8 r along +Z, overlapping the tower, whose back is at
            // 0.45 r. It therefore reaches beyond the square given by Size.X.
            case "church_spire" or "chapel" or "church":
                bool copper = p.Style == "church_spire";
                var wall = p.Style == "church" ? new Color(0.85f, 0.80f, 0.70f) : new Color(0.62f, 0.40f, 0.32f);
                Block(new Vector3(r * 0.9f, h * 0.45f, r * 0.9f), Vector3.Zero, p.Style == "chapel" ? Color.White : wall);
                Block(new Vector3(r * 1.4f, h * 0.25f, r * 2.6f), new Vector3(0, 0, r * 1.5f), p.Style == "chapel" ? Color.White : wall);
                Cone(r * 0.55f, h * 0.55f, h * 0.45f, copper ? new Color(0.35f, 0.62f, 0.52f) : new Color(0.3f, 0.25f, 0.22f), 8);
                break;
            // Each pier covers 0.4 r to r on its side, leaving an opening 0.8 r wide below the
            // lintel at 0.7 h.
            case "arch":
                Block(new Vector3(r * 0.6f, h * 0.7f, r * 0.8f), new Vector3(-r * 0.7f, 0, 0), new Color(0.86f, 0.84f, 0.78f));
                Block(new Vector3(r * 0.6f, h * 0.7f, r * 0.8f), new Vector3(r * 0.7f, 0, 0), new Color(0.86f, 0.84f, 0.78f));
                Block(new Vector3(r * 2f, h * 0.3f, r * 0.8f), new Vector3(0, h * 0.7f, 0), new Color(0.84f, 0.82f, 0.76f));
                break;
            // The foot is sunk by 5. The snow cap continues the rock's slope: at 65% of its height
            // the rock has narrowed to 0.35 r, which is the cap's own radius.
            case "peak":
                Cone(r, h, -5, look.Rock, 9);
                Cone(r * 0.35f, h * 0.35f, h * 0.65f - 5, new Color(0.95f, 0.96f, 0.98f), 9);
                break;
            case "mesa":
                Cyl(r, h * 0.8f, -2, new Color(0.70f, 0.34f, 0.20f), 9);
                Cyl(r * 0.85f, h * 0.2f, h * 0.8f - 2, new Color(0.62f, 0.30f, 0.18f), 9);
                break;
            case "cliff":
                Block(new Vector3(r * 2, h, r * 0.8f), new Vector3(0, -2, 0), look.Rock);
                Block(new Vector3(r * 1.4f, h * 0.3f, r * 0.7f), new Vector3(r * 0.3f, h - 2, 0), look.Rock * 0.9f);
                break;
            // Heights are fixed here, so Size.Y has no effect and only the plan follows r. The
            // sign board rests on the pole's top at 9.
            case "gas_station":
                Block(new Vector3(r * 1.6f, 0.7f, r), new Vector3(0, 5f, 0), new Color(0.9f, 0.15f, 0.1f));
                foreach (float x in new[] { -0.6f, 0.6f }) Block(new Vector3(0.4f, 5f, 0.4f), new Vector3(x * r, 0, 0), Color.White);
                Cyl(0.3f, 9f, 0, Color.White, 6);
                Block(new Vector3(3f, 2f, 0.3f), new Vector3(0, 9f, 0), new Color(0.95f, 0.75f, 0.1f));
                break;
            // An unlisted or missing style still leaves a plain slab of the given size.
            default:
                Block(new Vector3(r * 2, h, r * 1.2f), Vector3.Zero, new Color(0.85f, 0.85f, 0.82f));
                break;
        }
    }
}
