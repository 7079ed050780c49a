using System.Globalization;
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Pool;
using Blinker.Traffic;

namespace Blinker.Drive.Instructor;

// Traffic: AI cars, bicycles and walkers. The car keeps its distance behind whatever moves ahead of it in its
// lane and, where another's path crosses or joins its own ahead, goes on only when its body stays clear of the
// other's for as far ahead in time as it looks; otherwise it waits short of the place. A vehicle that stands
// (waiting for a light, or for this car) is judged where it stands: the AI drivers give way to the player.
public sealed partial class Instructor
{
    /// <summary>Room kept to the back of a vehicle ahead when both stand, m.</summary>
    public const float FollowGap = 3f;
    /// <summary>How far ahead in time paths are compared, and the step, s.</summary>
    public const float TrafficHorizon = 6f, TrafficStep = 0.2f;
    /// <summary>Side room kept to another road user's body, m.</summary>
    public const float TrafficSideGap = 0.5f;
    /// <summary>Spare time either side of the moment the car passes a place that another will pass, s.</summary>
    public const float TrafficTimeMargin = 1f;
    /// <summary>Road users further than this are not looked at, m.</summary>
    public const float TrafficRadius = 110f;
    /// <summary>How often the road users out of the pools are listed again, s.</summary>
    public const float TrafficRefresh = 0.5f;
    /// <summary>Walkers' half width and a bicycle's, m.</summary>
    public const float WalkerHalfWidth = 0.35f, BikeHalfWidth = 0.4f;

    /// <summary>What one road user is now and where it is going: a polyline from its back, through its front, on along its lane.</summary>
    private sealed class Mover
    {
        public AI_Car? Car;
        public BikeRider? Bike;
        public AI_Human? Walker;
        public float HalfWidth, Length;
        public readonly List<Vector3> Path = new();
        public readonly List<float> Arc = new();

        /// <summary>It has not got anywhere for a while, whatever speed it is set to (pushing against something).</summary>
        public bool Stuck;

        public bool Alive => Car is { go: true, IsDestroyed: false } || Bike is { go: true, crashed: false, IsDestroyed: false }
            || Walker is { go: true, IsRagdoll: false, IsDestroyed: false };

        public Transform Transform => (Car as Component ?? (Component?)Bike ?? Walker)!.Transform;
    }

    private readonly List<Mover> _movers = new();
    private float _moversListed = -1f;
    private ObjectPool? _carPool, _peoplePool;
    private Dictionary<long, List<int>>? _routeGrid;
    /// <summary>The route's points in cells, fine for the nearest point and coarse for what is near it at all, m.</summary>
    private const float GridCell = 4f, CoarseCell = 16f;
    private readonly Dictionary<long, (int Lo, int Hi)> _coarseGrid = new();
    private readonly float[] _ourAhead = new float[(int)(TrafficHorizon / TrafficStep) + 2];

    /// <summary>The road user (or the reason) the car last waited for, for the trace.</summary>
    private string? _trafficWhy;
    private AI_Car? _waitingFor;

    /// <summary>A road user free to go that has moved less than this in this long is stuck where it stands: m and s.</summary>
    public const float StuckReach = 3f, StuckAfter = 4f;

    // Where each road user was when it last got somewhere, and when.
    private readonly Dictionary<Component, (Vector3 At, float Since)> _lastMoved = new(ReferenceEqualityComparer.Instance);

