using System.Collections;
using System.Globalization;
using System.Numerics;
using Blinker.Content.World;
using Blinker.Controls;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;

namespace Blinker.Drive;

// The drive's per-frame work: gamepad reading in the ordinary step, then after every other component the HUD,
// the engine's ignition and stall, the opening fade and the checks that end a level. Also the driver's switches.
public partial class MainGameplay
{
    /// <summary>Called where an advertising break would be shown; the desktop build shows none.</summary>
    public static event Action? AdvertisingHook;

    /// <summary>The night rule every lamp and rule uses: 0 &lt; h &lt; 7 or h &gt; 19.</summary>
    public static bool IsNightHour(float h) => (h > 0f && h < 7f) || h > 19f;

    /// <summary>The drive controller on the scene object named "Main", or null.</summary>
    public static MainGameplay? FindMain() => SceneObject.Find(ObjectName)?.GetComponent<MainGameplay>();

    /// <summary>XP as the HUD shows it: "#,###" then " XP"; zero reads "0000 XP".</summary>
    public static string FormatXp(int xp) =>
        xp == 0 ? "0000 XP" : xp.ToString("#,###", CultureInfo.InvariantCulture) + " XP";

    /// <summary>Minutes and seconds, each at least two digits: 03:07, 125:00.</summary>
    public static string FormatTime(int seconds) =>
        (seconds / 60).ToString("D2", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>The gear readout: R, N, then 1.. (manual) or D (automatic).</summary>
    public static string GearLetter(int gear, bool manual) =>
        gear == Gearbox.Reverse ? "R" : gear == Gearbox.Neutral ? "N"
        : manual ? (gear - 1).ToString(CultureInfo.InvariantCulture) : "D";

    /// <summary>Speed text: whole units then the unit, no space (87KM/H).</summary>
    public static string FormatSpeed(float speed, int unitSetting) =>
        ((int)speed).ToString(CultureInfo.InvariantCulture) + (unitSetting == 1 ? "MPH" : "KM/H");

    protected override void Update()
    {
        var input = InputSystem.Current;
        if (!controller_connected || vController == null) return;
        var vc = vController;
        vc.gas = input.GetAxis("Throttle");
        vc.brakeValue = input.GetAxis("Brake");
        if (vc.brakeValue > 0f) { CruiseControl(false); StopLights(true); } else StopLights(false);
        if (input.GetButtonUp("Camera")) NextCamera();
        int blink = VehicleSwitches.StalkPush(ref Switches.pressed_blink, input.GetAxis("Blinker"));
        if (blink != 0) TurnSignals(blink);
        if (input.GetButtonUp("GearForward")) { if (transmission_mode == 1) vc.ManualUp(); else AutoGearSwitch(1); }
        if (input.GetButtonUp("GearReverse") && !(Panel_ControllerMapping?.active ?? false))
        { if (transmission_mode == 1) vc.ManualDown(); else AutoGearSwitch(-1); }
        if (input.GetButtonUp("Pause")) TogglePause();
        if (input.GetButtonUp("LightsSwitch")) HeadlightsPhase();
        if (input.GetButtonUp("Seatbelt")) Seatbelt();
        if (input.GetButtonDown("Couple")) vehicle?.GetComponent<Equipment.TrailerCoupler>()?.Press();
        if (input.GetButtonUp("CruiseControl")) CruiseControl(!cruise_control);
        if (input.GetButtonDown("Horn")) Horn(true);
        if (input.GetButtonUp("Horn")) Horn(false);
        int ehz = VehicleSwitches.StalkPush(ref Switches.pressed_ehz, input.GetAxis("EngineHazards"));
        if (ehz > 0) Hazards();
        else if (ehz < 0) StartStopEngine(!engine_on);
    }

    private void TogglePause()
    {
        // Once the level has ended pause is refused; flipping the flag anyway would freeze the world behind the outcome panel.
        if (win_or_fail) return;
        paused = !paused;
        Pause(paused);
    }

    protected override void LateUpdate()
    {
        if (!go) return;
        float t = Time.time, dt = Time.deltaTime;
        // The order is the frame's: the readouts first, then the engine may stall, then the checks that end a level.
        DelayedStartSteps(t);
        UpdateXpLabels();
        TickClock(t);
        float speed = UpdateSpeedReadout();
        UpdateRevCounter(dt);
        UpdateGearbox(dt);
        RunFades();
        if (Timers.EngineStartDue(t)) StartEngineAfterOpening();
        FollowSky(t);
        // Speed is signed (negative in reverse): the button hides while moving either way.
        btn_start_stop?.SetActive(MathF.Abs(speed) <= 5f);
        MirrorVehicleState();
        UpdateIndicators();

        RainAndSnow();
        CheckFailure();
        SpeedLimitCheck();
        CheckFinish(t);
    }

    /// <summary>What waits a moment after the start or the outcome: the advert, drive gear, the starter, the wheel.</summary>
    private void DelayedStartSteps(float t)
    {
        if (Timers.show_fullad && !controller_connected && Timers.AdvertDue(t)) AdvertisingHook?.Invoke();
        if (Timers.DriveGearDue(t) && Level.GetSetDrivingPopup() == 1) { AutoGearSwitch(1); fwgearset = true; }
        if (Timers.IgnitionOver(t))
        {
            if (soundController != null) soundController.Mute = false;
            if (vController != null) vController.start_engine = false;
        }
        if (Timers.WheelDue(t) && Level.GetDrivingMode() == 2 && !controller_connected && steering_wheel != null && !paused && !win_or_fail
            && (Panel_Dashboard?.active ?? true))
        { steering_wheel.swheel_mode = true; steering_wheel.visible = true; }
    }

    /// <summary>The drive's clock: one second a tick, stopped by the outcome and not kept in multiplayer.</summary>
    private void TickClock(float t)
    {
        if (win_or_fail || Level.multiplayer != 0 || !Timers.ClockTickDue(t)) return;
        tot_seconds++;
        string time = FormatTime(tot_seconds);
        if (val_time != null) val_time.Text = time;
        if (val_time2 != null) val_time2.Text = time;
    }

    /// <summary>The speed figures; returns the controller's (signed) speed.</summary>
    private float UpdateSpeedReadout()
    {
        var vc = vController;
        float speed = vc?.vehicleSpeed ?? 0f;
        if (val_speed2 != null) val_speed2.Text = ((int)MathF.Abs(speed)).ToString(CultureInfo.InvariantCulture);
        if (val_speed != null) val_speed.Text = FormatSpeed(MathF.Abs(speed), Level.GetSpeed());
        if ((vc?.vehicleSpeed_Km ?? 0f) >= 320f) Level.SetReached200MPH(1);
        return speed;
    }

    /// <summary>The rev counter's hand follows the rpm (and falls back while the starter turns or the engine is off);
    /// an engine that has died below 100 rpm is switched off.</summary>
    private void UpdateRevCounter(float dt)
    {
        float rpm = Dynamics?.Rpm ?? 0f;
        if (rpm_needle != null)
        {
            var e = rpm_needle.Transform.LocalEulerAngles;
            float z = e.Z;
            if (engine_on && !ignited_engine) { if (rpm > 0f) z = -rpm / 100f; }
            else z = Mathx.LerpAngle(z, 0f, ignited_engine ? 2f * dt : dt);
            rpm_needle.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, z);
        }
        if (rpm < 100f && engine_on && !ignited_engine)
        {
            hShifter?.ReturnToN();
            StartStopEngine(false);
        }
    }

