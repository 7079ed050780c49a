using System.Globalization;
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Traffic;

namespace Blinker.Drive.Instructor;

// Traffic: AI cars, bicycles and walkers. The car keeps its distance behind whatever moves ahead of it in its
// lane and, where another's path crosses or joins its own ahead, goes on only when its body stays clear of the
// other's for as far ahead in time as it looks; otherwise it waits short of the place. A vehicle that stands
// (waiting for a light, or for this car) is judged where it stands: the AI drivers give way to the player.
public sealed partial class Instructor
{
    /// <summary>Side room enough to pass a road user that stands and waits for this car, m.</summary>
    public const float YieldSideGap = 0.15f;

    private bool BodyOnPath(InstructorRoute r, Mover m, float lo, float hi, int ring, float reach)
    {
        for (float a = 0f; a <= m.Length + 0.01f; a += 0.5f)
        {
            var (s, off, side) = _routeGrid!.Near(PointAt(m, a), lo, hi, ring);
            if (s >= 0f && OnPath(r, s, off, side, reach)) return true;
        }
        return false;
    }

    /// <summary>A lane running within this of the route's heading (cosine) is driven along, not crossed.</summary>
    public const float AlongCos = 0.7f;

    private readonly HashSet<Transform?[]> _lanesSeen = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The first place past the front, short of where the car would stand, at which a lane the traffic drives on
    /// crosses the route near enough for a car on it to touch this one; or no limit. The line gap kept short of it
    /// is room for such a car's side.
    /// </summary>
    private float FirstCrossedLane(InstructorRoute r, float front, float standAt, Vector3 here)
    {
        if (standAt <= front + 0.3f) return float.MaxValue;
        float reach = _halfWidth + AI_Car.PlayerMargin + 1f, first = float.MaxValue, near = standAt - front + _front + _rear + 20f;
        _lanesSeen.Clear();
        foreach (var m in _movers)
        {
            if (m.Car is not { } car || !m.Alive || car.waypoints is not { Length: > 1 } pts || !_lanesSeen.Add(pts)) continue;
            for (int i = 1; i < pts.Length; i++)
            {
                if (pts[i - 1] is not { } ta || pts[i] is not { } tb || ta.SceneObject.IsDestroyed || tb.SceneObject.IsDestroyed) continue;
                Vector3 a = ta.Position, b = tb.Position;
                float len = Flat(b - a);
                if (len < 1e-3f || Flat(a - here) > near + len && Flat(b - here) > near + len) continue;
                var dir = (b - a) / len;
                for (float d = 0f; d <= len; d += 1f)
                {
                    var (s, off, _) = _routeGrid!.Near(a + dir * d, front, MathF.Min(first, standAt));
                    if (s < 0f || off > reach) continue;
                    var (_, rd) = r.At(s);
                    if (MathF.Abs(dir.X * rd.X + dir.Z * rd.Z) > AlongCos) continue;
                    first = MathF.Min(first, s);
                }
            }
        }
        return first;
    }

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

    private RouteGrid? _routeGrid;
    private readonly float[] _ourAhead = new float[(int)(TrafficHorizon / TrafficStep) + 2];

    /// <summary>The road user (or the reason) the car last waited for, for the trace.</summary>
    private string? _trafficWhy;
    private AI_Car? _waitingFor;

