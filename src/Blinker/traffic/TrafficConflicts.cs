using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;

namespace Blinker.Traffic;

/// <summary>
/// Where car lanes cross or merge, and who may be there. Built once per drive from the lanes themselves: every
/// place two lanes come within <see cref="Touch"/> of each other is a conflict point; points close together form
/// one zone (a junction, a merge). A car about to enter a zone waits until no car of a lane that conflicts with
/// its own is inside and the player is not in it; cars of one lane, or of lanes that do not meet there, share it.
/// The lights and stop volumes still come first: this only orders the cars they let through together.
/// </summary>
public sealed class TrafficConflicts
{
    /// <summary>Two lanes closer than this share the road, m.</summary>
    public const float Touch = 2.6f;
    /// <summary>Conflict points closer than this belong to one zone, m.</summary>
    public const float ZoneJoin = 18f;
    /// <summary>How far before its first conflict point a car asks for a zone, and how far past its last it frees it, m.</summary>
    public const float Approach = 9f, Clear = 7f;
    /// <summary>
    /// Lanes closer than this may meet in a bend, where a long body swings its ends out across the lane beside it:
    /// there it and that lane's cars take the bend in turn, m.
    /// </summary>
    public const float SweepTouch = 4.6f;
    /// <summary>Half the length of the longest body (a coach), m; half widths of a coach and a car with room between, m.</summary>
    public const float SweepHalfLength = 6f, SweepWidths = 1.3f + 0.95f + 0.5f;
    /// <summary>A body (with its trailer) longer than this sweeps the lane beside it in a tight bend, m.</summary>
    public const float LongBody = 7f;
    /// <summary>A player this close to a zone's edge keeps AI cars out of it, m.</summary>
    public const float PlayerMargin = 5f;

    /// <summary>One zone: its extent, the lanes that meet in it and which of them conflict.</summary>
    public sealed class Zone
    {
        public Vector3 Centre;
        public float Radius;
        public readonly HashSet<(int, int)> Conflicting = new();
        /// <summary>Lanes that only meet where a long body swings its ends out round a tight bend.</summary>
        public readonly HashSet<(int, int)> Sweeping = new();
        public readonly List<AI_Car> Inside = new();
        public readonly Dictionary<AI_Car, int> LaneOf = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Where a lane passes a zone: arc lengths from its first point, m.</summary>
    public readonly record struct Pass(Zone Zone, float Enter, float Exit);

    /// <summary>Room a car wants past a zone's exit before it enters, beyond its own length, m.</summary>
    public const float ExitRoom = 4f;

    private readonly List<HashSet<AI_Car>> _onLane = new();
    private readonly Dictionary<SceneObject, int> _laneIds = new(ReferenceEqualityComparer.Instance);
    private readonly List<float[]> _arc = new();
    private readonly List<Vector3[]> _pts = new();
    private readonly List<List<Pass>> _passes = new();
    public readonly List<Zone> Zones = new();

    /// <summary>The lane id of a container, or -1 when it is not one of these lanes.</summary>
    public int LaneId(SceneObject? container) => container != null && _laneIds.TryGetValue(container, out int id) ? id : -1;

    public IReadOnlyList<Pass> PassesOf(int lane) => lane >= 0 && lane < _passes.Count ? _passes[lane] : [];