    /// <summary>The gear readout and the automatic lever; the gearbox follows the chosen mode and the reverse switch.</summary>
    private void UpdateGearbox(float dt)
    {
        var d = Dynamics;
        var vc = vController;
        int gear = d?.Gear ?? Gearbox.Neutral;
        string letter = GearLetter(gear, transmission_mode == 1);
        if (transmission_mode == 1) { if (val_gear_man != null) val_gear_man.Text = letter; }
        else if (val_gear != null) val_gear.Text = letter;
        if (val_gear != null && transmission_mode == 1) val_gear.Text = letter;

        if (auto_gearbox_knob != null && auto_gearbox_top_pos != null && auto_gearbox_down_pos != null)
        {
            var target = gear_reverse ? auto_gearbox_top_pos.Value : auto_gearbox_down_pos.Value;
            var p = auto_gearbox_knob.Transform.LocalPosition;
            auto_gearbox_knob.Transform.LocalPosition = Vector3.Lerp(p, target, Mathx.Clamp01(2f * dt));
        }
        if (transmission_mode == 1 && d != null) d.Gearbox.Automatic = false;
        // Asked again every frame until the gearbox is in or going into reverse: a request made while a shift ran is dropped.
        if (gear_reverse && gear != Gearbox.Reverse && vc != null && d?.Gearbox.TargetGear != Gearbox.Reverse) vc.GearReverse();
    }

    /// <summary>The opening fade: in over a second, out over three, and the loading cover gone once it has cleared.</summary>
    private void RunFades()
    {
        if (fade_to_black && transition != null) { StartRoutine(FadeIn(transition, 1f)); fade_to_black = false; }
        else if (fade_to_black) { fade_to_black = false; transition2?.SceneObject.SetActive(false); }
        if (fade_to_transparent && transition != null) { StartRoutine(FadeOuter(transition, 3f)); fade_to_transparent = false; }
        if (hide_transition_init && transition != null && transition.Visible && transition.Alpha <= 0.1f)
        {
            transition.SceneObject.SetActive(false);
            hide_transition_init = false;
        }
    }

