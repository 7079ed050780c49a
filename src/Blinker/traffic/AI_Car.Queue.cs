using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

// The queue check: the front rays look straight ahead at one height, so they miss a car round a bend, beyond a
// crest or on a trailer's far side. The car also walks its own lane ahead of its front for its stopping gap and
// waits behind the first car or trailer whose real ground rectangle lies on that path.
public sealed partial class AI_Car
{
    /// <summary>Bumper-to-bumper gap a standing car keeps, m; and the time gap added with speed, s.</summary>
    public const float MinGap = 1.6f, Headway = 0.9f;
    /// <summary>Room kept beside the path beyond both bodies' half widths, m.</summary>
    public const float SideMargin = 0.25f;
    /// <summary>Spacing of the points tested along the path, m.</summary>
    private const float PathStep = 0.75f;
    /// <summary>Half length of the longest body on the road (a coach, a trailer), m: how far round the path to look.</summary>
    private const float LongestHalf = 7f;

    private readonly List<TrafficSpace.Footprint> _near = new();
    // A tie between two cars is settled the same way on every run; a copy taken from the pool gets its own number.
    private static int _serials;
    private int _serial = ++_serials;
    /// <summary>What each front ray (centre, left, right) met this frame, or null.</summary>
    private readonly Collider?[] _rayHits = new Collider?[3];
    /// <summary>The last step's move would have touched another car, so the car stood.</summary>
    private bool _touchHeld;

    /// <summary>This car's body on the ground this step.</summary>
    internal bool Print(out TrafficSpace.Footprint print)
    {
        print = default;
        return rigidbody != null && TrafficSpace.FromBox(_box, rigidbody.Position, rigidbody.Rotation, this, out print);
    }

    /// <summary>
    /// This car and its trailer where their objects stand now: a car just taken from the pool is placed on its
    /// object, and its body follows at the next physics step.
    /// </summary>
    internal bool PlacedPrints(out TrafficSpace.Footprint body, out TrafficSpace.Footprint towed)
    {
        towed = default;
        bool any = TrafficSpace.FromBox(_box, Transform.Position, Transform.Rotation, this, out body);
        if (trailer != null && TrafficSpace.FromBox(_trailerBox, trailer.Transform.Position, trailer.Transform.Rotation, this, out towed)) return true;
        towed = body;
        return any;
    }

    /// <summary>The trailer it tows, on the ground this step.</summary>
    internal bool TrailerPrint(out TrafficSpace.Footprint print)
    {
        print = default;
        return trailer != null && _trailerBody != null && TrafficSpace.FromBox(_trailerBox, _trailerBody.Position, _trailerBody.Rotation, this, out print);
    }

    /// <summary>The first other car (or towing truck) on this car's path within its gap at this speed, or none.</summary>
    private AI_Car? InPath(float speed)
    {
        _near.Clear();
        if (rigidbody == null || _box == null || waypoints.Length == 0) return null;
        var rot = rigidbody.Rotation;
        var fwd = Mathx.NormalizedOrZero(Vector3.Transform(Vector3.UnitZ, rot) * new Vector3(1f, 0f, 1f));
        if (fwd == Vector3.Zero) return null;
        var centre = rigidbody.Position + Vector3.Transform(_box.Center, rot);
        float half = _box.Size.Z * 0.5f;
        var front = centre + fwd * half;
        float look = MinGap + speed * Headway;
        // One lookup serves the path and the touch test: the body's reach, the look ahead, the longest neighbour.
        TrafficSpace.Current.Near(centre, half + look + LongestHalf, _near);
        if (_near.Count <= (trailer != null ? 2 : 1)) return null;
        float widen = _box.Size.X * 0.5f + SideMargin, lift = _box.Center.Y;
        var p = front;
        int wp = Math.Clamp(currentWaypoint, 0, waypoints.Length - 1), turns = 0;
        // Points the front has passed (the body reaches them before its centre does) are not steered for.
        while (waypoints[wp] is { } passed && Vector3.Dot(passed.Position - front, fwd) < 0f)
            if (!Next(ref wp, ref turns)) return null;
        Vector3? beyond = null;
        for (float d = 0f; ; )
        {
            foreach (var f in _near)
                if (f.Owner != this && TrafficSpace.Contains(f, p, widen, 0f) && !GoesFirst(f.Owner)) return f.Owner;
            if (d >= look) return null;
            float step = MathF.Min(PathStep, look - d);
            d += step;
            while (step > 1e-4f)
            {
                if (beyond is { } straight) { p += straight * step; break; }
                if (waypoints[wp] is not { } point) return null;
                var to = point.Position + new Vector3(0f, lift, 0f) - p;
                float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
                if (flat > step) { p += to * (step / flat); break; }
                p += to;
                step -= flat;
                if (Next(ref wp, ref turns)) continue;
                // Past an open lane's end the car still drives on a little before it leaves: straight on.
                if (closed || waypoints.Length < 2 || waypoints[^2] is not { } last) return null;
                beyond = Flat(point.Position - last.Position);
            }
        }
    }

