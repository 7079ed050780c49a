/*
 * Keeps the options panel's labels, sliders and steering pictures in step with the choices held by
 * Level and PrefStore. Begin fills the controls once, from Start or from the first Step, whichever
 * comes first. Step turns an arrow's flag into a direction and hands it to one Change method,
 * which reads the stored value, works out the next one, shows it and stores it. Volume, window
 * mode and touch controls have their own public methods outside Step. A control left null is
 * skipped, and the choice is still stored.
 */
using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Menu.Options;

/// <summary>
/// The options: speed unit, steering mode, gearbox, graphics level and tilt sensitivity, and on a desktop the volume
/// and the window mode. Shows the stored choices when the panel starts; every change is written to the profile at
/// once and read by the next drive.
/// </summary>
public class Options : Component
{
    /// <summary>
    /// Keys into PrefStore: after a rename, a choice saved under the old key would read as its
    /// default.
    /// </summary>
    public const string VolumeKey = "volume", FullScreenKey = "fullscreen", TouchControlsKey = "touchcontrols";

    public SceneObject? steering_tilt, steering_buttons, steering_wheel, steering_real;
    public UiLabel? metrics, transmission, graphics, window, volume_value;
    public UiSlider? sensitivity_slider, volume_slider;

    /// <summary>The gearbox labels' keys.</summary>
    public const string ManualKey = "opt_gear_manual", AutomaticKey = "opt_gear_auto";
    /// <summary>
    /// Indexed by the stored device range, so the order matters: 0 is Low, 2 is High.
    /// </summary>
    public static readonly string[] GraphicsKeys = ["Low", "Medium", "High"];

    private bool _started;

    protected override void Start() => Begin();

    /// <summary>Shows the stored choices (once, when the scene starts the panel).</summary>
    public void Begin()
    {
        if (_started) return;
        _started = true;
        ShowSteering(Level.GetDrivingMode());
        if (metrics != null) metrics.Text = Level.GetSpeed() != 0 ? "MPH" : "KMH";
        if (transmission != null) transmission.Key = Level.GetGear() != 0 ? ManualKey : AutomaticKey;
        int range = Level.GetDeviceRange();
        // A range outside 0 to 2 has no entry in GraphicsKeys, so the label is left as it was.
        if (graphics != null && range is >= 0 and <= 2) graphics.Key = GraphicsKeys[range];
        // The slider runs 0.5 below the stored sensitivity: a stored 1.0 puts it at 0.5.
        if (sensitivity_slider != null) sensitivity_slider.Value = Level.GetSensitivity() - 0.5f;
        if (volume_slider != null) volume_slider.Value = StoredVolume;
        ShowVolume();
        ShowWindow(StoredFullScreen);
        ShowTouchControls();
    }

    /// <summary>What an arrow of the options panel asks.</summary>
    public void Step(MenuFlag f)
    {
        // An arrow may arrive before Start has run; the stored choices are shown first, and Begin
        // does nothing the second time.
        Begin();
        bool right = f is MenuFlag.settings_metrics_right or MenuFlag.settings_steeringmode_right
            or MenuFlag.settings_transmission_right or MenuFlag.settings_graphics_right;
        switch (f)
        {
            case MenuFlag.settings_metrics_left or MenuFlag.settings_metrics_right: ChangeMetrics(right); break;
            case MenuFlag.settings_steeringmode_left or MenuFlag.settings_steeringmode_right: ChangeSteering(right); break;
            case MenuFlag.settings_transmission_left or MenuFlag.settings_transmission_right: ChangeGear(right); break;
            case MenuFlag.settings_graphics_left or MenuFlag.settings_graphics_right: ChangeGraphics(right); break;
        }
    }

    public void ChangeSteering(bool right)
    {
        int mode = Level.GetDrivingMode();
        Log.Info($"options: steering mode was {mode}");
        // Right cycles 0, 1, 2 and back to 0; left runs the other way. An unknown mode is treated
        // like 2, so it goes to 0 or 1 and the cycle recovers.
        int next = right ? mode switch { 0 => 1, 1 => 2, _ => 0 } : mode switch { 0 => 2, 1 => 0, _ => 1 };
        ShowSteering(next);
        Level.SetDrivingMode(next);
    }

