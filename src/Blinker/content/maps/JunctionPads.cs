using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;

namespace Blinker.Content.Maps;

/// <summary>
/// A junction's surface in the shape of the roads that meet there: each road's carriageway runs on to the middle,
/// and between two neighbouring roads the kerb turns the corner on a curve, with the pavement round the outside
/// where both roads have one. Dead ends and roundabouts keep their round pads.
/// </summary>
public static class JunctionPads
{
    /// <summary>Segments of a kerb corner's curve.</summary>
    private const int CornerSegments = 10;
    /// <summary>Height of the pavement over the road, m (as along the roads).</summary>
    private const float Kerb = 0.16f, Lift = 0.025f;

    /// <summary>One road at the junction: where its end meets the pad, the way out along it, its widths.</summary>
    public readonly record struct Arm(Vector3 Mouth, Vector3 Out, float CarEdge, float Outer, bool Footpath)
    {
        public Vector3 Right => Polyline.RightOf(Out);
        public float Angle => MathF.Atan2(Out.X, Out.Z);
    }

    /// <summary>The roads that end at the junction, in clockwise order seen from above.</summary>
    public static List<Arm> Arms(Junction j, IEnumerable<Road> roads)
    {
        var arms = new List<Arm>();
        foreach (var r in roads.Where(r => r.Points.Count >= 2))
        {
            // The asphalt (bike lanes with it) runs to the kerb; the pavement beyond, as along the road.
            float foot = r.Footpath ? NetworkGenerator.FootpathWidth : 0f;
            float half = r.Width * 0.5f, edge = half - foot;
            if (r.From == j.Id) arms.Add(new Arm(r.Points[0], Mathx.NormalizedOrZero(Polyline.Flat(r.Points[1] - r.Points[0])), edge, half + 0.5f, r.Footpath));
            if (r.To == j.Id) arms.Add(new Arm(r.Points[^1], Mathx.NormalizedOrZero(Polyline.Flat(r.Points[^2] - r.Points[^1])), edge, half + 0.5f, r.Footpath));
        }
        return arms.Where(a => a.Out != Vector3.Zero).OrderBy(a => a.Angle).ToList();
    }

    /// <summary>True when the junction is drawn by its roads rather than as a round pad.</summary>
    public static bool Shaped(Junction j, List<Arm> arms) => j.Radius > 0 && j.Kind != JunctionKind.Roundabout && arms.Count >= 2;

    /// <summary>Room kept between a connector's centre line and the kerb's curve, m: half a bus and its rear wheels cutting in.</summary>
    public const float TurnRoom = NetworkGenerator.CarLaneWidth * 0.5f + 1.75f;

    /// <summary>
    /// The corner from one road's right edge round to the next road's left edge, offset off each centre line:
    /// a curve towards where the two edges would meet (bent less the further <paramref name="ease"/> goes, a straight
    /// bevel at 1, bowed out beyond), a straight line where the roads run on from each other, and round the outside
    /// of a bend (more than half a turn between them) out to where the edges meet.
    /// </summary>
    public static List<Vector3> Corner(Vector3 centre, Arm a, Arm b, float offA, float offB, float ease = 0f)
    {
        var p = a.Mouth + a.Right * offA;
        var q = b.Mouth - b.Right * offB;
        float reach = MathF.Max(Vector3.Distance(Polyline.Flat(a.Mouth), Polyline.Flat(centre)), 1f);
        // Where p + a.Out·s meets q + b.Out·u, on the ground.
        float den = a.Out.X * b.Out.Z - a.Out.Z * b.Out.X;
        if (MathF.Abs(den) < 1e-3f) return [p, q];
        var w = q - p;
        float s = (w.X * b.Out.Z - w.Z * b.Out.X) / den;
        var meet = p + a.Out * s;
        meet.Y = (p.Y + q.Y) * 0.5f;
        if (s > -0.05f || s < -2f * reach) return [p, q];
        bool outside = Vector3.Dot(a.Right, b.Out) < 0f;
        if (outside)
        {
            // The outside of a bend: out to where the edges meet, its point rounded off a little.
            var toP = Mathx.NormalizedOrZero(p - meet); var toQ = Mathx.NormalizedOrZero(q - meet);
            float r = MathF.Min(OutsideRound, MathF.Min(Vector3.Distance(p, meet), Vector3.Distance(q, meet)) * 0.5f);
            var pts = new List<Vector3> { p };
            pts.AddRange(Bezier(meet + toP * r, meet, meet + toQ * r, CornerSegments - 2));
            pts.Add(q);
            return pts;
        }
        return Bezier(p, Vector3.Lerp(meet, (p + q) * 0.5f, ease), q, CornerSegments);
    }