    private void ListMovers()
    {
        _moversListed = Time.time;
        foreach (var m in _movers)
        {
            var who = (Component?)m.Car ?? (Component?)m.Bike ?? m.Walker!;
            if (!m.Alive) { _lastMoved.Remove(who); continue; }
            var at = who.Transform.Position;
            // Held by a stop it is waiting, not stuck; free to go, it is stuck until it gets somewhere.
            bool held = m.Car is { Holding: not AI_Car.Hold.None } || m.Bike is { obstacle: true } || m.Bike?.semafor is { isOn: false };
            if (held || !_lastMoved.TryGetValue(who, out var last) || Flat(at - last.At) > StuckReach) _lastMoved[who] = (at, Time.time);
        }
        _movers.Clear();
        _carPool = _carPool is { IsDestroyed: false } ? _carPool : ObjectPool.FindQuietly(AI_Car.PoolName);
        _peoplePool = _peoplePool is { IsDestroyed: false } ? _peoplePool : ObjectPool.FindQuietly(AI_Pedestrians.Pool);
        if (_carPool != null)
            foreach (var o in _carPool.TakenInstances())
            {
                if (o.GetComponent<AI_Car>() is { } car) _movers.Add(new Mover { Car = car, HalfWidth = HalfWidthOf(o, 0.95f), Stuck = StuckNow(car) });
                else if (o.GetComponent<BikeRider>() is { } bike) _movers.Add(new Mover { Bike = bike, HalfWidth = BikeHalfWidth, Length = 1.8f, Stuck = StuckNow(bike) });
            }
        if (_peoplePool != null)
            foreach (var o in _peoplePool.TakenInstances())
                if (o.GetComponent<AI_Human>() is { } w) _movers.Add(new Mover { Walker = w, HalfWidth = WalkerHalfWidth, Length = 0.5f });
    }

    private bool StuckNow(Component who) => _lastMoved.TryGetValue(who, out var last) && Time.time - last.Since > StuckAfter;

    private static float HalfWidthOf(SceneObject o, float fallback)
    {
        float half = 0f;
        foreach (var box in o.GetComponents<BoxCollider>())
            if (!box.IsTrigger) half = MathF.Max(half, MathF.Abs(box.Center.X) + box.Size.X * 0.5f);
        return half > 0f ? half : fallback;
    }

