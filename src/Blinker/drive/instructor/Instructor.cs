using System.Numerics;
using Blinker.Content.World;
using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Drive.Instructor;

/// <summary>
/// The autopilot: drives the player's vehicle along the level's route through the same bridge a player uses
/// (pedal and steering values on the <see cref="VehicleController"/>, every other action as a press of the
/// drive's buttons), keeping to the limits, stopping where it must, signalling, lighting and parking in reverse.
/// Careless mode drives the same line ignoring every rule.
/// </summary>
public sealed partial class Instructor : Component
{
    public enum Phase { Prepare, Drive, PassBay, Reverse, Parked, Done }

    public InstructorRoute? Route;
    public VehicleController? bridge;
    public MainGameplay? main;
    /// <summary>Map volumes by id: the live tags of signals and crossings are read here.</summary>
    public Dictionary<int, SceneObject> Volumes = new();
    public bool careless;
    /// <summary>The level's hour; headlights go on at night.</summary>
    public float hour = 12f;
    /// <summary>Car (0) or bus/truck: only cars park in reverse.</summary>
    public int category;

    public Phase State { get; private set; } = Phase.Prepare;
    /// <summary>Distance along the route of the vehicle's centre, m.</summary>
    public float S { get; private set; } = -1f;
    public float Lateral { get; private set; }
    public float TargetSpeed { get; private set; }
    /// <summary>Why the car is held: "stop", "red", "crossing", "railway", "tram", "traffic", or null.</summary>
    public string? HeldFor { get; private set; }
    public bool Finished => State is Phase.Parked or Phase.Done;

    // Comfort figures: braking, cornering and the margin kept under a limit.
    public const float Decel = 2.2f, LateralAccel = 1.9f, StopHold = 1.2f;
    public const float PassOffset = -3.7f;

    private readonly Dictionary<InputRole, InputController> _buttons = new();
    private SceneObject? _buttonHost;
    private readonly HashSet<RouteMark> _served = new();
    private float _passSide, _parkStop = -1f, _prepareTimer, _holdTimer, _buttonTimer, _shiftTimer, _front = 2.3f, _rear = 2.3f, _halfWidth = 0.9f;
    private int _prepareStep;
    private bool _hardStop, _throttleDown, _rollBack;
    private float _hillGas;

    /// <summary>How long a notice (the exam's rules, a lesson page) stays up before the instructor closes it, s.</summary>
    public const float NoticeReadTime = 2f;
    private float _noticeTime;

    /// <summary>Puts an instructor on the vehicle and gives it the wheel; the player's controls stay as they were.</summary>
    public static Instructor Engage(VehicleController bridge, MainGameplay main, InstructorRoute route, IEnumerable<VolumeLink>? volumes = null, bool careless = false)
    {
        var ins = bridge.GetComponent<Instructor>() ?? bridge.SceneObject.AddComponent<Instructor>();
        ins.bridge = bridge; ins.main = main; ins.Route = route; ins.careless = careless;
        if (volumes != null) foreach (var v in volumes) ins.Volumes[v.Id] = v.Object;
        ins.Enabled = true;
        return ins;
    }

    /// <summary>
    /// The player's key: hands the wheel to the instructor on the level being driven (its path, as the drive
    /// loads it), or takes it back when the instructor already drives. Returns the instructor, or null when off.
    /// </summary>
    public static Instructor? Toggle(string levelPath, VehicleController bridge, MainGameplay main, SceneObject mapRoot, Content.World.WorldContent? content = null)
    {
        var current = bridge.GetComponent<Instructor>();
        if (current is { Enabled: true }) { current.Enabled = false; return null; }
        if (current?.Route != null) { current.Enabled = true; return current; }
        if (!LevelDrive.TryParse(levelPath, out var group, out int map, out int level)) { Log.Warn($"instructor: '{levelPath}' is not a level"); return null; }
        var c = content ?? new Content.World.WorldContent();
        var plan = c.Level(group, map, level);
        var net = c.Network(Content.World.WorldContent.LevelScene(map, level));
        if (plan == null || net == null) { Log.Warn($"instructor: no plan for {levelPath}"); return null; }
        var ins = Engage(bridge, main, InstructorRoute.FromPlan(plan, net), LevelDrive.Links(mapRoot));
        ins.hour = plan.Hour;
        ins.category = main.vehicle?.category ?? (group == "cars" ? 0 : 1);
        return ins;
    }