    /// <summary>The speed traffic allows now, m/s: a gap behind the road user ahead, a wait where another's path crosses.</summary>
    private float TrafficTarget(float front, float speed)
    {
        var r = Route;
        if (careless || r == null) return float.MaxValue;
        if (_moversListed < 0f || Time.time - _moversListed > TrafficRefresh) ListMovers();
        if (_movers.Count == 0) return float.MaxValue;
        _routeGrid ??= new RouteGrid(r);
        // Where this car's front will be at each step of the look ahead, going on as it may (the limit, the bends).
        float cap = MathF.Max(MathF.Max(0f, speed), CapBetween(front, front + 60f));
        for (int k = 0; k < _ourAhead.Length; k++)
        {
            float t = k * TrafficStep;
            _ourAhead[k] = Covered(t, speed, cap, PlanAccel);
        }
        float tail = RigTail(r), target = float.MaxValue, lo = tail - 20f, hi = front + 150f;
        float leadBack = float.MaxValue, leadSpeed = 0f;
        _trafficWhy = null; _waitingFor = null;
        var here = Transform.Position;
        // Passing a bay the body runs beside the line: what stands there is in the way too.
        float aside = hi < r.FinishS - BaySwingFrom || lo > r.FinishS + BaySwingTo ? 0f : MathF.Abs(BayOffset(r, r.FinishS));
        aside = MathF.Max(aside, MathF.Abs(Lateral));
        int ring = aside > 1f ? 2 : 1;
        foreach (var m in _movers)
        {
            if (!m.Alive) continue;
            var mp = m.Transform.Position;
            if (Flat(mp - here) > TrafficRadius) continue;
            float reach = _halfWidth + m.HalfWidth + TrafficSideGap;
            if (!_routeGrid.MayReach(mp, reach + aside + m.Length + MoverTravel(m), lo, hi)) continue;
            float ahead = Predict(m);

            // Now: is any of its body on the car's path?
            float nearest = float.MaxValue, furthest = float.MinValue;
            for (float a = 0f; a <= m.Length + 0.01f; a += MathF.Max(0.5f, m.Length / MathF.Max(1f, MathF.Ceiling(m.Length / 2f))))
            {
                var (s, off, side) = _routeGrid.Near(PointAt(m, a), lo, hi, ring);
                if (s < 0f || !OnPath(r, s, off, side, reach)) continue;
                nearest = MathF.Min(nearest, s); furthest = MathF.Max(furthest, s);
            }
            if (nearest < float.MaxValue)
            {
                // Beside or behind: its own driver keeps off this car.
                if (furthest < front - 0.5f) continue;
                // One that stands for this car is passed where its body truly leaves room: waiting for it too, neither goes.
                if (YieldsToUs(m) && !BodyOnPath(r, m, lo, hi, ring, _halfWidth + m.HalfWidth + YieldSideGap)) continue;
                if (nearest < leadBack) { leadBack = nearest; leadSpeed = MoverSpeed(m); }
                float gap = nearest - front - FollowGap;
                float follow = gap < 0.3f ? 0f : Approach(0f, gap);
                if (follow < target) { target = follow; _trafficWhy = Who(m); _waitingFor = m.Car; }
                if (speed * speed / (2f * Decel) > gap) _hardStop = true;
                continue;
            }
            if (ahead < 0.3f || m.Stuck || YieldsToUs(m)) continue;

            // Later: the first moment any of its body comes onto the path where this car's body would be then.
            float enter = float.MaxValue;
            bool clash = false;
            int steps = (int)(TrafficHorizon / TrafficStep), margin = (int)MathF.Ceiling(TrafficTimeMargin / TrafficStep);
            for (int k = 1; k <= steps && !clash; k++)
            {
                float d = ahead * k * TrafficStep;
                for (float a = 0f; a <= m.Length + 0.01f; a += MathF.Max(0.5f, m.Length * 0.5f))
                {
                    var (s, off, side) = _routeGrid.Near(PointAt(m, d + a), lo, hi, ring);
                    if (s < 0f || !OnPath(r, s, off, side, reach)) continue;
                    enter = MathF.Min(enter, s);
                    float ourFront = front + _ourAhead[Math.Min(_ourAhead.Length - 1, k + margin)] + 1.5f;
                    float ourTail = tail + _ourAhead[Math.Max(0, k - margin)] - 1.5f;
                    if (s >= ourTail && s <= ourFront) { clash = true; break; }
                }
            }
            if (!clash || enter < front + 0.3f) continue;
            float stopGap = enter - front - LineGap - m.HalfWidth;
            // Not with the nose in a lane crossed on the way there: whoever comes along it would wait for this car.
            float crossed = FirstCrossedLane(r, front, front + stopGap, here);
            float shorter = crossed - front - LineGap;
            if (crossed < float.MaxValue && shorter < stopGap
                && (shorter >= speed * speed / (2f * FirmDecel) - 0.3f || shorter > -0.5f && speed < 1.5f)) stopGap = MathF.Max(0f, shorter);
            // Past the point of stopping short, the car goes through: standing in the other's way is worse.
            if (stopGap < speed * speed / (2f * FirmDecel) - 0.3f && !(stopGap > -0.5f && speed < 1.5f)) continue;
            if (speed * speed / (2f * Decel) > stopGap) _hardStop = true;
            float wait = stopGap < 0.3f ? 0f : Approach(0f, stopGap);
            if (wait < target) { target = wait; _trafficWhy = Who(m); _waitingFor = m.Car; }
        }
        if (leadBack < float.MaxValue) target = MathF.Min(target, KeepBoxClear(r, front, speed, leadBack, leadSpeed));
        target = MathF.Min(target, BayPassTarget(r, front, speed));
        if (target < 2f) HeldFor ??= "traffic";
        return target;
    }

