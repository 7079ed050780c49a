using System.Text.RegularExpressions;
using Blinker.Content;
using Blinker.Content.Maps;
using Blinker.Content.Vehicles;
using Blinker.Content.World;
using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Drive.Instructor;

/// <summary>
/// A headless drive of one level with the instructor at the wheel: the map scene, the level object, the
/// player's vehicle with its input bridge, a drive object holding the state the bridge reads, the junction
/// signals cycling, and a <see cref="DriveJudge"/> scoring it. Used by the autopilot verbs and the tests.
/// </summary>
public sealed partial class LevelDrive : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly GameEngine Engine;
    public readonly LevelPlan Plan;
    public readonly RoadNetwork Net;
    public readonly InstructorRoute Route;
    public readonly MainGameplay Main;
    public readonly VehicleController Bridge;
    public readonly Instructor Instructor;
    public readonly DriveJudge Judge;
    public readonly SceneObject MapRoot;
    private readonly PrefStore _savedPrefs;
    /// <summary>Receives a state line once a simulated second while running.</summary>
    public Action<string>? Trace;

    [GeneratedRegex(@"(cars|buses_trucks)/map(\d+)/level(\d+)")]
    private static partial Regex PathPattern();

    /// <summary>"Levels/cars/map2/level4" (the leading folder optional) into its group, map and level.</summary>
    public static bool TryParse(string path, out string group, out int map, out int level)
    {
        var m = PathPattern().Match(path.Replace('\\', '/'));
        group = m.Success ? m.Groups[1].Value : ""; map = level = 0;
        return m.Success && int.TryParse(m.Groups[2].Value, out map) && int.TryParse(m.Groups[3].Value, out level);
    }

    /// <summary>The drive of a level path, or null with a logged reason.</summary>
    public static LevelDrive? Open(string path, bool careless = false, WorldContent? content = null, string? vehicleId = null)
    {
        if (!TryParse(path, out var group, out int map, out int level)) { Log.Error($"instructor: '{path}' is not a level path (Levels/cars/map0/level3)"); return null; }
        var c = content ?? new WorldContent();
        var plan = c.Level(group, map, level);
        var net = c.Network(WorldContent.LevelScene(map, level));
        if (plan == null || net == null) { Log.Error($"instructor: no level {path}"); return null; }
        var cat = VehicleCatalogue.LoadDefault();
        string id = vehicleId ?? (group == "cars" ? "car7" : "bus0");
        var entry = cat.Resolve("Vehicles/" + id) ?? cat.Entries.Values.FirstOrDefault();
        if (entry == null) { Log.Error("instructor: the vehicle catalogue is empty"); return null; }
        return new LevelDrive(plan, net, entry, careless);
    }

    public LevelDrive(LevelPlan plan, RoadNetwork net, VehicleCatalogueEntry entry, bool careless)
    {
        Plan = plan; Net = net;
        _savedPrefs = PrefStore.Current;
        PrefStore.Current = new PrefStore();
        Level.SetDrivingMode(1);
        Level.freeride = 0; Level.multiplayer = 0;
        MainGameplay.paused = false;
        InputController.RestartPressed();
        Engine = new GameEngine(new EngineOptions { Headless = true, Seed = 1 });
        Route = InstructorRoute.FromPlan(plan, net);

        SceneObject? mapRoot = null; SceneObject? car = null; MainGameplay? main = null;
        Engine.Scenes.Register("InstructorDrive", _ =>
        {
            mapRoot = MapSceneBuilder.Build(net);
            var levelObj = LevelPrefabs.Build(plan, "level" + plan.Level);
            var level = levelObj.GetComponent<MapLevel>()!;
            main = new SceneObject("Main").AddComponent<MainGameplay>();
            main.sky_hour = plan.Hour;
            car = new VehicleModelBuilder().Build<VehicleController>(entry);
            var sp = level.SpawnPoint;
            if (sp != null) { car.Transform.Position = sp.Position; car.Transform.Rotation = sp.Rotation; }
        });
        Engine.Scenes.LoadSceneNow("InstructorDrive");
        MapRoot = mapRoot!;
        Main = main!;
        Main.started = true;
        Bridge = car!.GetComponent<VehicleController>()!;
        Bridge.main = Main;
        Main.vController = Bridge;

        var volumes = Links(MapRoot).ToList();
        WireFurniture(net, volumes);
        Instructor = Instructor.Engage(Bridge, Main, Route, volumes, careless);
        Instructor.hour = plan.Hour;
        Instructor.category = entry.Category;
        Judge = car.AddComponent<DriveJudge>();
        Judge.instructor = Instructor; Judge.bridge = Bridge; Judge.main = Main;
        Judge.hour = plan.Hour; Judge.category = entry.Category; Judge.exam = plan.Exam;
        Judge.xp1 = plan.Xp1; Judge.xp3 = plan.Xp3;
    }

    /// <summary>The map's volumes by the id the route knows them by.</summary>
    public static IEnumerable<VolumeLink> Links(SceneObject mapRoot)
    {
        var folder = mapRoot.Transform.Find("Volumes");
        if (folder == null) yield break;
        foreach (var t in folder.Children)
            if (t.SceneObject.GetComponent<VolumeInfo>() is { } info) yield return new VolumeLink(info.id, t.SceneObject);
    }

    /// <summary>
    /// Until the drive wires the furniture onto the map: each junction's signal groups cycle as the junction
    /// controller does, and crossings and railway stops stand open (no pedestrian, no train).
    /// </summary>
    private void WireFurniture(RoadNetwork net, List<VolumeLink> volumes)
    {
        // A built map runs its own junction controllers, pedestrians and trains: leave them to it.
        if (MapRoot.GetComponentsInChildren<Semafor>(true).Count > 0) return;
        var byId = volumes.ToDictionary(v => v.Id, v => v.Object);
        foreach (var j in net.Junctions.Where(j => j.SignalGroups.Count > 0))
        {
            var cycle = new SceneObject("Signals_" + j.Id, MapRoot.Transform).AddComponent<SignalCycle>();
            foreach (var g in j.SignalGroups)
                cycle.groups.Add(g.Where(byId.ContainsKey).Select(id => Part(byId[id])).ToList());
        }
        foreach (var v in volumes.Where(v => v.Object.Tag is TrecerePietoni.TagCrossing or CaleFerata.TagStop))
            v.Object.Tag = SceneObject.Untagged;
    }

    // A group's stop volume with one lamp of each colour, so the yellow can be seen as well as the tag.
    private static SemaforPart Part(SceneObject volume)
    {
        var part = volume.GetComponent<SemaforPart>();
        if (part != null) return part;
        part = volume.AddComponent<SemaforPart>();
        VehicleLight Lamp(string n) => new SceneObject(n, volume.Transform).AddComponent<VehicleLight>();
        part.reds = [Lamp("Red")]; part.yellows = [Lamp("Yellow")]; part.greens = [Lamp("Green")];
        return part;
    }

    /// <summary>Runs until the level is won or failed, the car is stuck, or the time runs out; returns the summary.</summary>
    public DriveSummary Run(float maxSeconds = 0f, Action<ScoreEvent>? onEvent = null)
    {
        if (onEvent != null) Judge.Scored += onEvent;
        if (maxSeconds <= 0f) maxSeconds = 90f + Route.Length / 3f;
        float best = -1f, stuckSince = 0f;
        long t0 = WallClock.Ticks;
        int frames = 0;
        while (Engine.Time.Time < maxSeconds && !Judge.Over)
        {
            Engine.Step(1, Dt);
            frames++;
            if (Trace != null && frames % 60 == 0)
            {
                var ins = Instructor; var p = Bridge.Transform.Position;
                Trace(FormattableString.Invariant($"t {Engine.Time.Time:0} s {ins.S:0.0}/{Route.FinishS:0} lat {ins.Lateral:0.00} v {Bridge.SpeedKmh:0.0} target {ins.TargetSpeed * 3.6f:0} gas {Bridge.gas:0.00} brake {Bridge.brakeValue:0.00} steer {Bridge.steer:0.00} gear {Bridge.Dynamics?.Gear} {ins.State} {ins.HeldFor} pos {p.X:0.0},{p.Y:0.0},{p.Z:0.0}"));
            }
            if (Instructor.S > best + 0.5f) { best = Instructor.S; stuckSince = Engine.Time.Time; }
            else if (Engine.Time.Time - stuckSince > 60f && Instructor.HeldFor == null) break;
        }
        double wall = WallClock.TicksToMs(WallClock.Ticks - t0) / 1000.0;
        if (onEvent != null) Judge.Scored -= onEvent;
        return Summary(frames, wall);
    }

    public DriveSummary Summary(int frames, double wallSeconds)
    {
        float done = Route.FinishS - Route.StartS;
        float progress = done > 0 ? Math.Clamp((Instructor.S - Route.StartS) / done, 0f, 1f) : 0f;
        return new DriveSummary(Plan.Path, Judge.Won ? "won" : Judge.Failed ? "failed" : "unfinished", Judge.Xp, Judge.Stars, Judge.Mistakes,
            Engine.Time.Time, progress, Judge.StopsMade, Judge.MaxSpeedKmh, Judge.MaxOverLimitKmh, frames, wallSeconds);
    }

    public void Dispose()
    {
        MainGameplay.paused = false;
        Engine.Dispose();
        PrefStore.Current = _savedPrefs;
    }
}