    protected override void Awake()
    {
        bridge ??= GetComponent<VehicleController>();
        _buttonHost = new SceneObject("InstructorButtons", Transform);
    }

    /// <summary>The instructor's own button of a role, made on first use: its presses act as a player's would.</summary>
    private InputController Button(InputRole role)
    {
        if (_buttons.TryGetValue(role, out var b)) return b;
        b = _buttonHost!.AddComponent<InputController>();
        b.roles = role;
        return _buttons[role] = b;
    }

    protected override void OnEnable()
    {
        if (bridge != null) bridge.autopilot = true;
    }

    protected override void OnDisable()
    {
        if (bridge == null) return;
        if (_throttleDown) Gas(bridge, 0f);
        bridge.autopilot = false;
        bridge.gas = 0f; bridge.steer = 0f;
    }

    protected override void Start()
    {
        foreach (var box in SceneObject.GetComponents<BoxCollider>())
        {
            if (box.IsTrigger) continue;
            _front = MathF.Max(_front, box.Center.Z + box.Size.Z * 0.5f);
            _rear = MathF.Max(_rear, box.Size.Z * 0.5f - box.Center.Z);
            _halfWidth = MathF.Max(_halfWidth, MathF.Abs(box.Center.X) + box.Size.X * 0.5f);
        }
    }

    private void Press(InputRole role)
    {
        var b = Button(role);
        b.main = main; b.vehicle = bridge;
        b.OnPress(true);
        b.OnPress(false);
        _buttonTimer = 0.3f;
    }

    /// <summary>
    /// The throttle: pressed on the drive's pedal button as it goes down (where the drive checks the seatbelt and
    /// the night lights, as for a player), its depth then held through the bridge, and released as it comes up.
    /// </summary>
    private void Gas(VehicleController v, float value, bool lift = true)
    {
        bool down = value > 0.02f || _throttleDown && !lift;
        if (down != _throttleDown)
        {
            var b = Button(InputRole.accelerate);
            b.main = main; b.vehicle = v;
            b.OnPress(down);
            _throttleDown = down;
        }
        v.gas = value > 0.02f ? value : 0f;
    }

    private int Signal => main?.vehicle is { } v ? (v.leftBlinkers ? -1 : v.rightBlinkers ? 1 : 0) : main?.turn_signal ?? 0;
    private int Headlights => main?.vehicle?.headlight_phase ?? main?.headlights_phase ?? 0;
    private bool Reversing => main != null && main.gear_reverse || bridge?.Dynamics?.Gearbox.TargetGear == Gearbox.Reverse;

