using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Drive.Instructor;

/// <summary>What a point of the route asks of the driver.</summary>
public enum RouteMarkKind { Limit, Stop, Signal, Crossing, Railway, Blinker, Tunnel, ReversePark, Finish, Other }

/// <summary>
/// One volume on the route, at a distance along it. <see cref="VolumeId"/> is the map volume's id (−1 for the
/// level's own volumes), through which the live tag is read: signals and crossings change theirs while driving.
/// </summary>
public sealed record RouteMark(RouteMarkKind Kind, string Tag, int VolumeId, float S, float HalfLength, int Value, float HalfWidth = 2f);

/// <summary>
/// The level's route as one line: the lane points of every lane in driving order, resampled to 1 m, with the
/// distance along it, its curvature, and the marks (limits, stops, signals, turns, finish) in driving order.
/// </summary>
public sealed class InstructorRoute
{
    public const float Spacing = 1f;
    /// <summary>km/h assumed before the first limit sign, and after "limit_end".</summary>
    public const int DefaultLimit = 50, OpenRoadLimit = 120;

    public readonly List<Vector3> Points;
    /// <summary>Curvature at each point, 1/m (unsigned).</summary>
    public readonly float[] Curvature;
    /// <summary>Curvature with its side at each point, 1/m: + bending right, − left.</summary>
    public readonly float[] Bend;
    public readonly List<RouteMark> Marks = new();
    /// <summary>Distance along the route of each lane's start, in route order.</summary>
    public readonly List<float> LaneStarts = new();
    /// <summary>Turns in route order: where their connector starts and ends, and the side (−1 left, +1 right).</summary>
    public readonly List<(float Start, float End, int Side)> Turns = new();
    public float StartS { get; }
    public float FinishS { get; }
    public bool ParkInReverse { get; }
    public float Length => (Points.Count - 1) * Spacing;

    public InstructorRoute(List<Vector3> points, float startS, float finishS, bool parkInReverse)
    {
        Points = points.Count >= 2 ? Polyline.Resample(points, Spacing) : [Vector3.Zero, Mathx.Forward];
        StartS = startS; FinishS = finishS; ParkInReverse = parkInReverse;
        Curvature = new float[Points.Count];
        Bend = new float[Points.Count];
        const int w = 4;
        for (int i = 0; i < Points.Count; i++)
        {
            int a = Math.Max(0, i - w), b = Math.Min(Points.Count - 1, i + w);
            if (b - a < 2) continue;
            var d0 = Polyline.Flat(Points[Math.Min(a + 1, b)] - Points[a]);
            var d1 = Polyline.Flat(Points[b] - Points[Math.Max(b - 1, a)]);
            float ang = Mathx.Angle(d0, d1) * Mathx.Deg2Rad;
            Curvature[i] = ang / ((b - a) * Spacing);
            Bend[i] = Vector3.Dot(Polyline.RightOf(d0), d1) >= 0f ? Curvature[i] : -Curvature[i];
        }
    }