/// <summary>What a drive came to.</summary>
public sealed record DriveSummary(string Level, string Result, int Xp, int Stars, int Mistakes, float Seconds, float Completion,
    int Stops, float MaxSpeedKmh, float MaxOverLimitKmh, int Frames, double WallSeconds)
{
    public bool Clean => Result == "won" && Mistakes == 0;
    public double RealtimeFactor => WallSeconds > 0 ? Seconds / WallSeconds : 0;
}

/// <summary>Gives each signal group of a junction its turn: green, yellow for the last 2 s, red for the others.</summary>
public sealed class SignalCycle : Component
{
    public readonly List<List<SemaforPart>> groups = new();
    public float greenTime = 11f;
    private int _on;
    private float _since;

    protected override void Start() { _since = Time.time; Apply(); }

    protected override void LateUpdate()
    {
        if (groups.Count == 0) return;
        float t = Time.time - _since;
        if (t >= greenTime) { _since = Time.time; _on = (_on + 1) % groups.Count; Apply(); }
        else if (t >= greenTime - 2f) foreach (var p in groups[_on]) p.SetYellow();
    }

    private void Apply()
    {
        for (int i = 0; i < groups.Count; i++)
            foreach (var p in groups[i]) { if (i == _on) p.SetGreen(); else p.SetRed(); }
    }
}