    protected override void FixedUpdate()
    {
        var v = bridge; var r = Route; var d = v?.Dynamics;
        if (v == null || r == null || d == null || main == null || MainGameplay.paused) return;
        float dt = Time.fixedDeltaTime;
        _buttonTimer -= dt; _shiftTimer -= dt;
        // A notice on screen is read, then closed with its own button, as a player would.
        _noticeTime = main.NoticeShown ? _noticeTime + dt : 0f;
        if (_noticeTime > NoticeReadTime && _buttonTimer <= 0f) { Press(InputRole.close); _noticeTime = 0f; }

        var fwd = Mathx.NormalizedOrZero(new Vector3(Transform.Forward.X, 0, Transform.Forward.Z));
        var (s, lat) = r.Project(Transform.Position, S);
        S = s; Lateral = lat;
        float speed = d.Speed;

        // The level is over (the outcome froze the car): the lesson is done where it stands.
        if (main.win_or_fail && State is not (Phase.Parked or Phase.Done)) State = State == Phase.Reverse ? Phase.Parked : Phase.Done;
        if (State == Phase.Prepare) { Prepare(dt); Hold(v); return; }
        if (State is Phase.Parked or Phase.Done) { Hold(v); return; }

        Lights();
        Signals();
        if (CoupleFirst(v, d, speed)) return;

        if (State == Phase.Reverse) { Reverse(v, d, r, fwd, speed); return; }

        float target = ForwardTarget(r, speed);
        if (State == Phase.Drive && r.ParkInReverse && category == 0 && !careless && s > r.FinishS - 45f) State = Phase.PassBay;
        if (State == Phase.PassBay)
        {
            float stopAt = ParkStop(r);
            target = MathF.Min(target, Approach(0f, stopAt - s));
            if (s >= stopAt - 0.6f && MathF.Abs(speed) < 0.3f)
            {
                if (!Reversing && _buttonTimer <= 0f) ShiftToReverse(v);
                if (Reversing) State = Phase.Reverse;
            }
        }
        else if (s >= r.FinishS - 0.5f && MathF.Abs(speed) < 0.4f) State = Phase.Done;

        TargetSpeed = target;
        Pedals(v, target, speed);
        Steer(v, d, r, fwd, speed, Offset(r, s));
        Shift(v, d, forward: true);
    }

    // Engine, seatbelt and lights before moving off, a press at a time.
    private void Prepare(float dt)
    {
        _prepareTimer -= dt;
        if (_prepareTimer > 0f || main == null) return;
        _prepareTimer = 0.4f;
        switch (_prepareStep++)
        {
            case 0: if (!main.engine_on) Press(InputRole.start_engine); break;
            case 1: if (!careless && !main.seatbelt_on) Press(InputRole.seatbelt); break;
            case 2: if (!careless && MainGameplay.IsNightHour(hour) && Headlights == 0) Press(InputRole.lights_switch); break;
            case 3: if (main.gear_reverse) Press(InputRole.gear_change_auto); break;
            default: State = Phase.Drive; break;
        }
    }

    private void Hold(VehicleController v)
    {
        Gas(v, 0f); v.steer = 0f; v.brakeValue = 0.6f;
    }

    private void Lights()
    {
        if (careless || Route == null || main == null || !main.engine_on || _buttonTimer > 0f) return;
        bool want = MainGameplay.IsNightHour(hour) || TunnelNear(Route);
        // Phases run off, low, high: step to low and stay there.
        if (want && Headlights != 1) Press(InputRole.lights_switch);
    }

    // A plain loop: this runs every step, and a lambda over the marks would allocate each time.
    private bool TunnelNear(InstructorRoute route)
    {
        foreach (var m in route.Marks)
            if (m.Kind == RouteMarkKind.Tunnel && m.S - m.HalfLength - S < 60f && m.S - S > -400f) return true;
        return false;
    }

    private void Signals()
    {
        if (Route == null || _buttonTimer > 0f) return;
        int want = 0;
        if (!careless)
        {
            foreach (var t in Route.Turns)
                if (S + _front > t.Start - 55f && S < t.End - 2f) { want = t.Side; break; }
            // A blinker volume with no turn of its own (a merge, a lane change): signal into it all the same.
            if (want == 0)
                foreach (var m in Route.Marks)
                    if (m.Kind == RouteMarkKind.Blinker && S + _front > m.S - m.HalfLength - 50f && S + _front < m.S + m.HalfLength + 1f)
                    { want = m.Tag == VolumeTags.BlinkerLeft ? -1 : 1; break; }
        }
        int now = Signal;
        if (want == now) return;
        if (want == 0) Press(now < 0 ? InputRole.blink_left : InputRole.blink_right);
        else Press(want < 0 ? InputRole.blink_left : InputRole.blink_right);
    }

