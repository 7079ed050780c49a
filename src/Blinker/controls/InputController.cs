using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Controls;

/// <summary>
/// The behaviour of every button of the driving screen. One class for all: the role flags say what a button does,
/// and <see cref="OnPress"/> tests them in a fixed order, the first set flag deciding.
/// </summary>
public class InputController : Component
{
    public MainGameplay? main;
    public VehicleController? vehicle;

    public bool accelerate, brake, handbrake, clutch, steer_left, steer_right, camera, gear_change_auto, gear_up, gear_down,
        pause, blink_left, blink_right, lights_switch, wipers, horn, hazards, sportmode, seatbelt, cruisecontrol,
        start_engine, close, options_tilt, options_buttons, options_wheels, options_realmode, no_turn_cam, resume,
        main_menu, restart, next_level, tut_next, photomode, take_screenshot, close_current_screen, save_current_screen,
        upload_pic, view_profile, music_scan, music_play, music_stop, music_next, music_prev, multiplayer_chat, hideCarTig, instructor, minimap_zoom;

    public bool goLeft, goRight;

    // Held flags shared by every button; the touch cameras ignore the screen while any is set.
    public static bool menuPressed, gasPressed, brakePressed, leftPressed, rightPressed, sWheelPressed, gearPressed,
        blinkerPressed, clutchPressed, cruisePressed, seatbeltPressed, noturnPressed;

    /// <summary>Scene the restart, next-level and menu buttons go through.</summary>
    public const string LoadingScene = "LoadGameplay";

    /// <summary>Address of the profile pages (configuration); the page path and query follow it.</summary>
    public static string ProfilePageAddress = "";

    /// <summary>Called by hooks that would show advertising; the desktop build shows none.</summary>
    public static event Action? AdvertisingHook;

    protected override void Awake()
    {
        var button = GetComponent<UiButton>();
        if (button != null) button.PressChanged += OnPress;
    }

    protected override void Start()
    {
        main ??= SceneObject.Find("Main")?.GetComponent<MainGameplay>();
    }

    /// <summary>Sets the role flag of this name (the field names above); false when there is no such role.</summary>
    public bool SetRole(string role)
    {
        var f = typeof(InputController).GetField(role);
        if (f == null || f.FieldType != typeof(bool) || f.IsStatic || role is nameof(goLeft) or nameof(goRight)) return false;
        f.SetValue(this, true);
        return true;
    }

    private VehicleController? Bridge => vehicle ?? main?.vController;

    public static bool CheckSomethingPressed() => menuPressed || gasPressed || brakePressed || leftPressed || rightPressed
        || sWheelPressed || gearPressed || blinkerPressed || clutchPressed || cruisePressed || seatbeltPressed || noturnPressed;

    public static void RestartPressed()
    {
        menuPressed = gasPressed = brakePressed = leftPressed = rightPressed = sWheelPressed = gearPressed = false;
        blinkerPressed = clutchPressed = cruisePressed = seatbeltPressed = noturnPressed = false;
    }

    protected override void Update()
    {
        var v = Bridge;
        if (v == null) return;
        if (goLeft) v.steer = -1f;
        if (goRight) v.steer = 1f;
    }

