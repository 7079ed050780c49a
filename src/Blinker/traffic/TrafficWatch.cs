using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Pool;

namespace Blinker.Traffic;

/// <summary>
/// Watches the AI cars of a drive for the faults traffic must never show: cars stuck with nothing holding them,
/// collisions an AI car drives into, collisions between AI cars, and red lights run. Sample it once a frame.
/// </summary>
public sealed class TrafficWatch : IDisposable
{
    /// <summary>A car that has not moved for this long while nothing held it is stuck, s.</summary>
    public const float StuckAfter = 60f;
    /// <summary>Moving less than this since the last sample counts as not moving, m.</summary>
    public const float Still = 0.05f;

    public int StuckCars, CollisionsWithPlayer, AiAiCollisions, RedLightRuns;
    /// <summary>Touches between AI cars, and red lights crossed, while the player's body pressed on the cars (not the traffic's faults).</summary>
    public int PlayerShoves;
    /// <summary>What each fault was, one line each, for the report.</summary>
    public readonly List<string> Faults = new();

    private readonly Func<Rigidbody?> _player;
    private readonly Dictionary<AI_Car, (Vector3 At, float Since, bool Counted)> _still = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(AI_Car, AI_Car), float> _touching = new();
    private long _sum, _samples;
    private readonly HashSet<AI_Car> _visited = new(ReferenceEqualityComparer.Instance);

    public TrafficWatch(Func<Rigidbody?> player)
    {
        _player = player;
        AI_Car.Collided += OnCollided;
        AI_Car.RanRed += OnRanRed;
    }

    public double MeanCarsAlive => _samples == 0 ? 0 : (double)_sum / _samples;

    public void Dispose()
    {
        AI_Car.Collided -= OnCollided;
        AI_Car.RanRed -= OnRanRed;
    }

    /// <summary>The cars out of the pool now.</summary>
    public static List<AI_Car> Cars()
    {
        var pool = ObjectPool.FindQuietly(AI_Car.PoolName);
        return pool == null ? new() : pool.TakenComponents<AI_Car>().Where(c => c.go).ToList();
    }

    // The trucks by the trailers they tow, as of the last sample: a queue behind a trailer is a queue behind its truck.
    private readonly Dictionary<SceneObject, AI_Car> _towing = new(ReferenceEqualityComparer.Instance);

    /// <summary>One sample: counts the cars and checks which of them stand still with nothing to wait for.</summary>
    public void Sample(float now)
    {
        var cars = Cars();
        _towing.Clear();
        foreach (var c in cars) if (c.trailer != null) _towing[c.trailer] = c;
        _sum += cars.Count;
        _samples++;
        foreach (var gone in _still.Keys.Where(k => !k.go).ToList()) _still.Remove(gone);
        foreach (var car in cars)
        {
            var at = car.Transform.Position;
            _visited.Clear();
            if (!_still.TryGetValue(car, out var s) || Vector3.Distance(s.At, at) > Still || Held(car, 0))
            {
                _still[car] = (at, now, false);
                continue;
            }
            if (!s.Counted && now - s.Since > StuckAfter)
            {
                StuckCars++;
                Faults.Add(FormattableString.Invariant($"stuck: {Describe(car)} for {now - s.Since:0} s, {car.LastTouch}, sees {car.obstacleHit?.SceneObject.Name ?? "nothing"}{(car.BlockedBy is { } b ? ", queues behind " + Describe(b) : "")}{Waiting(car)}; {car.Describe()} len {car.BodyLength:0.0}"));
                _still[car] = (s.At, s.Since, true);
            }
        }
    }

