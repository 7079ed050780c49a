using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Paths;
using Blinker.Traffic;

namespace Blinker.Drive.Instructor;

// Signals, pedestrian crossings and level crossings: whether the car may go in now, judged by what it can
// know ahead of time (the junction's clock, where the walker will be, whether the train has passed), so that it
// never has to decide in the last metres.
public sealed partial class Instructor
{
    /// <summary>Spare time the car keeps between clearing a volume and the moment it would be judged against it, s.</summary>
    public const float ClearMargin = 1f;
    /// <summary>The hardest braking the instructor accepts to stay out of a volume, m/s².</summary>
    public const float FirmDecel = 4.5f;
    /// <summary>Where the car waits before a line, m.</summary>
    public const float LineGap = 1.2f;

    private readonly Dictionary<SceneObject, (Semafor Junction, int Group)> _signalOf = new();
    private readonly Dictionary<SceneObject, TrecerePietoni> _crossingOf = new();
    private bool _furnitureLinked;
    private float _railWait;

    /// <summary>Acceleration the car can count on when it plans to clear a volume, m/s².</summary>
    private float PlanAccel => category == 0 ? 1.5f : 1.0f;

    private void LinkFurniture()
    {
        _furnitureLinked = true;
        foreach (var j in SceneObject.FindObjectsOfType<Semafor>())
            for (int g = 0; g < j.semafoare.Length; g++)
            {
                var part = j.semafoare[g];
                if (part == null) continue;
                _signalOf[part.SceneObject] = (j, g);
                foreach (var l in part.linked) if (l != null) _signalOf[l.SceneObject] = (j, g);
            }
        foreach (var c in SceneObject.FindObjectsOfType<TrecerePietoni>())
            if (c.trigger_om != null) _crossingOf[c.trigger_om.SceneObject] = c;
    }

    /// <summary>
    /// Seconds until the signal of this volume turns red: from its junction's clock while it shows green or yellow,
    /// 0 while red. A signal without a running junction is judged by its lamps alone (yellow: 2 s left).
    /// </summary>
    public float TimeToRed(RouteMark m)
    {
        if (!Volumes.TryGetValue(m.VolumeId, out var o) || o.IsDestroyed) return float.PositiveInfinity;
        if (o.Tag != VolumeTags.SemaforOn) return 0f;
        if (!_furnitureLinked) LinkFurniture();
        if (_signalOf.TryGetValue(o, out var js) && js.Junction is { Enabled: true, IsDestroyed: false } j && j.semOn == js.Group && j.semafoare.Length > 1)
            return j.startTime + j.greenTime - Time.time;
        return Yellow(m) ? 2f : float.PositiveInfinity;
    }

    private bool Yellow(RouteMark m) =>
        Volumes.TryGetValue(m.VolumeId, out var o) && !o.IsDestroyed && o.GetComponent<SemaforPart>() is { } part
        && part.isOn && AnyOn(part.yellows);

    private static bool AnyOn(Blinker.Drive.Equipment.VehicleLight[] lights)
    {
        foreach (var l in lights) if (l != null && l.IsOn) return true;
        return false;
    }

    // A plain loop: a lambda here would capture the crossing's figures and allocate on every call, steps without a crossing too.
    private bool InSignalBefore(InstructorRoute route, RouteMark m, float front, float tail, float entry)
    {
        foreach (var sig in route.Marks)
            if (sig.Kind == RouteMarkKind.Signal && sig.S < m.S && front > sig.S - sig.HalfLength + 0.2f
                && tail < sig.S + sig.HalfLength && entry - LineGap - _front - _rear < sig.S + sig.HalfLength)
                return true;
        return false;
    }

    /// <summary>Time to cover a distance from speed v0, accelerating at a up to vmax, s.</summary>
    public static float TimeToCover(float distance, float v0, float vmax, float a)
    {
        if (distance <= 0f) return 0f;
        v0 = MathF.Max(0f, v0);
        vmax = MathF.Max(0.5f, vmax);
        if (v0 >= vmax) return distance / vmax;
        float tAcc = (vmax - v0) / a, dAcc = (v0 + vmax) * 0.5f * tAcc;
        if (dAcc >= distance) return (-v0 + MathF.Sqrt(v0 * v0 + 2f * a * distance)) / a;
        return tAcc + (distance - dAcc) / vmax;
    }

    /// <summary>The speed the route allows between two distances along it (limit and bends), m/s.</summary>
    private float CapBetween(float from, float to)
    {
        if (Route == null) return 10f;
        float cap = (Route.LimitAt(from) - Margin(Route.LimitAt(from))) / 3.6f;
        for (float s = from; s <= to; s += 2f)
        {
            float k = Route.CurvatureAt(s);
            if (k > 1e-4f) cap = MathF.Min(cap, CurveSpeed(k));
        }
        return cap;
    }

    /// <summary>A stop with the nose just before the volume, or no limit when the stop no longer fits.</summary>
    private float HoldBefore(RouteMark m, float front, float speed, string why)
    {
        // Waiting here must not leave the tail in a signal's volume, where the light would be judged on leaving.
        if (m.Kind != RouteMarkKind.Signal && Route != null)
        {
            float tailThen = m.S - m.HalfLength - LineGap - _front - _rear;
            foreach (var sig in Route.Marks)
            {
                if (sig.Kind != RouteMarkKind.Signal || sig.S >= m.S) continue;
                if (sig.S + sig.HalfLength > tailThen && sig.S - sig.HalfLength > front + 0.2f) { m = sig; break; }
            }
        }
        m = TramKeepClear(m, front, speed);
        float gap = m.S - m.HalfLength - front - LineGap;
        if (gap < 12f) HeldFor = why;
        bool fits = gap >= speed * speed / (2f * FirmDecel) - 0.3f || gap > -0.5f && speed < 1.5f;
        if (!fits) { HeldFor = null; return float.MaxValue; }
        if (speed * speed / (2f * Decel) > gap) _hardStop = true;
        return gap < 0.3f ? 0f : Approach(0f, gap);
    }

