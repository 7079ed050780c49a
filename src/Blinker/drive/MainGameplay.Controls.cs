using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.State;

namespace Blinker;

// The members of the drive controller that the driving controls read and call. The drive itself comes later:
// until then these bodies only keep the state the controls and their tests need (each marked "until the drive").
public partial class MainGameplay
{
    /// <summary>The player vehicle's input bridge.</summary>
    public VehicleController? vController;
    /// <summary>The on-screen steering wheel and the gear lever knob (content).</summary>
    public TouchSteeringWheel? steering_wheel;
    public HShifter? hShifter;

    /// <summary>The opening sequence is over and the driver has control.</summary>
    public bool started;
    public bool engine_on;
    /// <summary>The automatic gearbox is in reverse.</summary>
    public bool gear_reverse;
    public bool seatbelt_on;
    public bool photomode;
    public bool sport_mode;
    /// <summary>The gas value the on-screen throttle applies (0.85 in normal engine mode, 1.0 in sport).</summary>
    public float acceleration_factor = 1f;
    /// <summary>0 automatic, 1 manual.</summary>
    public int transmission_mode;
    public int headlights_phase;
    public int curr_tut;
    /// <summary>Direction of the running turn signal: -1 left, 0 off, 1 right.</summary>
    public int turn_signal;

    // Vehicle state the bridge reads (the vehicle behaviour will own these).
    public bool cruise_control, brake_lights, reverse_lights, horn_on, hazards_on, wipers_on;

    /// <summary>The tutorial pages, the car hint and the multiplayer chat panel (content).</summary>
    public FlyPanel[] Panels_Tutorial = [];
    public SceneObject? Panel_Tig;
    public FlyPanel? Panel_Chat;

    /// <summary>Hides the current tutorial page and shows the next (both animated).</summary>
    public void NextTutorial()
    {
        if (curr_tut >= 0 && curr_tut < Panels_Tutorial.Length) Panels_Tutorial[curr_tut].Hide(true);
        curr_tut++;
        if (curr_tut < Panels_Tutorial.Length) Panels_Tutorial[curr_tut].Show(true);
    }

    /// <summary>Until the drive: the engine-start rule of the drive (handbrake, cranking pulse), without sounds and indicators.</summary>
    public void StartStopEngine(bool start)
    {
        engine_on = start;
        var vc = vController;
        if (vc == null) return;
        var engine = vc.Dynamics?.Engine;
        if (start)
        {
            vc.handbrakeValue = 0f;
            if (engine != null && engine.Rpm < 100f) { vc.start_engine = true; engine.Start(); }
        }
        else
        {
            cruise_control = false;
            vc.gas = 0f;
            vc.handbrakeValue = 1f;
            headlights_phase = 0;
            engine?.Stop();
        }
    }

    /// <summary>g = -1 reverse, +1 drive; other values do nothing.</summary>
    public void AutoGearSwitch(int g)
    {
        if (g == -1) { gear_reverse = true; vController?.GearReverse(); reverse_lights = true; }
        else if (g == 1) { gear_reverse = false; vController?.GearForward(); reverse_lights = false; }
    }

    public void Pause(bool on) => paused = on;
    public void PhotoMode(bool on) => photomode = on;
    public void TurnSignals(int dir) => turn_signal = turn_signal == dir ? 0 : dir;
    public void HeadlightsPhase() => headlights_phase = (headlights_phase + 1) % 3;
    public void Seatbelt()
    {
        if (seatbelt_on) return;
        seatbelt_on = true;
        PopupXP("seatbelt", 250);
    }
    public void SportMode()
    {
        sport_mode = !sport_mode;
        acceleration_factor = sport_mode ? 1f : 0.85f;
    }
    public void HidePoints() { }
    public void HideMainPanels(bool showDashboard) { }
    public void NextCamera() => Log.Info("controls: next camera");

    /// <summary>Marks the driving-mode choice as made and applies the chosen mode's controls.</summary>
    public void DrivingModeSet()
    {
        Level.SetSetDrivingPopup(1);
        vController?.RefreshSteeringMode();
        SetGUISteering();
    }

    /// <summary>Shows the steering controls of the mode (none with a gamepad).</summary>
    public void SetGUISteering()
    {
        int mode = Level.GetDrivingMode();
        var controls = DriveControls.Current;
        controls?.ShowSteering(controller_connected ? -1 : mode);
        controls?.ShowGearbox(Level.GetGear() == 1);
        if (steering_wheel != null)
        {
            steering_wheel.swheel_mode = !controller_connected && mode == 2;
            steering_wheel.visible = steering_wheel.swheel_mode;
        }
    }

    // Vehicle operations (the vehicle behaviour will own these).
    public void CruiseControl(bool on) => cruise_control = on;
    public void StopLights(bool on) => brake_lights = on;
    public void RearLights(bool on) => reverse_lights = on;
    public void WiperSwitch() => wipers_on = !wipers_on;
    public void Horn(bool on) => horn_on = on;
    public void Hazards() => hazards_on = !hazards_on;
}