    /// <summary>
    /// Whether a point found beside the route at s lies where the car's body passes: within reach of the line, or of
    /// the offset the car takes there to pass a bay (near the car, of where it is now, while it swings out and back).
    /// </summary>
    private bool OnPath(InstructorRoute r, float s, float off, float side, float reach)
    {
        float c = BayOffset(r, s);
        if (c == 0f && MathF.Abs(Lateral) < 1f) return off <= reach;
        float a = c, b = c;
        if (s < S + _front + 10f) { a = MathF.Min(a, Lateral); b = MathF.Max(b, Lateral); }
        return side >= a - reach && side <= b + reach;
    }

    /// <summary>Spare time either side of the moment the car passes beside the bay, s: stopping there helps nobody.</summary>
    public const float BayTimeMargin = 2f;

    /// <summary>
    /// Passing the bay, the car leaves its lane for the next one or the footway, where it meets road users head on
    /// and waiting would block them. So it swings out only when none will be beside the bay while it passes, and
    /// waits on its lane before the swing until then.
    /// </summary>
    private float BayPassTarget(InstructorRoute r, float front, float speed)
    {
        float swing = r.FinishS - BaySwingFrom, side = BayOffset(r, r.FinishS);
        if (side == 0f || S > swing || swing + _front - front > 90f) return float.MaxValue;
        float end = r.FinishS + BaySwingTo, stand = ParkStop(r);
        float cap = MathF.Max(MathF.Max(0f, speed), CapBetween(front, end + _front));
        float horizon = TimeToCover(end + _front - front, speed, cap, PlanAccel) + BayTimeMargin;
        float lo = swing - _rear - 2f, hi = end + _front + 2f;
        var here = Transform.Position;
        foreach (var m in _movers)
        {
            if (!m.Alive || Flat(m.Transform.Position - here) > TrafficRadius + 60f) continue;
            float reach = _halfWidth + m.HalfWidth + TrafficSideGap;
            float ahead = Predict(m, horizon);
            for (float t = 0f; t <= horizon; t += TrafficStep)
            {
                float d = ahead * t;
                bool clash = false;
                for (float a = 0f; a <= m.Length + 0.01f && !clash; a += MathF.Max(0.5f, m.Length * 0.5f))
                {
                    var (s, _, lat) = _routeGrid!.Near(PointAt(m, d + a), lo, hi, 2);
                    float off = s < 0f ? 0f : BayOffset(r, s);
                    // Only beside the lane: on the lane itself the car follows or waits as anywhere else.
                    if (s < 0f || MathF.Abs(off) < 0.5f || MathF.Abs(lat - off) > reach) continue;
                    float ourFront = front + MathF.Min(Covered(t + BayTimeMargin, speed, cap, PlanAccel), stand + _front - front) + 1.5f;
                    float ourTail = S - _rear + MathF.Min(Covered(MathF.Max(0f, t - BayTimeMargin), speed, cap, PlanAccel), stand - S) - 1.5f;
                    clash = s >= ourTail && s <= ourFront;
                }
                if (!clash) continue;
                _trafficWhy = "beside the bay: " + Who(m);
                float gap = swing + _front - front - LineGap;
                if (speed * speed / (2f * Decel) > gap) _hardStop = true;
                return gap < 0.3f ? 0f : Approach(0f, gap);
            }
        }
        return float.MaxValue;
    }

