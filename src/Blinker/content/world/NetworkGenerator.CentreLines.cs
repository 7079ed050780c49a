using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Content.World;

// Road centre lines: via points, hairpins and heights, and where a solid line must stay open on them.
public static partial class NetworkGenerator
{
    /// <summary>The centre line from node to node: via points, hairpins, heights.</summary>
    private static List<Vector3> CentreLine(Build b, ResolvedRoad r)
    {
        var a = NodePos(b, r.From); var z = NodePos(b, r.To);
        var pts = new List<Vector3> { a };
        var known = new List<bool> { true };
        foreach (var v in r.Recipe.Via ?? new())
        {
            if (v.Length == 3) { pts.Add(new Vector3(v[0], v[1], v[2])); known.Add(true); }
            else if (v.Length == 2) { pts.Add(new Vector3(v[0], 0, v[1])); known.Add(false); }
        }
        pts.Add(z); known.Add(true);
        if (r.Recipe.Hairpins is int n && n > 0) (pts, known) = Hairpins(pts, n, r.Recipe.HairpinRadius ?? 18f, r.Recipe.HairpinReach ?? 120f);
        // Unknown heights follow a straight grade between the known ones, by distance along the road.
        var s = new float[pts.Count];
        for (int i = 1; i < pts.Count; i++) s[i] = s[i - 1] + Vector3.Distance(Polyline.Flat(pts[i]), Polyline.Flat(pts[i - 1]));
        for (int i = 0; i < pts.Count; i++)
        {
            if (known[i]) continue;
            int lo = i - 1; while (!known[lo]) lo--;
            int hi = i + 1; while (!known[hi]) hi++;
            float t = s[hi] > s[lo] ? (s[i] - s[lo]) / (s[hi] - s[lo]) : 0f;
            pts[i] = new Vector3(pts[i].X, Mathx.LerpUnclamped(pts[lo].Y, pts[hi].Y, t), pts[i].Z);
        }
        if (r.Recipe.Hairpins is not > 0) pts = RoundVia(pts, r.Kind == RoadKind.Highway || r.Limit >= FastRoadLimit ? FastViaRadius : ViaRadius);
        return Polyline.Resample(pts, 5f);
    }

    /// <summary>Radius a road bends through its via points with, m; highways and roads limited to <see cref="FastRoadLimit"/> or more bend wider.</summary>
    public const float ViaRadius = 80f, FastViaRadius = 300f;
    public const int FastRoadLimit = 90;

    /// <summary>
    /// The recipe's via points are corners; the road bends through each on an arc of the given radius, as
    /// far as the straights either side allow (a kink jolts the car and folds the asphalt).
    /// </summary>
    private static List<Vector3> RoundVia(List<Vector3> pts, float radius)
    {
        if (pts.Count < 3) return pts;
        var r = new List<Vector3> { pts[0] };
        for (int i = 1; i < pts.Count - 1; i++)
        {
            var p = pts[i]; var prev = pts[i - 1]; var next = pts[i + 1];
            var f0 = Polyline.Flat(p - prev); var f1 = Polyline.Flat(next - p);
            var d0 = Mathx.NormalizedOrZero(f0); var d1 = Mathx.NormalizedOrZero(f1);
            float turn = Mathx.Angle(d0, d1);
            if (turn < 1f || f0.Length() < 1f || f1.Length() < 1f) { r.Add(p); continue; }
            // Each straight gives at most 45 % of itself to a corner, so neighbouring arcs never overlap.
            float cut = MathF.Min(radius * MathF.Tan(turn * 0.5f * Mathx.Deg2Rad), 0.45f * MathF.Min(f0.Length(), f1.Length()));
            var a = p - d0 * cut; a.Y = Mathx.Lerp(p.Y, prev.Y, cut / f0.Length());
            var b = p + d1 * cut; b.Y = Mathx.Lerp(p.Y, next.Y, cut / f1.Length());
            r.AddRange(Polyline.Connector(a, d0, b, d1, Math.Max(2, (int)MathF.Ceiling(cut / 4f))));
        }
        r.Add(pts[^1]);
        return r;
    }

    /// <summary>Radius the bends into and out of a hairpin are rounded with, m.</summary>
    private const float HairpinEase = 25f;