    /// <summary>
    /// Whether a stop holds the car, or it queues behind the player or behind a car that is itself held.
    /// A ring of cars that only see each other is held by nothing: that is a stuck queue.
    /// </summary>
    private bool Held(AI_Car car, int depth)
    {
        // Each car is asked once per question: a ring of waits ends there, unheld.
        if (!_visited.Add(car)) return false;
        if (car.Holding is AI_Car.Hold.Light or AI_Car.Hold.Crossing or AI_Car.Hold.Pedestrians or AI_Car.Hold.Merge or AI_Car.Hold.Player) return true;
        if (car.Holding == AI_Car.Hold.Junction)
        {
            // Held while the cars in the zone move or are held themselves, or the player is in it.
            var z = car.waitingFor;
            if (z == null || depth > 30) return false;
            if (z.Inside.Count == 0) return true;
            return z.Inside.Any(c => c != car && (c.rigidbody is { } rb && rb.Velocity.Length() > 0.2f || Held(c, depth + 1)));
        }
        if (car.Holding != AI_Car.Hold.Obstacle || depth > 30) return false;
        if (car.BlockedBy is { } queued) return queued != car && Held(queued, depth + 1);
        if (car.obstacleHit == null) return false;
        var body = car.obstacleHit.AttachedRigidbody;
        if (body != null && body == _player()) return true;
        if (car.obstacleHit.GetComponentInParent<Tram>() is { } tram) return TramHeld(tram, car, depth);
        var ahead = car.obstacleHit.GetComponentInParent<AI_Car>() ?? Towing(car.obstacleHit);
        return ahead != null && ahead != car && Held(ahead, depth + 1);
    }

    // A tram holds the cars behind it while it rolls, waits at its light, or waits behind the player or a held car.
    private bool TramHeld(Tram tram, AI_Car car, int depth)
    {
        if (tram.rigidbody is { } rb && rb.Velocity.Length() > 0.2f) return true;
        if (tram.semafor is { isOn: false }) return true;
        if (!tram.obstacle || tram.obstacleHit == null) return false;
        if (tram.obstacleHit.AttachedRigidbody is { } body && body == _player()) return true;
        var ahead = tram.obstacleHit.GetComponentInParent<AI_Car>() ?? Towing(tram.obstacleHit);
        return ahead != null && ahead != car && Held(ahead, depth + 1);
    }

    private AI_Car? Towing(Collider trailerPart)
    {
        for (var t = trailerPart.Transform; t != null; t = t.Parent)
            if (_towing.TryGetValue(t.SceneObject, out var truck)) return truck;
        return null;
    }

    private void OnCollided(AI_Car car, Collision c)
    {
        var other = c.Collider;
        var player = _player();
        var local = car.Transform.InverseTransformPoint(c.ContactPoints.Length > 0 ? c.ContactPoints[0] : other.Transform.Position);
        float speed = car.rigidbody?.Velocity.Length() ?? 0f;
        if (player != null && other.AttachedRigidbody == player)
        {
            // The AI's fault when it drove into the player with its front, faster than the player went its way, and
            // came at the player more than the player came at it (a player reversing or cutting in caused the touch).
            var fwd = car.Transform.Forward;
            var mine = car.rigidbody?.Velocity ?? Vector3.Zero;
            float ahead = Vector3.Dot(mine, fwd) - Vector3.Dot(player.Velocity, fwd);
            var toPlayer = player.Position - car.Transform.Position;
            toPlayer = Vector3.Normalize(new Vector3(toPlayer.X, 0f, toPlayer.Z) + new Vector3(0f, 0f, 1e-6f));
            float closing = Vector3.Dot(mine, toPlayer), theirs = -Vector3.Dot(player.Velocity, toPlayer);
            if (speed > 0.5f && local.Z > 0f && ahead > 0.5f && closing > 0.5f && closing >= theirs)
            {
                CollisionsWithPlayer++;
                var at = car.Transform.InverseTransformPoint(player.Position);
                Faults.Add(FormattableString.Invariant($"hit the player: {Describe(car)} at {speed:0.0} m/s, the player {player.Velocity.Length():0.0} m/s at {at.X:0.0},{at.Z:0.0} local"));
            }
            return;
        }
        if (other.Tag != VolumeTags.Traffic) return;
        if (car.trailer != null && other.Transform.IsChildOf(car.trailer.Transform)) return;
        var them = other.GetComponentInParent<AI_Car>() ?? Towing(other);
        if (them == car) return;
        // Both cars hear of one touch, and a resting contact flickers: a pair counts again only after a few
        // seconds without any contact between them.
        var key = them == null ? (car, car) : car.GetHashCode() < them.GetHashCode() ? (car, them) : (them, car);
        bool again = _touching.TryGetValue(key, out float last) && Time.time - last < 5f;
        _touching[key] = Time.time;
        if (again) return;
        // A player driving into the back of a queue shoves it together: the touch is the player's doing, however
        // many cars the shove goes through.
        if (player != null && ShovedByPlayer(player, car, them))
        {
            PlayerShoves++;
            Faults.Add(FormattableString.Invariant($"shoved by the player: {Describe(car)} and {(them != null ? Describe(them) : other.SceneObject.Name)}"));
            return;
        }
        AiAiCollisions++;
        var rel = car.Transform.InverseTransformPoint(other.Transform.Position);
        Faults.Add(FormattableString.Invariant($"AI-AI: {Describe(car)} and {(them != null ? Describe(them) : other.SceneObject.Name)}, {speed:0.0} m/s, other at {rel.X:0.0},{rel.Z:0.0} local, contact {local.X:0.0},{local.Z:0.0}, player {(player != null ? Vector3.Distance(player.Position, car.Transform.Position) : -1f):0} m off; {car.Describe()}{(them != null ? "; " + them.Describe() : "")}"));
    }