    /// <summary>
    /// There are two units, so either arrow gives the same toggle. Any non-zero speed setting
    /// counts as MPH.
    /// </summary>
    public void ChangeMetrics(bool right)
    {
        if (Level.GetSpeed() != 0) { if (metrics != null) metrics.Text = "KMH"; Level.SetSpeed(0); }
        else { if (metrics != null) metrics.Text = "MPH"; Level.SetSpeed(1); }
        Level.SetMetricsManual(1);
    }

    public void ChangeGear(bool right)
    {
        // Holds the new choice, not the stored one: a stored 0 is automatic, so the press turns it
        // to manual and stores 1.
        bool manual = Level.GetGear() == 0;
        if (transmission != null) transmission.Key = manual ? ManualKey : AutomaticKey;
        Level.SetGear(manual ? 1 : 0);
    }

    public void ChangeGraphics(bool right)
    {
        int range = Level.GetDeviceRange();
        if (range is >= 0 and <= 2)
        {
            // Adding 2 steps back without going negative: from 0, left gives 2 % 3 = 2, and from 2
            // it gives 4 % 3 = 1.
            int next = right ? (range + 1) % 3 : (range + 2) % 3;
            if (graphics != null) graphics.Key = GraphicsKeys[next];
            Level.SetDeviceRange(next);
        }
        // Set even when the range was out of bounds and nothing else changed.
        Level.SetDeviceRangeManual(1);
    }

    /// <summary>
    /// At most one picture stays active: 0 tilt, 1 buttons, 2 wheel. Any other mode hides them all,
    /// and steering_real is hidden whatever the mode.
    /// </summary>
    private void ShowSteering(int mode)
    {
        steering_tilt?.SetActive(mode == 0);
        steering_buttons?.SetActive(mode == 1);
        steering_wheel?.SetActive(mode == 2);
        steering_real?.SetActive(false);
    }

    // ---- the desktop's own: volume and window ----

    public static float StoredVolume => Math.Clamp(PrefStore.Current.GetFloat(VolumeKey, 1f), 0f, 1f);
    public static bool StoredFullScreen => PrefStore.Current.GetInt(FullScreenKey, 0) == 1;

    /// <summary>Stores the volume and plays at it from now on.</summary>
    public void SetVolume(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        // Stored first, because ApplyVolume and ShowVolume both read the value back through
        // StoredVolume.
        PrefStore.Current.SetFloat(VolumeKey, v);
        ApplyVolume();
        ShowVolume();
    }

    /// <summary>
    /// Static, so it needs no panel. Without a running engine or an audio system it does nothing,
    /// and the stored volume is kept.
    /// </summary>
    public static void ApplyVolume()
    {
        if (GameEngine.HasCurrent && GameEngine.Current.GetSystem<AudioSystem>() is { } audio) audio.UserVolume = StoredVolume;
    }

    private void ShowVolume()
    {
        // MathF.Round takes halves to the even number, so a volume of 0.125 becomes 12.5 and shows
        // as 12 %.
        if (volume_value != null) volume_value.Text = (int)MathF.Round(StoredVolume * 100f) + " %";
    }

    public void ChangeWindow()
    {
        bool full = !StoredFullScreen;
        PrefStore.Current.SetInt(FullScreenKey, full ? 1 : 0);
        // Passes the wish on to the screen; the label below follows the stored choice rather than
        // the window's actual state.
        Screen.WantFullScreen = full;
        ShowWindow(full);
        Log.Info($"options: {(full ? "full screen" : "windowed")}");
    }

    /// <summary>The on-screen driving controls: 0 while the mouse drives (they are made for touch), 1 always.</summary>
    public static bool TouchControlsAlways => PrefStore.Current.GetInt(TouchControlsKey, 0) == 1;

    public UiLabel? touch_controls;

    /// <summary>
    /// The new value must be stored before the label is refreshed, since ShowTouchControls reads it
    /// from the store.
    /// </summary>
    public void ChangeTouchControls()
    {
        bool always = !TouchControlsAlways;
        PrefStore.Current.SetInt(TouchControlsKey, always ? 1 : 0);
        ShowTouchControls();
    }

    public void ShowTouchControls()
    {
        if (touch_controls != null) touch_controls.Key = TouchControlsAlways ? "opt_touch_always" : "opt_touch_auto";
    }

    private void ShowWindow(bool full)
    {
        if (window != null) window.Key = full ? "opt_fullscreen" : "opt_windowed";
    }
}
