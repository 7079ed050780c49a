using System.Globalization;
using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Traffic;

namespace Blinker.Drive.Instructor;

// Trams: the car gives way to them the way a careful driver does. Where the route crosses or touches a track,
// it goes in only when its tail is off the track well before a tram that is moving (or about to move) gets
// there, and it never waits with its body on the track.
public sealed partial class Instructor
{
    /// <summary>Half the tram's body width, m.</summary>
    public const float TramHalfWidth = 1.2f;
    /// <summary>Half the tram's body length (its centre to either end), m.</summary>
    public const float TramHalfLength = 7f;
    /// <summary>Side room kept to a tram's body, m.</summary>
    public const float TramSideGap = 0.6f;
    /// <summary>Spare time kept between the tail leaving the track and the tram's nose reaching it, s.</summary>
    public const float TramMargin = 2.5f;
    /// <summary>Trams further than this along their track from a conflict are not judged, m.</summary>
    public const float TramHorizon = 160f;
    /// <summary>Longest wait for a tram before the car goes all the same, s.</summary>
    public const float TramMaxWait = 40f;

    /// <summary>
    /// A stretch longer than this is the route running along the track with the tram in its lane, m: there the car
    /// keeps its distance behind a tram (the tram's own ray keeps it off the car's tail) rather than waiting for
    /// the whole stretch to be free.
    /// </summary>
    public const float SharedRun = 25f;

    /// <summary>Where the route comes within reach of a track: the route's stretch and the track's.</summary>
    private sealed record TramZone(Tram Tram, float S0, float S1, float U0, float U1)
    {
        public bool Crossing => S1 - S0 <= SharedRun;
    }

    private sealed class Track
    {
        public Vector3[] P = [];
        public float[] U = [];
        public float Length;
    }

    private readonly List<TramZone> _tramZones = new();
    private readonly Dictionary<Tram, Track> _tracks = new();
    private bool _tramsLinked;
    private float _tramWait;
    private readonly HashSet<TramZone> _tramReleased = new();

    /// <summary>Where the route crosses a tram's track: the stretch of the route the car's body is on it.</summary>
    public IEnumerable<(Tram Tram, float S0, float S1)> TramCrossings
    {
        get
        {
            if (!_tramsLinked) LinkTrams();
            return _tramZones.Where(z => z.Crossing).Select(z => (z.Tram, z.S0, z.S1));
        }
    }

    private void LinkTrams()
    {
        _tramsLinked = true;
        if (Route == null) return;
        float reach = _halfWidth + TramHalfWidth + TramSideGap;
        foreach (var tram in SceneObject.FindObjectsOfType<Tram>())
        {
            if (tram.waypoints.Length < 3) continue;
            var tr = new Track { P = tram.waypoints.Select(w => w.Position).ToArray() };
            tr.U = new float[tr.P.Length + 1];
            for (int i = 0; i < tr.P.Length; i++) tr.U[i + 1] = tr.U[i] + Flat(tr.P[(i + 1) % tr.P.Length] - tr.P[i]);
            tr.Length = tr.U[^1];
            _tracks[tram] = tr;

            // Route points within reach of the track, in runs; each run is one conflict.
            float runStart = -1f, runEnd = -1f, uMin = 0f, uMax = 0f, uRef = 0f;
            for (int k = 0; k <= Route.Points.Count; k++)
            {
                bool near = false; float u = 0f;
                if (k < Route.Points.Count)
                {
                    var (d, uu) = Nearest(tr, Route.Points[k]);
                    near = d < reach; u = uu;
                }
                float s = k * InstructorRoute.Spacing;
                if (near)
                {
                    if (runStart < 0f) { runStart = s; uRef = u; uMin = uMax = 0f; }
                    runEnd = s;
                    float du = Wrap(u - uRef, tr.Length);
                    uMin = MathF.Min(uMin, du); uMax = MathF.Max(uMax, du);
                }
                else if (runStart >= 0f)
                {
                    // The body reaches the track a little before the centre line's run starts and after it ends.
                    _tramZones.Add(new TramZone(tram, runStart - 1f, runEnd + 1f, uRef + uMin - reach, uRef + uMax + reach));
                    runStart = -1f;
                }
            }
        }
        _tramZones.Sort((a, b) => a.S0.CompareTo(b.S0));
    }

