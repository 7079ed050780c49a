using System.Numerics;
using Blinker.Controls.Cameras;
using Blinker.Drive;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using Blinker.Traffic;
using Barrier = Blinker.Traffic.Barrier;

namespace Blinker.Replay;

/// <summary>
/// The replay viewer over a drive's scene: the drive's clock stands still while its recording poses the vehicle and
/// the traffic. Play, pause, seek, 0.25x to 4x, the chase, cabin and top cameras and a free camera, the HUD of the
/// moment and the judgements popping at their times; the report view beside it. Closing puts every posed thing,
/// the camera, the clock and the panel it came from back as they were, so a paused drive resumes untouched.
/// </summary>
public sealed class ReplayViewer : Component
{
    /// <summary>How long before a mistake playback starts when it is picked from the report, s.</summary>
    public const float LeadIn = 4f;
    /// <summary>How long a judgement stays up, s of playback.</summary>
    public const float PopupSeconds = 2.5f;
    public const string CameraChase = "chase", CameraCabin = "cabin", CameraTop = "top", CameraFree = "free";
    public static readonly string[] Cameras = [CameraChase, CameraCabin, CameraTop, CameraFree];
    private static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    public MainGameplay? main;
    public ReplayPlayer Player { get; private set; } = null!;
    public int CameraIndex { get; private set; }
    public string CameraName => Cameras[CameraIndex];
    public bool ReportShown => _ui?.ReportShown ?? false;
    public bool Closed { get; private set; }
    /// <summary>The panel the viewer was opened from, shown again on closing.</summary>
    public FlyPanel? from;

    private Saved _saved = null!;
    private ViewerScreen? _ui;
    private int _speed = 2;
    private Vector3 _freePos;
    private float _freeYaw, _freePitch = 25f;

    /// <summary>Opens the viewer over the drive with the drive's recording so far, at time t; null when nothing was recorded.</summary>
    public static ReplayViewer? Open(MainGameplay main, FlyPanel? from = null, float t = 0f)
    {
        if (SceneObject.FindObjectOfType<ReplayViewer>() is { Closed: false } open) return open;
        var recorder = DriveRecorder.Of(main);
        var rec = recorder?.Snapshot();
        if (recorder == null || rec == null || rec.SampleCount == 0) { Log.Warn("replay: this drive has no recording to play"); return null; }
        var o = new SceneObject("ReplayViewer");
        var v = o.AddComponent<ReplayViewer>();
        v.main = main;
        v.from = from;
        v.Begin(recorder, rec, t);
        return v;
    }

    private void Begin(DriveRecorder recorder, DriveRecording rec, float t)
    {
        var actors = recorder.ActorObjects;
        _saved = Saved.Take(main!, actors, recorder.ActorSource);
        Time.timeScale = 0f;
        MainGameplay.paused = true;
        from?.Hide(false);
        Player = SceneObject.AddComponent<ReplayPlayer>();
        // The viewer advances and poses before it places the camera, in one after-frame step.
        Player.Enabled = false;
        Player.Recording = rec;
        Player.Vehicle = main!.vehicle?.Transform ?? main.vController?.Transform;
        Player.Wheels = main.vController?.WheelVisuals ?? [];
        Player.Actors = actors;
        Player.ActorSource = recorder.ActorSource;
        _ui = new ViewerScreen(this);
        Seek(t);
        var cam = CameraTransform;
        if (cam != null) { _freePos = cam.Position; _freeYaw = cam.EulerAngles.Y; }
    }

    public void Seek(float t) => Player.Seek(t);
    public void TogglePlay()
    {
        if (!Player.Playing && Player.Time >= Player.Recording!.EndTime) Player.Seek(Player.Recording.StartTime);
        Player.Playing = !Player.Playing;
    }

    /// <summary>One step slower (−1) or faster (+1) among 0.25x, 0.5x, 1x, 2x and 4x.</summary>
    public void ChangeSpeed(int step)
    {
        _speed = Math.Clamp(_speed + step, 0, Speeds.Length - 1);
        Player.SetSpeed(Speeds[_speed]);
    }

