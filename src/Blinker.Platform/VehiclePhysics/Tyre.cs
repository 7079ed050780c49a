namespace Blinker.Platform.VehiclePhysics;

/// <summary>
/// Slip-based tyre forces. Longitudinal slip ratio and lateral slip angle are normalised by their peak
/// values and combined, so the total force stays inside a friction ellipse.
/// </summary>
public sealed class Tyre
{
    /// <summary>Grip of surface and weather, multiplies friction: dry 1.0, rain about 0.7, snow about 0.45.</summary>
    public static class Grip
    {
        public const float Dry = 1.0f;
        public const float Rain = 0.7f;
        public const float Snow = 0.45f;
    }

    /// <summary>Peak longitudinal friction coefficient on dry asphalt, dimensionless.</summary>
    public float FrictionLongitudinal = 1.05f;
    /// <summary>Peak lateral friction coefficient on dry asphalt, dimensionless.</summary>
    public float FrictionLateral = 1.0f;
    /// <summary>Slip ratio at peak longitudinal force, dimensionless.</summary>
    public float PeakSlipRatio = 0.10f;
    /// <summary>Slip angle at peak lateral force, rad.</summary>
    public float PeakSlipAngle = 0.14f;
    /// <summary>Curve shape: force far past the peak is sin(Shape·π/2) of the peak (1.4 keeps about 80 %).</summary>
    public float Shape = 1.4f;
    /// <summary>Speed below which slip is measured against this floor instead of the wheel speed, m/s.</summary>
    public float LowSpeed = 1.0f;

    /// <summary>Normalised force at normalised slip s (1 = peak), 0..1.</summary>
    public float Curve(float s)
    {
        float c = Shape;
        float b = MathF.Tan(MathF.PI / (2f * c));
        return MathF.Sin(c * MathF.Atan(b * s));
    }

    /// <summary>
    /// Forces at the contact patch, N: Fx along the wheel's heading, Fy along its right.
    /// </summary>
    /// <param name="vLong">ground speed of the contact patch along the wheel's heading, m/s</param>
    /// <param name="vLat">ground speed of the contact patch to the wheel's right, m/s</param>
    /// <param name="rimSpeed">wheel spin times radius, m/s</param>
    /// <param name="load">normal load, N</param>
    /// <param name="grip">surface grip factor</param>
    public void Forces(float vLong, float vLat, float rimSpeed, float load, float grip,
        out float fx, out float fy, out float slipRatio, out float slipAngle)
    {
        float denom = MathF.Max(MathF.Abs(vLong), LowSpeed);
        slipRatio = (rimSpeed - vLong) / denom;
        slipAngle = MathF.Atan2(vLat, denom);
        float sx = slipRatio / PeakSlipRatio;
        float sy = slipAngle / PeakSlipAngle;
        float s = MathF.Sqrt(sx * sx + sy * sy);
        if (s < 1e-6f || load <= 0f) { fx = 0f; fy = 0f; return; }
        float f = Curve(s) / s;
        fx = FrictionLongitudinal * grip * load * f * sx;
        fy = -FrictionLateral * grip * load * f * sy;
    }
}
