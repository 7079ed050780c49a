using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;

namespace Blinker.Drive.Equipment;

// Turn signals, hazards, headlights, brake and reversing lamps, horn.
public partial class Vehicle
{
    /// <summary>Share of each flash cycle before the lamp lights, s; it is lit for the rest of the second.</summary>
    public const float BlinkOnAfter = 0.65f;
    /// <summary>A turn of the heading by more than this cancels the turn signal, degrees.</summary>
    public const float CancelAngle = 75f;
    /// <summary>Delay between a cancel being noticed and the signal going off, s.</summary>
    public const float CancelDelay = 0.8f;

    /// <summary>Sets the lamps of one side (−1 left, 1 right) to b; 0 puts every turn lamp out and clears both signals.</summary>
    public void Blinkers(int dir, bool b)
    {
        if (dir == -1)
        {
            SetAll(blinkers_left, b);
            SetAll(trailer_blinkers_left, b);
            Tint(main?.blink_left, b ? Color.Green : Color.White);
        }
        else if (dir == 1)
        {
            SetAll(blinkers_right, b);
            SetAll(trailer_blinkers_right, b);
            Tint(main?.blink_right, b ? Color.Green : Color.White);
        }
        else if (dir == 0)
        {
            SetAll(blinkers_left, false);
            SetAll(blinkers_right, false);
            SetAll(trailer_blinkers_left, false);
            SetAll(trailer_blinkers_right, false);
            Tint(main?.blink_left, Color.White);
            Tint(main?.blink_right, Color.White);
            leftBlinkers = rightBlinkers = false;
        }
    }

    /// <summary>The driver's turn-signal stalk: −1 left, 0 off, 1 right. Cancels running hazards.</summary>
    public void TurnSignals(int dir)
    {
        if (hazards)
        {
            Hazards();
            Tint(main?.hazards, Color.White);
        }
        reset_blinker = false;
        if (dir == -1)
        {
            Blinkers(1, false);
            leftBlinkers = true;
            rightBlinkers = false;
            y_blink_angles = Heading;
        }
        else if (dir == 0) Blinkers(0, false);
        else if (dir == 1)
        {
            Blinkers(-1, false);
            rightBlinkers = true;
            leftBlinkers = false;
            y_blink_angles = Heading;
        }
        _blinkSound = leftBlinkers || rightBlinkers;
        Report(blinkers: dir);
    }

    /// <summary>The hazard button: cancels a running turn signal and toggles the hazards.</summary>
    public void Hazards()
    {
        if (leftBlinkers || rightBlinkers) TurnSignals(0);
        hazards = !hazards;
        _blinkSound = hazards;
        Report(blinkers: hazards ? 20 : 10);
    }

    /// <summary>Every turn lamp of both sides to on; the hazard indicator red while on.</summary>
    public void HazardLights(bool on)
    {
        SetAll(blinkers_left, on);
        SetAll(blinkers_right, on);
        SetAll(trailer_blinkers_left, on);
        SetAll(trailer_blinkers_right, on);
        Tint(main?.hazards, on ? Color.Red : Color.White);
    }

    private void UpdateBlinkers()
    {
        float t = Time.time;
        float c = t - last_update_blinkers;
        bool lit = c >= BlinkOnAfter;
        if (hazards)
        {
            bool on = !leftBlinkers && !rightBlinkers && lit;
            HazardLights(on);
            Tick(on);
        }
        else if (leftBlinkers || rightBlinkers)
        {
            if (!reset_blinker && MathF.Abs(Mathx.DeltaAngle(y_blink_angles, Heading)) > CancelAngle)
            {
                reset_blinker = true;
                blinker_time_off = t;
            }
            Blinkers(leftBlinkers ? -1 : 1, lit);
            Tick(lit);
        }
        else
        {
            HazardLights(false);
            _lampLit = false;
        }
        if (c >= 1f) last_update_blinkers = t;
        if (reset_blinker && t - blinker_time_off >= CancelDelay)
        {
            reset_blinker = false;
            TurnSignals(0);
        }
    }

    // The relay clicks as the lamps light and tocks as they go out.
    private void Tick(bool lit)
    {
        if (lit == _lampLit) return;
        _lampLit = lit;
        if (_blinkSound && sound_blink != null)
            sound_blink.PlayOneShot(SoundLibrary.Get(lit ? "blinker_tick" : "blinker_tock"));
    }

    /// <summary>0 off, 1 low beam, 2 high beam (the low beam stays as it was).</summary>
    public void Headlights(int phase)
    {
        switch (phase)
        {
            case 0:
                SetAll(low_beam, false);
                SetAll(high_beam, false);
                lights_state = false;
                projection_light?.SetActive(false);
                SetAll(trailer_pozitii_spate, false);
                break;
            case 1:
                SetAll(low_beam, true);
                lights_state = true;
                Project(10f, 15f);
                SetAll(trailer_pozitii_spate, true);
                break;
            case 2:
                SetAll(high_beam, true);
                lights_state = true;
                Project(5f, 50f);
                break;
            default:
                Log.Warn($"vehicle: no headlight phase {phase}");
                return;
        }
        headlight_phase = phase;
        Report(headlights: phase);
    }

    /// <summary>Steps 0 → 1 → 2 → 0; returns the new phase.</summary>
    public int HeadlightSwitch()
    {
        Headlights((headlight_phase + 1) % 3);
        return headlight_phase;
    }

    private void Project(float tilt, float reach)
    {
        projection_reach = reach;
        if (projection_light == null) return;
        projection_light.SetActive(true);
        var e = projection_light.Transform.LocalEulerAngles;
        projection_light.Transform.LocalEulerAngles = new System.Numerics.Vector3(tilt, e.Y, e.Z);
        foreach (var l in projection_light.GetComponentsInChildren<Light>(true)) l.Range = reach;
    }

    public void RearLights(bool on)
    {
        SetAll(rear_lights, on);
        SetAll(trailer_rear_lights, on);
        if (category != 0 && sound_reverse != null)
        {
            if (on && !sound_reverse.IsPlaying) { sound_reverse.Loop = true; sound_reverse.Play(); }
            else if (!on) sound_reverse.Stop();
        }
        Report(rearlights: on ? 1 : 0);
    }

    public void StopLights(bool on)
    {
        SetAll(stops, on);
        SetAll(trailer_stops, on);
        Report(stoplights: on ? 1 : 0);
    }

    public void Horn(bool on)
    {
        if (sound_horn != null)
        {
            if (on) { sound_horn.Loop = true; sound_horn.Play(); }
            else sound_horn.Stop();
        }
        Report(horn: on ? 1 : 0);
    }

    private static void Tint(Platform.Ui.UiSprite? sprite, Color c)
    {
        if (sprite != null) sprite.Color = c;
    }
}
