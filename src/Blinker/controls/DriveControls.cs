using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;

namespace Blinker.Controls;

/// <summary>
/// The driving screen's controls once built: the buttons by role, the wheel, the gearbox panels, the keyboard
/// (pressing the same roles through <see cref="InputController.OnPress"/>) and the help overlay.
/// </summary>
public class DriveControls : Component
{
    public static DriveControls? Current { get; private set; }

    public MainGameplay? main;
    public readonly Dictionary<InputRole, InputController> Buttons = new();
    public TouchSteeringWheel? wheel;
    public SceneObject? automatic_gearbox, manual_gearbox, help;
    /// <summary>The group of on-screen buttons the drive shows and hides with its side panels.</summary>
    public SceneObject? panel;
    public UiLabel? speedLabel, gearLabel;
    /// <summary>The on-screen buttons as one group, faded in while the mouse drives (or always, as the options allow).</summary>
    public UiWidget? touch;

    /// <summary>Time the on-screen controls take to fade in or out, s: quick, and never a blink.</summary>
    public const float TouchFade = 0.2f;
    /// <summary>Shows the on-screen controls whatever the device (the command line's pictures of them).</summary>
    public static bool ForceTouch;

    /// <summary>
    /// Whether the on-screen controls are wanted now. They are made for a touch screen: the mouse stands for a finger,
    /// and keys or a pad drive with the road, the dashboard and the minimap left clear.
    /// </summary>
    public static bool TouchWanted(InputDevice last) =>
        ForceTouch || Menu.Options.Options.TouchControlsAlways || last == InputDevice.Mouse;

    /// <summary>True while the on-screen controls show (or fade in).</summary>
    public bool TouchShown { get; private set; }

    /// <summary>The couple key and the hint of what it would do now; shown on a truck that can tow.</summary>
    public SceneObject? couple_button;
    public UiLabel? couple_hint;

    // Roles the keyboard presses when no on-screen button of that role exists (hidden or never built).
    private readonly Dictionary<InputRole, InputController> _keyOnly = new();

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>The controller the keyboard presses for a role: the on-screen button's, else a private one.</summary>
    public InputController ControllerFor(InputRole role)
    {
        if (Buttons.TryGetValue(role, out var c)) return c;
        if (_keyOnly.TryGetValue(role, out c)) return c;
        var o = new SceneObject("key_" + role, Transform);
        c = o.AddComponent<InputController>();
        c.main = main;
        c.roles = role;
        _keyOnly[role] = c;
        return c;
    }

    /// <summary>Shows the steering controls of a driving mode; -1 (a gamepad) shows none.</summary>
    public void ShowSteering(int mode)
    {
        foreach (var role in new[] { InputRole.steer_left, InputRole.steer_right })
            if (Buttons.TryGetValue(role, out var b)) b.SceneObject.SetActive(mode == 1);
        if (wheel != null)
        {
            wheel.swheel_mode = mode == 2;
            wheel.visible = mode == 2;
        }
    }

    public void ShowGearbox(bool manual)
    {
        automatic_gearbox?.SetActive(!manual);
        manual_gearbox?.SetActive(manual);
    }

    // Loops rather than Any(input.GetKeyDown): a method group makes a new delegate on every call, every frame.
    private static bool AnyDown(InputSystem input, Key[] keys) { foreach (var k in keys) if (input.GetKeyDown(k)) return true; return false; }
    private static bool AnyUp(InputSystem input, Key[] keys) { foreach (var k in keys) if (input.GetKeyUp(k)) return true; return false; }
    private static bool AnyHeld(InputSystem input, Key[] keys) { foreach (var k in keys) if (input.GetKey(k)) return true; return false; }

