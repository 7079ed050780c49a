using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Drive.Instructor;

/// <summary>One scoring event of a drive: game time, message key, XP.</summary>
public readonly record struct ScoreEvent(float Time, string Key, int Xp);

/// <summary>
/// Watches a headless drive along its route and scores it by the school's rules (limits checked every 3 s,
/// stop lines, signals judged on leaving, blinkers, tunnel and night lights, seatbelt, the finish and the
/// reverse park), so the instructor can be measured on a level without the full drive screen. It reads only
/// what a player's drive shows: the vehicle's place on the route, its speed, gear, lamps and the live tags.
/// </summary>
public sealed class DriveJudge : Component
{
    public Instructor? instructor;
    public VehicleController? bridge;
    public MainGameplay? main;
    public float hour = 12f;
    public int category;
    public bool exam;
    public int xp1 = 3000, xp3 = 10000;

    public readonly List<ScoreEvent> Events = new();
    public int Xp { get; private set; }
    public int Mistakes { get; private set; }
    public int Limit { get; private set; } = InstructorRoute.DefaultLimit;
    public bool Won { get; private set; }
    public bool Failed { get; private set; }
    public float FinishedAt { get; private set; } = -1f;
    /// <summary>Full stops made at stop lines and signals (speed under 1 km/h within 12 m before the volume).</summary>
    public int StopsMade { get; private set; }
    public float MaxOverLimitKmh { get; private set; } = float.NegativeInfinity;
    public float MaxSpeedKmh { get; private set; }
    public event Action<ScoreEvent>? Scored;

    public const float FinishDelay = 1.5f, SpeedCheckEvery = 3f;
    private readonly HashSet<RouteMark> _inside = new(), _stoppedBefore = new();
    private float _lastSpeedCheck, _front = 2.3f;
    private bool _seatbelt, _nightLights, _parkHint, _gasDown;

    public bool Over => Won || Failed;

    protected override void Start()
    {
        foreach (var box in SceneObject.GetComponents<BoxCollider>())
            if (!box.IsTrigger) _front = MathF.Max(_front, box.Center.Z + box.Size.Z * 0.5f);
        _lastSpeedCheck = Time.time;
    }

    private void Score(string key, int xp)
    {
        if (Over) return;
        Xp += xp;
        if (xp < 0) Mistakes++;
        var e = new ScoreEvent(Time.time, key, xp);
        Events.Add(e);
        Scored?.Invoke(e);
    }

    protected override void FixedUpdate()
    {
        var ins = instructor; var v = bridge; var d = v?.Dynamics; var r = ins?.Route;
        if (ins == null || v == null || d == null || r == null || main == null || Won || Failed) return;
        float kmh = d.SpeedKmh;
        MaxSpeedKmh = MathF.Max(MaxSpeedKmh, MathF.Abs(kmh));
        bool reverse = d.Gearbox.TargetGear == Gearbox.Reverse || main.gear_reverse;

        if (!_seatbelt && main.seatbelt_on) { _seatbelt = true; if (Mistakes == 0) Score("seatbelt", 250); }
        int lights = main.vehicle?.headlight_phase ?? main.headlights_phase;
        bool night = MainGameplay.IsNightHour(hour);
        if (night && !_nightLights && lights == 1) { _nightLights = true; Score("headlights_on", 100); }
        bool gasDown = v.gas > 0.05f && main.engine_on;
        if (gasDown && !_gasDown)
        {
            if (!main.seatbelt_on) Score("no_seatbelt", -100);
            if (night && lights == 0) Score("headlights_off", -100);
        }
        _gasDown = gasDown;

        float s = ins.S, front = s + _front, rear = s - _front;
        foreach (var m in r.Marks)
        {
            if (m.S - m.HalfLength > front + 1f) break;
            bool inside = front >= m.S - m.HalfLength && rear <= m.S + m.HalfLength && MathF.Abs(ins.Lateral) < m.HalfWidth + 0.9f;
            if (!inside && !_inside.Contains(m) && m.Kind is RouteMarkKind.Stop or RouteMarkKind.Signal
                && MathF.Abs(kmh) < 1f && m.S - m.HalfLength - front is > 0f and < 12f && _stoppedBefore.Add(m)) StopsMade++;
            if (inside && _inside.Add(m)) Enter(m, kmh, reverse, lights);
            else if (!inside && _inside.Remove(m)) Leave(m);
        }

        if (Time.time - _lastSpeedCheck > SpeedCheckEvery)
        {
            _lastSpeedCheck = Time.time;
            if (MathF.Abs(kmh) > Limit + 4f) Score($"speedlimit {Limit}KM/H", -50);
        }
        if (MathF.Abs(kmh) > 1f) MaxOverLimitKmh = MathF.Max(MaxOverLimitKmh, MathF.Abs(kmh) - Limit);

        if (Xp < -500 || exam && Mistakes > 3) { Failed = true; return; }
        if (FinishedAt >= 0f && Time.time - FinishedAt >= FinishDelay)
        {
            Score("levelcomplete", 1000);
            Won = true;
        }
    }