    /// <summary>The speed to aim for now, m/s: the limit, the bends and every stop ahead, each with room to brake.</summary>
    private float ForwardTarget(InstructorRoute r, float speed)
    {
        float front = S + _front;
        int limit = r.LimitAt(front);
        float kmh = careless ? limit + 32f : limit - Margin(limit);
        float target = kmh / 3.6f;
        HeldFor = null;
        _hardStop = false;
        for (int i = 0; i < 90; i += 2)
        {
            float k = r.CurvatureAt(S + i);
            if (k < 1e-4f) continue;
            float vc = CurveSpeed(k);
            target = MathF.Min(target, Approach(vc, i - _front));
        }
        foreach (var m in r.Marks)
        {
            float entry = m.S - m.HalfLength;
            if (entry - front > 160f) break;
            // A signal holds until the tail is out; everything else is done with once the nose is past.
            float passedBy = m.Kind == RouteMarkKind.Signal ? S - _front : front;
            if (m.S + m.HalfLength < passedBy && m.Kind != RouteMarkKind.Finish) continue;
            switch (m.Kind)
            {
                case RouteMarkKind.Limit when !careless && m.Value > 0 && entry > front - 0.5f:
                    target = MathF.Min(target, Approach((m.Value - Margin(m.Value)) / 3.6f, entry - front - 4f));
                    break;
                case RouteMarkKind.Stop when !careless:
                    target = MathF.Min(target, StopAt(m, front, speed, "stop"));
                    break;
                case RouteMarkKind.Signal when !careless:
                    target = MathF.Min(target, SignalTarget(m, front, speed));
                    break;
                case RouteMarkKind.Crossing when !careless:
                    target = MathF.Min(target, CrossingTarget(m, front, speed));
                    break;
                case RouteMarkKind.Railway when !careless:
                    target = MathF.Min(target, RailwayTarget(m, front, speed));
                    break;
                case RouteMarkKind.Finish when State == Phase.Drive && !(r.ParkInReverse && category == 0 && !careless):
                    target = MathF.Min(target, Approach(0f, r.FinishS - S));
                    break;
            }
        }
        return MathF.Min(MathF.Min(target, TramTarget(front, speed)), TrafficTarget(front, speed));
    }

    /// <summary>Speed for a bend of curvature k, m/s: long vehicles take it slower, to keep full lock in hand.</summary>
    private float CurveSpeed(float k)
    {
        if (careless) return MathF.Max(3.5f, MathF.Sqrt(LateralAccel * 2.2f / k));
        return category == 0 ? MathF.Max(3.5f, MathF.Sqrt(LateralAccel / k)) : MathF.Max(2.8f, MathF.Sqrt(LateralAccel * 0.6f / k));
    }

    private static float Margin(int limit) => limit <= 30 ? 4f : limit <= 60 ? 5f : 7f;

    /// <summary>The speed from which a comfortable stop (or slowing to v) still fits in the distance.</summary>
    private static float Approach(float v, float distance) => MathF.Sqrt(v * v + 2f * Decel * MathF.Max(0f, distance));

    // Full stop just before the line, a moment's wait, then through at a crawl.
    private float StopAt(RouteMark m, float front, float speed, string name)
    {
        float entry = m.S - m.HalfLength;
        if (_served.Contains(m)) return front < m.S + m.HalfLength ? 15f / 3.6f : float.MaxValue;
        float gap = entry - front - 0.8f;
        if (gap < 1.2f && MathF.Abs(speed) < 0.15f)
        {
            HeldFor = name;
            _holdTimer += Time.fixedDeltaTime;
            if (_holdTimer >= StopHold) { _served.Add(m); _holdTimer = 0f; }
            return 0f;
        }
        if (gap < 12f) HeldFor = name;
        // Past the line without having stopped (pushed over by a late brake): crawl in, under the 20 km/h the rule allows.
        if (gap < -0.5f) { _served.Add(m); return 15f / 3.6f; }
        return MathF.Min(Approach(0f, gap), gap < 3f ? 1.2f : float.MaxValue);
    }

