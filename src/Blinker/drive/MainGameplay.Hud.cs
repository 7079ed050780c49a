using System.Numerics;
using Blinker.Drive.Hud;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker;

// The HUD widgets the loop writes and the indicator lamps it keeps in step with the drive.
public partial class MainGameplay
{
    // Kept on the controller for the content, the instructor and the tools; the state lives in Hud.
    public UiLabel? val_xp { get => Hud.val_xp; set => Hud.val_xp = value; }
    public UiLabel? val_xp2 { get => Hud.val_xp2; set => Hud.val_xp2 = value; }
    public UiLabel? val_time { get => Hud.val_time; set => Hud.val_time = value; }
    public UiLabel? val_time2 { get => Hud.val_time2; set => Hud.val_time2 = value; }
    public UiLabel? val_speed { get => Hud.val_speed; set => Hud.val_speed = value; }
    public UiLabel? val_speed2 { get => Hud.val_speed2; set => Hud.val_speed2 = value; }
    public UiLabel? val_speed_metric { get => Hud.val_speed_metric; set => Hud.val_speed_metric = value; }
    public UiLabel? val_gear { get => Hud.val_gear; set => Hud.val_gear = value; }
    public UiLabel? val_gear_man { get => Hud.val_gear_man; set => Hud.val_gear_man = value; }
    public UiWidget? rpm_needle { get => Hud.rpm_needle; set => Hud.rpm_needle = value; }
    public UiWidget? auto_gearbox_knob { get => Hud.auto_gearbox_knob; set => Hud.auto_gearbox_knob = value; }
    public UiWidget? headlights_indicator { get => Hud.headlights_indicator; set => Hud.headlights_indicator = value; }
    public Vector3? auto_gearbox_top_pos { get => Hud.auto_gearbox_top_pos; set => Hud.auto_gearbox_top_pos = value; }
    public Vector3? auto_gearbox_down_pos { get => Hud.auto_gearbox_down_pos; set => Hud.auto_gearbox_down_pos = value; }
    public UiSprite? seatbelt_indicator { get => Hud.seatbelt_indicator; set => Hud.seatbelt_indicator = value; }
    public UiWidget? led_engine_on { get => Hud.led_engine_on; set => Hud.led_engine_on = value; }
    public UiWidget? led_engine_off { get => Hud.led_engine_off; set => Hud.led_engine_off = value; }
    public UiWidget? led_sport_on { get => Hud.led_sport_on; set => Hud.led_sport_on = value; }
    public UiWidget? led_sport_off { get => Hud.led_sport_off; set => Hud.led_sport_off = value; }
    public UiLabel? txt_mistakes0 { get => Hud.txt_mistakes0; set => Hud.txt_mistakes0 = value; }
    public UiLabel? txt_mistakes1 { get => Hud.txt_mistakes1; set => Hud.txt_mistakes1 = value; }
    public UiLabel? val_mistakes_exam0 { get => Hud.val_mistakes_exam0; set => Hud.val_mistakes_exam0 = value; }
    public UiLabel? val_mistakes_exam1 { get => Hud.val_mistakes_exam1; set => Hud.val_mistakes_exam1 = value; }
    public AudioSource? sound_seatbelt { get => Hud.sound_seatbelt; set => Hud.sound_seatbelt = value; }
    public UiWidget? instructor_badge { get => Hud.instructor_badge; set => Hud.instructor_badge = value; }
    public Vector2 instructor_badge_offset { get => Hud.instructor_badge_offset; set => Hud.instructor_badge_offset = value; }
    public Vector2 instructor_badge_offset_exam { get => Hud.instructor_badge_offset_exam; set => Hud.instructor_badge_offset_exam = value; }

    /// <summary>The instructor drives the player's vehicle now.</summary>
    public bool InstructorDriving => vController is { autopilot: true };

    /// <summary>The headlight lamp is lit here (the turn and hazard lamps follow the vehicle's own signals).</summary>
    private void UpdateIndicators()
    {
        if (headlights_indicator is UiSprite h) SetLamp(h, headlights_phase == 0 ? null : headlights_phase == 1 ? HudPalette.LampGreen : HudPalette.LampBlue);
        if (instructor_badge != null)
        {
            bool on = InstructorDriving;
            if (instructor_badge.SceneObject.ActiveSelf != on) instructor_badge.SceneObject.SetActive(on);
            bool exam = txt_mistakes0?.SceneObject.ActiveSelf ?? false;
            instructor_badge.AnchorOffset = exam ? instructor_badge_offset_exam : instructor_badge_offset;
        }
    }

    /// <summary>Lights a lamp in a colour, or puts it out (null); its glyph stays readable either way.</summary>
    public static void SetLamp(UiSprite lamp, Color? lit)
    {
        lamp.Color = lit ?? HudPalette.LampOff;
        foreach (var g in lamp.GetComponentsInChildren<UiWidget>())
            if (g != lamp) g.Color = lit != null ? HudPalette.GlyphLit : HudPalette.GlyphOff;
    }

    /// <summary>
    /// The instructor key: the instructor takes the wheel on the level being driven, or gives it back. Free ride
    /// and multiplayer have no route to show.
    /// </summary>
    public void ToggleInstructor()
    {
        if (Level.freeride == 1 || Level.multiplayer == 1) { Log.Info("instructor: free ride and multiplayer have no route to show"); return; }
        if (!go || vController == null || tempMap == null) { Log.Info("instructor: the drive has not started yet"); return; }
        if (paused || win_or_fail) return;
        string path = LevelPath(Level.GetCategory(), Level.map, Level.map_level, Level.freeride, Level.multiplayer);
        try
        {
            var ins = Instructor.Toggle(path, vController, this, tempMap);
            Log.Info(ins != null ? $"instructor: drives {path}" : "instructor: the player has the wheel");
        }
        catch (Exception e)
        {
            // A broken plan must not end the drive: the player keeps the wheel.
            Log.Error($"instructor: could not take {path}: {e.Message}");
            if (vController.GetComponent<Instructor>() is { Enabled: true } stuck) stuck.Enabled = false;
        }
        UpdateIndicators();
    }
}
