using Blinker.Controls;
using Blinker.Controls.Cameras;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;

namespace Blinker.Boot;

/// <summary>
/// Joins the driving controls to the vehicle on the proving ground, where no drive runs: the switches the
/// controls set on the drive controller (indicators, hazards, headlights, horn, reverse) reach the vehicle's lamps and
/// horn, the camera key and button step the camera switcher, and pause freezes the game clock. Each change is
/// applied once, so a drive controller that does the same itself is not doubled.
/// </summary>
public sealed class ProvingGroundDrive : Component
{
    public MainGameplay? main;
    public Vehicle? vehicle;
    public CameraController? cameras;
    public DriveControls? controls;
    /// <summary>Engine running from the start; headlights on from the start (night).</summary>
    public bool StartEngine = true, Headlights;
    /// <summary>Camera view to step to at the start: 0 exterior, 1 driver, 2 fixed.</summary>
    public int InitialView;

    private int _signal, _phase, _cameraAtFrameStart;
    private bool _hazards, _horn, _reverse, _cameraAsked, _wasPaused;
    private UiLabel? _pausedLabel;

    /// <summary>Camera views stepped so far (for tests and the screenshot verb).</summary>
    public int CameraSwitches { get; private set; }

    protected override void Start()
    {
        if (main == null || vehicle == null) { Log.Warn("proving ground: no drive controller or vehicle to join"); return; }
        if (cameras != null)
        {
            cameras.main = main;
            cameras.veh_cameras = vehicle.GetComponent<VehicleCameras>();
            cameras.UpdateTargets();
            for (int i = 0; i < Math.Clamp(InitialView, 0, 2); i++) cameras.NextCamera();
        }
        if (controls != null && controls.Buttons.TryGetValue(InputRole.camera, out var b) && b.GetComponent<UiButton>() is { } button)
            button.PressChanged += down => { if (down) _cameraAsked = true; };
        if (StartEngine) main.StartStopEngine(true);
        if (Headlights) main.headlights_phase = 1;
        _pausedLabel = PausedLabel(controls);
    }

    protected override void Update()
    {
        _cameraAtFrameStart = cameras?.curr_cam ?? 0;
        var keys = InputSystem.Current;
        foreach (var k in DriveKeys.Table)
            if (k.Role == InputRole.camera && k.Keys.Any(keys.GetKeyDown)) _cameraAsked = true;
    }

    protected override void LateUpdate()
    {
        var m = main;
        var v = vehicle;
        if (m == null || v == null) return;

        if (_cameraAsked && cameras != null && cameras.curr_cam == _cameraAtFrameStart)
        {
            cameras.NextCamera();
            CameraSwitches++;
        }
        _cameraAsked = false;

        // The vehicle cancels its own indicator after a turn: the drive's switch follows it back.
        int lampSignal = v.leftBlinkers ? -1 : v.rightBlinkers ? 1 : 0;
        if (m.turn_signal != _signal) { if (lampSignal != m.turn_signal) v.TurnSignals(m.turn_signal); }
        else if (lampSignal != _signal && !v.hazards) m.turn_signal = lampSignal;
        _signal = m.turn_signal;

        if (m.hazards_on != _hazards && v.hazards != m.hazards_on) v.Hazards();
        if (v.hazards != m.hazards_on) m.hazards_on = v.hazards;
        _hazards = m.hazards_on;
        if (m.hazards_on) { m.turn_signal = 0; _signal = 0; }

        if (m.headlights_phase != _phase || v.headlight_phase != m.headlights_phase)
        {
            if (m.headlights_phase < v.headlight_phase) v.Headlights(0);
            for (int p = v.headlight_phase + 1; p <= m.headlights_phase; p++) v.Headlights(p);
            if (m.headlights_phase == 0) v.Headlights(0);
        }
        _phase = m.headlights_phase;

        if (m.horn_on != _horn) v.Horn(m.horn_on);
        _horn = m.horn_on;
        // Reversing lamps (and a heavy vehicle's beeper) with the drive's reverse selection.
        if (m.reverse_lights != _reverse) v.RearLights(m.reverse_lights);
        _reverse = m.reverse_lights;

        // Pause toggles: the pause key pressed while paused resumes.
        var keys = InputSystem.Current;
        bool pauseKey = DriveKeys.Table.Any(k => k.Role == InputRole.pause && k.Keys.Any(keys.GetKeyDown));
        if (_wasPaused && pauseKey) m.Pause(false);
        _wasPaused = MainGameplay.paused;
        Time.timeScale = MainGameplay.paused ? 0f : 1f;
        _pausedLabel?.SceneObject.SetActive(MainGameplay.paused);
    }

    protected override void OnDestroy()
    {
        Time.timeScale = 1f;
        MainGameplay.paused = false;
    }

    private static UiLabel? PausedLabel(DriveControls? controls)
    {
        if (controls == null) return null;
        var l = new SceneObject("paused", controls.Transform).AddComponent<UiLabel>();
        l.Size = new System.Numerics.Vector2(600, 90);
        l.FontSize = 64f;
        l.Key = "Paused";
        l.Outline = true;
        l.SceneObject.SetActive(false);
        return l;
    }
}