    protected override void Update()
    {
        var input = InputSystem.Current;
        // A text field that has the keyboard (the room chat) takes the keys from the drive.
        if (UiSystem.Current.Focused is { } typing && typing.SceneObject.ActiveInHierarchy) return;
        if (AnyDown(input, DriveKeys.HelpKeys) && help != null)
        {
            if (!help.ActiveSelf) RefreshHelp();
            help.SetActive(!help.ActiveSelf);
        }
        int mode = main?.vController?.drivingMode ?? Level.GetDrivingMode();
        bool pad = main?.vController?.controller_connected ?? false;
        // Under a panel (pause, outcome, tutorial) the buttons are hidden and so are their keys, except the
        // pause key, which closes the pause panel again.
        bool covered = panel != null && !panel.ActiveInHierarchy;
        // While the instructor drives, the pedal and steering keys would fight it.
        bool instructor = main?.vController?.autopilot ?? false;
        float keyTurn = 0f;
        var table = KeyBindings.Active;
        for (int ti = 0; ti < table.Count; ti++)
        {
            var k = table[ti];
            if (covered)
            {
                if (k.Role == InputRole.pause && AnyDown(input, k.Keys) && MainGameplay.paused) main?.Pause(false);
                continue;
            }
            if (instructor && k.Role is InputRole.accelerate or InputRole.brake or InputRole.handbrake or InputRole.steer_left or InputRole.steer_right) continue;
            bool down = AnyDown(input, k.Keys), up = AnyUp(input, k.Keys) && !AnyHeld(input, k.Keys);
            bool steerKey = k.Role is InputRole.steer_left or InputRole.steer_right;
            if (steerKey)
            {
                // Tilt mode steers through the emulated accelerometer the same keys move.
                if (pad || mode == 0) continue;
                if (mode == 2)
                {
                    if (AnyHeld(input, k.Keys)) keyTurn += k.Role == InputRole.steer_left ? -1f : 1f;
                    continue;
                }
            }
            if (down) ControllerFor(k.Role).OnPress(true);
            else if (up) ControllerFor(k.Role).OnPress(false);
        }
        if (wheel != null) wheel.keyTurn = keyTurn;
        FadeTouch(input.LastDevice);
        RefreshReadout();
        RefreshCoupling();
    }

    private bool _touchPlaced;
    private readonly List<UiWidget> _alsoFaded = new();

    /// <summary>
    /// Fades another group of mouse-only buttons with the on-screen controls (the drive's own side buttons). The group
    /// is sized to the screen each frame, so that what it holds anchors to the screen's edges as before.
    /// </summary>
    public void FadeWithTouch(SceneObject? group)
    {
        if (group == null) return;
        var w = group.GetComponent<UiWidget>() ?? group.AddComponent<UiWidget>();
        if (touch?.Root is { } root) w.Size = root.VisibleSize;
        _alsoFaded.Add(w);
    }

    private void FadeTouch(InputDevice last)
    {
        TouchShown = TouchWanted(last);
        if (touch == null) return;
        // The group spans the screen, so that the buttons anchor to its edges as they would to the screen's.
        if (touch.Root is { } root) touch.Size = root.VisibleSize;
        float to = TouchShown ? 1f : 0f;
        // The first frame puts them where they belong; after that they fade.
        float a = !_touchPlaced ? to : Mathx.MoveTowards(touch.Alpha, to, Time.unscaledDeltaTime / TouchFade);
        _touchPlaced = true;
        touch.Alpha = a;
        if (wheel?.picture != null) wheel.picture.Alpha = a;
        foreach (var w in _alsoFaded)
        {
            w.Size = touch.Size;
            w.Alpha = a;
        }
    }

    /// <summary>Re-reads the help texts (the language may have changed since the overlay was built).</summary>
    public void RefreshHelp()
    {
        if (help == null) return;
        var lines = HelpLines().ToList();
        int i = 0;
        foreach (var l in help.GetComponentsInChildren<UiLabel>(true))
        {
            if (l.SceneObject.Name == "title") l.Text = Localization.Get("ctl_help_title");
            else if (l.SceneObject.Name == "line" && i < lines.Count) l.Text = lines[i++];
        }
    }

    private static readonly Color Off = new(0.08f, 0.09f, 0.11f, 0.72f);
    private static readonly Color Lit = new(0.95f, 0.68f, 0.1f, 0.95f);
    private static readonly Color On = new(0.16f, 0.62f, 0.32f, 0.92f);

