using System.Numerics;

namespace Blinker.Platform.VehiclePhysics;

/// <summary>What a driver (player, autopilot, replay) hands the dynamics once per frame.</summary>
public struct VehicleInput
{
    /// <summary>Throttle, 0..1.</summary>
    public float Throttle;
    /// <summary>Brake pedal, 0..1.</summary>
    public float Brake;
    /// <summary>Steering, -1 left to +1 right.</summary>
    public float Steer;
    /// <summary>Handbrake, 0..1.</summary>
    public float Handbrake;
    /// <summary>Clutch pedal, 0 released to 1 pressed.</summary>
    public float Clutch;
    /// <summary>Crank the engine this frame.</summary>
    public bool StartEngine;
    /// <summary>Requested gear index (0 reverse, 1 neutral, 2 first...); the current gear means no change.</summary>
    public int TargetGear;
}

/// <summary>The rigid body's state at the start of a substep, all in world space.</summary>
public struct ChassisState
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity;
    /// <summary>Angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity;
    /// <summary>Mass, kg.</summary>
    public float Mass;
    /// <summary>Centre of mass, world position, m.</summary>
    public Vector3 CenterOfMass;
    /// <summary>Gravity the solver adds after the wheel impulses in the same substep, m/s².</summary>
    public Vector3 Gravity;
}

/// <summary>Where a wheel ray met the ground.</summary>
public struct GroundHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Surface and weather grip factor (dry 1.0, rain ~0.7, snow ~0.45).</summary>
    public float Grip;
    /// <summary>Distance along the ray, m.</summary>
    public float Distance;
}

/// <summary>Casts a wheel ray: origin, unit direction, length in m; true with the hit when ground is in reach.</summary>
public delegate bool GroundProbe(Vector3 origin, Vector3 direction, float length, out GroundHit hit);

/// <summary>An impulse to apply to the body at a world point, N·s.</summary>
public struct BodyImpulse
{
    public Vector3 Impulse;
    public Vector3 Point;
}