    /// <summary>Sound comes up and the engine starts a moment after the opening.</summary>
    private void StartEngineAfterOpening()
    {
        AudioListener.Pause = false;
        AudioListener.Volume = 1f;
        StartStopEngine(true);
    }

    /// <summary>The sky dome follows the vehicle; the hour is copied and the rear-view cameras take the sky's colour.</summary>
    private void FollowSky(float t)
    {
        if (sky_transform != null && tempVehicle != null) sky_transform.Position = tempVehicle.Transform.Position;
        if (sky_script != null) sky_hour = sky_script.Hour;
        if (vehicle == null || !Timers.RearCamsDue(t)) return;
        var sky = sky_script?.SkyColor;
        if (sky == null) return;
        if (vehicle.RearCamL != null) vehicle.RearCamL.ClearColor = sky.Value;
        if (vehicle.RearCamR != null) vehicle.RearCamR.ClearColor = sky.Value;
    }

    private void MirrorVehicleState()
    {
        if (vehicle != null) Switches.Mirror(vehicle);
    }

    private string? _xpText;
    private int _xpTextFor;

    private void UpdateXpLabels()
    {
        if (Level.freeride == 1) return;
        var red = popup?.color_red ?? color_red;
        if (curr_xp < 0 && val_xp != null && val_xp.Color != red) { val_xp.Color = red; if (val_xp2 != null) val_xp2.Color = red; }
        else if (curr_xp > 0 && val_xp != null && val_xp.Color != color_white) { val_xp.Color = color_white; if (val_xp2 != null) val_xp2.Color = color_white; }
        // Formatted only when the figure changes: the label is set every frame.
        if (_xpText == null || _xpTextFor != curr_xp) { _xpTextFor = curr_xp; _xpText = FormatXp(curr_xp); }
        string text = _xpText;
        if (val_xp != null) val_xp.Text = text;
        if (val_xp2 != null) val_xp2.Text = text;
    }

    /// <summary>Raises an overlay's alpha from 0 to 1 over d seconds, then drops the loading cover and starts clearing.</summary>
    public IEnumerator FadeIn(UiWidget w, float d)
    {
        float start = Time.time;
        while (Time.time - start < d)
        {
            w.Alpha = (Time.time - start) / d;
            yield return null;
        }
        w.Alpha = 1f;
        hide_transition_init = true;
        transition2?.SceneObject.SetActive(false);
        fade_to_transparent = true;
    }

    /// <summary>Lowers an overlay's alpha to 0 over d seconds and hides it.</summary>
    public IEnumerator FadeOuter(UiWidget w, float d)
    {
        float start = Time.time, from = w.Alpha;
        while (Time.time - start < d)
        {
            w.Alpha = from * (1f - (Time.time - start) / d);
            yield return null;
        }
        w.Alpha = 0f;
        w.SceneObject.SetActive(false);
    }

    public void StartStopEngine(bool start)
    {
        var vc = vController;
        var engine = vc?.Dynamics?.Engine;
        if (start)
        {
            engine_on = ignited_engine = true;
            vehicle?.start_engine?.Play();
            engine_last_update = Time.time;
            if (vc != null) vc.handbrakeValue = 0f;
            led_engine_on?.SceneObject.SetActive(true);
            led_engine_off?.SceneObject.SetActive(false);
            if (engine != null && engine.Rpm < 100f) { if (vc != null) vc.start_engine = true; engine.Start(); }
        }
        else
        {
            engine_on = false;
            if (soundController != null) soundController.Mute = true;
            vehicle?.stop_engine?.Play();
            CruiseControl(false);
            if (vc != null) { vc.gas = 0f; vc.handbrakeValue = 1f; }
            Switches.LightsOff(vehicle);
            led_engine_on?.SceneObject.SetActive(false);
            led_engine_off?.SceneObject.SetActive(true);
            engine?.Stop();
        }
    }

    /// <summary>g = -1 reverse, +1 drive; other values do nothing.</summary>
    public void AutoGearSwitch(int g)
    {
        if (g == -1) { gear_reverse = true; vController?.GearReverse(); RearLights(true); }
        else if (g == 1) { gear_reverse = false; vController?.GearForward(); RearLights(false); }
    }

    /// <summary>The indicator stalk: a second push the same way cancels, the other way switches sides.</summary>
    public void TurnSignals(int dir) => Switches.TurnSignals(vehicle, dir);

