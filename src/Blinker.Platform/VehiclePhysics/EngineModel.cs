namespace Blinker.Platform.VehiclePhysics;

/// <summary>
/// A combustion engine: a torque curve shaped from peak power and peak torque, an idle governor,
/// a rev limiter, engine braking, cranking and stalling. Speed is integrated by the drivetrain.
/// </summary>
public sealed class EngineModel
{
    private const float RpmToRad = MathF.PI / 30f;
    private const float HpToWatt = 745.7f;

    /// <summary>Maximum power, hp (the game scales it for the softened driving mode).</summary>
    public float MaxPowerHp = 110f;
    /// <summary>Engine speed of maximum power, rpm.</summary>
    public float MaxPowerRpm = 6000f;
    /// <summary>Maximum torque, N·m.</summary>
    public float MaxTorqueNm = 160f;
    /// <summary>Engine speed of maximum torque, rpm.</summary>
    public float MaxTorqueRpm = 4000f;
    /// <summary>Idle speed the governor holds with no throttle, rpm.</summary>
    public float IdleRpm = 800f;
    /// <summary>Rev limiter: fuel is cut at and above this speed, rpm.</summary>
    public float MaxRpm = 6800f;
    /// <summary>Below this speed a running engine dies, rpm.</summary>
    public float StallRpm = 100f;
    /// <summary>Rotating inertia of crank and flywheel, kg·m².</summary>
    public float Inertia = 0.2f;
    /// <summary>Drag torque with the throttle shut at the rev limiter (scales with speed), N·m.</summary>
    public float EngineBrakeNm = 45f;
    /// <summary>Starter motor torque while cranking, N·m.</summary>
    public float StarterNm = 60f;
    /// <summary>Whether load may drag a running engine below the stall speed and kill it.</summary>
    public bool CanStall = true;

    /// <summary>Engine speed, rad/s.</summary>
    public float AngularVelocity;
    /// <summary>The engine runs (fuel and spark on).</summary>
    public bool On;
    /// <summary>The engine died under load and has not been restarted since.</summary>
    public bool IsStalled;
    /// <summary>The starter is turning the engine.</summary>
    public bool Cranking;
    /// <summary>Delivered share of the available torque, 0 to 1 (engine sound).</summary>
    public float Load;

    public float Rpm
    {
        get => AngularVelocity / RpmToRad;
        set => AngularVelocity = value * RpmToRad;
    }

    /// <summary>Crank the engine: it runs once the starter has brought it near idle.</summary>
    public void Start()
    {
        IsStalled = false;
        if (On) return;
        Cranking = true;
    }

    public void Stop()
    {
        On = false;
        Cranking = false;
    }

    /// <summary>Full-throttle torque at an engine speed, N·m.</summary>
    public float CurveTorque(float rpm)
    {
        float tMax = MathF.Max(1f, MaxTorqueNm);
        float rT = MathF.Max(1f, MaxTorqueRpm);
        float rP = MathF.Max(rT + 1f, MaxPowerRpm);
        // Torque at peak power follows from P = T·ω; data that claim more than peak torque there are held at it.
        float tP = MathF.Min(tMax, MaxPowerHp * HpToWatt / (rP * RpmToRad));
        if (rpm <= 0f) return 0.5f * tMax;
        if (rpm < rT)
        {
            float x = rpm / rT;
            return tMax * (0.5f + 0.5f * x * (2f - x));
        }
        if (rpm < rP) return tMax + (tP - tMax) * (rpm - rT) / (rP - rT);
        float over = (rpm - rP) / MathF.Max(1f, MaxRpm - rP);
        return MathF.Max(0f, tP * (1f - 0.3f * over));
    }

    /// <summary>
    /// Net combustion torque less internal drag for a throttle 0..1, N·m; also steps cranking and stalling.
    /// </summary>
    public float Torque(float throttle)
    {
        float rpm = Rpm;
        float drag = EngineBrakeNm * MathF.Max(0f, rpm) / MathF.Max(1f, MaxRpm) + 0.05f * EngineBrakeNm * MathF.Sign(rpm);
        if (Cranking)
        {
            if (rpm >= IdleRpm * 0.75f) { Cranking = false; On = true; }
            else return StarterNm - drag;
        }
        if (!On) { Load = 0f; return -drag - (rpm > 0f ? 0.1f * EngineBrakeNm : 0f); }
        if (rpm < StallRpm)
        {
            if (CanStall) { On = false; IsStalled = true; Load = 0f; return -drag; }
            rpm = StallRpm;
        }
        // The idle governor opens the throttle as far as needed to hold idle speed.
        float governor = Math.Clamp((IdleRpm - rpm) / 150f, 0f, 1f);
        float t = MathF.Max(Math.Clamp(throttle, 0f, 1f), governor);
        if (rpm >= MaxRpm) t = 0f;
        Load = t;
        return t * CurveTorque(rpm) - (1f - t) * drag;
    }
}
