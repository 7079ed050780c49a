/*
 * Turns presses of on-screen buttons into driving, menu and scene actions. A button's press and
 * release events reach OnPress, which picks one role bit and runs its entry in the Actions table.
 * Entries act on the MainGameplay object or, for pedals, steering and manual gears, directly on
 * the vehicle controller that Bridge finds. Many also set a static held flag, so one
 * CheckSomethingPressed call covers the buttons of the whole screen. Steering alone needs a
 * per-frame step: its entries only record that the button is held, and Update keeps writing the
 * steer value until release.
 */
using Blinker.Boot;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Drive.Minimap;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Controls;

/// <summary>
/// The behaviour of every button of the driving screen. One class for all: its <see cref="roles"/> say what a
/// button does, and <see cref="OnPress"/> runs the action of the first of them (<see cref="InputRole"/>'s order).
/// </summary>
public class InputController : Component
{
    /// <summary>
    /// May be assigned before Start, as a builder does; Start searches the scene only when it is
    /// still null.
    /// </summary>
    public MainGameplay? main;
    /// <summary>
    /// Overrides the main object's vehicle when set; left null, the button follows whatever vehicle
    /// main currently has.
    /// </summary>
    public VehicleController? vehicle;

    /// <summary>What this button does; set by the builder that places it.</summary>
    public InputRole roles;