    /// <summary>Press (true) and release (false) of the button this sits on.</summary>
    public void OnPress(bool isDown)
    {
        var m = main;
        var v = Bridge;
        if (accelerate)
        {
            if (isDown)
            {
                if (m == null || !m.started) return;
                if (m.engine_on)
                {
                    if (v != null) v.gas = m.acceleration_factor;
                    bool school = Level.freeride == 0 && Level.multiplayer == 0;
                    if (school && !m.seatbelt_on) m.PopupXP(RuleTable.NoSeatbelt.Text, RuleTable.NoSeatbelt.Xp);
                    m.CheckLightsIfNight();
                }
                else m.StartStopEngine(true);
                m.CruiseControl(false);
                gasPressed = true;
            }
            else if (m != null && m.started)
            {
                if (v != null) v.gas = 0f;
                gasPressed = false;
            }
        }
        else if (brake)
        {
            if (v != null) v.brakeValue = isDown ? m?.acceleration_factor ?? 1f : 0f;
            if (isDown) m?.CruiseControl(false);
            m?.StopLights(isDown);
            brakePressed = isDown;
        }
        else if (handbrake)
        {
            if (v != null) v.handbrakeValue = isDown ? 1f : 0f;
            if (isDown) m?.CruiseControl(false);
            brakePressed = isDown;
        }
        else if (clutch)
        {
            if (v != null) v.clutch = isDown ? 1f : 0f;
            if (isDown) m?.CruiseControl(false);
            clutchPressed = isDown;
        }
        else if (steer_left)
        {
            goLeft = leftPressed = isDown;
            if (!isDown && v != null) v.steer = 0f;
        }
        else if (steer_right)
        {
            goRight = rightPressed = isDown;
            if (!isDown && v != null) v.steer = 0f;
        }
        else if (camera) { if (isDown) m?.NextCamera(); }
        else if (gear_change_auto)
        {
            if (isDown) m?.AutoGearSwitch(m.gear_reverse ? 1 : -1);
            gearPressed = isDown;
        }
        else if (gear_up) { if (isDown) v?.ManualUp(); gearPressed = isDown; }
        else if (gear_down) { if (isDown) v?.ManualDown(); gearPressed = isDown; }
        else if (pause) { if (isDown) m?.Pause(true); AdvertisingHook?.Invoke(); }
        else if (blink_left) { if (isDown) m?.TurnSignals(-1); blinkerPressed = isDown; }
        else if (blink_right) { if (isDown) m?.TurnSignals(1); blinkerPressed = isDown; }
        else if (lights_switch) { if (isDown && m != null && m.engine_on) m.HeadlightsPhase(); clutchPressed = isDown; }
        else if (wipers) { if (isDown) m?.WiperSwitch(); }
        else if (horn) { m?.Horn(isDown); clutchPressed = isDown; }
        else if (hazards) { if (!isDown) m?.Hazards(); clutchPressed = isDown; }
        else if (sportmode) { if (!isDown) m?.SportMode(); clutchPressed = isDown; }
        else if (seatbelt) { if (!isDown) m?.Seatbelt(); seatbeltPressed = isDown; }
        else if (cruisecontrol) { if (!isDown && m != null) m.CruiseControl(!m.cruise_control); cruisePressed = isDown; }
        else if (start_engine) { if (!isDown && m != null) m.StartStopEngine(!m.engine_on); clutchPressed = isDown; }
        else if (close) { if (!isDown) { m?.HidePoints(); m?.HideMainPanels(true); } clutchPressed = isDown; }
        else if (options_tilt || options_buttons || options_wheels || options_realmode)
        {
            if (!isDown)
            {
                Level.SetDrivingMode(options_tilt ? 0 : options_buttons ? 1 : options_wheels ? 2 : 3);
                m?.DrivingModeSet();
            }
            clutchPressed = isDown;
        }
        else if (no_turn_cam) noturnPressed = isDown;
        else if (resume) { if (!isDown) m?.Pause(false); }
        else if (main_menu)
        {
            if (!isDown)
            {
                // Leaving a room comes with the multiplayer feature.
                m?.StopMusic();
                Level.loadGame = 0;
                GameEngine.Current.Scenes.LoadScene(LoadingScene);
            }
            AdvertisingHook?.Invoke();
        }
        else if (restart) { AdvertisingHook?.Invoke(); chonglai(); }
        else if (next_level)
        {
            if (!isDown)
            {
                Level.map_level++;
                m?.StopMusic();
                Level.loadGame = 1;
                GameEngine.Current.Scenes.LoadScene(LoadingScene);
            }
        }
        else if (tut_next) { if (!isDown) m?.NextTutorial(); }
        else if (photomode) { if (!isDown && m != null) m.PhotoMode(!m.photomode); }
        else if (view_profile)
        {
            if (!isDown) Log.Info($"controls: profile page {ProfilePageAddress}mypage.php?id={Platform.Prefs.PrefStore.Current.GetString("fbuserid", "")}");
        }
        else if (multiplayer_chat)
        {
            if (!isDown && m?.Panel_Chat != null)
            {
                if (m.Panel_Chat.active) m.Panel_Chat.Hide(false);
                else m.Panel_Chat.Show(false);
            }
        }
        else if (hideCarTig) m?.Panel_Tig?.SetActive(false);
        else if (instructor) { if (isDown) m?.ToggleInstructor(); }
        else if (minimap_zoom) { if (!isDown) SceneObject.FindObjectOfType<Drive.Minimap>()?.ChangeZoom(); }
        else if (take_screenshot) { if (!isDown) m?.TakeScreenshot(); }
        else if (close_current_screen) { if (!isDown) m?.ClosePreview(); }
        else if (save_current_screen) { if (!isDown) m?.SaveScreenshotToDisk(); }
        else if (upload_pic) { if (!isDown && m != null) m.StartRoutine(m.UploadPNG()); }
        else if (music_scan || music_play || music_stop || music_next || music_prev)
        {
            var player = m?.musicplayer;
            if (isDown || player == null) return;
            if (music_scan) player.ScanSongs();
            else if (music_play) player.Play();
            else if (music_stop) player.Stop();
            else if (music_next) player.Next();
            else player.Prev();
        }
    }

    /// <summary>Starts the current level again.</summary>
    public void chonglai()
    {
        main?.StopMusic();
        Level.loadGame = 1;
        GameEngine.Current.Scenes.LoadScene(LoadingScene);
    }
}
