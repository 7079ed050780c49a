using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Drive.Equipment;

// Cruise control, mirrors, wipers and the exhaust and air-brake effects.
public partial class Vehicle
{
    /// <summary>Cruise control engages only above this speed, in the unit of the speed setting.</summary>
    public const float CruiseMinSpeed = 10f;

    /// <summary>On: holds the body's current speed, only with the engine running above 10. Off: releases it.</summary>
    public void CruiseControl(bool on)
    {
        if (on)
        {
            if (!EngineRunning || vehicleSpeed <= CruiseMinSpeed) return;
            cruiseControl = true;
            cruise_speed = rigidbody?.Velocity.Length() ?? 0f;
        }
        else
        {
            cruiseControl = false;
            cruise_speed = 0f;
        }
        main?.led_cruisecontrol_on?.SceneObject.SetActive(cruiseControl);
        main?.led_cruisecontrol_off?.SceneObject.SetActive(!cruiseControl);
    }

    private void HoldCruise()
    {
        if (!cruiseControl || MainGameplay.paused || rigidbody == null) return;
        var v = rigidbody.Velocity;
        var dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Transform.Forward;
        rigidbody.Velocity = dir * cruise_speed;
    }

    /// <summary>Rear-view cameras on and mirrors showing them (interior view), or off with the exterior look.</summary>
    public void SwitchMirrors(bool on)
    {
        if (RearCamL != null) RearCamL.Enabled = on;
        if (RearCamR != null) RearCamR.Enabled = on;
        foreach (var m in mirrors) m?.Show(on);
    }

    public void WiperSwitch()
    {
        if (wipers == null) return;
        wipers.wipering = (wipers.wipering + 1) % 3;
        wipers.returned_wipers = false;
    }

    private void HeavyVehicleEffects()
    {
        float s = vehicleSpeed;
        if (s > 15f) air_trigger_speed = true;
        else if (air_trigger_speed && s < 1f)
        {
            air_trigger_speed = false;
            if (sounds_air.Length > 0)
                sounds_air[GameEngine.Current.Cosmetic.Range(0, sounds_air.Length)]?.Play();
        }
        int g = Gear;
        float rate = Rpm > 2000f && g is 2 or 5 or 6 ? 10f : 0f;
        foreach (var smoke in new[] { smoke_system, smoke_system2 })
        {
            if (smoke == null) continue;
            if (!smoke.IsPlaying) smoke.Play();
            smoke.EmissionRate = rate;
        }
    }

    private void ExhaustFlames()
    {
        if (exhaust_flames.Length == 0) return;
        bool burn = Rpm > init_gearup_rpm - 50f;
        if (burn)
        {
            foreach (var f in exhaust_flames) f?.Play();
            foreach (var f in exhaust_sparks) f?.Play();
        }
        else if (exhaust_flames[0]?.IsPlaying == true)
        {
            foreach (var f in exhaust_flames) f?.Stop();
            foreach (var f in exhaust_sparks) f?.Stop();
        }
    }
}
