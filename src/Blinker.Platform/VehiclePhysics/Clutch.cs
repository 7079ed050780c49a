namespace Blinker.Platform.VehiclePhysics;

/// <summary>The clutch between engine and gearbox: a friction plate that slips until it grips.</summary>
public sealed class Clutch
{
    /// <summary>Engages and releases by itself from engine speed; off, the driver's pedal decides.</summary>
    public bool Automatic = true;
    /// <summary>Torque the fully engaged plate holds before it slips, N·m.</summary>
    public float MaxTorqueNm = 400f;
    /// <summary>Engine speed above idle over which the automatic clutch goes from open to closed, rpm.</summary>
    public float EngageRangeRpm = 1000f;

    /// <summary>Time the automatic clutch takes to close fully, s (it opens at once).</summary>
    public float EngageTime = 0.25f;

    /// <summary>Current engagement, 0 open to 1 closed.</summary>
    public float Engagement = 1f;

    /// <summary>Sets the engagement for this substep.</summary>
    /// <param name="pedal">driver's pedal, 0 released to 1 pressed</param>
    /// <param name="engineRpm">engine speed, rpm</param>
    /// <param name="inputRpm">gearbox input speed as seen from the wheels, rpm</param>
    /// <param name="idleRpm">engine idle, rpm</param>
    /// <param name="throttle">throttle, 0..1</param>
    /// <param name="protectStall">the engine may not stall: the plate slips in as if automatic</param>
    public float Update(float h, float pedal, float engineRpm, float inputRpm, float idleRpm, float throttle, bool protectStall)
    {
        float byPedal = 1f - Math.Clamp(pedal, 0f, 1f);
        if (Automatic || protectStall)
        {
            // Closing with the gearbox input speed lets the car pull away and creep into the lock;
            // closing with the engine speed holds the revs at a launch speed where plate and engine torque meet.
            float byWheels = Math.Clamp((inputRpm - idleRpm) / MathF.Max(1f, EngageRangeRpm), 0f, 1f);
            float byEngine = Math.Clamp((engineRpm - idleRpm * 1.05f) / MathF.Max(1f, EngageRangeRpm), 0f, 1f);
            if (throttle < 0.05f) byEngine = 0f;
            float auto = MathF.Max(byWheels, byEngine);
            float target = MathF.Min(auto, byPedal);
            Engagement = target < Engagement || EngageTime <= 0f ? target : MathF.Min(target, Engagement + h / EngageTime);
        }
        else
        {
            Engagement = byPedal;
        }
        return Engagement;
    }
}
