using System.Numerics;
using Blinker.Content.World;

namespace Blinker.Drive.Instructor;

/// <summary>
/// The route's points in cells on the ground, for finding quickly which part of the route a point lies near: fine
/// cells for the nearest point, coarse ones for whether any of a stretch is near at all.
/// </summary>
public sealed class RouteGrid
{
    /// <summary>Cell sizes, m.</summary>
    public const float GridCell = 4f, CoarseCell = 16f;

    private readonly InstructorRoute _route;
    private readonly Dictionary<long, List<int>> _fine = new();
    private readonly Dictionary<long, (int Lo, int Hi)> _coarse = new();

    public RouteGrid(InstructorRoute route)
    {
        _route = route;
        var r = route;
        for (int i = 0; i < r.Points.Count; i++)
        {
            long key = Cell(r.Points[i]);
            if (!_fine.TryGetValue(key, out var list)) _fine[key] = list = new();
            list.Add(i);
            long coarse = Cell((int)MathF.Floor(r.Points[i].X / CoarseCell), (int)MathF.Floor(r.Points[i].Z / CoarseCell));
            _coarse[coarse] = _coarse.TryGetValue(coarse, out var span) ? (Math.Min(span.Lo, i), Math.Max(span.Hi, i)) : (i, i);
        }
    }

    /// <summary>Whether any route point between lo and hi may lie within radius of p (a cheap test before the fine one).</summary>
    public bool MayReach(Vector3 p, float radius, float lo, float hi)
    {
        int cx = (int)MathF.Floor(p.X / CoarseCell), cz = (int)MathF.Floor(p.Z / CoarseCell), n = (int)MathF.Ceiling(radius / CoarseCell);
        int ilo = (int)(lo / InstructorRoute.Spacing), ihi = (int)(hi / InstructorRoute.Spacing);
        for (int dx = -n; dx <= n; dx++)
            for (int dz = -n; dz <= n; dz++)
                if (_coarse.TryGetValue(Cell(cx + dx, cz + dz), out var span) && span.Hi >= ilo && span.Lo <= ihi) return true;
        return false;
    }

    private static long Cell(Vector3 p) => Cell((int)MathF.Floor(p.X / GridCell), (int)MathF.Floor(p.Z / GridCell));
    private static long Cell(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>
    /// The distance along the route (between lo and hi) nearest a point, how far it lies off the line and on which
    /// side (+ right), m; −1 when none is near.
    /// </summary>
    /// <remarks>A point within one cell of the line is always found; ring 2 reaches two.</remarks>
    public (float S, float Off, float Side) Near(Vector3 p, float lo, float hi, int ring = 1)
    {
        int cx = (int)MathF.Floor(p.X / GridCell), cz = (int)MathF.Floor(p.Z / GridCell);
        float best = float.MaxValue; int bi = -1;
        for (int dx = -ring; dx <= ring; dx++)
            for (int dz = -ring; dz <= ring; dz++)
            {
                if (!_fine.TryGetValue(Cell(cx + dx, cz + dz), out var list)) continue;
                foreach (int i in list)
                {
                    float s = i * InstructorRoute.Spacing;
                    if (s < lo || s > hi) continue;
                    var q = _route.Points[i];
                    if (MathF.Abs(q.Y - p.Y) > 3.5f) continue;
                    float d = Flat(q - p);
                    if (d < best) { best = d; bi = i; }
                }
            }
        if (bi < 0) return (-1f, float.MaxValue, 0f);
        var pts = _route.Points;
        var a = pts[Math.Max(0, bi - 1)]; var b = pts[Math.Min(pts.Count - 1, bi + 1)];
        // Right of the way along: the same sign as the route's own lateral offset.
        float side = Vector3.Dot(Polyline.Flat(p - pts[bi]), Polyline.RightOf(b - a));
        return (bi * InstructorRoute.Spacing, best, side);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