    /// <summary>Where the car's centre waits before reversing into the bay: past it, on the route again.</summary>
    /// <remarks>It stops short of any judged volume beyond the bay: reversing out of a signal's volume is judged too.</remarks>
    private float ParkStop(InstructorRoute r)
    {
        if (_parkStop >= 0f) return _parkStop;
        float stop = MathF.Min(r.FinishS + 30f, r.Length - 3f);
        if (!_furnitureLinked) LinkFurniture();
        foreach (var o in Volumes.Values)
        {
            if (o.IsDestroyed || !_crossingOf.ContainsKey(o) && o.Tag is not (VolumeTags.SemaforOn or VolumeTags.SemaforOff or VolumeTags.Stop or VolumeTags.TrecerePietoni or VolumeTags.Interzis or VolumeTags.LinieContinua or VolumeTags.CaleFerataStop)) continue;
            var (vs, lat) = r.Project(o.Transform.Position, r.FinishS + 20f, 40f);
            var size = o.GetComponent<BoxCollider>()?.Size ?? Vector3.One;
            float reach = MathF.Max(size.X, size.Z) * 0.5f;
            if (vs <= r.FinishS || MathF.Abs(lat) > reach + MathF.Abs(PassOffset) + 1f) continue;
            stop = MathF.Min(stop, MathF.Max(r.FinishS + 10f, vs - reach - _front - 1.5f));
        }
        return _parkStop = stop;
    }

    /// <summary>Lateral offset from the lane, m (− left): the car passes the bay beside it so as not to enter it forwards.</summary>
    private float Offset(InstructorRoute r, float s) => State == Phase.PassBay ? BayOffset(r, s) : 0f;

    /// <summary>The stretch around the bay's finish point that the car passes beside the lane, m before and after.</summary>
    public const float BaySwingFrom = 32f, BaySwingTo = 27f;

    /// <summary>The lateral offset the car will take at s while passing the bay, m; 0 on a lesson with no bay to pass.</summary>
    private float BayOffset(InstructorRoute r, float s)
    {
        if (!r.ParkInReverse || category != 0 || careless || State is not (Phase.Drive or Phase.PassBay)) return 0f;
        float f = r.FinishS;
        float a = SmoothStep(f - BaySwingFrom, f - 13f, s), b = 1f - SmoothStep(f + 10f, f + BaySwingTo, s);
        return PassSide(r) * MathF.Abs(PassOffset) * MathF.Min(a, b);
    }

