using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.State;
using Blinker.Traffic;
using Barrier = Blinker.Traffic.Barrier;

namespace Blinker.Replay;

/// <summary>
/// Records the drive it is attached to: at a fixed rate of game time, after every other per-frame job, the player's
/// vehicle (pose, wheels, lamps, gear, speed) and every actor the player can see, and each judgement as it is
/// scored. It only reads the drive, so a recorded drive runs exactly as an unrecorded one. At the outcome it ends,
/// keeps the recording for the outcome panel and files it in the profile.
/// </summary>
public sealed class DriveRecorder : Component
{
    /// <summary>Drives record unless this is off (the benchmark measures with and without).</summary>
    public static bool RecordDrives = true;
    /// <summary>How often the scene is searched for actors that appeared, s of game time.</summary>
    public const float ScanEvery = 1f;

    public MainGameplay? main;
    /// <summary>The recording ends with the outcome; off, it goes on until <see cref="Stop"/> (the benchmark's long runs).</summary>
    public bool StopAtOutcome = true;
    public DriveRecording? Recording { get; private set; }
    /// <summary>The drive ended and the recording is complete.</summary>
    public bool Finished { get; private set; }
    /// <summary>Raised once when the drive ends, with its recording.</summary>
    public static event Action<DriveRecording>? DriveRecorded;

    private readonly record struct Tracked(SceneObject Object, ActorKind Kind, Component Source);

    private readonly List<Tracked> _actors = new();
    private readonly HashSet<SceneObject> _known = new();
    private readonly List<(int, ActorPose)> _live = new();
    private readonly List<Component> _scan = new(), _children = new();
    private readonly ActorCodec.Encoder _encoder = new();
    private RecordingChunk? _chunk;
    private float _t0, _next, _nextScan;
    private bool _scanned;
    private Transform?[] _wheels = [];

    /// <summary>Starts recording a drive whose vehicle is placed; nothing when recording is off or a recorder runs.</summary>
    public static DriveRecorder? Attach(MainGameplay main)
    {
        if (!RecordDrives || main.GetComponent<DriveRecorder>() != null) return null;
        var r = main.SceneObject.AddComponent<DriveRecorder>();
        r.Begin(main);
        ReplayButtons.Add(main, Ghost.Attach(main) != null);
        return r;
    }

    /// <summary>The recorder of the drive on screen, if any.</summary>
    public static DriveRecorder? Of(MainGameplay? main) => main?.GetComponent<DriveRecorder>();

    private void Begin(MainGameplay main)
    {
        this.main = main;
        _wheels = main.vController?.WheelVisuals ?? [];
        string level = Level.freeride == 1 ? "freeride/map" + Level.map : $"Levels/{(Level.GetCategory() == 0 ? "cars" : "buses_trucks")}/map{Level.map}/level{Level.map_level}";
        Recording = new DriveRecording(new RecordingInfo(level, Level.map, Level.GetCategory(), Level.GetVehicle(), Level.GetSpeed() != 0, false, _wheels.Length) { Manual = main.transmission_mode == 1 });
        _t0 = Time.time;
        _next = _t0;
        _nextScan = _t0;
        main.Scored += OnScored;
    }

    protected override void OnDestroy()
    {
        if (main != null) main.Scored -= OnScored;
    }

    private float Now => Time.time - _t0;

    private void OnScored(string text, int xp)
    {
        if (Finished || Recording == null) return;
        var pos = main?.vehicle?.Transform.Position ?? main?.vController?.Transform.Position ?? Vector3.Zero;
        var mark = new ScoreMark(Now, Localization.KeyOf(text), text, xp, pos);
        (_chunk ?? OpenChunk()).Marks.Add(mark);
    }

