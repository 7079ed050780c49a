using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Pool;
using Blinker.Traffic;

namespace Blinker.Drive.Instructor;

// The road users the instructor looks at: the AI cars, bicycles and walkers out of their pools, and where each
// will be over the next seconds.
public sealed partial class Instructor
{
    private readonly List<Mover> _movers = new();
    private float _moversListed = -1f;
    private ObjectPool? _carPool, _peoplePool;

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
            if (!m.Alive) { _lastMoved.Remove(who); if (m.Car != null) _yieldedAt.Remove(m.Car); continue; }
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
    private float Predict(Mover m, float horizon = TrafficHorizon)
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
        // A towed trailer trails at its own angle: its body is followed from its rear to the hitch, then the truck's.
        if (m.Car?.trailer is { IsDestroyed: false } trailer && trailer.GetComponent<BoxCollider>() is { } box)
        {
            var tr = trailer.GetComponent<Rigidbody>();
            var tp = tr?.Position ?? trailer.Transform.Position;
            var tf = Mathx.NormalizedOrZero(Vector3.Transform(Vector3.UnitZ, tr?.Rotation ?? trailer.Transform.Rotation) * new Vector3(1f, 0f, 1f));
            Add(m, tp + tf * (box.Center.Z - box.Size.Z * 0.5f));
            Add(m, tp + tf * (box.Center.Z + box.Size.Z * 0.5f));
            back = m.Car.BodyLength - frontOff;
        }
        Add(m, at - fwd * back);
        Add(m, at + fwd * frontOff);
        m.Length = m.Arc[^1];
        float need = ahead * horizon + m.Length + 2f;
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
}