    /// <summary>The side the bay is passed on: the left, unless a solid centre line runs there; then the kerb side.</summary>
    private float PassSide(InstructorRoute r)
    {
        if (_passSide != 0f) return _passSide;
        _passSide = -1f;
        foreach (var o in Volumes.Values)
        {
            if (o.IsDestroyed || o.Tag != VolumeTags.LinieContinua) continue;
            var (vs, lat) = r.Project(o.Transform.Position, r.FinishS, 45f);
            float half = (o.GetComponent<BoxCollider>()?.Size.Z ?? 0f) * 0.5f;
            if (vs + half > r.FinishS - 34f && vs - half < r.FinishS + 29f && lat < 0f && lat > PassOffset - 1f) { _passSide = 1f; break; }
        }
        return _passSide;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Mathx.Clamp01((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    private void Pedals(VehicleController v, float target, float speed)
    {
        float err = target - speed;
        if (target < 0.05f && MathF.Abs(speed) < 0.5f) { Gas(v, 0f); v.brakeValue = 0.7f; return; }
        if (err > 0f)
        {
            v.brakeValue = 0f;
            Gas(v, Mathx.Clamp(0.12f + 0.012f * speed + 0.22f * err, 0f, 1f));
        }
        else
        {
            v.brakeValue = _hardStop && err < -0.2f ? 1f : err < -0.4f ? Mathx.Clamp(-err * 0.32f, 0.05f, 0.95f) : 0f;
            // Coasting a little over the target the foot rests on the pedal; it comes off to brake. The careless
            // driver stays on it until a bend or a stop makes it stamp on the brake.
            Gas(v, 0f, lift: err < (careless ? -0.8f : -0.4f));
        }
    }

    private void ShiftToReverse(VehicleController v)
    {
        if (v.manual) { Press(InputRole.gear_down); return; }
        Press(InputRole.gear_change_auto);
    }

    // Back along the route into the bay, steering the rear onto the lane.
    private void Reverse(VehicleController v, VehicleDynamics d, InstructorRoute r, Vector3 fwd, float speed)
    {
        if (v.manual && d.Gearbox.Gear != Gearbox.Reverse && _buttonTimer <= 0f) { Press(InputRole.gear_down); Hold(v); return; }
        float remaining = S - r.FinishS;
        float room = RoomBehind(r) - ReverseGap;
        float target = MathF.Min(1.8f, MathF.Sqrt(2f * 1.2f * MathF.Max(0f, MathF.Min(remaining, room))));
        HeldFor = room < remaining && target < 0.5f ? "traffic" : null;
        TargetSpeed = -target;
        float back = -speed;
        if (remaining <= 0.3f)
        {
            Hold(v);
            if (MathF.Abs(speed) < 0.2f) State = Phase.Parked;
            return;
        }
        float err = target - back;
        // Uphill the car can roll forward against the reverse gear: stop it on the brake first, then start again
        // with more throttle, adding more for as long as it still cannot climb.
        if (back < -0.15f && !_rollBack) { _rollBack = true; _hillGas = MathF.Min(0.4f, _hillGas + 0.15f); }
        if (back > 0.6f * target) _hillGas = MathF.Max(0f, _hillGas - 0.2f * Time.fixedDeltaTime);
        else if (err > 0.5f) _hillGas = MathF.Min(0.4f, _hillGas + 0.25f * Time.fixedDeltaTime);
        if (_rollBack)
        {
            if (back < -0.1f) { Gas(v, 0f); v.brakeValue = 1f; SteerReverse(v, d, r, fwd, speed); return; }
            _rollBack = false;
        }
        v.brakeValue = err < -0.3f ? Mathx.Clamp(-err * 0.3f, 0.05f, 0.8f) : 0f;
        Gas(v, err > 0f ? Mathx.Clamp(0.12f + 0.25f * err + _hillGas, 0f, 0.6f + _hillGas) : 0f);
        SteerReverse(v, d, r, fwd, speed);
    }

    private void SteerReverse(VehicleController v, VehicleDynamics d, InstructorRoute r, Vector3 fwd, float speed)
    {
        float wb = MathF.Max(1.5f, d.Wheelbase);
        var rear = Transform.Position - fwd * wb * 0.5f;
        var (rs, _) = r.Project(rear, S);
        float ld = 5.5f;
        var (p, _) = r.At(rs - ld);
        var to = new Vector3(p.X - rear.X, 0, p.Z - rear.Z);
        float alpha = Mathx.SignedAngle(-fwd, to, Vector3.UnitY) * Mathx.Deg2Rad;
        float delta = MathF.Atan(2f * wb * MathF.Sin(alpha) / MathF.Max(1f, to.Length())) * Mathx.Rad2Deg;
        v.steer = Mathx.Clamp(-delta / MaxAngle(d, speed), -1f, 1f);
    }

    // The manual gearbox changes up and down by the revs; the automatic one needs nothing.
    private void Shift(VehicleController v, VehicleDynamics d, bool forward)
    {
        if (!v.manual || _shiftTimer > 0f || _buttonTimer > 0f || !forward) return;
        int g = d.Gearbox.Gear;
        float rpm = d.Engine.Rpm;
        if (g <= Gearbox.Neutral && v.gas > 0.05f) { Press(InputRole.gear_up); _shiftTimer = 0.8f; }
        else if (g >= Gearbox.First && rpm > 0.72f * d.Engine.MaxRpm && g + 1 < d.Gearbox.Ratios.Length) { Press(InputRole.gear_up); _shiftTimer = 1.2f; }
        else if (g > Gearbox.First && rpm < d.Engine.IdleRpm * 1.7f) { Press(InputRole.gear_down); _shiftTimer = 1.2f; }
    }
}

/// <summary>A map volume's id and its scene object.</summary>
public readonly record struct VolumeLink(int Id, SceneObject Object);
