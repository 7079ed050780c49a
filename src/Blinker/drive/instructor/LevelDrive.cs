using System.Text.RegularExpressions;
using Blinker.Boot;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Drive.Instructor;

/// <summary>
/// A headless drive of one level with the instructor at the wheel: the game's own gameplay scene set up from the
/// session selection (map, level object, the player's vehicle, HUD and rule monitor, the map's furniture running),
/// a fresh profile so nothing of the player's is touched, and the score read from the drive's monitor.
/// Used by the autopilot verbs, the benchmark and the tests.
/// </summary>
public sealed partial class LevelDrive : IDisposable
{
    public const float Dt = 1f / 60f;
    /// <summary>Longest wait for the scene's setup to place the vehicle, simulated seconds.</summary>
    public const float SetupTimeout = 20f;
    /// <summary>
    /// The graphics class lessons are judged at: a desktop's, which has walkers on the footpaths and every lane's
    /// full count of cars (the lowest class has neither).
    /// </summary>
    public const int JudgedClass = 2;

    public readonly GameEngine Engine;
    public readonly LevelPlan Plan;
    public readonly RoadNetwork Net;
    public readonly InstructorRoute Route;
    public readonly MainGameplay Main;
    public readonly VehicleController Bridge;
    public readonly Instructor Instructor;
    public readonly DriveStats Stats;
    public readonly SceneObject MapRoot;
    /// <summary>Every XP the monitor gave or took, in order, and the finish bonus of a win.</summary>
    public readonly List<ScoreEvent> Events = new();
    /// <summary>Game time at which the instructor took the wheel.</summary>
    public readonly float StartTime;
    /// <summary>Receives a state line once a simulated second while running.</summary>
    public Action<string>? Trace;
    public event Action<ScoreEvent>? Scored;

    private readonly PrefStore _savedPrefs;
    private bool _outcomeSeen, _finishSeen;

    [GeneratedRegex(@"(cars|buses_trucks)/map(\d+)/level(\d+)")]
    private static partial Regex PathPattern();

    /// <summary>"Levels/cars/map2/level4" (the leading folder optional) into its group, map and level.</summary>
    public static bool TryParse(string path, out string group, out int map, out int level)
    {
        var m = PathPattern().Match(path.Replace('\\', '/'));
        group = m.Success ? m.Groups[1].Value : ""; map = level = 0;
        return m.Success && int.TryParse(m.Groups[2].Value, out map) && int.TryParse(m.Groups[3].Value, out level);
    }

    [GeneratedRegex(@"^(car|bus|truck)/?(\d+)$")]
    private static partial Regex VehiclePattern();

    /// <summary>"car7", "car/7", "bus0", "truck/2" into category and number.</summary>
    public static bool TryParseVehicle(string id, out int category, out int number)
    {
        var m = VehiclePattern().Match(id.Trim().ToLowerInvariant());
        category = number = 0;
        if (!m.Success || !int.TryParse(m.Groups[2].Value, out number)) return false;
        category = m.Groups[1].Value switch { "bus" => 1, "truck" => 2, _ => 0 };
        return true;
    }

    /// <summary>The drive of a level path, or null with a logged reason; seed and deviceRange set the simulation's chance and the quality class.</summary>
    public static LevelDrive? Open(string path, bool careless = false, WorldContent? content = null, string? vehicleId = null, ulong seed = 1, int deviceRange = 0)
    {
        if (!TryParse(path, out var group, out int map, out int level)) { Log.Error($"instructor: '{path}' is not a level path (Levels/cars/map0/level3)"); return null; }
        WarmUp();
        var c = content ?? new WorldContent();
        var plan = c.Level(group, map, level);
        var net = c.Network(WorldContent.LevelScene(map, level));
        if (plan == null || net == null) { Log.Error($"instructor: no level {path}"); return null; }
        string id = vehicleId ?? (group == "cars" ? "car7" : plan.Trailer != TrailerStart.None ? "truck" + Equipment.TrailerLesson.SchoolTruckNumber : "bus0");
        if (!TryParseVehicle(id, out int category, out int number)) { Log.Error($"instructor: '{id}' is not a vehicle (car7, bus0, truck2)"); return null; }
        if (group == "cars" != (category == 0)) { Log.Error($"instructor: {id} does not drive the {group} levels"); return null; }
        try { return new LevelDrive(plan, net, c, category, number, map, level, careless, seed, deviceRange); }
        catch (InvalidOperationException e) { Log.Error("instructor: " + e.Message); return null; }
    }

