using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Net.Remote;

// Lamps, signals and the beam projector. Every operation switches the trailer's lamp of the same role too.
public partial class VehicleMultiplayer
{
    /// <summary>Part of each one-second flash cycle a signal stays dark, s.</summary>
    public const float BlinkDarkFor = 0.65f;
    /// <summary>Length of a flash cycle, s.</summary>
    public const float BlinkCycle = 1f;

    /// <summary>−1 left lamps = b, 1 right lamps = b, 0 every signal lamp off and both turn flags cleared.</summary>
    public void Blinkers(int dir, bool b)
    {
        switch (dir)
        {
            case -1:
                SetAll(blinkers_left, b);
                trailer?.blinkers_left?.TurnLight(b);
                break;
            case 1:
                SetAll(blinkers_right, b);
                trailer?.blinkers_right?.TurnLight(b);
                break;
            case 0:
                SetAll(blinkers_left, false);
                SetAll(blinkers_right, false);
                trailer?.blinkers_left?.TurnLight(false);
                trailer?.blinkers_right?.TurnLight(false);
                leftBlinkers = rightBlinkers = false;
                break;
        }
    }

    public void HazardLights(bool on)
    {
        SetAll(blinkers_left, on);
        SetAll(blinkers_right, on);
        trailer?.blinkers_left?.TurnLight(on);
        trailer?.blinkers_right?.TurnLight(on);
    }

    /// <summary>0 off, 1 low beam, 2 high beam (low beam and trailer lamps as they were). Other phases are ignored.</summary>
    public void Headlights(int phase)
    {
        switch (phase)
        {
            case 0:
                lights_state = false;
                projection_light?.SetActive(false);
                SetAll(low_beam, false);
                SetAll(high_beam, false);
                trailer?.pozitii_spate?.TurnLight(false);
                break;
            case 1:
                lights_state = true;
                Project(10f, 15f);
                SetAll(low_beam, true);
                trailer?.pozitii_spate?.TurnLight(true);
                break;
            case 2:
                lights_state = true;
                Project(5f, 50f);
                SetAll(high_beam, true);
                break;
            default:
                // Keeping a phase no lamp shows would leave the state lying about the lamps.
                Warn("headlights", $"headlight phase {phase} ignored");
                return;
        }
        headlight_phase = phase;
    }

    /// <summary>Reversing lamps on for 1, off for anything else.</summary>
    public void RearLights(int s)
    {
        SetAll(rear_lights, s == 1);
        trailer?.rear_lights?.TurnLight(s == 1);
    }

    /// <summary>Brake lamps on for 1, off for anything else.</summary>
    public void StopLights(int s)
    {
        SetAll(stops, s == 1);
        trailer?.stops?.TurnLight(s == 1);
    }

    /// <summary>Hazards on or off; a running turn signal is cancelled first.</summary>
    public void Hazards(bool on)
    {
        if (leftBlinkers || rightBlinkers) Blinkers(0, false);
        hazards = on;
    }

    /// <summary>1 right, −1 left, 0 off; the chosen side then blinks each frame. Other values change nothing.</summary>
    public void TurnSignals(int dir)
    {
        switch (dir)
        {
            case 1:
                Blinkers(-1, false);
                rightBlinkers = true;
                leftBlinkers = false;
                break;
            case -1:
                Blinkers(1, false);
                leftBlinkers = true;
                rightBlinkers = false;
                break;
            case 0:
                Blinkers(0, false);
                break;
        }
    }

    private void UpdateSignals(float now)
    {
        float e = now - last_update_blinkers;
        bool lit = e >= BlinkDarkFor;
        if (hazards) HazardLights(!leftBlinkers && !rightBlinkers && lit);
        else if (leftBlinkers) Blinkers(-1, lit);
        else if (rightBlinkers) Blinkers(1, lit);
        else HazardLights(false);
        if (e >= BlinkCycle) last_update_blinkers = now;
    }

    // The beam dips to the road for the low beam and reaches farther, flatter, for the high beam.
    private void Project(float pitch, float reach)
    {
        if (projection_light == null) return;
        projection_light.SetActive(true);
        var t = projection_light.Transform;
        var e = t.EulerAngles;
        t.EulerAngles = new System.Numerics.Vector3(pitch, e.Y, e.Z);
        foreach (var l in projection_light.GetComponentsInChildren<Light>(true)) l.Range = reach;
    }

    private static void SetAll(VehicleLight[] lamps, bool on)
    {
        foreach (var l in lamps) l?.TurnLight(on);
    }
}