    /// <summary>What the vehicle last ran into, and where.</summary>
    public string? LastHit { get; private set; }
    private float _lastCrash = -10f;

    protected override void OnCollisionEnter(Collision collision)
    {
        // The road surfaces themselves (layer 17) are no crash.
        if (collision.SceneObject.Layer == 17 || Over) return;
        var p = collision.ContactPoints.Length > 0 ? collision.ContactPoints[0] : Transform.Position;
        LastHit = FormattableString.Invariant($"{collision.SceneObject.Name} at {p.X:0.0},{p.Y:0.0},{p.Z:0.0}");
        if (Time.time - _lastCrash <= 1f) return;
        _lastCrash = Time.time;
        Score("crashed", -100);
    }

    private void Enter(RouteMark m, float kmh, bool reverse, int lights)
    {
        var ins = instructor!;
        switch (m.Kind)
        {
            case RouteMarkKind.Limit: Limit = m.Value > 0 ? m.Value : Limit; break;
            case RouteMarkKind.Stop: if (MathF.Abs(kmh) > 20f) Score("STOP!", -50); break;
            case RouteMarkKind.Tunnel: if (lights > 0) Score("headlights_on_t", 100); else Score("headlights_off_t", -30); break;
            case RouteMarkKind.Blinker:
                bool left = m.Tag == "blinkerLeft";
                int sig = main!.vehicle is { } veh ? (veh.leftBlinkers ? -1 : veh.rightBlinkers ? 1 : 0) : main.turn_signal;
                if (sig == (left ? -1 : 1)) Score("blinker_yes", 100); else Score("blinker_no", -20);
                break;
            case RouteMarkKind.ReversePark: if (category == 0) _parkHint = true; break;
            case RouteMarkKind.Finish:
                if (FinishedAt >= 0f) break;
                if (_parkHint && category == 0 && !reverse) Score("parkreverse", -25);
                else { Score("finish", 250); FinishedAt = Time.time; }
                break;
            case RouteMarkKind.Crossing:
                if (ins.Volumes.TryGetValue(m.VolumeId, out var o) && o.Tag == TrecerePietoni.TagCrossing) Score("pedestrian", -250);
                break;
        }
    }

    private void Leave(RouteMark m)
    {
        if (m.Kind != RouteMarkKind.Signal || !instructor!.Volumes.TryGetValue(m.VolumeId, out var o)) return;
        if (o.Tag == SemaforPart.TagStop) Score("red_light", -100);
        else if (o.Tag == SemaforPart.TagGo) Score("green_light", 100);
    }

    /// <summary>Stars as the level's end awards them: three from the top threshold, two from the lowest.</summary>
    public int Stars => !Won ? 0 : Xp >= xp3 ? 3 : Xp >= xp1 ? 2 : 0;
}
