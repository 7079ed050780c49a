using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Content.Maps;

/// <summary>
/// Sweeps the box a vehicle fills along every car lane and connector of a built map and reports whatever solid
/// pokes into it: terrain rising over the road's edge, cut slopes, kerbs, walls, rails, props. The box stands on
/// the surface the wheels meet, a little above it so the road itself does not count.
/// </summary>
public static class MapClearance
{
    /// <summary>Half the width kept clear either side of a lane's centre, m; lanes open to heavy vehicles keep more.</summary>
    public const float HalfWidth = 1.5f, HalfWidthHeavy = 1.8f;
    /// <summary>The box's floor and roof above the road surface, m.</summary>
    public const float Floor = 0.15f, Roof = 3.8f;
    /// <summary>Sample spacing along a lane, m.</summary>
    public const float Spacing = 1f;
    private const float Flush = 0.02f;
    private static readonly float[] Heights = [Floor + 0.06f, 0.6f, 1.3f, 2.4f, Roof];
    private static readonly float[] Across = [-1f, -0.5f, 0f, 0.5f, 1f];

    /// <summary>One intrusion: how deep into the box (m from its side, or its height above the surface), which lane, where, what.</summary>
    public readonly record struct Problem(float Depth, int Lane, string Where, Vector3 At, string What)
    {
        public override string ToString() => $"{What} {Depth:F2} m into the vehicle box on {Where} at ({At.X:F1}, {At.Y:F2}, {At.Z:F1})";
    }

    public sealed class Report
    {
        public int Samples, Lanes;
        public readonly List<Problem> Problems = new();
        public float Worst => Problems.Select(p => p.Depth).DefaultIfEmpty(0).Max();
        /// <summary>The deepest intrusions first, at most one per lane.</summary>
        public IEnumerable<Problem> Deepest(int n) => Problems.OrderByDescending(p => p.Depth).DistinctBy(p => p.Lane).Take(n);
    }

    /// <summary>Colliders that belong to moving things (barriers, trains, traffic) come and go; only fixed solids count.</summary>
    private static bool Fixed(Collider c) => c.AttachedRigidbody == null;

    public static Report Check(RoadNetwork net, PhysicsWorld world)
    {
        var report = new Report();
        int roads = Layers.Mask(Layers.Roads);
        // Everything a car body collides with; volumes are triggers and are skipped by the queries anyway.
        int solids = ~Layers.Mask(Layers.Volumes);
        foreach (var lane in net.CarLanes)
        {
            if (lane.Points.Count < 2) continue;
            report.Lanes++;
            string where = lane.IsConnector ? $"connector {lane.Id} ({lane.Road} through {lane.Junction})" : $"lane {lane.Id} ({lane.Road})";
            float half = lane.AllowTrucks ? HalfWidthHeavy : HalfWidth;
            var pts = lane.Closed ? lane.Points.Append(lane.Points[0]).ToList() : lane.Points;
            float len = Polyline.Length(pts);
            Problem? worst = null;
            bool any = false;
            float baseY = 0;
            void Hit(float depth, Vector3 at, Collider c)
            {
                // Only what reaches above the box's floor is in it: a median's or pavement's top beside the lane is not.
                if (!Fixed(c) || at.Y - baseY < Floor + 0.04f) return;
                any = true;
                if (worst is not { } w || depth > w.Depth) worst = new Problem(depth, lane.Id, where, at, c.SceneObject.Name);
            }
            // One problem per stretch of a lane: the deepest place of each run of blocked samples.
            void Close()
            {
                if (worst is { } w) report.Problems.Add(w);
                worst = null;
            }
            Vector3? prevBase = null; Vector3 prevSide = default;
            for (float s = 0; s <= len + 1e-3f; s += Spacing)
            {
                var (p, dir) = Polyline.At(pts, MathF.Min(s, len));
                report.Samples++;
                var side = Polyline.RightOf(dir);
                // The box stands on the road under the lane, or on the lane's own height where there is none (a hole, which the surface check reports).
                float y = world.Raycast(p + new Vector3(0, 1.5f, 0), -Vector3.UnitY, 4f, out var g, roads) ? g.Point.Y : p.Y;
                var b = p with { Y = y };
                baseY = y;
                any = false;
                // Across the box at each height, both ways: a ray starting inside a one-sided face does not see it.
                foreach (float h in Heights)
                {
                    var c = b + new Vector3(0, h, 0);
                    if (world.Raycast(c, side, half, out var hr, solids)) Hit(half - hr.Distance, hr.Point, hr.Collider);
                    if (world.Raycast(c, -side, half, out var hl, solids)) Hit(half - hl.Distance, hl.Point, hl.Collider);
                    if (world.Raycast(c + side * half, -side, 2 * half, out var ir, solids)) Hit(half - MathF.Abs(Vector3.Dot(ir.Point - c, side)), ir.Point, ir.Collider);
                    if (world.Raycast(c - side * half, side, 2 * half, out var il, solids)) Hit(half - MathF.Abs(Vector3.Dot(il.Point - c, side)), il.Point, il.Collider);
                }
                // Up from the floor to the roof, and down from the roof, at stations across: an overhang or ground above.
                foreach (float a in Across)
                {
                    // A face lying flush with the floor (a median's top beside a lane) is under the box, not in it.
                    var f = b + side * (a * half) + new Vector3(0, Floor + Flush, 0);
                    const float tall = Roof - Floor - Flush;
                    if (world.Raycast(f, Vector3.UnitY, tall, out var u, solids)) Hit(tall - u.Distance, u.Point, u.Collider);
                    if (world.Raycast(f + new Vector3(0, tall, 0), -Vector3.UnitY, tall, out var d, solids)) Hit(tall - d.Distance, d.Point, d.Collider);
                }
                // Along the lane from the last sample, so a thin post between two samples is not missed.
                if (prevBase is Vector3 pb)
                    foreach (float a in Across)
                        foreach (float h in Heights)
                        {
                            var from = pb + prevSide * (a * half) + new Vector3(0, h, 0);
                            var to = b + side * (a * half) + new Vector3(0, h, 0);
                            float dist = Vector3.Distance(from, to);
                            if (dist < 1e-3f) continue;
                            if (world.Raycast(from, to - from, dist, out var fw, solids)) Hit(half * (1 - MathF.Abs(a)) + 0.01f, fw.Point, fw.Collider);
                            if (world.Raycast(to, from - to, dist, out var bw, solids)) Hit(half * (1 - MathF.Abs(a)) + 0.01f, bw.Point, bw.Collider);
                        }
                prevBase = b; prevSide = side;
                // A sample with nothing in the box closes the stretch.
                if (!any) Close();
            }
            Close();
        }
        return report;
    }
}
