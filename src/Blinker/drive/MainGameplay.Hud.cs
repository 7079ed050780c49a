using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker;

// The HUD widgets the loop writes and the indicator lamps it keeps in step with the drive.
public partial class MainGameplay
{
    public UiLabel? val_xp, val_xp2, val_time, val_time2, val_speed, val_speed2, val_speed_metric, val_gear, val_gear_man;
    public UiWidget? rpm_needle, auto_gearbox_knob, headlights_indicator;
    public Vector3? auto_gearbox_top_pos, auto_gearbox_down_pos;
    public UiSprite? seatbelt_indicator;
    public UiWidget? led_engine_on, led_engine_off, led_sport_on, led_sport_off;
    public UiLabel? txt_mistakes0, txt_mistakes1, val_mistakes_exam0, val_mistakes_exam1;
    public AudioSource? sound_seatbelt;

    /// <summary>The vehicle tints its indicator sprites (green while lit); the headlight icon is lit here.</summary>
    private void UpdateIndicators()
    {
        if (headlights_indicator is UiSprite h)
            h.Color = headlights_phase == 0 ? new Color(1, 1, 1, 0.35f) : headlights_phase == 1 ? new Color(0.3f, 0.9f, 0.4f) : new Color(0.35f, 0.6f, 1f);
    }
}