    /// <summary>Radius the outside corner of a bend is rounded to, m.</summary>
    private const float OutsideRound = 3f;

    private static List<Vector3> Bezier(Vector3 p, Vector3 control, Vector3 q, int segments)
    {
        var pts = new List<Vector3>(segments + 1);
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, u = 1f - t;
            pts.Add(p * (u * u) + control * (2f * u * t) + q * (t * t));
        }
        return pts;
    }

    /// <summary>
    /// How far the kerb's curve must ease off between two roads so that every connector turning that corner keeps
    /// <see cref="TurnRoom"/> of asphalt outside it: measured along rays from the junction's middle.
    /// </summary>
    public static float Ease(Vector3 centre, Arm a, Arm b, IReadOnlyList<IReadOnlyList<Vector3>> connectors)
    {
        if (Vector3.Dot(a.Right, b.Out) < 0f) return 0f;
        for (float ease = 0f; ease < 2f; ease += 0.25f)
            if (Clear(centre, Corner(centre, a, b, a.CarEdge, b.CarEdge, ease), connectors)) return ease;
        return 2f;
    }

    private static bool Clear(Vector3 centre, List<Vector3> curve, IReadOnlyList<IReadOnlyList<Vector3>> connectors)
    {
        if (curve.Count < 3) return true;
        var c = new Vector2(centre.X, centre.Z);
        Vector2 Flat(Vector3 v) => new Vector2(v.X, v.Z) - c;
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        Vector2 first = Flat(curve[0]), last = Flat(curve[^1]);
        foreach (var line in connectors)
            foreach (var pt in line)
            {
                var d = Flat(pt);
                // Only points between the corner's two ends, seen from the middle.
                if (!(Cross(first, d) * Cross(first, last) > 0 && Cross(d, last) * Cross(first, last) > 0)) continue;
                for (int i = 0; i + 1 < curve.Count; i++)
                {
                    Vector2 u = Flat(curve[i]), v = Flat(curve[i + 1]), e = v - u;
                    float den = Cross(d, e);
                    if (MathF.Abs(den) < 1e-6f) continue;
                    // The ray from the middle through the point meets the segment at u + e·k, k in [0, 1], d·r.
                    float k = Cross(u, d) / den, r = Cross(u, e) / den;
                    if (k < 0f || k > 1f || r <= 0f) continue;
                    if ((r - 1f) * d.Length() < TurnRoom) return false;
                    break;
                }
            }
        return true;
    }

    /// <summary>The junction's asphalt, and its pavement corners with their kerbs.</summary>
    public static void Build(MapTiles t, Junction j, List<Arm> arms, MapLook look, IReadOnlyList<IReadOnlyList<Vector3>> connectors)
    {
        var c = j.Position + new Vector3(0, Lift, 0);
        var up = new Vector3(0, Lift, 0);
        var ring = new List<Vector3>();
        for (int i = 0; i < arms.Count; i++)
        {
            var a = arms[i]; var b = arms[(i + 1) % arms.Count];
            float ease = Ease(j.Position, a, b, connectors);
            var inner = Corner(j.Position, a, b, a.CarEdge, b.CarEdge, ease);
            ring.Add(a.Mouth - a.Right * a.CarEdge);
            ring.AddRange(inner);
            if (!(a.Footpath && b.Footpath)) continue;
            var outer = Corner(j.Position, a, b, a.Outer, b.Outer, ease);
            if (inner.Count != outer.Count) continue;
            var kerb = new Vector3(0, Kerb, 0);
            for (int k = 0; k + 1 < inner.Count; k++)
            {
                t.QuadFacing(MapGeometry.Roads, inner[k] + kerb, outer[k] + kerb, outer[k + 1] + kerb, inner[k + 1] + kerb, Mathx.Up, look.Pavement);
                var towards = Polyline.Flat(j.Position - (inner[k] + inner[k + 1]) * 0.5f);
                t.QuadFacing(MapGeometry.Roads, inner[k], inner[k] + kerb, inner[k + 1] + kerb, inner[k + 1], towards, look.Kerb);
            }
        }
        var d = t.At(MapGeometry.Roads, c, ring.Count * 3);
        for (int i = 0; i < ring.Count; i++)
        {
            var p = ring[i] + up; var q = ring[(i + 1) % ring.Count] + up;
            if (Vector3.DistanceSquared(p, q) < 1e-6f) continue;
            // Clockwise seen from above, so the face looks up.
            if (Vector3.Cross(p - c, q - c).Y > 0) d.Tri(c, p, q, look.Asphalt); else d.Tri(c, q, p, look.Asphalt);
        }
    }
}
