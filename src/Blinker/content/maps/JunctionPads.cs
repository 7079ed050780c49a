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

    /// <summary>
    /// The corner from one road's right edge round to the next road's left edge, offset off each centre line:
    /// a curve towards where the two edges would meet, a straight line where they run apart, the outside
    /// corner where they meet beyond the mouths (a bend of more than half a turn).
    /// </summary>
    public static List<Vector3> Corner(Vector3 centre, Arm a, Arm b, float offA, float offB)
    {
        var p = a.Mouth + a.Right * offA;
        var q = b.Mouth - b.Right * offB;
        float reach = MathF.Max(Vector3.Distance(Polyline.Flat(a.Mouth), Polyline.Flat(centre)), 1f);
        // Where p + a.Out·s meets q + b.Out·u, on the ground.
        float den = a.Out.X * b.Out.Z - a.Out.Z * b.Out.X;
        if (MathF.Abs(den) > 1e-3f)
        {
            var w = q - p;
            float s = (w.X * b.Out.Z - w.Z * b.Out.X) / den;
            var meet = p + a.Out * s;
            meet.Y = (p.Y + q.Y) * 0.5f;
            if (s < -0.05f && s > -2f * reach)
            {
                var pts = new List<Vector3>(CornerSegments + 1);
                for (int i = 0; i <= CornerSegments; i++)
                {
                    float t = i / (float)CornerSegments, u = 1f - t;
                    pts.Add(p * (u * u) + meet * (2f * u * t) + q * (t * t));
                }
                return pts;
            }
            if (s > 0.05f && s < 2f * reach) return [p, meet, q];
        }
        return [p, q];
    }

    /// <summary>The junction's asphalt, and its pavement corners with their kerbs.</summary>
    public static void Build(MapTiles t, Junction j, List<Arm> arms, MapLook look)
    {
        var c = j.Position + new Vector3(0, Lift, 0);
        var up = new Vector3(0, Lift, 0);
        var ring = new List<Vector3>();
        for (int i = 0; i < arms.Count; i++)
        {
            var a = arms[i]; var b = arms[(i + 1) % arms.Count];
            ring.Add(a.Mouth - a.Right * a.CarEdge);
            ring.AddRange(Corner(j.Position, a, b, a.CarEdge, b.CarEdge));
            if (!(a.Footpath && b.Footpath)) continue;
            var inner = Corner(j.Position, a, b, a.CarEdge, b.CarEdge);
            var outer = Corner(j.Position, a, b, a.Outer, b.Outer);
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