    /// <summary>
    /// Held state of this one button, unlike the static flags below. Update reads it every frame.
    /// </summary>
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
        // The event passes true on press and false on release, so each action sees both edges and
        // must choose the one it acts on.
        if (button != null) button.PressChanged += OnPress;
    }

    protected override void Start()
    {
        // If no object named "Main" exists, the field stays null and the actions skip their main
        // calls through the null checks.
        main ??= SceneObject.Find("Main")?.GetComponent<MainGameplay>();
    }

    /// <summary>
    /// True when at least one bit is shared, so an argument that combines several roles matches on
    /// any of them.
    /// </summary>
    public bool Has(InputRole role) => (roles & role) != 0;

    /// <summary>
    /// Looked up at each use rather than cached, so a vehicle that appears or changes later is
    /// picked up. It is null while there is none, and callers must check.
    /// </summary>
    private VehicleController? Bridge => vehicle ?? main?.vController;

    /// <summary>
    /// A new held flag has to be added both here and to RestartPressed, or it will be missed by the
    /// test or survive the reset.
    /// </summary>
    public static bool CheckSomethingPressed() => menuPressed || gasPressed || brakePressed || leftPressed || rightPressed
        || sWheelPressed || gearPressed || blinkerPressed || clutchPressed || cruisePressed || seatbeltPressed || noturnPressed;

    public static void RestartPressed()
    {
        // Static fields outlive a scene change, so a flag whose release never arrived stays set
        // until it is cleared here. The per-button goLeft and goRight and the vehicle's inputs are
        // not touched.
        menuPressed = gasPressed = brakePressed = leftPressed = rightPressed = sWheelPressed = gearPressed = false;
        blinkerPressed = clutchPressed = cruisePressed = seatbeltPressed = noturnPressed = false;
    }

    protected override void Update()
    {
        var v = Bridge;
        if (v == null) return;
        // Writes only while held. Writing 0 otherwise would overwrite steering that comes from
        // another control, so centring is left to the release action.
        if (goLeft) v.steer = -1f;
        if (goRight) v.steer = 1f;
    }

    /// <summary>Press (true) and release (false) of the button this sits on.</summary>
    public void OnPress(bool isDown)
    {
        // The lowest role bit set is the first role in order of precedence.
        var first = roles & (InputRole)(0UL - (ulong)roles);
        // For roles 6 (binary 110), 0 − 6 wraps round to a number ending in 010, and the AND
        // leaves 2: that action alone runs and bit 4 is ignored. A role without an entry does
        // nothing.
        if (Actions.TryGetValue(first, out var action)) action(this, isDown);
    }

    /// <summary>
    /// Each role's action, called with the press (true) and the release (false). The switches that have no held flag
    /// of their own (lights, horn, hazards, sport mode, engine, close, the mode choice) mark <see cref="clutchPressed"/>.
    /// </summary>
    public static readonly IReadOnlyDictionary<InputRole, Action<InputController, bool>> Actions =
        new Dictionary<InputRole, Action<InputController, bool>>
        {
            [InputRole.accelerate] = (c, down) => c.Accelerate(down),
            [InputRole.brake] = (c, down) =>
            {
                // Braking is scaled by the same acceleration_factor as the gas, or is full (1)
                // when there is no main object. Release always writes 0.
                if (c.Bridge is { } v) v.brakeValue = down ? c.main?.acceleration_factor ?? 1f : 0f;
                // Cruise control is cancelled on the press only; the release leaves it as it is.
                if (down) c.main?.CruiseControl(false);
                c.main?.StopLights(down);
                brakePressed = down;
            },
            [InputRole.handbrake] = (c, down) =>
            {
                // The handbrake is all or nothing, not scaled by acceleration_factor. It marks
                // brakePressed, having no flag of its own, and does not switch the stop lights.
                if (c.Bridge is { } v) v.handbrakeValue = down ? 1f : 0f;
                if (down) c.main?.CruiseControl(false);
                brakePressed = down;
            },
            [InputRole.clutch] = (c, down) =>
            {
                // 1 is the clutch pushed in, 0 let go.
                if (c.Bridge is { } v) v.clutch = down ? 1f : 0f;
                if (down) c.main?.CruiseControl(false);
                clutchPressed = down;
            },
            [InputRole.steer_left] = (c, down) =>
            {
                // Sets the button's own state and the shared flag together; the steering itself
                // happens in Update.
                c.goLeft = leftPressed = down;
                // Update stops writing once goLeft is false, so without this the last value, -1,
                // would remain.
                if (!down && c.Bridge is { } v) v.steer = 0f;
            },
            [InputRole.steer_right] = (c, down) =>
            {
                c.goRight = rightPressed = down;
                if (!down && c.Bridge is { } v) v.steer = 0f;
            },
            [InputRole.camera] = (c, down) => { if (down) c.main?.NextCamera(); },
            [InputRole.gear_change_auto] = (c, down) =>
            {
                // Toggles between the two directions: 1 is requested when in reverse, -1
                // otherwise. Acting on the press alone keeps one tap to one change.
                if (down && c.main is { } m) m.AutoGearSwitch(m.gear_reverse ? 1 : -1);
                gearPressed = down;
            },
            [InputRole.gear_up] = (c, down) => { if (down) c.Bridge?.ManualUp(); gearPressed = down; },
            [InputRole.gear_down] = (c, down) => { if (down) c.Bridge?.ManualDown(); gearPressed = down; },
            [InputRole.pause] = (c, down) => { if (down) c.main?.Pause(true); AdvertisingHook?.Invoke(); },
            [InputRole.blink_left] = (c, down) => { if (down) c.main?.TurnSignals(-1); blinkerPressed = down; },
            [InputRole.blink_right] = (c, down) => { if (down) c.main?.TurnSignals(1); blinkerPressed = down; },
            [InputRole.lights_switch] = (c, down) => { if (down && c.main is { engine_on: true } m) m.HeadlightsPhase(); clutchPressed = down; },
            [InputRole.wipers] = (c, down) => { if (down) c.main?.WiperSwitch(); },
            [InputRole.horn] = (c, down) => { c.main?.Horn(down); clutchPressed = down; },
            [InputRole.hazards] = (c, down) => { if (!down) c.main?.Hazards(); clutchPressed = down; },
            [InputRole.sportmode] = (c, down) => { if (!down) c.main?.SportMode(); clutchPressed = down; },
            [InputRole.seatbelt] = (c, down) => { if (!down) c.main?.Seatbelt(); seatbeltPressed = down; },
            [InputRole.cruisecontrol] = (c, down) => { if (!down && c.main is { } m) m.CruiseControl(!m.cruise_control); cruisePressed = down; },
            [InputRole.start_engine] = (c, down) => { if (!down && c.main is { } m) m.StartStopEngine(!m.engine_on); clutchPressed = down; },
            [InputRole.close] = (c, down) => { if (!down) { c.main?.HidePoints(); c.main?.HideMainPanels(true); } clutchPressed = down; },
            [InputRole.options_tilt] = (c, down) => c.ChooseDrivingMode(0, down),
            [InputRole.options_buttons] = (c, down) => c.ChooseDrivingMode(1, down),
            [InputRole.options_wheels] = (c, down) => c.ChooseDrivingMode(2, down),
            [InputRole.options_realmode] = (c, down) => c.ChooseDrivingMode(3, down),
            [InputRole.no_turn_cam] = (_, down) => noturnPressed = down,
            [InputRole.resume] = (c, down) => { if (!down) c.main?.Pause(false); },
            [InputRole.main_menu] = (c, down) =>
            {
                if (!down)
                {
                    // Leaving a room comes with the multiplayer feature.
                    c.main?.StopMusic();
                    // Set before the load is requested. Restart and next level go through the same
                    // scene with 1 here instead of 0.
                    Level.loadGame = 0;
                    GameEngine.Current.Scenes.LoadScene(LoadingScene);
                }
                AdvertisingHook?.Invoke();
            },
            [InputRole.restart] = (c, _) => { AdvertisingHook?.Invoke(); c.chonglai(); },
            [InputRole.next_level] = (c, down) =>
            {
                // Only the release counts. Acting on both edges would advance the level twice for
                // one tap, from 4 to 6 instead of 5.
                if (down) return;
                Level.map_level++;
                c.main?.StopMusic();
                Level.loadGame = 1;
                GameEngine.Current.Scenes.LoadScene(LoadingScene);
            },
            [InputRole.tut_next] = (c, down) => { if (!down) c.main?.NextTutorial(); },
            [InputRole.photomode] = (c, down) => { if (!down && c.main is { } m) m.PhotoMode(!m.photomode); },
            [InputRole.view_profile] = (_, down) =>
            {
                if (!down) Log.Info($"controls: profile page {ProfilePageAddress}mypage.php?id={Platform.Prefs.PrefStore.Current.GetString("fbuserid", "")}");
            },
            [InputRole.multiplayer_chat] = (c, down) =>
            {
                if (down || c.main?.Panel_Chat is not { } chat) return;
                // The panel's own state decides, so the toggle stays right even if something else
                // has opened or closed the chat.
                if (chat.active) chat.Hide(false);
                else chat.Show(false);
            },
            [InputRole.hideCarTig] = (c, _) => c.main?.Panel_Tig?.SetActive(false),
            [InputRole.instructor] = (c, down) => { if (down) c.main?.ToggleInstructor(); },
            [InputRole.minimap_zoom] = (_, down) => { if (!down) SceneObject.FindObjectOfType<Minimap>()?.ChangeZoom(); },
            [InputRole.take_screenshot] = (c, down) => { if (!down) c.main?.TakeScreenshot(); },
            [InputRole.close_current_screen] = (c, down) => { if (!down) c.main?.ClosePreview(); },
            [InputRole.save_current_screen] = (c, down) => { if (!down) c.main?.SaveScreenshotToDisk(); },
            [InputRole.upload_pic] = (c, down) => { if (!down && c.main is { } m) m.StartRoutine(m.UploadPNG()); },
            [InputRole.music_scan] = (c, down) => { if (!down) c.main?.musicplayer?.ScanSongs(); },
            [InputRole.music_play] = (c, down) => { if (!down) c.main?.musicplayer?.Play(); },
            [InputRole.music_stop] = (c, down) => { if (!down) c.main?.musicplayer?.Stop(); },
            [InputRole.music_next] = (c, down) => { if (!down) c.main?.musicplayer?.Next(); },
            [InputRole.music_prev] = (c, down) => { if (!down) c.main?.musicplayer?.Prev(); },
            [InputRole.repair] = (c, down) => { if (!down) c.main?.RepairVehicle(); },
            [InputRole.couple] = (c, down) => { if (down) c.Bridge?.GetComponent<TrailerCoupler>()?.Press(); },
        };

    private void Accelerate(bool isDown)
    {
        var m = main;
        if (isDown)
        {
            // Before the drive has started a press is dropped whole: no gas, no engine start, and
            // gasPressed stays as it was.
            if (m == null || !m.started) return;
            // With the engine off, the pedal acts as a starter: this press requests a start and
            // sets no gas itself. Cruise control is cancelled and the flag set in both cases.
            if (m.engine_on)
            {
                if (Bridge is { } v) v.gas = m.acceleration_factor;
                // The seatbelt rule applies only when both values are 0; free ride and multiplayer
                // skip the popup. It is checked at each press with the engine running.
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
            // Runs whether or not the engine is on, so gas does not stay applied if the engine
            // stopped while the pedal was held.
            if (Bridge is { } v) v.gas = 0f;
            gasPressed = false;
        }
    }

    private void ChooseDrivingMode(int mode, bool isDown)
    {
        if (!isDown)
        {
            // The mode is stored first because DrivingModeSet is told only that a choice was made,
            // not which one. The table passes 0 for tilt, 1 for buttons, 2 for wheels and 3 for
            // real mode.
            Level.SetDrivingMode(mode);
            main?.DrivingModeSet();
        }
        // Marks the button as held from press to release, whichever mode it selects.
        clutchPressed = isDown;
    }

    /// <summary>Starts the current level again.</summary>
    public void chonglai()
    {
        // Leaves Level.map_level unchanged, which is what makes this a restart; the next_level
        // action follows the same steps after raising it by one.
        main?.StopMusic();
        Level.loadGame = 1;
        GameEngine.Current.Scenes.LoadScene(LoadingScene);
    }
}
