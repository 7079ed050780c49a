using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Traffic;

namespace Blinker.Content.World;

/// <summary>Point-list geometry for centre lines and lanes, on the ground plane with heights carried along.</summary>
public static class Polyline
{
    public static float Length(IReadOnlyList<Vector3> p)
    {
        float l = 0;
        for (int i = 1; i < p.Count; i++) l += Vector3.Distance(p[i - 1], p[i]);
        return l;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Yaw in degrees of a ground direction, 0 along +Z, 90 along +X.</summary>
    public static float Yaw(Vector3 dir) => Mathx.Wrap360(MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg);

    /// <summary>The right-hand side of a ground direction in this left-handed world.</summary>
    public static Vector3 RightOf(Vector3 dir)
    {
        var d = Mathx.NormalizedOrZero(Flat(dir));
        return new Vector3(d.Z, 0, -d.X);
    }

    /// <summary>Point and tangent at a distance along the line.</summary>
    public static (Vector3 Point, Vector3 Dir) At(IReadOnlyList<Vector3> p, float s)
    {
        if (p.Count == 1) return (p[0], Mathx.Forward);
        for (int i = 1; i < p.Count; i++)
        {
            float seg = Vector3.Distance(p[i - 1], p[i]);
            if (s <= seg || i == p.Count - 1)
            {
                float t = seg > 1e-6f ? Mathx.Clamp01(s / seg) : 0f;
                return (Vector3.Lerp(p[i - 1], p[i], t), Mathx.NormalizedOrZero(Flat(p[i] - p[i - 1])));
            }
            s -= seg;
        }
        return (p[^1], Mathx.Forward);
    }

    /// <summary>The part between two distances along the line.</summary>
    public static List<Vector3> Slice(IReadOnlyList<Vector3> p, float a, float b)
    {
        var r = new List<Vector3> { At(p, a).Point };
        float s = 0;
        for (int i = 1; i < p.Count; i++)
        {
            s += Vector3.Distance(p[i - 1], p[i]);
            if (s > a + 0.01f && s < b - 0.01f) r.Add(p[i]);
        }
        r.Add(At(p, b).Point);
        return r;
    }

    /// <summary>Evenly spaced points about <paramref name="spacing"/> apart, both ends kept.</summary>
    public static List<Vector3> Resample(IReadOnlyList<Vector3> p, float spacing)
    {
        float len = Length(p);
        int n = Math.Max(1, (int)MathF.Round(len / spacing));
        var r = new List<Vector3>(n + 1);
        for (int i = 0; i <= n; i++) r.Add(At(p, len * i / n).Point);
        return r;
    }

    /// <summary>The line moved sideways, to the right for positive offsets, keeping its heights.</summary>
    public static List<Vector3> Offset(IReadOnlyList<Vector3> p, float offset)
    {
        var r = new List<Vector3>(p.Count);
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[Math.Max(0, i - 1)];
            var b = p[Math.Min(p.Count - 1, i + 1)];
            r.Add(p[i] + RightOf(b - a) * offset);
        }
        return r;
    }