    /// <summary>How long a car that stopped for this one is still counted to wait for it, s; and the speed it may creep at, m/s.</summary>
    public const float YieldMemory = 2f, YieldCreep = 1.5f;

    private readonly Dictionary<AI_Car, float> _yieldedAt = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// An AI car that waits for this one, lately and still barely moving: its hold flickers as it edges on, and
    /// judged by its cruise on the steps between, both would wait for each other for good.
    /// </summary>
    private bool YieldsToUs(Mover m)
    {
        if (m.Walker is { moving: false, obstacle: true } w) return WalkerSeesUs(w);
        if (m.Car is not { } car) return false;
        bool seesUs = car.Holding == AI_Car.Hold.Obstacle && car.obstacleHit is { } hit && SeesUs(hit.SceneObject);
        if (car.Holding == AI_Car.Hold.Player || seesUs) { _yieldedAt[car] = Time.time; return true; }
        return _yieldedAt.TryGetValue(car, out float at) && Time.time - at < YieldMemory && MoverSpeed(m) < YieldCreep;
    }

    /// <summary>Room kept to a road user behind when reversing, m.</summary>
    public const float ReverseGap = 1.5f;

    /// <summary>
    /// The room to reverse in, m: from the tail back to the nearest road user on the route behind (a car that
    /// came up behind and waits for this one, a walker), or no limit.
    /// </summary>
    private float RoomBehind(InstructorRoute r)
    {
        if (careless) return float.MaxValue;
        if (_moversListed < 0f || Time.time - _moversListed > TrafficRefresh) ListMovers();
        _routeGrid ??= new RouteGrid(r);
        float tail = S - _rear, room = float.MaxValue;
        var here = Transform.Position;
        foreach (var m in _movers)
        {
            if (!m.Alive || Flat(m.Transform.Position - here) > 40f) continue;
            Predict(m);
            float reach = _halfWidth + m.HalfWidth + TrafficSideGap;
            for (float a = 0f; a <= m.Length + 0.01f; a += MathF.Max(0.5f, m.Length * 0.25f))
            {
                var (s, off, _) = _routeGrid.Near(PointAt(m, a), tail - 30f, S);
                if (s >= 0f && off <= reach) room = MathF.Min(room, tail - s);
            }
        }
        return room;
    }

    // A walker keeps no record of what its ray met: the same ray is cast again.
    private bool WalkerSeesUs(AI_Human w)
    {
        var ray = (w.ray_F ?? w.SceneObject).Transform;
        return Blinker.Platform.Engine.Physics.PhysicsWorld.Current.Raycast(ray.Position, ray.Forward, AI_Human.RayLength, out var hit, w.myLayerMask)
            && hit.Collider is { } seen && SeesUs(seen.SceneObject);
    }

    /// <summary>Whether what an AI car's rays see is this vehicle or its trailer.</summary>
    private bool SeesUs(SceneObject seen) =>
        seen.Transform.IsChildOf(Transform) || main?.vehicle?.trailer is { IsDestroyed: false } t && seen.Transform.IsChildOf(t.Transform);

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
            var rel = Transform.InverseTransformPoint(car.Transform.Position);
            chain += " <- " + car.Describe() + FormattableString.Invariant($" (x {rel.X:0.0} z {rel.Z:0.0})");
            var hit = car.obstacleHit?.SceneObject;
            var next = car.Ahead ?? car.waitingFor?.Inside.FirstOrDefault(o => o != car)
                ?? hit?.GetComponent<AI_Car>() ?? hit?.Transform.Parent?.SceneObject.GetComponent<AI_Car>();
            if (next == null && hit != null) chain += " sees " + hit.Name
                + (hit.GetComponentInParent<Tram>() is { obstacleHit: { } tramSees } ? " which sees " + tramSees.SceneObject.Name : "");
            car = next;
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
            string towing = m.Car?.trailer != null ? " towing" : "";
            yield return FormattableString.Invariant($"{Who(m)}{towing} at x {local.X:0.0} z {local.Z:0.0} yaw {yaw:0} v {v} held {held}");
        }
    }
}
