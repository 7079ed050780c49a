namespace Blinker.Platform.VehiclePhysics;

/// <summary>A spring and damper between body and wheel, along the body's down axis.</summary>
public sealed class Suspension
{
    /// <summary>Unloaded length from mount point to wheel centre, m.</summary>
    public float RestLength = 0.3f;
    /// <summary>Spring rate, N/m.</summary>
    public float Stiffness = 35000f;
    /// <summary>Damper rate, N·s/m.</summary>
    public float Damping = 3000f;

    /// <summary>Rate and damping for a corner mass that bounces at a natural frequency.</summary>
    /// <param name="cornerMass">sprung mass on this wheel, kg</param>
    /// <param name="frequencyHz">bounce frequency, Hz</param>
    /// <param name="dampingRatio">share of critical damping, dimensionless</param>
    public void Tune(float cornerMass, float frequencyHz, float dampingRatio)
    {
        float w = 2f * MathF.PI * frequencyHz;
        Stiffness = cornerMass * w * w;
        Damping = 2f * dampingRatio * MathF.Sqrt(Stiffness * cornerMass);
    }

    /// <summary>Push on the body, N (never pulls).</summary>
    /// <param name="compression">shortening from rest, m</param>
    /// <param name="compressionSpeed">rate of shortening, m/s</param>
    public float Force(float compression, float compressionSpeed) =>
        MathF.Max(0f, Stiffness * compression + Damping * compressionSpeed);
}

/// <summary>An anti-roll bar: resists one wheel of an axle compressing more than the other.</summary>
public sealed class AntiRollBar
{
    /// <summary>Bar rate, N per m of compression difference.</summary>
    public float Stiffness = 15000f;
}