    /// <summary>Compiles the build's and the drive's code beside the build, which otherwise waits on it method by method.</summary>
    public static void WarmUp() =>
        Platform.Engine.Diagnostics.JitWarmup.Start(typeof(LevelDrive).Assembly, "Blinker.Content.Maps", "Blinker.Content", "Blinker.Drive", "Blinker.Controls", "Blinker.Traffic", "Blinker.Environment", "Blinker.State", "Blinker.Menu");

    /// <summary>
    /// Waits for the warm-up's compiling to end (helping it on this thread): a drive measured from here runs on
    /// finished code, so its figures are the drive's and not the compiler's.
    /// </summary>
    public static void FinishWarmUp() => Platform.Engine.Diagnostics.JitWarmup.Finish();

    private LevelDrive(LevelPlan plan, RoadNetwork net, WorldContent content, int category, int vehicle, int map, int level, bool careless,
        ulong seed, int deviceRange)
    {
        Plan = plan; Net = net;
        _savedPrefs = PrefStore.Current;
        // A fresh profile: the drive must not read or write the player's.
        PrefStore.Current = new PrefStore();
        Level.ResetSession();
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
        if (deviceRange != 0) Level.SetDeviceRange(deviceRange);
        Level.SetCategory(category);
        Level.SetVehicle(vehicle);
        Level.map = map; Level.map_level = level;
        Level.freeride = 0; Level.multiplayer = 0; Level.loadGame = 1;
        MainGameplay.paused = false;
        InputController.RestartPressed();
        Route = InstructorRoute.FromPlan(plan, net);

        Engine = new GameEngine(new EngineOptions { Headless = true, Seed = seed });
        try
        {
            GameScenes.Register(Engine, content);
            if (!ContentHealth.Ok) throw new InvalidOperationException("the content could not be loaded: " + ContentHealth.Problems[0]);
            Engine.Scenes.LoadSceneNow(GameScenes.Gameplay);
            var main = MainGameplay.FindMain() ?? throw new InvalidOperationException("the gameplay scene has no drive controller");
            while (!(main.setup_done && main.go) && Engine.Time.Time < SetupTimeout) Engine.Step(1, Dt);
            if (!main.setup_done || main.vController == null || main.tempMap == null)
                throw new InvalidOperationException($"the drive of {plan.Path} did not set up in {SetupTimeout:0} s");
            Main = main;
            Bridge = main.vController;
            MapRoot = main.tempMap;
        }
        catch
        {
            Restore();
            throw;
        }
        Main.Scored += OnScored;
        Instructor = Instructor.Engage(Bridge, Main, Route, Links(MapRoot), careless);
        Instructor.hour = plan.Hour;
        Instructor.category = category;
        Stats = Bridge.SceneObject.AddComponent<DriveStats>();
        Stats.instructor = Instructor; Stats.bridge = Bridge; Stats.main = Main;
        StartTime = Engine.Time.Time;
    }

    private void OnScored(string message, int xp)
    {
        // The monitor hands over the localised text: report the key it came from.
        Record(new ScoreEvent(Seconds, Platform.Ui.Localization.KeyOf(message), xp));
        if (xp < 0 && Trace != null)
        {
            // The moments before a penalty, finer than the running trace: how the road users came together.
            foreach (var line in _lately) Trace("  before: " + line);
            _lately.Clear();
            TraceVolumesNear();
        }
    }

    /// <summary>The last seconds of the trace at a tenth of a second, dumped when a penalty comes.</summary>
    private readonly Queue<string> _lately = new();
    private const int LatelyLines = 150;