    /// <summary>The speed limit trams ahead impose now, m/s.</summary>
    private float TramTarget(float front, float speed)
    {
        if (careless) return float.MaxValue;
        if (!_tramsLinked) LinkTrams();
        float tail = S - _rear;
        float target = float.MaxValue;
        bool held = false;
        foreach (var z in _tramZones)
        {
            if (z.S0 - front > 120f) break;
            // Committed once the nose is on the track: clearing it is the safe thing then.
            if (!z.Crossing || front > z.S0 + 0.2f || tail > z.S1) continue;
            if (ChainClear(z, tail, speed)) continue;
            if (_tramReleased.Contains(z)) continue;
            if (_tramWait > TramMaxWait)
            {
                Log.Warn(FormattableString.Invariant($"instructor: waited {_tramWait:0} s for a tram at {z.S0:0} m; going on"));
                _tramReleased.Add(z);
                _tramWait = 0f;
                continue;
            }
            float hold = HoldBefore(new RouteMark(RouteMarkKind.Other, "tram", -1, z.S0 * 0.5f + z.S1 * 0.5f, (z.S1 - z.S0) * 0.5f, 0), front, speed, "tram");
            if (hold < float.MaxValue) held = true;
            target = MathF.Min(target, hold);
        }
        if (held && MathF.Abs(speed) < 0.3f) _tramWait += Time.fixedDeltaTime;
        else if (!held) _tramWait = 0f;
        return MathF.Min(target, TramAhead(front));
    }

    /// <summary>
    /// Where to wait for a stop ahead without any part of the body on a track: before the track when waiting at
    /// the stop would leave the tail on it and the car can still pull up short of the track.
    /// </summary>
    private RouteMark TramKeepClear(RouteMark m, float front, float speed)
    {
        if (careless) return m;
        if (!_tramsLinked) LinkTrams();
        float entry = m.S - m.HalfLength, tailThen = entry - LineGap - _front - _rear;
        foreach (var z in _tramZones)
        {
            if (z.S0 >= entry) break;
            if (!z.Crossing || z.S1 < tailThen || z.S0 < front + 0.2f) continue;
            float gap = z.S0 - front - LineGap;
            if (gap < speed * speed / (2f * FirmDecel)) return m;
            return new RouteMark(RouteMarkKind.Other, "tram", -1, (z.S0 + z.S1) * 0.5f, (z.S1 - z.S0) * 0.5f, 0);
        }
        return m;
    }

    /// <summary>
    /// Keeps a gap behind a tram on the car's path (where the route shares the track, or a tram still crosses it
    /// ahead): the nose stops well short of its body.
    /// </summary>
    private float TramAhead(float front)
    {
        if (Route == null) return float.MaxValue;
        float target = float.MaxValue;
        float reach = _halfWidth + TramHalfWidth + TramSideGap;
        foreach (var tram in _tracks.Keys)
        {
            if (tram.IsDestroyed || tram.rigidbody == null) continue;
            var p = tram.rigidbody.Position;
            var fwd = Vector3.Transform(Vector3.UnitZ, tram.rigidbody.Rotation);
            // The body's nearest point along the route: its centre and both ends.
            float nearest = float.MaxValue;
            foreach (float k in new[] { -TramHalfLength, 0f, TramHalfLength })
            {
                var q = p + fwd * k;
                if (Flat(q - Transform.Position) > 60f) continue;
                var (ts, lat) = Route.Project(q, S, 60f);
                if (MathF.Abs(lat) < reach && ts > S) nearest = MathF.Min(nearest, ts);
            }
            if (nearest == float.MaxValue) continue;
            float gap = nearest - front - 4f;
            if (gap < 40f) target = MathF.Min(target, gap < 0.3f ? 0f : Approach(0f, gap));
        }
        if (target < float.MaxValue && target < 3f) HeldFor ??= "tram";
        return target;
    }

    /// <summary>
    /// Whether the car can go through this zone and every one after it that it could not wait between (the body
    /// does not fit in the gap): tracks side by side are crossed in one go.
    /// </summary>
    private bool ChainClear(TramZone first, float tail, float speed)
    {
        float end = first.S1;
        foreach (var z in _tramZones)
        {
            if (!z.Crossing || z.S0 < first.S0 || z != first && z.S0 > end + _front + _rear + LineGap) continue;
            float cap = CapBetween(S + _front, z.S1 + _rear + _front);
            float tOut = TimeToCover(z.S1 - tail + 0.5f, speed, cap, PlanAccel * 0.8f);
            if (!TramClear(z, tOut)) return false;
            end = MathF.Max(end, z.S1);
        }
        return true;
    }

