using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Content.Maps;

/// <summary>Road surfaces, markings, kerbs, pavements, junctions, tunnels, bridges, terrain and water, into tiles.</summary>
public static class MapGeometry
{
    /// <summary>Paint on the road: drawn like the road, but with no collision shapes of its own.</summary>
    public const string Markings = "Markings";
    public const string Roads = "Roads", Terrain = "Terrain", Water = "Water", Structures = "Structures";
    private const float Step = 4f, Lane = NetworkGenerator.CarLaneWidth;

    /// <summary>A road centre line resampled, with its right vector at each point.</summary>
    private readonly record struct Frame(List<Vector3> P, List<Vector3> R, List<float> S);

    private static Frame FrameOf(IReadOnlyList<Vector3> points)
    {
        var p = Polyline.Resample(points, Step);
        var r = new List<Vector3>(p.Count); var s = new List<float>(p.Count);
        float acc = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var d = p[Math.Min(i + 1, p.Count - 1)] - p[Math.Max(i - 1, 0)];
            r.Add(Polyline.RightOf(d));
            if (i > 0) acc += Vector3.Distance(p[i - 1], p[i]);
            s.Add(acc);
        }
        return new Frame(p, r, s);
    }

    /// <summary>A flat band from offset a to offset b (a &lt; b, right positive), raised by y, between distances s0 and s1.</summary>
    private static void Band(MapTiles t, string group, Frame f, float a, float b, float y, Color c, float s0 = 0, float s1 = float.MaxValue)
    {
        var up = new Vector3(0, y, 0);
        for (int i = 0; i + 1 < f.P.Count; i++)
        {
            if (f.S[i + 1] <= s0 || f.S[i] >= s1) continue;
            var p0 = f.P[i] + up; var p1 = f.P[i + 1] + up;
            t.Quad(group, p0 + f.R[i] * a, p1 + f.R[i + 1] * a, p1 + f.R[i + 1] * b, p0 + f.R[i] * b, c);
        }
    }

    /// <summary>An upright face along the line at offset, from y0 to y1, facing right when outward is +1.</summary>
    private static void Wall(MapTiles t, string group, Frame f, float off, float y0, float y1, int outward, Color c, float s0 = 0, float s1 = float.MaxValue)
    {
        for (int i = 0; i + 1 < f.P.Count; i++)
        {
            if (f.S[i + 1] <= s0 || f.S[i] >= s1) continue;
            var a0 = f.P[i] + f.R[i] * off; var a1 = f.P[i + 1] + f.R[i + 1] * off;
            Vector3 lo0 = a0 + new Vector3(0, y0, 0), hi0 = a0 + new Vector3(0, y1, 0), lo1 = a1 + new Vector3(0, y0, 0), hi1 = a1 + new Vector3(0, y1, 0);
            t.QuadFacing(group, lo0, hi0, hi1, lo1, (f.R[i] + f.R[i + 1]) * outward, c);
        }
    }

    /// <summary>Dashes (or one solid line with dash ≤ 0) of a width at an offset.</summary>
    private static void Line(MapTiles t, Frame f, float off, float width, float dash, float gap, Color c, float s0 = 0, float s1 = float.MaxValue)
    {
        if (dash <= 0) { Band(t, Markings, f, off - width * 0.5f, off + width * 0.5f, 0.05f, c, s0, s1); return; }
        float len = f.S[^1];
        for (float s = MathF.Max(s0, 1f); s + dash < MathF.Min(len, s1); s += dash + gap)
        {
            var (p, d) = Polyline.At(f.P, s);
            var (q, e) = Polyline.At(f.P, s + dash);
            var rp = Polyline.RightOf(d); var rq = Polyline.RightOf(e);
            var y = new Vector3(0, 0.05f, 0);
            t.Quad(Markings, p + y + rp * (off - width * 0.5f), q + y + rq * (off - width * 0.5f), q + y + rq * (off + width * 0.5f), p + y + rp * (off + width * 0.5f), c);
        }
    }

    public static void Road(MapTiles t, Road r, MapLook look, Junction? from = null, Junction? to = null)
    {
        if (r.Points.Count < 2) return;
        var f = FrameOf(r.Points);
        float half = r.Width * 0.5f;
        float foot = r.Footpath ? NetworkGenerator.FootpathWidth : 0f, bike = r.Bike ? NetworkGenerator.BikeLaneWidth : 0f;
        float carEdge = half - foot - bike;
        bool twoWay = r.LanesBack > 0;
        float inner = twoWay ? carEdge - Math.Max(r.LanesForward, r.LanesBack) * Lane : 0f;
        var tunnels = r.Sections.Where(s => s.Kind == "tunnel").ToList();
        var solids = r.Sections.Where(s => s.Kind == "solid").ToList();
        bool InTunnel(float s) => tunnels.Any(x => s >= x.Start && s <= x.End);

        var asphalt = r.Kind == RoadKind.Cobbled ? look.Asphalt * 1.5f : look.Asphalt;
        Band(t, Roads, f, -carEdge - bike, carEdge + bike, 0.02f, asphalt);
        if (from != null) Apron(t, f, from, start: true, carEdge + bike, asphalt);
        if (to != null) Apron(t, f, to, start: false, carEdge + bike, asphalt);
        if (bike > 0)
        {
            Band(t, Roads, f, carEdge, carEdge + bike, 0.04f, look.Bike);
            Band(t, Roads, f, -carEdge - bike, -carEdge, 0.04f, look.Bike);
        }
        if (foot > 0)
        {
            float k = carEdge + bike;
            Band(t, Roads, f, k, half + 0.5f, 0.16f, look.Pavement);
            Band(t, Roads, f, -half - 0.5f, -k, 0.16f, look.Pavement);
            Wall(t, Roads, f, k, 0f, 0.16f, -1, look.Kerb);
            Wall(t, Roads, f, -k, 0f, 0.16f, 1, look.Kerb);
        }
        else
        {
            // Open road: a gravel shoulder that blends into the verge.
            Band(t, Roads, f, carEdge + bike, carEdge + bike + 1.2f, 0.01f, Color.Lerp(look.Asphalt, look.Ground, 0.6f));
            Band(t, Roads, f, -carEdge - bike - 1.2f, -carEdge - bike, 0.01f, Color.Lerp(look.Asphalt, look.Ground, 0.6f));
        }

        // Edge lines, lane dividers and the centre line or median.
        Line(t, f, carEdge - 0.25f, 0.15f, 0, 0, look.Paint);
        Line(t, f, -carEdge + 0.25f, 0.15f, 0, 0, look.Paint);
        if (twoWay)
        {
            if (inner >= 1.5f)
            {
                float median = r.Tram ? inner - NetworkGenerator.TramWidth : inner;
                if (median > 1f) { Band(t, Roads, f, -median, median, 0.17f, look.Ground * 1.05f); Wall(t, Roads, f, median, 0, 0.17f, 1, look.Kerb); Wall(t, Roads, f, -median, 0, 0.17f, -1, look.Kerb); }
                if (r.Tram) Rails(t, f, median + NetworkGenerator.TramWidth * 0.5f, -median - NetworkGenerator.TramWidth * 0.5f);
            }
            else if (r.Tram) Rails(t, f, 1.6f, -1.6f);
            else
            {
                bool solidAll = r.Kind == RoadKind.Mountain && solids.Count > 0;
                Line(t, f, 0f, 0.15f, 3f, 6f, look.CentrePaint);
                foreach (var s in solids) Line(t, f, 0f, 0.15f, 0, 0, look.CentrePaint, s.Start, s.End);
                if (solidAll) Line(t, f, 0.25f, 0.12f, 0, 0, look.CentrePaint);
            }
            for (int i = 1; i < r.LanesForward; i++) Line(t, f, inner + i * Lane, 0.13f, 3f, 6f, look.Paint);
            for (int i = 1; i < r.LanesBack; i++) Line(t, f, -(inner + i * Lane), 0.13f, 3f, 6f, look.Paint);
        }
        else
            for (int i = 1; i < r.LanesForward; i++) Line(t, f, -carEdge + i * Lane, 0.13f, 3f, 6f, look.Paint);

        foreach (var tu in tunnels) Tunnel(t, f, half + 0.6f, tu.Start, tu.End, look);
        foreach (var br in r.Sections.Where(s => s.Kind == "bridge")) Bridge(t, f, half + 0.3f, br.Start, br.End, look);
        _ = InTunnel(0);
    }

    /// <summary>Sides of a junction pad's polygon; its edges come inside the circle of its radius.</summary>
    private const int PadSides = 24;

    /// <summary>
    /// The road is cut square at the pad's radius but the pad is round, so beside the road's centre a sliver of
    /// ground shows between them, wider towards the edges. The asphalt goes on into the pad, slice by slice
    /// across the road, until each slice is under the pad's polygon.
    /// </summary>
    private static void Apron(MapTiles t, Frame f, Junction j, bool start, float edge, Color c)
    {
        if (j.Radius <= 0) return;
        var end = start ? f.P[0] : f.P[^1];
        var right = start ? f.R[0] : f.R[^1];
        var into = Mathx.NormalizedOrZero(Polyline.Flat(start ? f.P[0] - f.P[1] : f.P[^1] - f.P[^2]));
        float inside = j.Radius * MathF.Cos(MathF.PI / PadSides) - 0.05f;
        var centre = Polyline.Flat(j.Position);
        // How far into the pad a point at a lateral offset must go before it lies under the polygon.
        float Reach(float off)
        {
            var w = Polyline.Flat(end + right * off) - centre;
            float wd = Vector3.Dot(w, into), disc = wd * wd - w.LengthSquared() + inside * inside;
            if (disc < 0) return 0f;
            return Mathx.Clamp(-wd - MathF.Sqrt(disc), 0f, j.Radius);
        }
        var up = new Vector3(0, 0.02f, 0);
        int n = Math.Max(1, (int)MathF.Ceiling(edge * 2f / 0.5f));
        for (int i = 0; i < n; i++)
        {
            float a = -edge + 2f * edge * i / n, b = -edge + 2f * edge * (i + 1) / n;
            float ta = Reach(a), tb = Reach(b);
            if (ta < 0.01f && tb < 0.01f) continue;
            Vector3 pa = end + up + right * a, pb = end + up + right * b;
            // Corners clockwise from above: the near side first along the road's own direction.
            if (start) t.Quad(Roads, pa + into * ta, pa, pb, pb + into * tb, c);
            else t.Quad(Roads, pa, pa + into * ta, pb + into * tb, pb, c);
        }
    }

    private static void Rails(MapTiles t, Frame f, params float[] centres)
    {
        var steel = new Color(0.55f, 0.56f, 0.58f);
        foreach (float c in centres)
        {
            Band(t, Roads, f, c - 0.8f, c - 0.68f, 0.06f, steel);
            Band(t, Roads, f, c + 0.68f, c + 0.8f, 0.06f, steel);
        }
    }

    private static void Tunnel(MapTiles t, Frame f, float half, float s0, float s1, MapLook look)
    {
        var concrete = new Color(0.50f, 0.49f, 0.47f);
        Wall(t, Structures, f, half, 0, 5.5f, -1, concrete, s0, s1);
        Wall(t, Structures, f, -half, 0, 5.5f, 1, concrete, s0, s1);
        // Ceiling faces down, the hill's shell above faces up.
        var f2 = new Frame(f.P, f.R.Select(v => -v).ToList(), f.S);
        Band(t, Structures, f2, -half, half, 5.5f, concrete * 0.8f, s0, s1);
        Band(t, Structures, f, -half - 6f, half + 6f, 7.5f, look.Rock, s0, s1);
        Wall(t, Structures, f, half + 6f, 0, 7.5f, 1, look.Rock, s0, s1);
        Wall(t, Structures, f, -half - 6f, 0, 7.5f, -1, look.Rock, s0, s1);
    }

    private static void Bridge(MapTiles t, Frame f, float half, float s0, float s1, MapLook look)
    {
        var stone = new Color(0.60f, 0.58f, 0.54f);
        Wall(t, Structures, f, half, 0, 1.1f, 1, stone, s0, s1);
        Wall(t, Structures, f, half, 0, 1.1f, -1, stone, s0, s1);
        Wall(t, Structures, f, -half, 0, 1.1f, 1, stone, s0, s1);
        Wall(t, Structures, f, -half, 0, 1.1f, -1, stone, s0, s1);
        Wall(t, Structures, f, half, -1.2f, 0, 1, stone * 0.8f, s0, s1);
        Wall(t, Structures, f, -half, -1.2f, 0, -1, stone * 0.8f, s0, s1);
        _ = look;
    }

    /// <summary>A disc of asphalt over a junction; a roundabout gets its island.</summary>
    public static void Junction(MapTiles t, Junction j, MapRecipe recipe, MapLook look)
    {
        if (j.Radius <= 0) return;
        Disc(t, Roads, j.Position + new Vector3(0, 0.025f, 0), j.Radius, look.Asphalt, PadSides);
        if (j.Kind == JunctionKind.Roundabout)
        {
            var node = recipe.Nodes.FirstOrDefault(n => n.Id == j.Id);
            float ring = node?.RingRadius ?? 14f;
            float island = MathF.Max(2f, ring - 3.5f);
            Disc(t, Roads, j.Position + new Vector3(0, 0.2f, 0), island, look.Ground * 1.1f, 24);
            var k = new Frame(Circle(j.Position, island, 24), Circle(Vector3.Zero, 1f, 24), Enumerable.Range(0, 25).Select(i => (float)i).ToList());
            Wall(t, Roads, k, 0, 0, 0.2f, 1, look.Kerb);
            Disc(t, Roads, j.Position + new Vector3(0, 0.22f, 0), island * 0.4f, new Color(0.75f, 0.55f, 0.2f), 12);
        }
    }

    /// <summary>
    /// A dead end has no pad of its own, but its turning loops run on past the road's end: a flat turning circle
    /// at the end's height under every loop, so they stay on asphalt.
    /// </summary>
    public static void TurningCircle(MapTiles t, Junction j, IEnumerable<IReadOnlyList<Vector3>> loops, MapLook look)
    {
        var pts = loops.SelectMany(l => l).ToList();
        if (j.Radius > 0 || pts.Count == 0) return;
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), z0 = pts.Min(p => p.Z), z1 = pts.Max(p => p.Z);
        var c = new Vector3((x0 + x1) * 0.5f, j.Position.Y, (z0 + z1) * 0.5f);
        // A lane's half width and a margin beyond the farthest loop point, out to the polygon's edge midpoints.
        float r = (pts.Max(p => Vector3.Distance(Polyline.Flat(p), Polyline.Flat(c))) + Lane * 0.5f + 0.5f) / MathF.Cos(MathF.PI / PadSides);
        Disc(t, Roads, c + new Vector3(0, 0.025f, 0), r, look.Asphalt, PadSides);
    }

    private static List<Vector3> Circle(Vector3 c, float r, int n) =>
        Enumerable.Range(0, n + 1).Select(i => c + new Vector3(MathF.Sin(i * MathF.Tau / n), 0, MathF.Cos(i * MathF.Tau / n)) * r).ToList();

    public static void Disc(MapTiles t, string group, Vector3 c, float r, Color col, int n)
    {
        var d = t.At(group, c, n * 3);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            // Increasing angle turns clockwise seen from above (sin on X, cos on Z).
            d.Tri(c, c + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * r, c + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * r, col);
        }
    }

    /// <summary>Painted zebra stripes across a road at a crossing volume.</summary>
    public static void Zebra(MapTiles t, Volume v, MapLook look)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, v.Heading * Mathx.Deg2Rad);
        var right = Vector3.Transform(Vector3.UnitX, q); var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var c = v.Position - new Vector3(0, v.Size.Y * 0.5f - 0.055f, 0);
        float w = v.Size.X * 0.5f;
        for (float x = -w + 0.3f; x < w - 0.3f; x += 1.0f)
        {
            var a = c + right * x; var b = a + right * 0.5f;
            t.Quad(Markings, a - fwd * 1.5f, a + fwd * 1.5f, b + fwd * 1.5f, b - fwd * 1.5f, look.Paint);
        }
    }

    /// <summary>A stop line across the lanes a volume guards.</summary>
    public static void StopLine(MapTiles t, Volume v, MapLook look)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, v.Heading * Mathx.Deg2Rad);
        var right = Vector3.Transform(Vector3.UnitX, q); var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var c = v.Position - new Vector3(0, v.Size.Y * 0.5f - 0.056f, 0) + fwd * (v.Size.Z * 0.5f);
        float w = v.Size.X * 0.5f;
        t.Quad(Markings, c - right * w, c - right * w + fwd * 0.4f, c + right * w + fwd * 0.4f, c + right * w, look.Paint);
    }

    /// <summary>A chain-link fence on posts round the whole road layout, a margin out: the driving-school yard.</summary>
    public static void YardFence(MapTiles t, RoadNetwork net, float margin)
    {
        var pts = net.Roads.SelectMany(r => r.Points).ToList();
        if (pts.Count == 0) return;
        float x0 = pts.Min(p => p.X) - margin, x1 = pts.Max(p => p.X) + margin, z0 = pts.Min(p => p.Z) - margin, z1 = pts.Max(p => p.Z) + margin;
        float y = pts.Average(p => p.Y);
        var post = new Color(0.45f, 0.47f, 0.45f); var mesh = new Color(0.36f, 0.46f, 0.38f);
        Vector3[] corners = [new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0)];
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c]; var b = corners[(c + 1) % 4];
            float len = Vector3.Distance(a, b);
            var dir = (b - a) / len; var side = new Vector3(dir.Z, 0, -dir.X) * 0.06f;
            int n = Math.Max(1, (int)(len / 3f));
            for (int i = 0; i < n; i++)
            {
                var p = a + dir * (len * i / n); var q = a + dir * (len * (i + 1) / n);
                // The mesh panel (drawn both sides) and a post at its start.
                t.Quad(Structures, p, p + new Vector3(0, 2f, 0), q + new Vector3(0, 2f, 0), q, mesh);
                t.Quad(Structures, p - side + new Vector3(0, 0, 0), p - side + new Vector3(0, 2.2f, 0), p + side + new Vector3(0, 2.2f, 0), p + side, post);
                t.Quad(Structures, p - dir * 0.06f, p - dir * 0.06f + new Vector3(0, 2.2f, 0), p + dir * 0.06f + new Vector3(0, 2.2f, 0), p + dir * 0.06f, post);
            }
        }
    }

    /// <summary>Half the ground corridor kept under a connector: half a lane and room for a long vehicle's tail swinging out on a tight loop, m.</summary>
    private const float ConnectorCorridor = Lane * 0.5f + 3.5f;

    private static IEnumerable<Blinker.Content.World.Lane> Connectors(RoadNetwork net) => net.CarLanes.Where(l => l.IsConnector && l.Points.Count >= 2);

    /// <summary>How far under the road surface the ground stays in the road's corridor, m.</summary>
    public const float UnderRoad = 0.15f;

    /// <summary>
    /// Keeps the ground under the road and its verges: every grid corner of a cell the corridor touches goes no
    /// higher than the lowest road point in that cell, so no triangle can rise through the asphalt on a bend.
    /// </summary>
    private static void PressUnderRoads(RoadNetwork net, float[,] hs, float minX, float minZ, float cell)
    {
        int nx = hs.GetLength(0) - 1, nz = hs.GetLength(1) - 1;
        void Press(Vector3 p)
        {
            int i = (int)MathF.Floor((p.X - minX) / cell), k = (int)MathF.Floor((p.Z - minZ) / cell);
            if (i < 0 || k < 0 || i >= nx || k >= nz) return;
            float y = p.Y - UnderRoad;
            for (int di = 0; di <= 1; di++)
                for (int dk = 0; dk <= 1; dk++)
                    if (hs[i + di, k + dk] > y) hs[i + di, k + dk] = y;
        }
        foreach (var r in net.Roads)
        {
            if (r.Points.Count < 2) continue;
            var pts = Polyline.Resample(r.Points, 2f);
            float half = r.Width * 0.5f + 1.5f;
            for (int j = 0; j < pts.Count; j++)
            {
                var right = Polyline.RightOf(pts[Math.Min(j + 1, pts.Count - 1)] - pts[Math.Max(j - 1, 0)]);
                for (float o = -half; o <= half + 0.01f; o += MathF.Min(2f, half)) Press(pts[j] + right * o);
            }
        }
        // Connectors leave the pads: turning loops past a dead end, tight turns cutting inside a corner.
        foreach (var lane in Connectors(net))
        {
            var pts = Polyline.Resample(lane.Points, 2f);
            for (int j = 0; j < pts.Count; j++)
            {
                var right = Polyline.RightOf(pts[Math.Min(j + 1, pts.Count - 1)] - pts[Math.Max(j - 1, 0)]);
                for (float o = -ConnectorCorridor; o <= ConnectorCorridor + 0.01f; o += 1.5f) Press(pts[j] + right * o);
            }
        }
        foreach (var j in net.Junctions)
        {
            float rr = j.Radius + 1.5f;
            for (float x = -rr; x <= rr; x += 2f)
                for (float z = -rr; z <= rr; z += 2f)
                    if (x * x + z * z <= rr * rr) Press(j.Position + new Vector3(x, 0, z));
        }
    }

    /// <summary>
    /// The ground: a height field around the roads, pressed under them (returned for checks), lowered under water, coloured by
    /// height (meadow, rock, snow).
    /// </summary>
    public static HeightField Ground(MapTiles t, RoadNetwork net, MapLook look, out (Vector3 Min, Vector3 Max) bounds)
    {
        var recipe = net.Recipe;
        var pts = net.Roads.SelectMany(r => r.Points).Concat(net.Junctions.Select(j => j.Position)).ToList();
        if (pts.Count == 0) pts.Add(Vector3.Zero);
        const float margin = 260f, cell = 12.5f;
        float minX = pts.Min(p => p.X) - margin, maxX = pts.Max(p => p.X) + margin;
        float minZ = pts.Min(p => p.Z) - margin, maxZ = pts.Max(p => p.Z) + margin;
        bounds = (new Vector3(minX, 0, minZ), new Vector3(maxX, 0, maxZ));

        // Road heights near each cell, so the ground meets the kerb instead of burying or floating under it.
        var near = new Dictionary<(int, int), List<(Vector3 P, float R)>>();
        foreach (var r in net.Roads)
            foreach (var p in Polyline.Resample(r.Points, 4f))
            {
                var key = ((int)MathF.Floor(p.X / 20f), (int)MathF.Floor(p.Z / 20f));
                if (!near.TryGetValue(key, out var l)) near[key] = l = new();
                l.Add((p, r.Width * 0.5f + 1.5f));
            }
        foreach (var j in net.Junctions)
        {
            var key = ((int)MathF.Floor(j.Position.X / 20f), (int)MathF.Floor(j.Position.Z / 20f));
            if (!near.TryGetValue(key, out var l)) near[key] = l = new();
            l.Add((j.Position, j.Radius + 1.5f));
        }
        foreach (var lane in Connectors(net))
            foreach (var p in Polyline.Resample(lane.Points, 4f))
            {
                var key = ((int)MathF.Floor(p.X / 20f), (int)MathF.Floor(p.Z / 20f));
                if (!near.TryGetValue(key, out var l)) near[key] = l = new();
                l.Add((p, ConnectorCorridor));
            }
        float baseH = recipe.Terrain.Base;
        bool Wet(float x, float z) => recipe.Districts.Any(d => d.Water && (x - d.X) * (x - d.X) + (z - d.Z) * (z - d.Z) < d.Radius * d.Radius);
        float H(float x, float z)
        {
            float h = recipe.Terrain.HeightAt(x, z);
            if (Wet(x, z)) h -= 2.5f;
            int cx = (int)MathF.Floor(x / 20f), cz = (int)MathF.Floor(z / 20f);
            float best = float.MaxValue, roadY = 0;
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    if (near.TryGetValue((cx + dx, cz + dz), out var l))
                        foreach (var (p, rr) in l)
                        {
                            float dd = MathF.Sqrt((p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z)) - rr;
                            if (dd < best) { best = dd; roadY = p.Y; }
                        }
            if (best < 0) return roadY - 0.08f;
            if (best < 16f) return Mathx.Lerp(roadY - 0.08f, h, best / 16f);
            return h;
        }
        int nx = (int)MathF.Ceiling((maxX - minX) / cell), nz = (int)MathF.Ceiling((maxZ - minZ) / cell);
        var hs = new float[nx + 1, nz + 1];
        for (int i = 0; i <= nx; i++) for (int k = 0; k <= nz; k++) hs[i, k] = H(minX + i * cell, minZ + k * cell);
        PressUnderRoads(net, hs, minX, minZ, cell);
        var heights = new HeightField(hs, minX, minZ, cell);
        var jitter = new SimRandom(recipe.Seed ^ 0x5EED);
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                float x0 = minX + i * cell, z0 = minZ + k * cell;
                var a = new Vector3(x0, hs[i, k], z0); var b = new Vector3(x0, hs[i, k + 1], z0 + cell);
                var c = new Vector3(x0 + cell, hs[i + 1, k + 1], z0 + cell); var d = new Vector3(x0 + cell, hs[i + 1, k], z0);
                float h = (a.Y + b.Y + c.Y + d.Y) * 0.25f - baseH;
                float steep = MathF.Max(MathF.Abs(a.Y - c.Y), MathF.Abs(b.Y - d.Y)) / cell;
                var col = look.Ground * jitter.Range(0.92f, 1.06f);
                if (h > look.RockLine || steep > 0.9f) col = Color.Lerp(col, look.Rock, Mathx.Clamp01(MathF.Max((h - look.RockLine) / 25f, steep - 0.9f)));
                if (h > look.SnowLine) col = Color.Lerp(col, new Color(0.93f, 0.94f, 0.97f), Mathx.Clamp01((h - look.SnowLine) / 15f));
                t.Quad(Terrain, a, b, c, d, col);
            }
        foreach (var w in recipe.Districts.Where(d => d.Water))
            Disc(t, Water, new Vector3(w.X, recipe.Terrain.HeightAt(w.X, w.Z) - 0.9f, w.Z), w.Radius, look.Water, 40);
        return heights;
    }
}

/// <summary>The terrain's grid heights, sampled the way its triangles are cut (diagonal from the low corner).</summary>
public sealed class HeightField(float[,] h, float minX, float minZ, float cell)
{
    public float HeightAt(float x, float z)
    {
        float fx = (x - minX) / cell, fz = (z - minZ) / cell;
        int i = Math.Clamp((int)MathF.Floor(fx), 0, h.GetLength(0) - 2), k = Math.Clamp((int)MathF.Floor(fz), 0, h.GetLength(1) - 2);
        float u = Math.Clamp(fx - i, 0, 1), v = Math.Clamp(fz - k, 0, 1);
        float a = h[i, k], b = h[i, k + 1], c = h[i + 1, k + 1], d = h[i + 1, k];
        // Triangles (a, b, c) above the diagonal and (a, c, d) below it.
        return v >= u ? a + (c - b) * u + (b - a) * v : a + (d - a) * u + (c - d) * v;
    }
}
