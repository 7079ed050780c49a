namespace Blinker.Platform.VehiclePhysics;

/// <summary>Steering rack with Ackermann geometry and a limited rate of turning the wheel.</summary>
public sealed class Steering
{
    /// <summary>Lock of the inner front wheel at full steer, degrees.</summary>
    public float MaxAngle = 35f;
    /// <summary>Time from centre to full lock, s (0: at once).</summary>
    public float SteerInTime = 0.3f;
    /// <summary>Time from full lock back to centre, s (0: at once).</summary>
    public float SteerReleaseTime = 0.2f;
    /// <summary>Steering is eased off with speed to this share of the lock at HighSpeed, 0..1.</summary>
    public float HighSpeedFactor = 0.35f;
    /// <summary>Speed at which the lock is eased to HighSpeedFactor, m/s.</summary>
    public float HighSpeed = 40f;
    /// <summary>Up to this speed the full lock is available (parking, tight turns), m/s.</summary>
    public float LowSpeed = 5f;

    /// <summary>Current steer, -1 left to +1 right.</summary>
    public float Value;

    public void Update(float target, float h)
    {
        target = Math.Clamp(target, -1f, 1f);
        bool outward = MathF.Abs(target) > MathF.Abs(Value) && (Value == 0f || MathF.Sign(target) == MathF.Sign(Value));
        float time = outward ? SteerInTime : SteerReleaseTime;
        if (time <= 0f) { Value = target; return; }
        float step = h / time;
        Value = MathF.Abs(target - Value) <= step ? target : Value + MathF.Sign(target - Value) * step;
    }

    /// <summary>Angles of the left and right front wheels, degrees (positive steers right).</summary>
    /// <param name="speed">forward speed, m/s</param>
    public void WheelAngles(float wheelbase, float track, float speed, out float left, out float right)
    {
        float ease = 1f - (1f - HighSpeedFactor) * Math.Clamp((MathF.Abs(speed) - LowSpeed) / MathF.Max(1f, HighSpeed - LowSpeed), 0f, 1f);
        float inner = Value * MaxAngle * ease * (MathF.PI / 180f);
        if (MathF.Abs(inner) < 1e-5f) { left = right = 0f; return; }
        // The inner wheel takes the lock; the outer follows the same turning centre.
        float radius = wheelbase / MathF.Tan(MathF.Abs(inner)) + track * 0.5f;
        float outer = MathF.Atan(wheelbase / (radius + track * 0.5f)) * MathF.Sign(inner);
        float innerDeg = inner * 180f / MathF.PI, outerDeg = outer * 180f / MathF.PI;
        if (inner > 0f) { right = innerDeg; left = outerDeg; }
        else { left = innerDeg; right = outerDeg; }
    }
}