    protected override void LateUpdate()
    {
        if (Finished || Recording == null || main == null) return;
        float t = Time.time;
        if (t >= _nextScan) { Scan(); _nextScan = t + ScanEvery; }
        bool ending = main.win_or_fail && StopAtOutcome;
        if (t >= _next || ending)
        {
            Sample();
            // A long frame skips samples rather than bunching them.
            _next = MathF.Max(_next + 1f / Recording.Info.Rate, t);
        }
        if (ending) Finish();
    }

    private RecordingChunk OpenChunk()
    {
        var rec = Recording!;
        if (_chunk != null) CloseChunk();
        _chunk = new RecordingChunk { StartTime = Now };
        rec.Chunks.Add(_chunk);
        _encoder.BeginChunk();
        // Bounded: a drive left running keeps its most recent stretch.
        if (rec.Chunks.Count > DriveRecording.MaxChunks) rec.Chunks.RemoveAt(0);
        return _chunk;
    }

    private void CloseChunk()
    {
        if (_chunk == null) return;
        Flush();
        _chunk = null;
    }

    /// <summary>The recording so far, readable to its last sample (a drive that ends without an outcome too).</summary>
    public DriveRecording? Snapshot()
    {
        Flush();
        return Recording;
    }

    /// <summary>Makes the chunk being written readable (the pause panel's viewer plays the drive so far).</summary>
    public void Flush()
    {
        if (_chunk == null) return;
        _chunk.Actors = _encoder.ToArray();
        _chunk.ActorBytes = _chunk.Actors.Length;
    }

    private void Sample()
    {
        var chunk = _chunk != null && _chunk.Count < DriveRecording.ChunkSamples ? _chunk : OpenChunk();
        chunk.Player.Add(PlayerNow());
        foreach (var w in _wheels)
            chunk.Wheels.Add(w == null ? new WheelPose { LocalRotation = Quaternion.Identity }
                : new WheelPose { LocalPosition = Quant.Snap(w.LocalPosition, Quant.PlayerStep), LocalRotation = Quant.Snap16(w.LocalRotation) });
        _live.Clear();
        for (int id = 0; id < _actors.Count; id++)
        {
            var a = _actors[id];
            if (a.Object.IsDestroyed || !a.Object.ActiveInHierarchy) continue;
            var tr = a.Object.Transform;
            _live.Add((id, new ActorPose { Position = tr.Position, Rotation = tr.Rotation, State = StateOf(a) }));
        }
        _encoder.Sample(_live);
    }

    private PlayerFrame PlayerNow()
    {
        var m = main!;
        var v = m.vehicle;
        var t = (v != null ? v.Transform : m.vController?.Transform) ?? Transform;
        var lamps = Lamps.None;
        if (v != null)
        {
            if (v.headlight_phase >= 1) lamps |= Lamps.LowBeam;
            if (v.headlight_phase == 2) lamps |= Lamps.HighBeam;
            if (Lit(v.blinkers_left)) lamps |= Lamps.BlinkLeft;
            if (Lit(v.blinkers_right)) lamps |= Lamps.BlinkRight;
            if (v.hazards) lamps |= Lamps.Hazards;
            if (v.EngineRunning) lamps |= Lamps.EngineOn;
        }
        if (m.brake_lights) lamps |= Lamps.Brake;
        if (m.reverse_lights) lamps |= Lamps.Reverse;
        return new PlayerFrame
        {
            Time = Now,
            Position = Quant.Snap(t.Position, Quant.PlayerStep),
            Rotation = Quant.Snap16(t.Rotation),
            SpeedKmh = m.vController?.vehicleSpeed_Km ?? v?.vehicleSpeed_Km ?? 0f,
            Rpm = v?.Rpm ?? 0f,
            Gear = (sbyte)(v?.Gear ?? 0),
            Lamps = lamps,
            Steer = v?.SteerInput ?? 0f,
            Limit = (short)m.curr_speed_limit,
            Xp = m.curr_xp,
        };
    }

    private static bool Lit(VehicleLight[] lamps) => lamps.Length > 0 && lamps[0] != null && lamps[0].IsOn;