    /// <summary>What a stalk push does given the blinkers running now; null for nothing.</summary>
    public static int? TurnSignalResult(int dir, bool left, bool right) => VehicleSwitches.TurnSignalResult(dir, left, right);

    /// <summary>off → low → high → off; the first low beam at night earns a bonus.</summary>
    public void HeadlightsPhase()
    {
        bool firstLowBeam = Switches.NextHeadlights(vehicle);
        if (headlights_indicator != null)
            headlights_indicator.Transform.LocalEulerAngles = new Vector3(0, 0, headlights_phase switch { 0 => 90f, 1 => 0f, _ => -90f });
        if (firstLowBeam && IsNightHour(sky_script?.Hour ?? sky_hour)) PopupXP(RuleTable.LightsOnAtNight.Text, RuleTable.LightsOnAtNight.Xp);
    }

    public void Seatbelt()
    {
        if (seatbelt_on) return;
        seatbelt_on = true;
        btn_seatbelt?.SetActive(false);
        if (seatbelt_indicator != null) seatbelt_indicator.Color = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        sound_seatbelt?.Play();
        if (tot_mistakes == 0) PopupXP(RuleTable.Seatbelt.Text, RuleTable.Seatbelt.Xp);
    }

    public void Pause(bool on)
    {
        if (win_or_fail) return;
        paused = on;
        if (on)
        {
            if (Level.multiplayer == 0) { Time.timeScale = 0f; AudioListener.Pause = true; }
            popup?.HideWhenPaused();
            transition?.SceneObject.SetActive(false);
            Panel_ControllerMapping?.Hide(false);
            HideMainPanels(false);
            HidePoints();
            Panel_Pause?.Show(false);
            if (steering_wheel != null) steering_wheel.visible = false;
        }
        else
        {
            UiSystem.Current.Focused = null;
            Panel_Pause?.Hide(false);
            Panel_PhotoMode?.Hide(false);
            photomode = false;
            HideMainPanels(true);
            SetGUISteering();
            Time.timeScale = 1f;
            AudioListener.Pause = false;
        }
    }

    /// <summary>The pause panel's workshop (free ride only): vehicle and trailer back as made, and the drive goes on.</summary>
    public void RepairVehicle()
    {
        if (Level.freeride != 1 || vehicle == null) return;
        vehicle.Repair();
        Log.Info("drive: vehicle repaired");
        if (paused) Pause(false);
    }

    /// <summary>A tutorial page or the exam notice is on screen.</summary>
    public bool NoticeShown
    {
        get
        {
            if (Panel_Exam?.active ?? false) return true;
            for (int i = 0; i < Math.Min(4, Panels_Tutorial.Length); i++) if (Panels_Tutorial[i].active) return true;
            return false;
        }
    }

    /// <summary>Hides the tutorial pages, the exam notice and the gamepad map.</summary>
    public void HidePoints()
    {
        for (int i = 0; i < Math.Min(4, Panels_Tutorial.Length); i++) if (Panels_Tutorial[i].active) Panels_Tutorial[i].Hide(true);
        if (Panel_Exam?.active ?? false) Panel_Exam.Hide(true);
        Panel_ControllerMapping?.Hide(true);
        InputController.menuPressed = false;
    }

    public void PhotoMode(bool on)
    {
        photomode = on;
        if (on)
        {
            Panel_Pause?.Hide(false);
            Panel_PhotoMode?.Show(false);
            screenshot_texture?.SetActive(false);
            btn_take_screenshot?.SetActive(true);
        }
        else
        {
            transition?.SceneObject.SetActive(false);
            Panel_PhotoMode?.Hide(false);
            Panel_Pause?.Show(false);
        }
    }

    /// <summary>Hides the current tutorial page and shows the next (both animated).</summary>
    public void NextTutorial()
    {
        if (curr_tut >= 0 && curr_tut < Panels_Tutorial.Length) Panels_Tutorial[curr_tut].Hide(true);
        curr_tut++;
        if (curr_tut < Panels_Tutorial.Length) Panels_Tutorial[curr_tut].Show(true);
        else HideMainPanels(true);
    }

    public void NextCamera()
    {
        if (main_camera != null) main_camera.NextCamera();
        else Log.Info("drive: no camera controller to switch");
    }

    // The vehicle's switches, thrown on the vehicle and mirrored for the on-screen buttons.
    public void CruiseControl(bool on) => Switches.CruiseControl(vehicle, on);
    public void StopLights(bool on) => Switches.StopLights(vehicle, on);
    public void RearLights(bool on) => Switches.RearLights(vehicle, on);
    public void WiperSwitch() => Switches.WiperSwitch(vehicle);
    public void Horn(bool on) => Switches.Horn(vehicle, on);
    public void Hazards() => Switches.Hazards(vehicle);
}