    public static TrafficConflicts Build(IEnumerable<Waypoints> lanes)
    {
        var tc = new TrafficConflicts();
        var pts = new List<Vector3[]>();
        var closed = new List<bool>();
        var ends = new List<int>();
        foreach (var w in lanes)
        {
            if (w == null || w.IsDestroyed || tc._laneIds.ContainsKey(w.SceneObject)) continue;
            var p = w.Points.Select(t => t.Position).ToList();
            ends.Add(p.Count - 1);
            // A car leaves an open lane when its front reaches the last point; a body turning there swings its
            // corner a little beyond, across whatever lane passes, so the lane counts on for that much.
            if (!w.closed && p.Count > 1 && Flat(p[^1] - p[^2]) is { } dir && dir.LengthSquared() > 1e-6f)
                p.Add(p[^1] + Vector3.Normalize(dir) * Overrun);
            tc._laneIds[w.SceneObject] = pts.Count;
            pts.Add(p.ToArray());
            tc._pts.Add(pts[^1]);
            closed.Add(w.closed);
            var arc = new float[p.Count];
            for (int i = 1; i < p.Count; i++) arc[i] = arc[i - 1] + Flat(p[i] - p[i - 1]).Length();
            tc._arc.Add(arc);
            tc._passes.Add(new());
            tc._onLane.Add(new(ReferenceEqualityComparer.Instance));
        }
        // Segments on a grid, so only neighbours are compared.
        const float Cell = 24f;
        var grid = new Dictionary<(int, int), List<(int Lane, int Seg)>>();
        for (int l = 0; l < pts.Count; l++)
            for (int s = 0; s + 1 < pts[l].Length; s++)
            {
                var m = (pts[l][s] + pts[l][s + 1]) * 0.5f;
                var key = ((int)MathF.Floor(m.X / Cell), (int)MathF.Floor(m.Z / Cell));
                if (!grid.TryGetValue(key, out var list)) grid[key] = list = new();
                list.Add((l, s));
            }
        var points = new List<(Vector3 At, int A, float Sa, int B, float Sb, bool Sweep)>();
        foreach (var (key, list) in grid)
            foreach (var (la, sa) in list)
                for (int dx = -1; dx <= 1; dx++)
                    for (int dz = -1; dz <= 1; dz++)
                    {
                        if (!grid.TryGetValue((key.Item1 + dx, key.Item2 + dz), out var other)) continue;
                        foreach (var (lb, sb) in other)
                        {
                            if (lb <= la) continue;
                            var a0 = pts[la][sa]; var a1 = pts[la][sa + 1]; var b0 = pts[lb][sb]; var b1 = pts[lb][sb + 1];
                            if (MathF.Abs((a0.Y + a1.Y) - (b0.Y + b1.Y)) * 0.5f > 4f) continue;   // a bridge over a road
                            var (d, ta, tb) = SegmentDistance(Flat(a0), Flat(a1), Flat(b0), Flat(b1));
                            bool sweep = d > Touch;
                            if (sweep && (d > SweepTouch || d > Swing(MathF.Min(Radius(pts[la], sa, closed[la]), Radius(pts[lb], sb, closed[lb]))) + SweepWidths)) continue;
                            float lenA = tc._arc[la][sa + 1] - tc._arc[la][sa], lenB = tc._arc[lb][sb + 1] - tc._arc[lb][sb];
                            float at = tc._arc[la][sa] + ta * lenA, bt = tc._arc[lb][sb] + tb * lenB;
                            if (Continues(pts[la], ends[la], tc._arc[la], at, pts[lb], bt) || Continues(pts[lb], ends[lb], tc._arc[lb], bt, pts[la], at)) continue;
                            points.Add((Vector3.Lerp(a0, a1, ta), la, at, lb, bt, sweep));
                        }
                    }
        // Zones: conflict points joined by distance.
        var parent = Enumerable.Range(0, points.Count).ToArray();
        int Root(int i) { while (parent[i] != i) i = parent[i] = parent[parent[i]]; return i; }
        var pgrid = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < points.Count; i++)
        {
            var k = ((int)MathF.Floor(points[i].At.X / ZoneJoin), (int)MathF.Floor(points[i].At.Z / ZoneJoin));
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    if (pgrid.TryGetValue((k.Item1 + dx, k.Item2 + dz), out var near))
                        foreach (var j in near)
                            if (Vector3.Distance(points[i].At, points[j].At) < ZoneJoin) parent[Root(i)] = Root(j);
            if (!pgrid.TryGetValue(k, out var cell)) pgrid[k] = cell = new();
            cell.Add(i);
        }
        var zones = new Dictionary<int, Zone>();
        var spans = new Dictionary<(Zone, int), (float Min, float Max)>();
        foreach (var group in Enumerable.Range(0, points.Count).GroupBy(Root))
        {
            var z = new Zone();
            var members = group.Select(i => points[i]).ToList();
            z.Centre = members.Aggregate(Vector3.Zero, (s, p) => s + p.At) / members.Count;
            z.Radius = members.Max(p => Flat(p.At - z.Centre).Length()) + Touch;
            foreach (var p in members)
            {
                var pairs = p.Sweep ? z.Sweeping : z.Conflicting;
                pairs.Add((p.A, p.B));
                pairs.Add((p.B, p.A));
                Widen(spans, z, p.A, p.Sa);
                Widen(spans, z, p.B, p.Sb);
            }
            z.Sweeping.ExceptWith(z.Conflicting);
            tc.Zones.Add(z);
        }
        foreach (var ((zone, lane), (min, max)) in spans)
            tc._passes[lane].Add(new Pass(zone, min - Approach, max + Clear));
        foreach (var list in tc._passes) list.Sort((a, b) => a.Enter.CompareTo(b.Enter));
        return tc;
    }