    public void NextCamera() => SetCamera((CameraIndex + 1) % Cameras.Length);

    public void SetCamera(int index)
    {
        CameraIndex = index;
        if (CameraName == CameraFree && CameraTransform is { } cam) { _freePos = cam.Position; _freeYaw = cam.EulerAngles.Y; }
    }

    public void ShowReport(bool on) => _ui?.ShowReport(on);

    /// <summary>Plays from a little before a judgement's moment.</summary>
    public void PlayFrom(ScoreMark mark)
    {
        ShowReport(false);
        Player.Seek(mark.Time - LeadIn);
        Player.Playing = true;
    }

    protected override void LateUpdate()
    {
        Keys(InputSystem.Current);
        if (Closed) return;
        // Over the report the playback holds still, but the bar still reads its moment.
        if (Player.Playing && !ReportShown) Player.Advance(Time.unscaledDeltaTime);
        else Player.Apply();
        PlaceCamera(Time.unscaledDeltaTime);
        _ui?.Update();
    }

    private void Keys(InputSystem input)
    {
        if (input.GetKeyDown(Key.Escape)) { if (ReportShown) ShowReport(false); else Close(); return; }
        if (input.GetKeyDown(Key.Space)) TogglePlay();
        if (input.GetKeyDown(Key.Left)) Seek(Player.Time - 5f);
        if (input.GetKeyDown(Key.Right)) Seek(Player.Time + 5f);
        if (input.GetKeyDown(Key.Up) && CameraName != CameraFree) ChangeSpeed(1);
        if (input.GetKeyDown(Key.Down) && CameraName != CameraFree) ChangeSpeed(-1);
        if (input.GetKeyDown(Key.C)) NextCamera();
        if (input.GetKeyDown(Key.R)) ShowReport(!ReportShown);
        if (CameraName != CameraFree) return;
        float dt = Time.unscaledDeltaTime, fast = input.GetKey(Key.LeftShift) ? 40f : 12f;
        var rot = Mathx.Euler(_freePitch, _freeYaw, 0f);
        var move = Vector3.Zero;
        if (input.GetKey(Key.W)) move += Vector3.Transform(Mathx.Forward, rot);
        if (input.GetKey(Key.S)) move -= Vector3.Transform(Mathx.Forward, rot);
        if (input.GetKey(Key.D)) move += Vector3.Transform(Mathx.Right, rot);
        if (input.GetKey(Key.A)) move -= Vector3.Transform(Mathx.Right, rot);
        if (input.GetKey(Key.E)) move += Mathx.Up;
        if (input.GetKey(Key.Q)) move -= Mathx.Up;
        _freePos += move * fast * dt;
        if (input.GetKey(Key.Left)) _freeYaw -= 60f * dt;
        if (input.GetKey(Key.Right)) _freeYaw += 60f * dt;
        if (input.GetKey(Key.Up)) _freePitch = Math.Clamp(_freePitch - 45f * dt, -80f, 89f);
        if (input.GetKey(Key.Down)) _freePitch = Math.Clamp(_freePitch + 45f * dt, -80f, 89f);
    }

    private Transform? CameraTransform => main?.main_camera?.Transform;

    private void PlaceCamera(float dt)
    {
        var cam = CameraTransform;
        var v = Player.Vehicle;
        if (cam == null || v == null) return;
        var cams = main!.main_camera!.veh_cameras;
        switch (CameraName)
        {
            case CameraCabin when cams?.interiorCamera is { } inside:
                cam.SetPositionAndRotation(inside.Transform.Position, inside.Transform.Rotation);
                break;
            case CameraTop:
                var above = v.Position + new Vector3(0f, 45f, 0f) - Flat(v.Forward) * 12f;
                cam.SetPositionAndRotation(above, Mathx.LookRotation(v.Position - above));
                break;
            case CameraFree:
                cam.SetPositionAndRotation(_freePos, Mathx.Euler(_freePitch, _freeYaw, 0f));
                break;
            default:
                var behind = v.Position - Flat(v.Forward) * 8.5f + new Vector3(0f, 3.2f, 0f);
                cam.SetPositionAndRotation(behind, Mathx.LookRotation(v.Position + new Vector3(0f, 1f, 0f) - behind));
                break;
        }
    }