    /// <summary>Room kept round the body when it moves, m.</summary>
    public const float TouchMargin = 0.12f;

    // The body after this step's turn (degrees) and move (m) against the neighbours found for the path: the first
    // one it would come within the margin of, or run deeper into than it is now. No turn of who goes first
    // here: a car never drives into another, whoever has the way.
    private AI_Car? WouldTouch(float turn, float move)
    {
        if (_near.Count == 0 || rigidbody == null || (turn == 0f && MathF.Abs(move) <= 1e-4f)) return null;
        if (!Print(out var now)) return null;
        var rot = rigidbody.Rotation * Mathx.Euler(0f, turn, 0f);
        var fwd = Mathx.NormalizedOrZero(Vector3.Transform(Vector3.UnitZ, rot) * new Vector3(1f, 0f, 1f));
        if (!TrafficSpace.FromBox(_box, rigidbody.Position + fwd * move, rot, this, out var next)) return null;
        foreach (var f in _near)
        {
            if (f.Owner == this) continue;
            float ahead = TrafficSpace.Depth(next, f, TouchMargin);
            if (ahead > 0f && ahead > TrafficSpace.Depth(now, f, TouchMargin) + 1e-3f) return f.Owner;
        }
        return null;
    }

    // The lane point after wp, round a loop; false at an open lane's end or after a whole lap of points.
    private bool Next(ref int wp, ref int turns)
    {
        if (++turns > waypoints.Length) return false;
        if (++wp < waypoints.Length) return true;
        wp = 0;
        return closed;
    }

    // Two cars each in the other's path would wait for ever: the one further behind the other waits, the other
    // goes (for cars side by side at a merge, the one whose nose is ahead).
    private bool GoesFirst(AI_Car other)
    {
        if (other.BlockedBy != this || rigidbody == null || other.rigidbody == null) return false;
        var me = rigidbody.Position; var them = other.rigidbody.Position;
        float mine = Vector3.Dot(Flat(Transform.Forward), them - me), theirs = Vector3.Dot(Flat(other.Transform.Forward), me - them);
        return mine < theirs || (mine == theirs && _serial < other._serial);
    }

    // An open lane ends where its last point is: a car leaves when its front gets there, since a long body driven on
    // until its centre arrives would stand half its length across the road beyond, in the way of the cars there.
    private bool FrontAtLaneEnd(Vector3 point)
    {
        if (closed || currentWaypoint != waypoints.Length - 1 || rigidbody == null || _box == null) return false;
        var fwd = Flat(Vector3.Transform(Vector3.UnitZ, rigidbody.Rotation));
        var front = rigidbody.Position + Vector3.Transform(_box.Center, rigidbody.Rotation) + fwd * (_box.Size.Z * 0.5f);
        return Vector3.Dot(point - front, fwd) < waypoint_passed;
    }