    /// <summary>
    /// Whether no tram is on the zone's stretch of track from now until the car's tail has left it (tOut s from
    /// now) and the margin after. A tram standing at a red light counts from when its light turns green; one
    /// stopped by its own obstacle ray may move at any moment.
    /// </summary>
    private bool TramClear(TramZone z, float tOut)
    {
        var tram = z.Tram;
        if (tram.IsDestroyed || !tram.SceneObject.ActiveInHierarchy || tram.rigidbody == null || !_tracks.TryGetValue(tram, out var tr)) return true;
        float u = TramU(tram, tr);
        float nose = u + TramHalfLength, back = u - TramHalfLength;
        // Distance along the track from the tram's nose to the zone; the tram's body on the zone counts as now.
        float toZone = Wrap(z.U0 - nose, tr.Length);
        if (toZone < 0f) toZone += tr.Length;
        float zoneLen = z.U1 - z.U0;
        bool onZone = Wrap(nose - z.U0, tr.Length) is var a && a >= 0f && a <= zoneLen + 2f * TramHalfLength;
        if (onZone) return false;
        if (toZone > TramHorizon) return true;
        float v = tram.rigidbody.Velocity.Length();
        // A tram held by its ray on this car waits for the car: it will not come on while the car goes.
        if (tram.obstacle && v < 0.3f && tram.obstacleHit?.SceneObject is { } seen && seen.Transform.IsChildOf(Transform)) return true;
        float start = 0f;
        if (tram.semafor is { isOn: false } red)
        {
            // Waiting at a red light: it moves off once its group's turn comes.
            if (!_furnitureLinked) LinkFurniture();
            if (_signalOf.TryGetValue(red.SceneObject, out var js) && js.Junction is { Enabled: true, IsDestroyed: false } j && j.semafoare.Length > 1)
            {
                int n = j.semafoare.Length, k = ((js.Group - j.semOn) % n + n) % n;
                start = k == 0 ? 0f : j.startTime + j.greenTime - Time.time + (k - 1) * j.greenTime;
            }
        }
        // Earliest arrival: at its full speed, or from rest with a brisk start.
        float arrive = start + (v > tram.maxSpeed_toSet * 0.8f ? toZone / tram.maxSpeed_toSet : TimeToCover(toZone, v, tram.maxSpeed_toSet, 2f));
        return tOut + TramMargin < arrive;
    }

    /// <summary>Where the tram's centre is along its track, m.</summary>
    private static float TramU(Tram tram, Track tr)
    {
        var p = tram.rigidbody!.Position;
        int n = tr.P.Length, c = ((tram.currentWaypoint % n) + n) % n;
        float best = float.MaxValue, bu = 0f;
        // The tram is on the segment leading to its current waypoint, or close to it.
        for (int d = -3; d <= 1; d++)
        {
            int i = ((c + d) % n + n) % n;
            var (dist, uu) = OnSegment(tr, i, p);
            if (dist < best) { best = dist; bu = uu; }
        }
        return bu;
    }

    private static (float Dist, float U) Nearest(Track tr, Vector3 q)
    {
        float best = float.MaxValue, bu = 0f;
        for (int i = 0; i < tr.P.Length; i++)
        {
            var (d, u) = OnSegment(tr, i, q);
            if (d < best) { best = d; bu = u; }
        }
        return (best, bu);
    }

    private static (float Dist, float U) OnSegment(Track tr, int i, Vector3 q)
    {
        var a = tr.P[i]; var b = tr.P[(i + 1) % tr.P.Length];
        var ab = new Vector2(b.X - a.X, b.Z - a.Z); var aq = new Vector2(q.X - a.X, q.Z - a.Z);
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(aq, ab) / len2, 0f, 1f);
        return ((aq - ab * t).Length(), tr.U[i] + t * MathF.Sqrt(len2));
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>A distance along a closed track folded into (−length/2, length/2].</summary>
    private static float Wrap(float d, float length)
    {
        if (length <= 0f) return d;
        d %= length;
        if (d > length * 0.5f) d -= length;
        else if (d <= -length * 0.5f) d += length;
        return d;
    }

    /// <summary>The trams within a distance of the car, for the trace: where they are in the car's frame and how they move.</summary>
    public IEnumerable<string> TramsNear(float radius)
    {
        if (!_tramsLinked) LinkTrams();
        foreach (var tram in SceneObject.FindObjectsOfType<Tram>())
        {
            if (tram.rigidbody == null) continue;
            var local = Transform.InverseTransformPoint(tram.rigidbody.Position);
            if (local.Length() > radius) continue;
            float yaw = Mathx.DeltaAngle(Transform.EulerAngles.Y, tram.Transform.EulerAngles.Y);
            string u = _tracks.TryGetValue(tram, out var tr) ? TramU(tram, tr).ToString("0", CultureInfo.InvariantCulture) : "?";
            yield return FormattableString.Invariant($"tram {tram.SceneObject.Name} at x {local.X:0.0} z {local.Z:0.0} yaw {yaw:0} v {tram.rigidbody.Velocity.Length():0.0} u {u} obstacle {tram.obstacle} red {tram.semafor is { isOn: false }}");
        }
        foreach (var z in _tramZones)
            if (z.S1 > S - 40f && z.S0 < S + 40f)
                yield return FormattableString.Invariant($"tram zone {z.Tram.SceneObject.Name} s {z.S0:0.0}..{z.S1:0.0} track {z.U0:0}..{z.U1:0}");
    }
}
