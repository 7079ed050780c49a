using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content.Maps;

/// <summary>
/// The driving school's practice ground round the yard's loop, inside its fence: mown grass, a practice pad with
/// parking bays and a cone slalom south of the loop, a manoeuvring square with a reversing box in the east block,
/// trees and hedges along the fence, and the school's sign. Paint and cones only: nothing here stands in a lane.
/// </summary>
public static class PracticeYard
{
    /// <summary>Cones, drawn without collision shapes: a lesson's car may brush past one and no lesson changes.</summary>
    public const string Props = "YardProps";
    public static readonly Color Grass = new(0.33f, 0.50f, 0.25f);
    private static readonly Color Orange = new(0.95f, 0.42f, 0.08f), Line = new(0.93f, 0.93f, 0.90f), Yellow = new(0.95f, 0.78f, 0.15f);
    /// <summary>Pad surface over the ground and paint over the pad, m.</summary>
    private const float PadLift = 0.03f, PaintLift = 0.05f;
    private const float Cell = 4f;

    private static readonly Lazy<Mesh> ConeMesh = new(() =>
    {
        var b = new MeshBuilder { Name = "cone" };
        b.Add(MeshBuilder.Box(Vector3.One), new Vector3(0, 0.02f, 0), Quaternion.Identity, new Vector3(0.42f, 0.04f, 0.42f), new Color(0.12f, 0.12f, 0.12f));
        b.Add(MeshBuilder.Cone(0.17f, 0.66f, 10), new Vector3(0, 0.37f, 0), Quaternion.Identity, Vector3.One, Orange);
        b.Add(MeshBuilder.Cylinder(0.118f, 0.1f, 10), new Vector3(0, 0.40f, 0), Quaternion.Identity, Vector3.One, new Color(0.95f, 0.95f, 0.95f));
        return b.Build();
    });

    /// <summary>A rectangle on the ground, world X and Z, m.</summary>
    public readonly record struct Area(float X0, float Z0, float X1, float Z1)
    {
        public bool Contains(Vector3 p, float margin = 0f) => p.X >= X0 - margin && p.X <= X1 + margin && p.Z >= Z0 - margin && p.Z <= Z1 + margin;
    }