    // The radius the lane turns round at segment s, m (infinite where straight): the turn from the segment before
    // it to the one after, over the length between their midpoints.
    private static float Radius(Vector3[] p, int s, bool closed)
    {
        int n = p.Length;
        if (n < 3 || !closed && (s < 1 || s + 2 >= n)) return float.PositiveInfinity;
        Vector3 At(int i) => p[((i % n) + n) % n];
        var d0 = Flat(At(s) - At(s - 1)); var d1 = Flat(At(s + 2) - At(s + 1));
        if (d0.LengthSquared() < 1e-6f || d1.LengthSquared() < 1e-6f) return float.PositiveInfinity;
        float len = d0.Length() * 0.5f + Flat(At(s + 1) - At(s)).Length() + d1.Length() * 0.5f;
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d0), Vector3.Normalize(d1)), -1f, 1f));
        return turn > 1e-3f ? len / turn : float.PositiveInfinity;
    }

    // How far the ends of the longest body, its middle on a lane of this radius, stand out beyond the lane, m.
    private static float Swing(float radius) =>
        float.IsPositiveInfinity(radius) ? 0f : MathF.Sqrt(radius * radius + SweepHalfLength * SweepHalfLength) - radius;

    // One lane that ends where the next begins is one road: its cars never cross the next lane's, they queue behind
    // them, and a zone between the two would have a queue wait on the car at its own head.
    private static bool Continues(Vector3[] a, int end, float[] arcA, float sa, Vector3[] b, float sb) =>
        end > 0 && b.Length > 1 && Flat(a[end] - b[0]).Length() < Touch && sa > arcA[end] - 2f * Touch && sb < 2f * Touch + Overrun;

    /// <summary>How far past an open lane's last point a body's corner reaches before its car leaves, m.</summary>
    public const float Overrun = 2.5f;

    private static void Widen(Dictionary<(Zone, int), (float, float)> spans, Zone z, int lane, float s)
    {
        spans[(z, lane)] = spans.TryGetValue((z, lane), out var v) ? (MathF.Min(v.Item1, s), MathF.Max(v.Item2, s)) : (s, s);
    }

    /// <summary>How far along its lane a car is, m: the arc length up to the point it drives to, less what is left to it.</summary>
    public float ArcOf(int lane, int currentWaypoint, Vector3 at, Transform?[] points)
    {
        if (lane < 0 || lane >= _arc.Count) return 0f;
        var arc = _arc[lane];
        int c = Math.Clamp(currentWaypoint, 0, arc.Length - 1);
        var p = points.Length > c ? points[c] : null;
        return p == null ? arc[c] : MathF.Max(0f, arc[c] - Flat(p.Position - at).Length());
    }

    /// <summary>
    /// Whether the car may be where it is: frees the zones it has left, and asks for the one it is about to enter.
    /// False while it must wait.
    /// </summary>
    public bool MayGo(AI_Car car, int lane, float s, Vector3? player)
    {
        var held = car.zones;
        car.waitingFor = null;
        car.arc = s;
        var mates = _onLane[lane];
        mates.Add(car);
        bool blocked = car.SeesObstacle;
        for (int i = held.Count - 1; i >= 0; i--)
        {
            var p = held[i];
            // A car stopped in the queue before the conflict itself gives its place back: holding it while it
            // waits on the car ahead could lock two zones that wait on each other.
            bool early = blocked && s + car.BodyLength * 0.5f < p.Enter + Approach - 1f && !ReachesInto(car, lane, p.Zone);
            if (s < p.Enter - 1f || s > p.Exit + car.Reach || early) { Leave(car, p.Zone); held.RemoveAt(i); }
        }
        foreach (var p in PassesOf(lane))
        {
            if (s < p.Enter || s > p.Exit) continue;
            if (blocked && s + car.BodyLength * 0.5f < p.Enter + Approach - 1f) continue;   // asks again when the queue moves
            if (held.Any(h => h.Zone == p.Zone)) continue;
            // A nose already over the first conflict point blocks the zone whether it waits or not: it goes on.
            if (!Committed(p, car, s) && (!Free(p.Zone, car, lane, player) || !ExitClear(p, car, mates))) { car.waitingFor = p.Zone; return false; }
            p.Zone.Inside.Add(car);
            p.Zone.LaneOf[car] = lane;
            held.Add(p);
        }
        return true;
    }

    /// <summary>Frees the zones the car holds but has not yet run into (its nose short of their first conflict point).</summary>
    public void Yield(AI_Car car, float s)
    {
        car.arc = s;
        var held = car.zones;
        for (int i = held.Count - 1; i >= 0; i--)
            if (!Committed(held[i], car, s) && !ReachesInto(car, car.laneId, held[i].Zone)) { Leave(car, held[i].Zone); held.RemoveAt(i); }
    }

    /// <summary>Room round a body within which a lane it crosses counts as reached, m: half a car's width.</summary>
    public const float ReachMargin = 1f;

    // A long body turning swings its corner over a crossing lane before its nose gets to the conflict: a zone it
    // already stands in is not given back, or a car of that lane would drive into its side.
    private bool ReachesInto(AI_Car car, int lane, Zone z)
    {
        if (!car.Print(out var body)) return false;
        bool towing = car.TrailerPrint(out var towed);
        foreach (var (a, other) in z.Conflicting)
        {
            if (a != lane || other < 0 || other >= _pts.Count) continue;
            var pts = _pts[other];
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var seg = Flat(pts[i + 1] - pts[i]);
                float len = seg.Length();
                if (Flat(pts[i] - z.Centre).Length() > z.Radius + len) continue;
                for (float t = 0f; t <= len; t += 0.5f)
                {
                    var at = len > 1e-4f ? Vector3.Lerp(pts[i], pts[i + 1], t / len) : pts[i];
                    if (TrafficSpace.Contains(body, at, ReachMargin, ReachMargin) || towing && TrafficSpace.Contains(towed, at, ReachMargin, ReachMargin)) return true;
                }
            }
        }
        return false;
    }

    // A nose already over the first conflict point blocks the zone whether it waits or not.
    private static bool Committed(Pass p, AI_Car car, float s) => s + car.BodyLength * 0.5f > p.Enter + Approach + 0.5f;

    // A car that would stop inside the zone, behind a queue standing just past it, blocks every lane it crosses
    // while it waits: it stays out until there is room for it beyond the exit.
    private static bool ExitClear(Pass p, AI_Car car, HashSet<AI_Car> mates)
    {
        foreach (var m in mates)
        {
            if (m == car || !m.go || m.rigidbody == null) continue;
            if (m.arc > p.Exit - 2f && m.arc < p.Exit + car.Reach + ExitRoom + m.Reach && m.rigidbody.Velocity.Length() < 1f) return false;
        }
        return true;
    }

    private static bool Free(Zone z, AI_Car car, int lane, Vector3? player)
    {
        bool sweeps = car.Reach > LongBody;
        // A bend only long bodies share in turn keeps a short car waiting for no player.
        if (player is { } at && (sweeps || !OnlySweeps(z, lane)) && Flat(at - z.Centre).Length() < z.Radius + PlayerMargin && !Behind(car, at)) return false;
        foreach (var other in z.Inside)
        {
            // A car inside that waits, however indirectly, on this one cannot reach the conflict first: waiting for
            // it in turn would close the circle and neither would ever move. One gone back to the pool is not there.
            if (other == car || !other.go || other.IsDestroyed || WaitsOn(other, car)) continue;
            int ol = z.LaneOf[other];
            if (ol == lane) continue;
            if (z.Conflicting.Contains((lane, ol))) return false;
            if ((sweeps || other.Reach > LongBody) && z.Sweeping.Contains((lane, ol))) return false;
        }
        return true;
    }

    private static bool OnlySweeps(Zone z, int lane)
    {
        foreach (var (a, _) in z.Conflicting) if (a == lane) return false;
        return true;
    }

    /// <summary>How many cars a search for a circle of waits looks at before it gives up (longer queues are not circles).</summary>
    public const int WaitChain = 48;
    private static readonly HashSet<AI_Car> _seen = new(ReferenceEqualityComparer.Instance);
    private static readonly Stack<AI_Car> _open = new();

    /// <summary>
    /// Whether the waiter is held, through the cars it waits on, by the target: the car it queues behind, the cars
    /// inside the zone it waits to enter, the cars standing in the lane it waits to merge into.
    /// </summary>
    public static bool WaitsOn(AI_Car waiter, AI_Car target)
    {
        _seen.Clear(); _open.Clear();
        _open.Push(waiter);
        _seen.Add(waiter);
        while (_open.Count > 0 && _seen.Count <= WaitChain)
        {
            var c = _open.Pop();
            if (c.Ahead is { } ahead && Visit(ahead, target)) return true;
            if (c.Holding == AI_Car.Hold.Junction && c.waitingFor is { } z)
                foreach (var o in z.Inside)
                    if (Visit(o, target)) return true;
            if (c.Holding == AI_Car.Hold.Merge && c.lane?.GetComponent<LaneOccupancy>() is { } box)
                foreach (var o in box.Cars())
                    if (Visit(o, target)) return true;
        }
        return false;
    }

    private static bool Visit(AI_Car c, AI_Car target)
    {
        if (c == target) return true;
        if (c.go && _seen.Add(c)) _open.Push(c);
        return false;
    }

    /// <summary>Half the width of the strip behind a car in which a player counts as queued behind it, m.</summary>
    public const float QueueHalfWidth = 2.5f;

    // A player queued behind the car waits for it: the car must not wait for the player in turn.
    private static bool Behind(AI_Car car, Vector3 player)
    {
        if (car.rigidbody == null) return false;
        var fwd = Flat(Vector3.Transform(Vector3.UnitZ, car.rigidbody.Rotation));
        if (fwd.LengthSquared() < 1e-6f) return false;
        fwd = Vector3.Normalize(fwd);
        var rel = Flat(player - car.rigidbody.Position);
        float along = Vector3.Dot(rel, fwd), side = MathF.Abs(fwd.Z * rel.X - fwd.X * rel.Z);
        return along < -car.BodyLength * 0.5f && side < QueueHalfWidth;
    }

    /// <summary>Frees every zone the car holds (it left its lane or the road).</summary>
    public static void LeaveAll(AI_Car car)
    {
        foreach (var p in car.zones) Leave(car, p.Zone);
        car.zones.Clear();
        if (car.conflicts is { } tc && car.laneId >= 0 && car.laneId < tc._onLane.Count) tc._onLane[car.laneId].Remove(car);
    }

    private static void Leave(AI_Car car, Zone z)
    {
        z.Inside.Remove(car);
        z.LaneOf.Remove(car);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Least distance between segments ab and cd on the ground, and where on each it is (0..1).</summary>
    private static (float D, float T, float U) SegmentDistance(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var u = b - a; var v = d - c; var w = a - c;
        float A = Vector3.Dot(u, u), B = Vector3.Dot(u, v), C = Vector3.Dot(v, v), D = Vector3.Dot(u, w), E = Vector3.Dot(v, w);
        float den = A * C - B * B;
        float s = den > 1e-6f ? Math.Clamp((B * E - C * D) / den, 0f, 1f) : 0f;
        float t = C > 1e-6f ? Math.Clamp((B * s + E) / C, 0f, 1f) : 0f;
        s = A > 1e-6f ? Math.Clamp((B * t - D) / A, 0f, 1f) : 0f;
        return (Vector3.Distance(a + u * s, c + v * t), s, t);
    }
}