    /// <summary>
    /// Replaces the straight climb from the first to the last point with legs that swing side to side and turn in
    /// half circles. The diagonal legs meet the half circles at an angle: each meeting is eased with a short straight
    /// across the slope and a bend, or a bus's rear swings across the centre line at the kink.
    /// </summary>
    private static (List<Vector3>, List<bool>) Hairpins(List<Vector3> pts, int n, float radius, float reach)
    {
        var a = pts[0]; var z = pts[^1];
        var along = Mathx.NormalizedOrZero(Polyline.Flat(z - a));
        var side = Polyline.RightOf(along);
        float total = Vector3.Distance(Polyline.Flat(a), Polyline.Flat(z));
        float step = total / (n + 1);
        // The straight before and after each half circle; legs and straights meet at corners rounded below.
        float lead = MathF.Min(30f, reach * 0.3f);
        var raw = new List<(Vector3 P, bool Round)> { (a, false) };
        float sgn = 1f;
        for (int i = 0; i < n; i++)
        {
            // Leg out to one side, then a half circle of the given radius climbing one step towards the end.
            var legStart = a + along * (step * i + step * 0.5f - radius);
            var pivot = legStart + side * sgn * reach + along * radius;
            raw.Add((legStart + side * sgn * (reach - lead), true));
            raw.Add((legStart + side * sgn * reach, false));
            for (int d = 15; d < 180; d += 15)
            {
                float ang = d * Mathx.Deg2Rad;
                raw.Add((pivot - along * (radius * MathF.Cos(ang)) + side * (sgn * radius * MathF.Sin(ang)), false));
            }
            raw.Add((pivot + along * radius, false));
            raw.Add((pivot + along * radius + side * sgn * -lead, true));
            sgn = -sgn;
        }
        raw.Add((z, false));
        var r = new List<Vector3>();
        var k = new List<bool>();
        for (int i = 0; i < raw.Count; i++)
        {
            var (p, round) = raw[i];
            if (!round) { r.Add(p); k.Add(i == 0 || i == raw.Count - 1); continue; }
            var prev = raw[i - 1].P; var next = raw[i + 1].P;
            var d0 = Mathx.NormalizedOrZero(Polyline.Flat(p - prev)); var d1 = Mathx.NormalizedOrZero(Polyline.Flat(next - p));
            float turn = Mathx.Angle(d0, d1);
            float cut = MathF.Min(HairpinEase * MathF.Tan(turn * 0.5f * Mathx.Deg2Rad),
                0.9f * MathF.Min(Polyline.Flat(p - prev).Length(), Polyline.Flat(next - p).Length()));
            var arc = Polyline.Connector(p - d0 * cut, d0, p + d1 * cut, d1, Math.Max(2, (int)MathF.Ceiling(turn / 10f)));
            foreach (var q in arc) { r.Add(q); k.Add(false); }
        }
        return (r, k);
    }

    /// <summary>Centre-line radius under which a solid line stops, m: a long vehicle needs both lanes there.</summary>
    public const float SolidBendRadius = 30f;
    /// <summary>How far either side of such a bend the line stays open, m: a bus is not straight again until its tail is out.</summary>
    private const float SolidBendClear = 20f;

    /// <summary>
    /// A solid section's stretches outside hairpins and other tight bends: a bus cannot take those in its own lane
    /// (its nose or rear sweeps across the centre line), so the line there is broken.
    /// </summary>
    private static List<(float, float)> OpenOnTightBends(List<Vector3> centre, float s0, float s1)
    {
        var open = new List<(float A, float B)>();
        const float Step = 2f, Span = 6f;
        for (float s = s0; s <= s1; s += Step)
        {
            var (p0, _) = Polyline.At(centre, s - Span); var (p1, _) = Polyline.At(centre, s); var (p2, _) = Polyline.At(centre, s + Span);
            if (Polyline.TightestRadius(new[] { p0, p1, p2 }, 0.5f) >= SolidBendRadius) continue;
            if (open.Count > 0 && s - SolidBendClear <= open[^1].B) open[^1] = (open[^1].A, s + SolidBendClear);
            else open.Add((s - SolidBendClear, s + SolidBendClear));
        }
        var kept = new List<(float, float)>();
        float from = s0;
        foreach (var (a, z) in open)
        {
            if (a - from > 5f) kept.Add((from, a));
            from = MathF.Max(from, z);
        }
        if (s1 - from > 5f) kept.Add((from, s1));
        return kept;
    }
}