    /// <summary>The asphalt pads of the yard: south of the loop between it and the fence, and inside the east block.</summary>
    public static List<Area> Pads(RoadNetwork net, (Vector2 Min, Vector2 Max) fence)
    {
        var pts = net.Roads.SelectMany(r => r.Points).ToList();
        if (pts.Count == 0) return new();
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), z0 = pts.Min(p => p.Z), z1 = pts.Max(p => p.Z);
        // Past the pavement's outer edge, with a strip of grass between.
        float clear = net.Roads.Max(r => r.Width) * 0.5f + 2f;
        float xm = (x0 + x1) * 0.5f;
        var pads = new List<Area> { new(x0 + 5f, fence.Min.Y + 4f, x1 - 5f, z0 - clear) };
        if (x1 - xm > 2f * clear + 20f && z1 - z0 > 2f * clear + 20f) pads.Add(new Area(xm + clear, z0 + clear, x1 - clear, z1 - clear));
        return pads.Where(a => a.X1 - a.X0 > 10f && a.Z1 - a.Z0 > 10f).ToList();
    }

    public static void Build(MapTiles t, SceneObject root, RoadNetwork net, MapLook look, HeightField ground, (Vector2 Min, Vector2 Max) fence, SignFaces faces)
    {
        var pads = Pads(net, fence);
        Vector3 On(float x, float z, float lift) => new(x, ground.HeightAt(x, z) + lift, z);
        foreach (var a in pads) Pad(t, a, look, On);

        if (pads.Count > 0)
        {
            var s = pads[0];
            // Bays along the pad's fence side, nose in, in two rows of lines.
            const float bayW = 2.7f, bayD = 5.5f;
            float bx0 = s.X0 + 4f, bx1 = s.X0 + (s.X1 - s.X0) * 0.45f;
            for (float x = bx0; x <= bx1 + 0.01f; x += bayW) Stripe(t, On, x, s.Z0 + 1f, x, s.Z0 + 1f + bayD, 0.12f, Line);
            Stripe(t, On, bx0, s.Z0 + 1f + bayD, bx0 + MathF.Floor((bx1 - bx0) / bayW) * bayW, s.Z0 + 1f + bayD, 0.12f, Line);
            // The slalom: a lane edged in yellow with cones down its middle.
            float sx0 = s.X0 + (s.X1 - s.X0) * 0.55f, sx1 = s.X1 - 4f, sz = (s.Z0 + s.Z1) * 0.5f;
            for (int side = -1; side <= 1; side += 2) Dashes(t, On, sx0, sz + side * 3.2f, sx1, 0.15f, Yellow);
            for (float x = sx0 + 4f; x <= sx1 - 2f; x += 8f) Cone(t, On(x, sz, 0f));
            // Start and stop boxes at its ends.
            Stripe(t, On, sx0, sz - 3.2f, sx0, sz + 3.2f, 0.4f, Line);
            Stripe(t, On, sx1, sz - 3.2f, sx1, sz + 3.2f, 0.4f, Line);
        }
        if (pads.Count > 1)
        {
            var e = pads[1];
            float cx = (e.X0 + e.X1) * 0.5f, cz = (e.Z0 + e.Z1) * 0.5f;
            // A garage box to reverse into: three sides painted, a cone at each mouth corner.
            const float gw = 3.2f, gd = 6.5f;
            float gx = cx - 8f, gz = e.Z1 - 2f;
            Stripe(t, On, gx - gw * 0.5f, gz, gx + gw * 0.5f, gz, 0.15f, Line);
            Stripe(t, On, gx - gw * 0.5f, gz, gx - gw * 0.5f, gz - gd, 0.15f, Line);
            Stripe(t, On, gx + gw * 0.5f, gz, gx + gw * 0.5f, gz - gd, 0.15f, Line);
            Cone(t, On(gx - gw * 0.5f - 0.3f, gz - gd, 0f)); Cone(t, On(gx + gw * 0.5f + 0.3f, gz - gd, 0f));
            // A parallel-parking box along the square's west edge, marked out by cones.
            float px = e.X0 + 2.5f, pz0 = cz - 6f, pz1 = cz + 6f;
            Stripe(t, On, px, pz0, px, pz1, 0.15f, Line);
            Stripe(t, On, px, pz0, px + 2.4f, pz0, 0.15f, Line);
            Stripe(t, On, px, pz1, px + 2.4f, pz1, 0.15f, Line);
            foreach (float z in new[] { pz0 - 1f, pz1 + 1f }) Cone(t, On(px + 1.2f, z, 0f));
            // A painted turning circle in the middle of the square.
            Ring(t, On, cx + 6f, cz - 4f, 7f, 0.15f, Line);
        }

        Trees(t, net, pads, fence, ground);
        SchoolSign(root, net, fence, ground, faces);
        _ = look;
    }

    private static void Pad(MapTiles t, Area a, MapLook look, Func<float, float, float, Vector3> on)
    {
        var asphalt = look.Asphalt * 1.15f;
        int nx = Math.Max(1, (int)MathF.Ceiling((a.X1 - a.X0) / Cell)), nz = Math.Max(1, (int)MathF.Ceiling((a.Z1 - a.Z0) / Cell));
        float dx = (a.X1 - a.X0) / nx, dz = (a.Z1 - a.Z0) / nz;
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                float x = a.X0 + i * dx, z = a.Z0 + k * dz;
                t.QuadFacing(MapGeometry.Roads, on(x, z, PadLift), on(x, z + dz, PadLift), on(x + dx, z + dz, PadLift), on(x + dx, z, PadLift), Mathx.Up, asphalt);
            }
    }

    /// <summary>A painted line of a width from one ground point to another.</summary>
    private static void Stripe(MapTiles t, Func<float, float, float, Vector3> on, float x0, float z0, float x1, float z1, float width, Color c)
    {
        var d = new Vector3(x1 - x0, 0, z1 - z0);
        float len = d.Length();
        if (len < 1e-3f) return;
        var side = new Vector3(-d.Z, 0, d.X) / len * (width * 0.5f);
        int n = Math.Max(1, (int)MathF.Ceiling(len / Cell));
        for (int i = 0; i < n; i++)
        {
            float ta = i / (float)n, tb = (i + 1) / (float)n;
            Vector3 a = on(x0 + d.X * ta, z0 + d.Z * ta, PaintLift), b = on(x0 + d.X * tb, z0 + d.Z * tb, PaintLift);
            t.QuadFacing(MapGeometry.Markings, a - side, a + side, b + side, b - side, Mathx.Up, c);
        }
    }

    private static void Dashes(MapTiles t, Func<float, float, float, Vector3> on, float x0, float z, float x1, float width, Color c)
    {
        for (float x = x0; x + 1.5f <= x1; x += 3f) Stripe(t, on, x, z, x + 1.5f, z, width, c);
    }

    private static void Ring(MapTiles t, Func<float, float, float, Vector3> on, float cx, float cz, float r, float width, Color c)
    {
        const int n = 32;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Stripe(t, on, cx + MathF.Sin(a0) * r, cz + MathF.Cos(a0) * r, cx + MathF.Sin(a1) * r, cz + MathF.Cos(a1) * r, width, c);
        }
    }

    private static void Cone(MapTiles t, Vector3 at) => t.Add(Props, ConeMesh.Value, at + new Vector3(0, PadLift, 0), 0f, Vector3.One, Color.White);

    /// <summary>Birches along the fence and hedges by the pads, clear of the roads, the pads and the buildings.</summary>
    private static void Trees(MapTiles t, RoadNetwork net, List<Area> pads, (Vector2 Min, Vector2 Max) fence, HeightField ground)
    {
        var roadPts = net.Roads.SelectMany(r => Polyline.Resample(r.Points, 4f)).ToList();
        float clear = net.Roads.Max(r => r.Width) * 0.5f + 4f;
        var standing = net.Placements.Where(p => p.Kind is "landmark" or "building").ToList();
        bool Free(Vector3 p) => !pads.Any(a => a.Contains(p, 3f)) && roadPts.All(q => Vector2.Distance(new(q.X, q.Z), new(p.X, p.Z)) > clear)
            && standing.All(b => Vector2.Distance(new(b.Position.X, b.Position.Z), new(p.X, p.Z)) > MathF.Max(b.Size.X, b.Size.Z) * 0.5f + 3f);
        var rnd = new SimRandom(net.Recipe.Seed ^ 0x7EE5);
        void Plant(string name, float x, float z, float size)
        {
            var p = new Vector3(x, ground.HeightAt(x, z), z);
            if (Free(p)) MapProps.Plant(t, new Placement("vegetation", name, p, rnd.Range(0f, 360f), new Vector3(size)));
        }
        float inset = 3.5f;
        for (float x = fence.Min.X + inset; x <= fence.Max.X - inset; x += 13f)
        {
            Plant("birch", x, fence.Max.Y - inset, rnd.Range(0.85f, 1.15f));
            Plant("hedge", x + 6f, fence.Min.Y + 1.5f, 1f);
        }
        // A loose orchard of birches round the office in the blocks the pads leave as grass.
        var pts = net.Roads.SelectMany(r => r.Points).ToList();
        for (float x = pts.Min(p => p.X) + clear; x <= pts.Max(p => p.X) - clear; x += 11f)
            for (float z = pts.Min(p => p.Z) + clear; z <= pts.Max(p => p.Z) - clear; z += 11f)
                if (rnd.Value() < 0.45f) Plant("birch", x + rnd.Range(-2f, 2f), z + rnd.Range(-2f, 2f), rnd.Range(0.7f, 1f));
        for (float z = fence.Min.Y + inset + 10f; z <= fence.Max.Y - inset - 6f; z += 13f)
        {
            Plant("birch", fence.Min.X + inset, z, rnd.Range(0.85f, 1.15f));
            Plant("birch", fence.Max.X - inset, z, rnd.Range(0.85f, 1.15f));
        }
    }

    /// <summary>The school's name on a board on two posts by the yard's south-west corner, facing the loop.</summary>
    private static void SchoolSign(SceneObject root, RoadNetwork net, (Vector2 Min, Vector2 Max) fence, HeightField ground, SignFaces faces)
    {
        var pts = net.Roads.SelectMany(r => r.Points).ToList();
        if (pts.Count == 0) return;
        float x = pts.Min(p => p.X) - 14f, z = pts.Min(p => p.Z) - 14f;
        x = MathF.Max(x, fence.Min.X + 4f); z = MathF.Max(z, fence.Min.Y + 4f);
        var sign = new SceneObject("SchoolSign", root.Transform) { Layer = Layers.StreetObjects };
        sign.Transform.Position = new Vector3(x, ground.HeightAt(x, z), z);
        // Its face (local −Z) looks north-east, across the yard.
        sign.Transform.Rotation = Mathx.Euler(0, 225f, 0);
        var metal = new Material(new Color(0.32f, 0.33f, 0.35f), "sign post");
        var post = MeshBuilder.Cylinder(0.08f, 1f, 6);
        foreach (float px in new[] { -2.2f, 2.2f }) Part(sign, post, metal, new Vector3(px, 1.4f, 0), new Vector3(1, 2.8f, 1));
        Part(sign, MeshBuilder.Box(Vector3.One), new Material(new Color(0.10f, 0.28f, 0.70f), "school board"), new Vector3(0, 2.8f, 0), new Vector3(5.2f, 1.5f, 0.08f));
        Part(sign, MeshBuilder.Quad(1f, 1f), faces.Board(net.Recipe.Name.Length > 0 ? net.Recipe.Name : "DRIVING SCHOOL"), new Vector3(0, 2.8f, -0.045f), new Vector3(5f, 1.3f, 1f));
    }

    private static void Part(SceneObject parent, Mesh mesh, Material mat, Vector3 local, Vector3 scale)
    {
        var o = new SceneObject("Part", parent.Transform) { Layer = parent.Layer };
        o.Transform.LocalPosition = local;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = mat;
    }
}