    private static byte StateOf(Tracked a) => a.Source switch
    {
        SemaforPart s => SignalAspect(s),
        Barrier b => (byte)MathF.Round(BarrierOpenness(b) * 255f),
        _ => 0,
    };

    /// <summary>A signal group's lamps as the recording keeps them: 0 red, 1 yellow, 2 green.</summary>
    public static byte SignalAspect(SemaforPart s) => Lit(s.greens) ? (byte)2 : Lit(s.yellows) ? (byte)1 : (byte)0;

    /// <summary>Sets a signal group to a recorded aspect.</summary>
    public static void SetAspect(SemaforPart s, int aspect)
    {
        if (aspect == 2) s.SetGreen(); else if (aspect == 1) s.SetYellow(); else s.SetRed();
    }

    /// <summary>How far a barrier's arm stands open, 0 closed to 1 open, from the clip it last played.</summary>
    public static float BarrierOpenness(Barrier b)
    {
        var anim = b.anim;
        if (anim?.CurrentClip is not { } clip) return 1f;
        float len = anim.GetClip(clip)?.Length ?? 0f;
        float done = len > 0f ? Math.Clamp(anim.ClipTime / len, 0f, 1f) : 1f;
        return clip == Barrier.ClipOpen ? done : 1f - done;
    }

    // One walk of the scene finds what appeared since the last: pooled traffic, walkers, trains, signals.
    private void Scan()
    {
        _scan.Clear();
        // The map's own tree (thousands of static objects) holds its signals, barriers, crossings and trams from the
        // start: the first scan takes them, later ones look only at what spawned outside it.
        var skip = _scanned ? main?.tempMap : null;
        _scanned = true;
        foreach (var scene in GameEngine.Current.Scenes.LoadedScenes)
            for (int r = 0; r < scene.RootCount; r++)
            {
                if (scene.Roots[r] == skip) continue;
                scene.Roots[r].GetComponentsInChildren(_children);
                foreach (var c in _children)
                    if (c is AI_Car or BikeRider or AI_Human or Tram or CaleFerata or Barrier or SemaforPart or Trailer or TrafficTrailer) _scan.Add(c);
            }
        foreach (var c in _scan)
        {
            var (obj, kind) = c switch
            {
                AI_Car => (c.SceneObject, ActorKind.Car),
                BikeRider => (c.SceneObject, ActorKind.Bike),
                AI_Human => (c.SceneObject, ActorKind.Walker),
                Tram => (c.SceneObject, ActorKind.Tram),
                CaleFerata f => (f.train, ActorKind.Train),
                Barrier => (c.SceneObject, ActorKind.Barrier),
                SemaforPart => (c.SceneObject, ActorKind.Signal),
                _ => (c.SceneObject, ActorKind.Trailer),
            };
            if (obj == null || !_known.Add(obj) || _actors.Count >= ushort.MaxValue) continue;
            _actors.Add(new Tracked(obj, kind, c));
            Recording!.Kinds.Add(kind);
        }
    }

    /// <summary>The scene object each actor id was recorded from (the viewer poses these).</summary>
    public IReadOnlyList<SceneObject> ActorObjects => _actors.Select(a => a.Object).ToList();

    /// <summary>The barrier or signal behind an actor id, for the viewer to set its state.</summary>
    public Component ActorSource(int id) => _actors[id].Source;

    /// <summary>Ends the recording now, as the outcome would.</summary>
    public void Stop()
    {
        if (!Finished && Recording != null && main != null) Finish();
    }

    private void Finish()
    {
        var m = main!;
        CloseChunk();
        Finished = true;
        Recording!.Info = Recording.Info with
        {
            Outcome = m.level_won ? "won" : "failed",
            FinalXp = m.curr_xp,
            Demonstration = m.Score.demonstration,
        };
        m.Scored -= OnScored;
        DriveRecorded?.Invoke(Recording);
        ReplayStore.Keep(Recording);
    }
}