    // Two cars that stand each in the other's way (a merge nose to side, a turn across a queue) would wait for ever.
    // When all the car sees are cars that wait, however indirectly, on it, the one of them numbered first goes on,
    // or the other when that one cannot move without touching; WouldTouch still holds every move, so none touches.
    private bool OnlyWaitersAhead()
    {
        AI_Car? any = null;
        if (BlockedBy is { } b) { if (!YieldsToMe(b)) return false; any = b; }
        foreach (var hit in _rayHits)
        {
            if (hit == null) continue;
            var o = hit.GetComponentInParent<AI_Car>() ?? hit.GetComponentInParent<TrafficTrailer>()?.towedBy;
            if (o == this) continue;
            if (o == null || !YieldsToMe(o)) return false;
            any ??= o;
        }
        return any != null;
    }

    private bool YieldsToMe(AI_Car other) =>
        other.go && (_serial < other._serial || other._touchHeld) && TrafficConflicts.WaitsOn(other, this);

    // Held by a stop that comes before the junctions (a light, a crossing, a merge): the car gives back the zones
    // its nose has not reached, so that cars with the way do not wait for one that is not coming.
    private float Wait(Hold hold)
    {
        Holding = hold;
        if (conflicts != null && laneId >= 0 && rigidbody != null && zones.Count > 0)
            conflicts.Yield(this, conflicts.ArcOf(laneId, currentWaypoint, rigidbody.Position, waypoints));
        return 0f;
    }

    private static Vector3 Flat(Vector3 v) => Mathx.NormalizedOrZero(new Vector3(v.X, 0f, v.Z));

    /// <summary>What holds the car, in words, for a drive's trace: the hold, what it waits on and where.</summary>
    public string Describe()
    {
        var at = rigidbody?.Position ?? Transform.Position;
        var sb = new System.Text.StringBuilder();
        sb.Append(System.FormattableString.Invariant($"{Name}#{_serial} {Holding} at {at.X:0.0},{at.Z:0.0} v {rigidbody?.Velocity.Length() ?? 0f:0.0} wp {currentWaypoint}/{waypoints.Length} lane {laneId} arc {arc:0.0} torque {inputTorque:0} steer {inputSteer:0.0}"));
        if (currentWaypoint >= 0 && currentWaypoint < waypoints.Length && waypoints[currentWaypoint] is { } nx)
            sb.Append(System.FormattableString.Invariant($" y {at.Y:0.00} next {nx.Position.X:0.0},{nx.Position.Y:0.00},{nx.Position.Z:0.0} yaw {Transform.EulerAngles.Y:0}"));
        if (BlockedBy is { } b) sb.Append(" path " + b.Name + "#" + b._serial);
        if (obstacleHit != null) sb.Append(" ray " + obstacleHit.SceneObject.Name);
        if (semafor != null) sb.Append(" light " + semafor.isOn);
        if (lane != null) sb.Append(" merge " + lane.occupied + " " + lane.GetComponent<LaneOccupancy>()?.Names());
        if (trecere_pietoni != null) sb.Append(" crossing " + trecere_pietoni.Tag);
        if (waitingFor is { } z)
        {
            sb.Append(System.FormattableString.Invariant($" zone {z.Centre.X:0},{z.Centre.Z:0} r {z.Radius:0} inside"));
            foreach (var o in z.Inside) sb.Append(System.FormattableString.Invariant($" [{o.Name}#{o._serial} lane {z.LaneOf[o]} {o.Holding} go {o.go}]"));
        }
        if (Holding == Hold.Player && _playerBody is { } pb)
            sb.Append(System.FormattableString.Invariant($" player {pb.Position.X:0.0},{pb.Position.Z:0.0} v {pb.Velocity.Length():0.00}"));
        foreach (var h in zones) sb.Append(System.FormattableString.Invariant($" holds {h.Zone.Centre.X:0},{h.Zone.Centre.Z:0}"));
        return sb.ToString();
    }
}