    /// <summary>The route of a planned level on its network; the park lesson runs a lane further for room to reverse.</summary>
    public static InstructorRoute FromPlan(LevelPlan plan, RoadNetwork net)
    {
        var pts = new List<Vector3>();
        var starts = new List<float>();
        var lanes = plan.Route.Where(id => id >= 0 && id < net.Lanes.Count).ToList();
        if (lanes.Count == 0) Log.Warn($"instructor: level {plan.Path} has no route lanes");
        var driven = new List<int>(lanes);
        if (plan.ParkInReverse && lanes.Count > 0)
        {
            // Room beyond the finish: the car drives past the bay and reverses into it.
            var last = net.Lane(lanes[^1]);
            for (int k = 0; k < 3 && last.Next.Count > 0; k++)
            {
                var next = last.Next.Select(net.Lane).OrderBy(l => l.Turn == Turn.Straight ? 0 : 1).First();
                driven.Add(next.Id);
                last = next;
                if (!next.IsConnector) break;
            }
        }
        float s = 0;
        var gaps = new HashSet<int>();
        foreach (int id in driven)
        {
            var lp = net.Lane(id).Points;
            if (pts.Count > 0 && lp.Count > 0 && Vector3.Distance(pts[^1], lp[0]) < 0.05f) { starts.Add(s); AddFrom(pts, lp, 1, ref s); }
            else
            {
                // A jump to a lane that does not begin where the last one ended: the route runs straight across it.
                if (pts.Count > 0 && lp.Count > 0) { gaps.Add(pts.Count - 1); starts.Add(s + Vector3.Distance(pts[^1], lp[0])); }
                else starts.Add(s);
                AddFrom(pts, lp, 0, ref s);
            }
        }
        var (smooth, map) = Smooth(pts, gaps);
        float startS = starts.Count > 0 ? map(starts[0] + plan.StartAlong) : 0f;
        float finishS = map(lanes.Count > 0 ? starts[lanes.Count - 1] + plan.FinishAlong : s);
        var route = new InstructorRoute(smooth, startS, finishS, plan.ParkInReverse);
        route.LaneStarts.AddRange(starts.Select(map));
        for (int i = 0; i < driven.Count && i < lanes.Count; i++)
        {
            var l = net.Lane(driven[i]);
            if (l.Turn != Turn.Straight) route.Turns.Add((map(starts[i]), map(starts[i] + l.Length), l.Turn == Turn.Left ? -1 : 1));
        }
        foreach (var p in plan.Passes)
        {
            if (p.RouteIndex < 0 || p.RouteIndex >= starts.Count) continue;
            float half = 1.5f, halfWidth = 2f;
            int value = 0;
            if (p.Volume >= 0 && p.Volume < net.Volumes.Count) { var v = net.Volumes[p.Volume]; half = v.Size.Z * 0.5f; halfWidth = v.Size.X * 0.5f; value = v.Limit; }
            else
            {
                var own = plan.Volumes.FirstOrDefault(v => v.Tag == p.Tag && Vector3.Distance(v.Position, p.Position) < 0.01f);
                if (own != null) { half = own.Size.Z * 0.5f; halfWidth = own.Size.X * 0.5f; }
            }
            if (p.Tag == VolumeTags.LimitEnd) value = OpenRoadLimit;
            else if (value == 0 && p.Tag.StartsWith(VolumeTags.LimitPrefix, StringComparison.Ordinal)) int.TryParse(p.Tag.AsSpan(VolumeTags.LimitPrefix.Length), out value);
            route.Marks.Add(new RouteMark(KindOf(p.Tag), p.Tag, p.Volume, map(starts[p.RouteIndex] + p.Along), half, value, halfWidth));
        }
        route.Marks.Sort((a, b) => a.S.CompareTo(b.S));
        return route;
    }