    private void TraceLately()
    {
        var ins = Instructor; var p = Bridge.Transform.Position;
        void Keep(string line) { if (_lately.Count >= LatelyLines) _lately.Dequeue(); _lately.Enqueue(line); }
        Keep(FormattableString.Invariant($"t {Seconds:0.0} s {ins.S:0.0} lat {ins.Lateral:0.00} v {Bridge.SpeedKmh:0.0} target {ins.TargetSpeed * 3.6f:0} {ins.State} {ins.HeldFor} pos {p.X:0.0},{p.Z:0.0}"));
        foreach (var line in ins.TrafficNear(30f)) Keep("    " + line);
    }

    // Where a penalty came from: the tagged volumes around the car, in the car's own frame (x right, z ahead).
    private void TraceVolumesNear()
    {
        var t = Bridge.Transform;
        foreach (var link in Links(MapRoot))
        {
            var o = link.Object;
            var local = t.InverseTransformPoint(o.Transform.Position);
            if (local.Length() > 20f || o.Tag == SceneObject.Untagged) continue;
            var size = o.GetComponent<BoxCollider>()?.Size ?? default;
            var (_, vlat) = Route.Project(o.Transform.Position, Instructor.S, 40f);
            Trace!(FormattableString.Invariant($"  near #{link.Id} {o.Tag} at x {local.X:0.0} z {local.Z:0.0} size {size.X:0.0}x{size.Z:0.0} route lat {vlat:0.00} yaw {Mathx.DeltaAngle(t.EulerAngles.Y, o.Transform.EulerAngles.Y):0}"));
        }
        foreach (var line in Instructor.TramsNear(20f)) Trace!("  " + line);
        foreach (var line in Instructor.TrafficNear(20f)) Trace!("  " + line);
    }

    private void Record(ScoreEvent e)
    {
        Events.Add(e);
        Scored?.Invoke(e);
    }

    /// <summary>The map's volumes by the id the route knows them by.</summary>
    public static IEnumerable<VolumeLink> Links(SceneObject mapRoot)
    {
        var folder = mapRoot.Transform.Find("Volumes");
        if (folder == null) yield break;
        foreach (var t in folder.Children)
            if (t.SceneObject.GetComponent<VolumeInfo>() is { } info) yield return new VolumeLink(info.id, t.SceneObject);
    }

    public bool Won => Main.win_or_fail && Main.level_won;
    public bool Failed => Main.win_or_fail && !Main.level_won;
    public bool Over => Main.win_or_fail;
    /// <summary>Seconds since the instructor took the wheel.</summary>
    public float Seconds => Engine.Time.Time - StartTime;
    public int Stars => Won ? MainGameplay.StarsFor(Main.curr_xp, Plan.Xp1, Plan.Xp3) : 0;

    /// <summary>One frame of the drive; records the finish bonus once the level ends.</summary>
    public void Step()
    {
        Engine.Step(1, Dt);
        // The finish pays its XP without a message: report it all the same.
        if (Main.enteredfinish && !_finishSeen)
        {
            _finishSeen = true;
            Record(new ScoreEvent(Seconds, "finish", RuleTable.Finish.Xp));
        }
        if (Over && !_outcomeSeen)
        {
            _outcomeSeen = true;
            Record(Won ? new ScoreEvent(Seconds, "levelcomplete", MainGameplay.FinishBonus) : new ScoreEvent(Seconds, "levelfail", 0));
        }
    }

    /// <summary>How long the car may stand behind traffic that does not move before the drive gives up, s.</summary>
    public const float TrafficLockAfter = 120f;

    /// <summary>The longest a level may take before the drive gives up on it.</summary>
    public float TimeLimit => 90f + Route.Length / 3f;

