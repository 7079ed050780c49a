using System.Numerics;
using Blinker.Controls;
using Blinker.Drive.Hud;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Drive;

// The HUD widgets the loop writes and the indicator lamps it keeps in step with the drive.
public partial class MainGameplay
{
    /// <summary>The instructor drives the player's vehicle now.</summary>
    public bool InstructorDriving => vController is { autopilot: true };

    /// <summary>The headlight lamp is lit here (the turn and hazard lamps follow the vehicle's own signals).</summary>
    private void UpdateIndicators()
    {
        // However the instructor came to drive, the drive is a demonstration from then on.
        if (InstructorDriving) Score.demonstration = true;
        if (headlights_indicator is UiSprite h) SetLamp(h, headlights_phase == 0 ? null : headlights_phase == 1 ? HudPalette.LampGreen : HudPalette.LampBlue);
        if (instructor_badge != null)
        {
            // Once the instructor has driven, the badge stays to say the drive is a demonstration.
            bool on = InstructorDriving || Score.demonstration;
            if (instructor_badge.SceneObject.ActiveSelf != on) instructor_badge.SceneObject.SetActive(on);
            string key = InstructorDriving ? "instructor_driving" : "demo_badge";
            if (instructor_badge.GetComponentInChildren<UiLabel>() is { } caption && caption.Key != key) caption.Key = key;
            bool exam = txt_mistakes0?.SceneObject.ActiveSelf ?? false;
            instructor_badge.AnchorOffset = exam ? instructor_badge_offset_exam : instructor_badge_offset;
        }
    }

    /// <summary>Takes every panel and the key help down at once, so the one shown next stands alone.</summary>
    public void ClosePanels()
    {
        foreach (var p in new[] { Panel_DrivingMode, Panel_Exam, Panel_ControllerMapping, Panel_Pause, Panel_PhotoMode }) p?.Hide(false);
        foreach (var p in Panels_Tutorial) p.Hide(false);
        if (SceneObject.FindObjectOfType<DriveControls>() is { help: { } help }) help.SetActive(false);
    }

    /// <summary>Lights a lamp in a colour, or puts it out (null); its glyph stays readable either way.</summary>
    public static void SetLamp(UiSprite lamp, Color? lit)
    {
        lamp.Color = lit ?? HudPalette.LampOff;
        var glyphs = s_lampGlyphs ??= new List<UiWidget>();
        lamp.SceneObject.GetComponentsInChildren(glyphs);
        foreach (var g in glyphs)
            if (g != lamp) g.Color = lit != null ? HudPalette.GlyphLit : HudPalette.GlyphOff;
        glyphs.Clear();
    }

    // Scratch of SetLamp, which runs every frame; one per thread since engines in tests may run side by side.
    [ThreadStatic] private static List<UiWidget>? s_lampGlyphs;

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
            var ins = Instructor.Instructor.Toggle(path, vController, this, tempMap);
            Log.Info(ins != null ? $"instructor: drives {path}" : "instructor: the player has the wheel");
            // The first-run question and the tutorial pages speak to a player about to drive; the instructor
            // drives now, so they go (unanswered, the question comes back next drive) and the screen comes back.
            if (ins != null && (Panel_DrivingMode?.active == true || Panel_ControllerMapping?.active == true || NoticeShown))
            {
                ClosePanels();
                HideMainPanels(true);
            }
        }
        catch (Exception e)
        {
            // A broken plan must not end the drive: the player keeps the wheel.
            Log.Error($"instructor: could not take {path}: {e.Message}");
            if (vController.GetComponent<Instructor.Instructor>() is { Enabled: true } stuck) stuck.Enabled = false;
        }
        UpdateIndicators();
    }
}
