namespace Blinker.Platform.VehiclePhysics;

/// <summary>Service brakes split front to rear, a handbrake on the rear wheels, and an anti-lock limiter.</summary>
public sealed class Brakes
{
    /// <summary>Total brake torque of all wheels at full pedal, N·m.</summary>
    public float MaxTorqueNm = 6000f;
    /// <summary>Share of brake torque on the front axle, 0..1.</summary>
    public float FrontBias = 0.65f;
    /// <summary>Handbrake torque on each rear wheel, N·m.</summary>
    public float HandbrakeTorqueNm = 2500f;
    /// <summary>Anti-lock: ease the brake on a wheel that slips past the tyre's peak.</summary>
    public bool AntiLock = true;

    /// <summary>Pedal brake torque on one wheel, N·m.</summary>
    public float WheelTorque(bool front, int wheelsOnAxle, float pedal)
    {
        float share = front ? FrontBias : 1f - FrontBias;
        return MaxTorqueNm * share / Math.Max(1, wheelsOnAxle) * Math.Clamp(pedal, 0f, 1f);
    }
}