    /// <summary>
    /// Where the road user will be: its body from back to front now, then on along its lane (a walker straight
    /// ahead) far enough for the look ahead; and the speed it is counted on to keep, m/s.
    /// </summary>
    private float Predict(Mover m)
    {
        m.Path.Clear(); m.Arc.Clear();
        var t = m.Transform;
        var fwd = Mathx.NormalizedOrZero(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        var at = t.Position;
        float speed, ahead, back, frontOff;
        Transform?[] points = [];
        int next = 0; bool loop = false;
        if (m.Car is { } car)
        {
            var rb = car.rigidbody;
            at = rb?.Position ?? at;
            speed = MathF.Max(0f, Vector3.Dot(rb?.Velocity ?? Vector3.Zero, fwd));
            float cruise = car.highway ? car.hw_max_speed : AI_Car.CitySpeed;
            // A car held by a stop keeps only the speed it has (it brakes hard); one free to go is counted at its cruise.
            ahead = car.Holding == AI_Car.Hold.None ? MathF.Max(speed, cruise) : speed < 1f ? 0f : speed;
            frontOff = car.BodyLength * 0.5f;
            back = car.Reach - frontOff;
            points = car.waypoints; next = car.currentWaypoint; loop = car.closed;
        }
        else if (m.Bike is { } bike)
        {
            var rb = bike.rigidbody;
            at = rb?.Position ?? at;
            speed = MathF.Max(0f, Vector3.Dot(rb?.Velocity ?? Vector3.Zero, fwd));
            bool held = bike.obstacle || bike.semafor is { isOn: false };
            ahead = held ? (speed < 1f ? 0f : speed) : MathF.Max(speed, bike.maxSpeed_toSet);
            frontOff = back = m.Length * 0.5f;
            points = bike.waypoints; next = bike.currentWaypoint; loop = bike.closed;
        }
        else
        {
            var w = m.Walker!;
            ahead = w.moving && w.path_script is { IsMoving: true } mover ? mover.speed : 0f;
            frontOff = back = m.Length * 0.5f;
        }
        m.Length = frontOff + back;
        Add(m, at - fwd * back);
        Add(m, at + fwd * frontOff);
        float need = ahead * TrafficHorizon + m.Length + 2f;
        if (points.Length > 0)
        {
            int n = points.Length, i = Math.Clamp(next, 0, n - 1);
            for (int k = 0; k < n && m.Arc[^1] < need; k++, i++)
            {
                if (i >= n) { if (!loop) break; i = 0; }
                var p = points[i];
                if (p == null || p.SceneObject.IsDestroyed) continue;
                var q = p.Position;
                // A point the nose has already passed would turn the path back on itself.
                if (k == 0 && Vector3.Dot(q - at, fwd) < frontOff) continue;
                Add(m, q);
            }
        }
        if (m.Arc[^1] < need) Add(m, m.Path[^1] + fwd * (need - m.Arc[^1]));
        return ahead;
    }

    private static void Add(Mover m, Vector3 p)
    {
        m.Arc.Add(m.Path.Count == 0 ? 0f : m.Arc[^1] + Flat(p - m.Path[^1]));
        m.Path.Add(p);
    }

    private static Vector3 PointAt(Mover m, float a)
    {
        var path = m.Path; var arc = m.Arc;
        if (a <= 0f) return path[0];
        for (int i = 1; i < path.Count; i++)
            if (arc[i] >= a)
            {
                float seg = arc[i] - arc[i - 1];
                return seg < 1e-4f ? path[i] : Vector3.Lerp(path[i - 1], path[i], (a - arc[i - 1]) / seg);
            }
        return path[^1];
    }

    private void BuildRouteGrid(InstructorRoute r)
    {
        _routeGrid = new();
        for (int i = 0; i < r.Points.Count; i++)
        {
            long key = Cell(r.Points[i]);
            if (!_routeGrid.TryGetValue(key, out var list)) _routeGrid[key] = list = new();
            list.Add(i);
            long coarse = Cell((int)MathF.Floor(r.Points[i].X / CoarseCell), (int)MathF.Floor(r.Points[i].Z / CoarseCell));
            _coarseGrid[coarse] = _coarseGrid.TryGetValue(coarse, out var span) ? (Math.Min(span.Lo, i), Math.Max(span.Hi, i)) : (i, i);
        }
    }

    /// <summary>Whether any route point between lo and hi may lie within radius of p (a cheap test before the fine one).</summary>
    private bool MayReach(Vector3 p, float radius, float lo, float hi)
    {
        int cx = (int)MathF.Floor(p.X / CoarseCell), cz = (int)MathF.Floor(p.Z / CoarseCell), n = (int)MathF.Ceiling(radius / CoarseCell);
        int ilo = (int)(lo / InstructorRoute.Spacing), ihi = (int)(hi / InstructorRoute.Spacing);
        for (int dx = -n; dx <= n; dx++)
            for (int dz = -n; dz <= n; dz++)
                if (_coarseGrid.TryGetValue(Cell(cx + dx, cz + dz), out var span) && span.Hi >= ilo && span.Lo <= ihi) return true;
        return false;
    }

    private static long Cell(Vector3 p) => Cell((int)MathF.Floor(p.X / GridCell), (int)MathF.Floor(p.Z / GridCell));
    private static long Cell(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>The distance along the route (between lo and hi) nearest a point and how far it lies off the line, m; −1 when none is near.</summary>
    private (float S, float Off) RouteNear(InstructorRoute r, Vector3 p, float lo, float hi)
    {
        int cx = (int)MathF.Floor(p.X / GridCell), cz = (int)MathF.Floor(p.Z / GridCell);
        float best = float.MaxValue; int bi = -1;
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (!_routeGrid!.TryGetValue(Cell(cx + dx, cz + dz), out var list)) continue;
                foreach (int i in list)
                {
                    float s = i * InstructorRoute.Spacing;
                    if (s < lo || s > hi) continue;
                    var q = r.Points[i];
                    if (MathF.Abs(q.Y - p.Y) > 3.5f) continue;
                    float d = Flat(q - p);
                    if (d < best) { best = d; bi = i; }
                }
            }
        return bi < 0 ? (-1f, float.MaxValue) : (bi * InstructorRoute.Spacing, best);
    }

    /// <summary>The speed traffic allows now, m/s: a gap behind the road user ahead, a wait where another's path crosses.</summary>
    private float TrafficTarget(float front, float speed)
    {
        var r = Route;
        if (careless || r == null) return float.MaxValue;
        if (_moversListed < 0f || Time.time - _moversListed > TrafficRefresh) ListMovers();
        if (_movers.Count == 0) return float.MaxValue;
        if (_routeGrid == null) BuildRouteGrid(r);
        // Where this car's front will be at each step of the look ahead, going on as it may (the limit, the bends).
        float cap = MathF.Max(MathF.Max(0f, speed), CapBetween(front, front + 60f));
        for (int k = 0; k < _ourAhead.Length; k++)
        {
            float t = k * TrafficStep;
            _ourAhead[k] = Covered(t, speed, cap, PlanAccel);
        }
        float tail = S - _rear, target = float.MaxValue, lo = tail - 20f, hi = front + 150f;
        float leadBack = float.MaxValue, leadSpeed = 0f;
        _trafficWhy = null; _waitingFor = null;
        var here = Transform.Position;
        foreach (var m in _movers)
        {
            if (!m.Alive) continue;
            var mp = m.Transform.Position;
            if (Flat(mp - here) > TrafficRadius) continue;
            float reach = _halfWidth + m.HalfWidth + TrafficSideGap;
            if (!MayReach(mp, reach + m.Length + MoverTravel(m), lo, hi)) continue;
            float ahead = Predict(m);

            // Now: is any of its body on the car's path?
            float nearest = float.MaxValue, furthest = float.MinValue;
            for (float a = 0f; a <= m.Length + 0.01f; a += MathF.Max(0.5f, m.Length / MathF.Max(1f, MathF.Ceiling(m.Length / 2f))))
            {
                var (s, off) = RouteNear(r, PointAt(m, a), lo, hi);
                if (s < 0f || off > reach) continue;
                nearest = MathF.Min(nearest, s); furthest = MathF.Max(furthest, s);
            }
            if (nearest < float.MaxValue)
            {
                // Beside or behind: its own driver keeps off this car.
                if (furthest < front - 0.5f) continue;
                if (nearest < leadBack) { leadBack = nearest; leadSpeed = MoverSpeed(m); }
                float gap = nearest - front - FollowGap;
                float follow = gap < 0.3f ? 0f : Approach(0f, gap);
                if (follow < target) { target = follow; _trafficWhy = Who(m); _waitingFor = m.Car; }
                if (speed * speed / (2f * Decel) > gap) _hardStop = true;
                continue;
            }
            if (ahead < 0.3f || m.Stuck) continue;

            // Later: the first moment any of its body comes onto the path where this car's body would be then.
            float enter = float.MaxValue;
            bool clash = false;
            int steps = (int)(TrafficHorizon / TrafficStep), margin = (int)MathF.Ceiling(TrafficTimeMargin / TrafficStep);
            for (int k = 1; k <= steps && !clash; k++)
            {
                float d = ahead * k * TrafficStep;
                for (float a = 0f; a <= m.Length + 0.01f; a += MathF.Max(0.5f, m.Length * 0.5f))
                {
                    var (s, off) = RouteNear(r, PointAt(m, d + a), lo, hi);
                    if (s < 0f || off > reach) continue;
                    enter = MathF.Min(enter, s);
                    float ourFront = front + _ourAhead[Math.Min(_ourAhead.Length - 1, k + margin)] + 1.5f;
                    float ourTail = tail + _ourAhead[Math.Max(0, k - margin)] - 1.5f;
                    if (s >= ourTail && s <= ourFront) { clash = true; break; }
                }
            }
            if (!clash || enter < front + 0.3f) continue;
            float stopGap = enter - front - LineGap - m.HalfWidth;
            // Past the point of stopping short, the car goes through: standing in the other's way is worse.
            if (stopGap < speed * speed / (2f * FirmDecel) - 0.3f && !(stopGap > -0.5f && speed < 1.5f)) continue;
            if (speed * speed / (2f * Decel) > stopGap) _hardStop = true;
            float wait = stopGap < 0.3f ? 0f : Approach(0f, stopGap);
            if (wait < target) { target = wait; _trafficWhy = Who(m); _waitingFor = m.Car; }
        }
        if (leadBack < float.MaxValue) target = MathF.Min(target, KeepBoxClear(r, front, speed, leadBack, leadSpeed));
        if (target < 2f) HeldFor ??= "traffic";
        return target;
    }

    /// <summary>Below this a road user ahead counts as queued, m/s.</summary>
    public const float QueueSpeed = 2f;

    /// <summary>
    /// Into a signal's volume, a level crossing or a pedestrian crossing only when there is room for the whole body
    /// beyond it behind a queue ahead: waiting inside would be judged there (a light turning red, a train, a walker).
    /// </summary>
    private float KeepBoxClear(InstructorRoute r, float front, float speed, float leadBack, float leadSpeed)
    {
        if (leadSpeed > QueueSpeed) return float.MaxValue;
        foreach (var m in r.Marks)
        {
            float entry = m.S - m.HalfLength, exit = m.S + m.HalfLength;
            if (entry - front > 120f || entry >= leadBack) break;
            if (m.Kind is not (RouteMarkKind.Signal or RouteMarkKind.Railway or RouteMarkKind.Crossing) || front > entry + 0.1f) continue;
            if (leadBack - FollowGap >= exit + _front + _rear + 0.5f) continue;
            float hold = HoldBefore(m, front, speed, "traffic");
            if (hold < float.MaxValue) { _trafficWhy ??= "room beyond " + m.Tag; return hold; }
        }
        return float.MaxValue;
    }

    private static float MoverSpeed(Mover m) =>
        m.Car?.rigidbody?.Velocity.Length() ?? m.Bike?.rigidbody?.Velocity.Length() ?? (m.Walker is { moving: true } w ? w.path_script?.speed ?? 0f : 0f);

    /// <summary>The most a road user can travel in the look ahead, m.</summary>
    private static float MoverTravel(Mover m) =>
        TrafficHorizon * (m.Car is { } c ? MathF.Max(c.highway ? c.hw_max_speed : AI_Car.CitySpeed, c.rigidbody?.Velocity.Length() ?? 0f)
            : m.Bike is { } b ? MathF.Max(b.maxSpeed_toSet, b.rigidbody?.Velocity.Length() ?? 0f) : m.Walker!.path_script?.speed ?? 1.4f);

    /// <summary>Distance covered in t seconds from speed v0, accelerating at a up to vmax, m.</summary>
    private static float Covered(float t, float v0, float vmax, float a)
    {
        v0 = MathF.Max(0f, v0);
        if (v0 >= vmax) return v0 * t;
        float tAcc = (vmax - v0) / a;
        if (t <= tAcc) return v0 * t + 0.5f * a * t * t;
        return (v0 + vmax) * 0.5f * tAcc + vmax * (t - tAcc);
    }

    private static string Who(Mover m) => m.Car != null ? "car " + m.Car.Name : m.Bike != null ? "bike " + m.Bike.Name : "walker " + m.Walker!.Name;

    // The queue in front of the car the instructor waits for, to its head: what holds the head holds them all.
    private string Queue()
    {
        var car = _waitingFor;
        var seen = new HashSet<AI_Car>();
        string chain = "";
        while (car != null && seen.Add(car))
        {
            var at = car.Transform.Position;
            var rel = Transform.InverseTransformPoint(at);
            chain += FormattableString.Invariant($" <- {car.Name} {car.Holding} at {at.X:0},{at.Z:0} (x {rel.X:0.0} z {rel.Z:0.0} v {car.rigidbody?.Velocity.Length() ?? 0f:0.0})");
            var hit = car.obstacleHit?.SceneObject;
            car = hit?.GetComponent<AI_Car>() ?? hit?.Transform.Parent?.SceneObject.GetComponent<AI_Car>();
            if (car == null && hit != null) chain += " sees " + hit.Name;
        }
        return chain;
    }

    /// <summary>The road users within a distance of the car, for the trace: where they are in the car's frame and what holds them.</summary>
    public IEnumerable<string> TrafficNear(float radius)
    {
        if (_moversListed < 0f) ListMovers();
        if (_trafficWhy != null) yield return "waiting for " + _trafficWhy + Queue();
        foreach (var m in _movers)
        {
            if (!m.Alive) continue;
            var local = Transform.InverseTransformPoint(m.Transform.Position);
            if (local.Length() > radius) continue;
            float yaw = Mathx.DeltaAngle(Transform.EulerAngles.Y, m.Transform.EulerAngles.Y);
            var rb = m.Car?.rigidbody ?? m.Bike?.rigidbody;
            string v = (rb?.Velocity.Length() ?? 0f).ToString("0.0", CultureInfo.InvariantCulture);
            string held = m.Car != null ? m.Car.Holding + (m.Car.obstacleHit is { } hit ? " by " + hit.SceneObject.Name : "")
                : m.Bike != null ? (m.Bike.obstacle ? "Obstacle" : "None") : m.Walker!.moving ? "None" : "Obstacle";
            yield return FormattableString.Invariant($"{Who(m)} at x {local.X:0.0} z {local.Z:0.0} yaw {yaw:0} v {v} held {held}");
        }
    }
}