    private static Vector3 Flat(Vector3 d)
    {
        d.Y = 0f;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Mathx.Forward;
    }

    /// <summary>Puts everything back and removes the viewer.</summary>
    public void Close()
    {
        if (IsDestroyed || Closed) return;
        // Destruction waits for the frame's end: nothing may pose the scene again before then.
        Closed = true;
        Enabled = false;
        _saved.Restore();
        from?.Show(false);
        _ui?.Destroy();
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>What the viewer changes, as it stood when it opened.</summary>
    private sealed class Saved
    {
        private float _timeScale;
        private bool _paused;
        private readonly List<(Transform T, Vector3 P, Quaternion Q, Vector3 LP, Quaternion LQ, bool Active)> _poses = new();
        private readonly List<(SemaforPart S, int Aspect)> _signals = new();
        private readonly List<(Barrier B, float Open)> _barriers = new();
        private readonly List<(Component C, bool On)> _cameras = new();
        private SceneObject? _hud;
        private bool _hudShown;

        public static Saved Take(MainGameplay main, IReadOnlyList<SceneObject> actors, Func<int, Component> source)
        {
            var s = new Saved { _timeScale = Time.timeScale, _paused = MainGameplay.paused };
            void Keep(Transform? t) { if (t != null) s._poses.Add((t, t.Position, t.Rotation, t.LocalPosition, t.LocalRotation, t.SceneObject.ActiveSelf)); }
            Keep(main.vehicle?.Transform ?? main.vController?.Transform);
            foreach (var w in main.vController?.WheelVisuals ?? []) Keep(w);
            Keep(main.main_camera?.Transform);
            for (int id = 0; id < actors.Count; id++)
            {
                if (actors[id].IsDestroyed) continue;
                Keep(actors[id].Transform);
                switch (source(id))
                {
                    case SemaforPart p: s._signals.Add((p, DriveRecorder.SignalAspect(p))); break;
                    case Barrier b: s._barriers.Add((b, DriveRecorder.BarrierOpenness(b))); break;
                }
            }
            // The ghost runs on the drive's clock, which stands still here: it would stand in the replay's way.
            foreach (var g in SceneObject.FindObjectsOfType<Ghost>())
            {
                s._poses.Add((g.Transform, g.Transform.Position, g.Transform.Rotation, g.Transform.LocalPosition, g.Transform.LocalRotation, true));
                g.SceneObject.SetActive(false);
            }
            // The drive's own screen reads the standing drive; the viewer's shows the moment instead.
            s._hud = main.Hud.root?.SceneObject;
            s._hudShown = s._hud?.ActiveSelf ?? false;
            s._hud?.SetActive(false);
            if (main.main_camera is { } cc)
                foreach (var c in new Component?[] { cc.cam_exterior, cc.cam_interior, cc.cam_fixed })
                    if (c != null) { s._cameras.Add((c, c.Enabled)); c.Enabled = false; }
            return s;
        }

        public void Restore()
        {
            foreach (var (t, p, q, lp, lq, active) in _poses)
            {
                if (t.SceneObject.IsDestroyed) continue;
                if (t.SceneObject.ActiveSelf != active) t.SceneObject.SetActive(active);
                if (t.Parent == null) t.SetPositionAndRotation(p, q);
                else { t.LocalPosition = lp; t.LocalRotation = lq; }
            }
            foreach (var (p, aspect) in _signals) DriveRecorder.SetAspect(p, aspect);
            foreach (var (b, open) in _barriers) b.anim?.Sample(Barrier.ClipOpen, open);
            foreach (var (c, on) in _cameras) c.Enabled = on;
            if (_hud is { IsDestroyed: false }) _hud.SetActive(_hudShown);
            Time.timeScale = _timeScale;
            MainGameplay.paused = _paused;
        }
    }
}
