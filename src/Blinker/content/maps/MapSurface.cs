using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Content.Maps;

/// <summary>
/// Walks every car lane and connector of a built map and feels the road surface under it with rays cast down
/// onto the road layer, the way a wheel meets it: a jump between two samples that the lane itself does not climb
/// is a step a car hits, and a sample with no surface is a hole it drops into.
/// </summary>
public static class MapSurface
{
    /// <summary>Sample spacing along a lane, m.</summary>
    public const float Spacing = 0.5f;
    /// <summary>What a wheel climbs at speed, m.</summary>
    public const float MaxStep = 0.05f;
    /// <summary>How far the surface may lie from the lane's own height before traffic on the lane floats or sinks, m.</summary>
    public const float MaxOffLane = 0.35f;
    private const float Above = 1.5f, Reach = 4f, Nudge = 0.03f;

    public enum Fault { Step, Hole, OffLane }

    /// <summary>One bad place: how big (m; the lane's height above a hole), which lane, where.</summary>
    public readonly record struct Problem(Fault Kind, float Size, int Lane, string Where, Vector3 At, string? Onto = null)
    {
        public override string ToString() => Kind switch
        {
            Fault.Step => $"step of {Size:F2} m on {Where} at ({At.X:F1}, {At.Y:F2}, {At.Z:F1}) onto {Onto}",
            Fault.Hole => $"no road surface under {Where} at ({At.X:F1}, {At.Y:F2}, {At.Z:F1})",
            _ => $"surface {Size:F2} m off {Where} at ({At.X:F1}, {At.Y:F2}, {At.Z:F1})",
        };
    }

    public sealed class Report
    {
        public int Samples;
        public int Lanes;
        public readonly List<Problem> Problems = new();
        public float WorstStep => Problems.Where(p => p.Kind == Fault.Step).Select(p => p.Size).DefaultIfEmpty(0).Max();
        public int Count(Fault k) => Problems.Count(p => p.Kind == k);
        /// <summary>The biggest problems first, at most one per lane so one bad place does not hide the others.</summary>
        public IEnumerable<Problem> Worst(int n) =>
            Problems.OrderBy(p => p.Kind).ThenByDescending(p => p.Size).DistinctBy(p => p.Lane).Take(n);
    }

    /// <summary>Checks the network's car lanes against the road layer of the physics world the map was built into.</summary>
    public static Report Check(RoadNetwork net, PhysicsWorld world)
    {
        var report = new Report();
        int mask = Layers.Mask(Layers.Roads);
        bool Feel(Vector3 p, out RaycastHit hit) => world.Raycast(p + new Vector3(0, Above, 0), -Vector3.UnitY, Reach, out hit, mask);
        foreach (var lane in net.CarLanes)
        {
            if (lane.Points.Count < 2) continue;
            report.Lanes++;
            string where = lane.IsConnector ? $"connector {lane.Id} ({lane.Road} through {lane.Junction})" : $"lane {lane.Id} ({lane.Road})";
            var pts = lane.Closed ? lane.Points.Append(lane.Points[0]).ToList() : lane.Points;
            float len = Polyline.Length(pts);
            float? lastHit = null, lastLane = null;
            // One problem per fault and lane stretch: a long hole reports once, not every half metre.
            Fault? open = null;
            for (float s = 0; s <= len + 1e-3f; s += Spacing)
            {
                var (p, dir) = Polyline.At(pts, MathF.Min(s, len));
                report.Samples++;
                // A ray exactly on a shared triangle edge can slip through; a tyre's patch does not, so look beside it.
                // The nudges go off the lane's axes, since pads are fans whose edges run along them.
                var side = Polyline.RightOf(dir);
                Vector3 n1 = (dir + side * 0.43f) * Nudge, n2 = (dir * 0.43f - side) * Nudge;
                if (!Feel(p, out var hit) && !Feel(p + n1, out hit) && !Feel(p - n1, out hit) && !Feel(p + n2, out hit) && !Feel(p - n2, out hit))
                {
                    if (open != Fault.Hole) report.Problems.Add(new Problem(Fault.Hole, 0, lane.Id, where, p));
                    open = Fault.Hole;
                    lastHit = null;
                    continue;
                }
                float y = hit.Point.Y;
                bool bad = false;
                if (lastHit is float h0 && lastLane is float l0)
                {
                    float step = MathF.Abs(y - h0 - (p.Y - l0));
                    if (step > MaxStep) { report.Problems.Add(new Problem(Fault.Step, step, lane.Id, where, p with { Y = y }, hit.Collider.SceneObject.Name)); bad = true; }
                }
                float off = MathF.Abs(y - p.Y);
                if (off > MaxOffLane)
                {
                    if (open != Fault.OffLane) report.Problems.Add(new Problem(Fault.OffLane, off, lane.Id, where, p));
                    open = Fault.OffLane;
                }
                else if (!bad) open = null;
                lastHit = y; lastLane = p.Y;
            }
        }
        return report;
    }
}
