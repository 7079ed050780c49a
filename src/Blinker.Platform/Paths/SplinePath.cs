using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Paths;

/// <summary>
/// A path of points with a smooth curve through them (centripetal Catmull-Rom, which neither overshoots nor
/// loops on unevenly spaced points). The points are the object's children in order, read live so that content
/// may move them at run time, or, when <see cref="points"/> is not empty, that list in the object's local space.
/// </summary>
public sealed class SplinePath : Component
{
    /// <summary>The last point joins back to the first.</summary>
    public bool closed;
    /// <summary>Points in the object's local space; when empty the children are the points.</summary>
    public List<Vector3> points = new();

    public int PointCount => points.Count > 0 ? points.Count : Transform.ChildCount;

    /// <summary>World position of point i (wrapped on a closed path, clamped on an open one).</summary>
    public Vector3 GetPoint(int i)
    {
        int n = PointCount;
        if (n == 0) return Transform.Position;
        i = closed ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
        return points.Count > 0 ? Transform.TransformPoint(points[i]) : Transform.GetChild(i).Position;
    }

    /// <summary>
    /// The curve from point a to point b at t in [0, 1], shaped by the points before a and after b along the
    /// direction of travel (step +1 or −1). Neighbours past the ends of an open path repeat the end point.
    /// </summary>
    public Vector3 Evaluate(int a, int b, int step, float t)
    {
        var p1 = GetPoint(a);
        var p2 = GetPoint(b);
        var p0 = Neighbour(a, -step, p1);
        var p3 = Neighbour(b, step, p2);
        return CatmullRom(p0, p1, p2, p3, t);
    }

    private Vector3 Neighbour(int i, int step, Vector3 fallback)
    {
        int j = i + step;
        if (!closed && (j < 0 || j >= PointCount)) return fallback;
        return GetPoint(j);
    }

    /// <summary>Centripetal Catmull-Rom between p1 and p2 (Barry-Goldman form).</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        const float eps = 1e-8f;
        if (Vector3.DistanceSquared(p1, p2) < eps) return p1;
        // A repeated end point (open path ends) has no direction: mirror the segment instead.
        if (Vector3.DistanceSquared(p0, p1) < eps) p0 = p1 + (p1 - p2);
        if (Vector3.DistanceSquared(p2, p3) < eps) p3 = p2 + (p2 - p1);
        float t1 = MathF.Sqrt(Vector3.Distance(p0, p1));
        float t2 = t1 + MathF.Sqrt(Vector3.Distance(p1, p2));
        float t3 = t2 + MathF.Sqrt(Vector3.Distance(p2, p3));
        float u = t1 + (t2 - t1) * t;
        var a1 = Mix(p0, p1, 0f, t1, u);
        var a2 = Mix(p1, p2, t1, t2, u);
        var a3 = Mix(p2, p3, t2, t3, u);
        var b1 = Mix(a1, a2, 0f, t2, u);
        var b2 = Mix(a2, a3, t1, t3, u);
        return Mix(b1, b2, t1, t2, u);
    }

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float u) =>
        tb - ta < 1e-9f ? a : a * ((tb - u) / (tb - ta)) + b * ((u - ta) / (tb - ta));
}