    /// <summary>A quadratic curve from a to b that leaves a along da and arrives at b along db.</summary>
    public static List<Vector3> Connector(Vector3 a, Vector3 da, Vector3 b, Vector3 db, int segments)
    {
        da = Mathx.NormalizedOrZero(Flat(da));
        db = Mathx.NormalizedOrZero(Flat(db));
        Vector3 c;
        float cross = da.X * db.Z - da.Z * db.X;
        var ab = Flat(b - a);
        if (MathF.Abs(cross) < 0.05f) c = (a + b) * 0.5f;
        else
        {
            // Where the two tangent lines meet.
            float t = (ab.X * db.Z - ab.Z * db.X) / cross;
            t = Mathx.Clamp(t, 0.1f, ab.Length());
            c = a + da * t;
            c.Y = (a.Y + b.Y) * 0.5f;
        }
        var r = new List<Vector3>(segments + 1);
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, u = 1 - t;
            var q = u * u * a + 2 * u * t * c + t * t * b;
            if (i > 0 && i < segments && Vector3.Distance(r[^1], q) < 0.5f) continue;
            if (i == segments && r.Count > 1 && Vector3.Distance(r[^1], q) < 0.5f) r.RemoveAt(r.Count - 1);
            r.Add(q);
        }
        return r;
    }

    /// <summary>Rounds every corner of a closed loop with arcs of the given radius, points every 15°.</summary>
    public static List<Vector3> RoundCorners(IReadOnlyList<Vector3> loop, float radius)
    {
        var r = new List<Vector3>();
        int n = loop.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = loop[(i + n - 1) % n]; var cur = loop[i]; var next = loop[(i + 1) % n];
            var d0 = Mathx.NormalizedOrZero(Flat(cur - prev)); var d1 = Mathx.NormalizedOrZero(Flat(next - cur));
            float turn = Mathx.Angle(d0, d1);
            if (turn < 5f) { r.Add(cur); continue; }
            float cut = MathF.Min(radius * MathF.Tan(turn * 0.5f * Mathx.Deg2Rad),
                0.45f * MathF.Min(Vector3.Distance(prev, cur), Vector3.Distance(cur, next)));
            int steps = Math.Max(2, (int)MathF.Ceiling(turn / 15f));
            var a = cur - d0 * cut; var b = cur + d1 * cut;
            var arc = Connector(a, d0, b, d1, steps);
            r.AddRange(arc);
        }
        return r;
    }

    /// <summary>
    /// Radius of the tightest bend, m: the smallest circle through three points a few metres apart along the line
    /// (points closer than that are skipped, so a short segment's jitter does not count as a bend).
    /// </summary>
    public static float TightestRadius(IReadOnlyList<Vector3> p, float spacing = 4f)
    {
        var q = new List<Vector3>();
        foreach (var v in p)
            if (q.Count == 0 || Vector3.Distance(Flat(q[^1]), Flat(v)) >= spacing) q.Add(Flat(v));
        float best = float.PositiveInfinity;
        for (int i = 0; i + 2 < q.Count; i++)
        {
            Vector3 a = q[i], b = q[i + 1], c = q[i + 2];
            float cross = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
            if (cross < 1e-4f) continue;
            best = MathF.Min(best, Vector3.Distance(a, b) * Vector3.Distance(b, c) * Vector3.Distance(a, c) / (2f * cross));
        }
        return best;
    }

    /// <summary>Largest change of heading between consecutive segments, degrees.</summary>
    public static float SharpestBend(IReadOnlyList<Vector3> p, bool closed)
    {
        float worst = 0;
        int n = p.Count;
        int last = closed ? n : n - 2;
        for (int i = 0; i < last; i++)
        {
            var a = p[i % n]; var b = p[(i + 1) % n]; var c = p[(i + 2) % n];
            if (!closed && i + 2 >= n) break;
            var d0 = Flat(b - a); var d1 = Flat(c - b);
            if (d0.LengthSquared() < 1e-6f || d1.LengthSquared() < 1e-6f) continue;
            worst = MathF.Max(worst, Mathx.Angle(d0, d1));
        }
        return worst;
    }

    /// <summary>Shortest distance from a point to the line on the ground plane, and the distance along the line there.</summary>
    public static (float Distance, float Along) Project(IReadOnlyList<Vector3> p, Vector3 q)
    {
        float best = float.MaxValue, along = 0, s = 0;
        var fq = Flat(q);
        for (int i = 1; i < p.Count; i++)
        {
            var a = Flat(p[i - 1]); var b = Flat(p[i]);
            var ab = b - a; float len2 = ab.LengthSquared();
            float t = len2 > 1e-9f ? Mathx.Clamp01(Vector3.Dot(fq - a, ab) / len2) : 0f;
            float d = Vector3.Distance(fq, a + ab * t);
            float seg = MathF.Sqrt(len2);
            if (d < best) { best = d; along = s + t * seg; }
            s += seg;
        }
        return (best, along);
    }
}