    /// <summary>
    /// The lane points joined by a centripetal Catmull-Rom curve, and the map from a distance along the raw points to
    /// the same place along the curve. Lanes carry a point every 10 m, whose chords cut a hairpin by a metre; the
    /// curve runs where the lane really is.
    /// </summary>
    public static (List<Vector3> Points, Func<float, float> Map) Smooth(List<Vector3> raw, ISet<int>? gaps = null)
    {
        if (raw.Count < 3) return (raw, s => s);
        var outPts = new List<Vector3> { raw[0] };
        var rawS = new float[raw.Count];
        var newS = new float[raw.Count];
        float acc = 0f;
        for (int i = 0; i + 1 < raw.Count; i++)
        {
            rawS[i + 1] = rawS[i] + Vector3.Distance(raw[i], raw[i + 1]);
            bool jump = gaps?.Contains(i) == true;
            // Neither a jump nor the segments either side of one are curved across it.
            var p0 = i == 0 || gaps?.Contains(i - 1) == true ? raw[i] : raw[i - 1];
            var p1 = raw[i]; var p2 = raw[i + 1];
            var p3 = i + 2 >= raw.Count || gaps?.Contains(i + 1) == true ? raw[i + 1] : raw[i + 2];
            int n = jump ? 1 : Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / Spacing));
            for (int k = 1; k <= n; k++)
            {
                var q = k == n ? p2 : CatmullRom(p0, p1, p2, p3, k / (float)n);
                acc += Vector3.Distance(outPts[^1], q);
                outPts.Add(q);
            }
            newS[i + 1] = acc;
        }
        float Map(float s)
        {
            if (s <= 0f) return s;
            int hi = Array.BinarySearch(rawS, s);
            if (hi >= 0) return newS[hi];
            hi = ~hi;
            if (hi >= rawS.Length) return newS[^1] + (s - rawS[^1]);
            float t = (s - rawS[hi - 1]) / MathF.Max(1e-6f, rawS[hi] - rawS[hi - 1]);
            return newS[hi - 1] + t * (newS[hi] - newS[hi - 1]);
        }
        return (outPts, Map);
    }

    // Centripetal: no loops or overshoot where the spacing of the points changes from lane to connector.
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        static float Knot(float k, Vector3 a, Vector3 b) => k + MathF.Max(1e-3f, MathF.Sqrt(Vector3.Distance(a, b)));
        if (Vector3.Distance(p0, p1) < 1e-3f) p0 = p1 - (p2 - p1);
        if (Vector3.Distance(p2, p3) < 1e-3f) p3 = p2 + (p2 - p1);
        float t0 = 0f, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    private static void AddFrom(List<Vector3> pts, List<Vector3> lp, int from, ref float s)
    {
        for (int k = from; k < lp.Count; k++)
        {
            if (pts.Count > 0) s += Vector3.Distance(pts[^1], lp[k]);
            pts.Add(lp[k]);
        }
    }

    public static RouteMarkKind KindOf(string tag) => tag switch
    {
        VolumeTags.Stop => RouteMarkKind.Stop,
        VolumeTags.SemaforOff or VolumeTags.SemaforOn => RouteMarkKind.Signal,
        VolumeTags.TrecerePietoni => RouteMarkKind.Crossing,
        VolumeTags.CaleFerataStop => RouteMarkKind.Railway,
        VolumeTags.BlinkerLeft or VolumeTags.BlinkerRight => RouteMarkKind.Blinker,
        VolumeTags.TunnelLights => RouteMarkKind.Tunnel,
        VolumeTags.ReversePark => RouteMarkKind.ReversePark,
        VolumeTags.FinishPoint => RouteMarkKind.Finish,
        _ when tag.StartsWith(VolumeTags.LimitPrefix, StringComparison.Ordinal) => RouteMarkKind.Limit,
        _ => RouteMarkKind.Other,
    };

    /// <summary>The point and flat direction at distance s.</summary>
    public (Vector3 Point, Vector3 Dir) At(float s)
    {
        float f = Math.Clamp(s / Spacing, 0f, Points.Count - 1.001f);
        int i = (int)f;
        var a = Points[i]; var b = Points[i + 1];
        return (Vector3.Lerp(a, b, f - i), Mathx.NormalizedOrZero(Polyline.Flat(b - a)));
    }

    public float BendAt(float s) => Bend[Math.Clamp((int)MathF.Round(s / Spacing), 0, Bend.Length - 1)];

    public float CurvatureAt(float s) => Curvature[Math.Clamp((int)MathF.Round(s / Spacing), 0, Curvature.Length - 1)];

    /// <summary>
    /// Distance along the route of the point nearest q, searched near the last known distance so that a route
    /// passing the same place twice is followed in order. Lateral is signed, + right of the route.
    /// </summary>
    public (float S, float Lateral) Project(Vector3 q, float near, float window = 30f)
    {
        int lo = Math.Max(0, (int)((near - window) / Spacing)), hi = Math.Min(Points.Count - 1, (int)((near + window) / Spacing) + 1);
        if (near < 0) { lo = 0; hi = Points.Count - 1; }
        float best = float.MaxValue, bestS = near, lateral = 0;
        var fq = Polyline.Flat(q);
        for (int i = lo + 1; i <= hi; i++)
        {
            var a = Polyline.Flat(Points[i - 1]); var b = Polyline.Flat(Points[i]);
            var ab = b - a; float len2 = ab.LengthSquared();
            float t = len2 > 1e-9f ? Mathx.Clamp01(Vector3.Dot(fq - a, ab) / len2) : 0f;
            var c = a + ab * t;
            float d = Vector3.Distance(fq, c);
            if (d < best)
            {
                best = d; bestS = (i - 1 + t) * Spacing;
                var right = Polyline.RightOf(Mathx.NormalizedOrZero(ab));
                lateral = Vector3.Dot(fq - c, right);
            }
        }
        return (bestS, lateral);
    }

    /// <summary>The limit in force at s, km/h: the last limit mark at or before it.</summary>
    public int LimitAt(float s)
    {
        int limit = DefaultLimit;
        foreach (var m in Marks)
        {
            if (m.S > s) break;
            if (m.Kind == RouteMarkKind.Limit && m.Value > 0) limit = m.Value;
        }
        return limit;
    }
}