    /// <summary>Room between the player's body and a car within which the player counts as touching it, m.</summary>
    public const float PlayerTouch = 0.2f;

    /// <summary>How many cars a shove is followed through, nose to tail.</summary>
    public const int ShoveChain = 6;

    // Whether the player's body touches either car, or a car touching one of them, and so on down a short chain.
    private static bool ShovedByPlayer(Rigidbody player, AI_Car car, AI_Car? them)
    {
        var chain = new List<AI_Car> { car };
        if (them != null) chain.Add(them);
        var cars = Cars();
        for (int i = 0; i < chain.Count && i < ShoveChain + 2; i++)
        {
            var c = chain[i];
            if (PlayerTouches(player, c)) return true;
            if (!c.PlacedPrints(out var body, out _)) continue;
            foreach (var o in cars)
                if (!chain.Contains(o) && o.PlacedPrints(out var ob, out var ot)
                    && (TrafficSpace.Depth(body, ob, PlayerTouch) > 0f || TrafficSpace.Depth(body, ot, PlayerTouch) > 0f))
                    chain.Add(o);
        }
        return false;
    }

    private static bool PlayerTouches(Rigidbody player, AI_Car car) =>
        TrafficSpace.FromBox(player.SceneObject.GetComponent<BoxCollider>(), player.Position, player.Rotation, car, out var p)
        && car.PlacedPrints(out var body, out var towed)
        && (TrafficSpace.Depth(p, body, PlayerTouch) > 0f || TrafficSpace.Depth(p, towed, PlayerTouch) > 0f);

    private static string Describe(AI_Car c)
    {
        var p = c.Transform.Position;
        return FormattableString.Invariant($"{c.Name}#{c.GetHashCode() % 1000} at {p.X:0.0},{p.Y:0.0},{p.Z:0.0} heading {c.Transform.EulerAngles.Y:0} {c.Holding}{(c.trailer != null ? " towing" : "")} lane {c.laneId} wp {c.currentWaypoint}");
    }

    // Who holds the zone a car waits for: what a deadlock report needs.
    private static string Waiting(AI_Car c) =>
        c.waitingFor == null ? "" : "; zone holds " + string.Join(", ", c.waitingFor.Inside.Select(Describe));

    private void OnRanRed(AI_Car car, SemaforPart group)
    {
        var player = _player();
        float speed = car.rigidbody?.Velocity.Length() ?? 0f;
        // A car held at red that the player shoves over the line has not run the light.
        if (player != null && ShovedByPlayer(player, car, null))
        {
            PlayerShoves++;
            Faults.Add(FormattableString.Invariant($"shoved over a red light by the player: {Describe(car)} left {group.Name} at {speed:0.0} m/s"));
            return;
        }
        RedLightRuns++;
        Faults.Add(FormattableString.Invariant($"red light: {Describe(car)} left {group.Name} at {speed:0.0} m/s ({car.LightEntry}), player {(player != null ? Vector3.Distance(player.Position, car.Transform.Position) : -1f):0} m off"));
    }
}