    /// <summary>Runs until the level is won or failed, the car is stuck, or the time runs out; returns the summary.</summary>
    public DriveSummary Run(float maxSeconds = 0f, Action<ScoreEvent>? onEvent = null)
    {
        if (onEvent != null) Scored += onEvent;
        // Waiting for signals, walkers and trains does not count against the default limit (a level has no clock),
        // up to three times the limit in all.
        bool waitsFree = maxSeconds <= 0f;
        if (maxSeconds <= 0f) maxSeconds = TimeLimit;
        float best = -1f, stuckSince = 0f, hardLimit = maxSeconds * 3f;
        long t0 = WallClock.Ticks;
        double cpu0 = WallClock.ThreadCpuMs;
        int frames = 0;
        // The outcome panel comes a frame after the finish: run on until it has.
        while (Seconds < maxSeconds && !_outcomeSeen)
        {
            Step();
            frames++;
            if (Trace != null && frames % 6 == 0) TraceLately();
            if (Trace != null && frames % 60 == 0)
            {
                var ins = Instructor; var p = Bridge.Transform.Position;
                Trace(FormattableString.Invariant($"t {Seconds:0} s {ins.S:0.0}/{Route.FinishS:0} lat {ins.Lateral:0.00} v {Bridge.SpeedKmh:0.0} target {ins.TargetSpeed * 3.6f:0} gas {Bridge.gas:0.00} brake {Bridge.brakeValue:0.00} steer {Bridge.steer:0.00} gear {Bridge.Dynamics?.Gear} {ins.State} {ins.HeldFor} limit {Main.curr_speed_limit} xp {Main.curr_xp} pos {p.X:0.0},{p.Y:0.0},{p.Z:0.0}"));
                if (ins.HeldFor == "traffic") foreach (var line in ins.TrafficNear(30f)) Trace("  " + line);
            }
            if (waitsFree && Instructor.HeldFor != null && maxSeconds < hardLimit) maxSeconds += Dt;
            if (Instructor.S > best + 0.5f) { best = Instructor.S; stuckSince = Seconds; }
            else if (Seconds - stuckSince > 60f && Instructor.HeldFor == null && !Instructor.Finished) break;
            // A queue that has not moved for this long is locked: the traffic will not let the lesson finish.
            else if (Seconds - stuckSince > TrafficLockAfter && Instructor.HeldFor == "traffic" && !Instructor.Finished)
            {
                Log.Warn(FormattableString.Invariant($"instructor: {Plan.Path} held by traffic that has not moved for {TrafficLockAfter:0} s at {Instructor.S:0} m"));
                break;
            }
        }
        double wall = WallClock.TicksToMs(WallClock.Ticks - t0) / 1000.0;
        double cpu = (WallClock.ThreadCpuMs - cpu0) / 1000.0;
        if (onEvent != null) Scored -= onEvent;
        return Summary(frames, wall) with { CpuSeconds = cpu };
    }

    public DriveSummary Summary(int frames, double wallSeconds)
    {
        float done = Route.FinishS - Route.StartS;
        float progress = done > 0 ? Math.Clamp((Instructor.S - Route.StartS) / done, 0f, 1f) : 0f;
        return new DriveSummary(Plan.Path, Won ? "won" : Failed ? "failed" : "unfinished", Main.curr_xp, Stars, Main.tot_mistakes,
            Seconds, progress, Stats.StopsMade, Stats.MaxSpeedKmh, Stats.MaxOverLimitKmh, frames, wallSeconds);
    }

    private void Restore()
    {
        MainGameplay.paused = false;
        Engine.Dispose();
        Level.ResetSession();
        PrefStore.Current = _savedPrefs;
    }

    public void Dispose()
    {
        Main.Scored -= OnScored;
        Restore();
    }
}

/// <summary>What a drive came to.</summary>
public sealed record DriveSummary(string Level, string Result, int Xp, int Stars, int Mistakes, float Seconds, float Completion,
    int Stops, float MaxSpeedKmh, float MaxOverLimitKmh, int Frames, double WallSeconds)
{
    public bool Clean => Result == "won" && Mistakes == 0;
    public double RealtimeFactor => WallSeconds > 0 ? Seconds / WallSeconds : 0;

    /// <summary>Processor time the drive's thread spent on it, s (0 when not measured).</summary>
    public double CpuSeconds { get; init; }

    /// <summary>Simulated seconds per second of the drive thread's processor time: the speed a free core would give.</summary>
    public double CpuRealtimeFactor => CpuSeconds > 0 ? Seconds / CpuSeconds : 0;
}
