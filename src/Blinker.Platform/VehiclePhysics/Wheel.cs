using System.Numerics;

namespace Blinker.Platform.VehiclePhysics;

/// <summary>One ray-cast wheel: its geometry and parts, and the state the game reads for meshes, skids and sound.</summary>
public sealed class Wheel
{
    /// <summary>Top of the suspension travel in the body's local space, m.</summary>
    public Vector3 LocalPosition;
    /// <summary>Rolling radius, m.</summary>
    public float Radius = 0.31f;
    /// <summary>Spin inertia of wheel, tyre, brake disc and half-shaft, kg·m².</summary>
    public float Inertia = 1.2f;
    /// <summary>On the front axle (steers, takes the front brake share and anti-roll bar).</summary>
    public bool Front;
    /// <summary>On the vehicle's left side.</summary>
    public bool Left;
    /// <summary>Engine torque reaches this wheel.</summary>
    public bool Driven;
    public Suspension Suspension = new();
    public Tyre Tyre = new();

    /// <summary>Spin, rad/s (positive rolls forward).</summary>
    public float AngularVelocity;
    /// <summary>Rolling angle for the wheel mesh, degrees 0..360.</summary>
    public float SpinAngle;
    /// <summary>Steer angle for the wheel mesh, degrees (positive right).</summary>
    public float SteerAngle;
    /// <summary>The ray found ground within reach this substep.</summary>
    public bool Grounded;
    /// <summary>Shortening of the suspension from rest, m.</summary>
    public float Compression;
    /// <summary>Wheel centre in world space, m.</summary>
    public Vector3 WorldCenter;
    public Vector3 ContactPoint;
    public Vector3 ContactNormal;
    /// <summary>Normal load, N.</summary>
    public float Load;
    /// <summary>Longitudinal slip ratio, dimensionless (positive: wheelspin, negative: locking).</summary>
    public float SlipRatio;
    /// <summary>Slip angle, rad.</summary>
    public float SlipAngle;
    /// <summary>Speed of the contact patch sliding over the ground, m/s (skid marks and tyre squeal).</summary>
    public float SlipSpeed;
    /// <summary>Brake held the wheel still last substep.</summary>
    public bool Locked;

    // Per-substep scratch, kept here so a step allocates nothing.
    internal float SuspensionForce;
    internal float ContactGrip;
}