    /// <summary>
    /// Go through a signal only when the tail can leave its volume (where the light is judged) before it turns red;
    /// once the nose is in, drive on.
    /// </summary>
    private float SignalTarget(RouteMark m, float front, float speed)
    {
        float entry = m.S - m.HalfLength, exit = m.S + m.HalfLength;
        if (front > entry + 0.2f) return float.MaxValue;
        float toRed = TimeToRed(m);
        if (toRed > 0f)
        {
            float dist = exit - (S - _rear) + 0.5f;
            float t = TimeToCover(dist, speed, CapBetween(front, exit + _front + 6f), PlanAccel);
            if (t + ClearMargin < toRed) return float.MaxValue;
        }
        return HoldBefore(m, front, speed, "red");
    }

    /// <summary>
    /// Into a pedestrian crossing only while its walker is off the road (entering while the walker is on it is the
    /// penalty) and when the tail is past the walker's line before the walker reaches the car's side of it.
    /// </summary>
    private float CrossingTarget(RouteMark m, float front, float speed)
    {
        float entry = m.S - m.HalfLength;
        if (front > entry + 0.1f) return float.MaxValue;
        if (!Volumes.TryGetValue(m.VolumeId, out var o) || o.IsDestroyed) return float.MaxValue;
        if (!_furnitureLinked) LinkFurniture();
        bool taken = o.Tag == VolumeTags.TrecerePietoni;
        if (!_crossingOf.TryGetValue(o, out var cross) || !cross.Enabled || cross.human == null || cross.human.IsDestroyed)
            return taken ? HoldBefore(m, front, speed, "crossing") : float.MaxValue;
        // The walker's line runs across the volume's middle; the body is on it from the nose reaching it until the
        // tail is past, with room for the walker's own body either side.
        float lineIn = m.S - 1.2f, lineOut = m.S + 1.2f, tail = S - _rear;
        float cap = CapBetween(front, lineOut + _front + _rear);
        float Plan(float d) => TimeToCover(d, speed, cap, PlanAccel);
        float Slow(float d) => TimeToCover(d, speed, cap, PlanAccel * 0.8f);
        bool safe = CrossingClear(cross, Plan(entry - front), Plan(lineIn - front), Plan(lineOut - tail))
            && CrossingClear(cross, Slow(entry - front), Slow(lineIn - front), Slow(lineOut - tail));
        if (safe) return float.MaxValue;
        // Into a signal's volume with the crossing just past it, waiting would leave the tail where the light is
        // judged: the decision was made before the line; only a walker on the crossing now stops the car.
        if (!taken && Route != null && InSignalBefore(Route, m, front, tail, entry)) return float.MaxValue;
        return HoldBefore(m, front, speed, "crossing");
    }

    /// <summary>
    /// Whether the walker is off the crossing when the nose enters its volume at tIn, and off the car's side of the
    /// road while the car is on the walker's line (from tOn to tOut).
    /// </summary>
    private bool CrossingClear(TrecerePietoni cross, float tIn, float tOn, float tOut)
    {
        var root = cross.Transform;
        var local = root.InverseTransformPoint(cross.human!.Transform.Position);
        float carX = root.InverseTransformPoint(Transform.Position).X, lo = carX, hi = carX;
        // A trailer runs inside the truck's line through a turn: the walker keeps clear of the whole rig's sweep.
        if (main?.vehicle?.trailer is { Coupled: true, IsDestroyed: false } trailer && trailer.GetComponent<BoxCollider>() is { } box)
            foreach (float z in (ReadOnlySpan<float>)[box.Center.Z - box.Size.Z * 0.5f, box.Center.Z + box.Size.Z * 0.5f])
            {
                float x = root.InverseTransformPoint(trailer.Transform.TransformPoint(new Vector3(0f, 0f, z))).X;
                lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
            }
        float band = _halfWidth + 1f;
        var walk = cross.Forecast();
        for (float t = 0f; t <= tOut + 1f; t += 0.1f)
        {
            float x = walk.XIn(t);
            bool entering = t >= tIn - 0.4f && t <= tIn + 0.4f;
            if (entering && TrecerePietoni.Contains(cross.trigger_masini, root.TransformPoint(new Vector3(x, local.Y, local.Z)))) return false;
            if (t >= tOn - 0.4f && t <= tOut + 0.6f && x > lo - band && x < hi + band) return false;
        }
        return true;
    }

    /// <summary>
    /// Wait at a level crossing from the moment it closes until its train has left it; a crossing that never
    /// closed lets the car on after a short look.
    /// </summary>
    private float RailwayTarget(RouteMark m, float front, float speed)
    {
        float entry = m.S - m.HalfLength;
        if (front > entry + 0.1f) return float.MaxValue;
        if (!Volumes.TryGetValue(m.VolumeId, out var o) || o.IsDestroyed) return float.MaxValue;
        var cf = o.Transform.Parent?.SceneObject.GetComponent<CaleFerata>();
        bool blocked = o.Tag == VolumeTags.CaleFerataStop || cf is { already_done: true, train_go: true };
        if (!blocked && cf is { already_done: false, simple: false } && _railWait < 4f)
        {
            blocked = true;
            if (MathF.Abs(speed) < 0.3f && entry - front < LineGap + 1.5f) _railWait += Time.fixedDeltaTime;
        }
        return blocked ? HoldBefore(m, front, speed, "railway") : float.MaxValue;
    }
}