    private void Light(InputRole role, bool on, Color lit)
    {
        if (!Buttons.TryGetValue(role, out var b) || b.GetComponent<UiSprite>() is not { } s) return;
        s.Color = on ? lit : Off;
        // Dark text on a lit amber key; the indicator arrows are amber when unlit.
        if (b.SceneObject.Transform.Find("caption")?.SceneObject.GetComponent<UiLabel>() is not { } caption) return;
        caption.Outline = !(on && lit == Lit);
        caption.Color = on && lit == Lit ? new Color(0.1f, 0.08f, 0.02f) : role is InputRole.blink_left or InputRole.blink_right ? Lit : Color.White;
    }

    private void RefreshReadout()
    {
        if (main != null)
        {
            // Indicators flash at 1.5 Hz, as the lamps on the dashboard do.
            bool flash = (Time.time * 1.5f) % 1f < 0.5f;
            Light(InputRole.blink_left, flash && (main.turn_signal == -1 || main.hazards_on), Lit);
            Light(InputRole.blink_right, flash && (main.turn_signal == 1 || main.hazards_on), Lit);
            Light(InputRole.hazards, main.hazards_on, Lit);
            Light(InputRole.lights_switch, main.headlights_phase > 0, Lit);
            Light(InputRole.seatbelt, main.seatbelt_on, On);
            Light(InputRole.start_engine, main.engine_on, On);
            Light(InputRole.horn, main.horn_on, Lit);
        }
        var v = main?.vController;
        if (v == null) return;
        if (speedLabel != null)
        {
            // Formatted on the stack; a new string only when what it reads changes.
            Span<char> text = stackalloc char[64];
            if (text.TryWrite($"{MathF.Abs(v.vehicleSpeed):0} [AAAAAA]{(v.mph == 1 ? "mph" : "km/h")}[-]", out int n))
            {
                if (!text[..n].SequenceEqual(speedLabel.Text)) speedLabel.Text = new string(text[..n]);
            }
            else speedLabel.Text = $"{MathF.Abs(v.vehicleSpeed):0} [AAAAAA]{(v.mph == 1 ? "mph" : "km/h")}[-]";
        }
        if (gearLabel != null)
        {
            int g = v.Dynamics?.Gearbox.Gear ?? 1;
            gearLabel.Text = g == 0 ? "R" : g == 1 ? "N" : v.manual ? (g - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "D";
        }
    }

    private TrailerCoupler.Can _coupleShown = (TrailerCoupler.Can)(-1);

    /// <summary>Shows the couple key on a truck that tows, and says when the key would couple or uncouple.</summary>
    private void RefreshCoupling()
    {
        var coupler = main?.vehicle?.GetComponent<TrailerCoupler>();
        bool tows = coupler?.vehicle?.Hitch != null;
        if (couple_button != null && couple_button.ActiveSelf != tows) couple_button.SetActive(tows);
        if (couple_hint == null) return;
        var can = tows ? coupler!.Now(out _) : TrailerCoupler.Can.Nothing;
        if (can == _coupleShown) return;
        _coupleShown = can;
        string? key = CoupleHintKey(can);
        couple_hint.SceneObject.SetActive(key != null);
        if (key == null) return;
        string keys = KeyBindings.Active.FirstOrDefault(k => k.Role == InputRole.couple).KeyNames ?? "T";
        couple_hint.Text = $"[FFD54A]{keys}[-]  {Localization.Get(key)}";
        Light(InputRole.couple, can is TrailerCoupler.Can.Couple or TrailerCoupler.Can.Uncouple, On);
    }

    /// <summary>The hint's text key for what the couple key would do; null when there is nothing to say.</summary>
    public static string? CoupleHintKey(TrailerCoupler.Can can) => can switch
    {
        TrailerCoupler.Can.Couple => "couple_ready",
        TrailerCoupler.Can.TooFast => "couple_too_fast",
        TrailerCoupler.Can.Uncouple => "uncouple_ready",
        _ => null,
    };

    /// <summary>The help overlay's lines in the current language: key names, then what they do.</summary>
    public static IEnumerable<string> HelpLines()
    {
        foreach (var k in KeyBindings.Active) yield return $"[FFD54A]{k.KeyNames}[-]  {Localization.Get(k.TextKey)}";
        yield return $"[FFD54A]F1 / H[-]  {Localization.Get("ctl_help")}";
    }
}
