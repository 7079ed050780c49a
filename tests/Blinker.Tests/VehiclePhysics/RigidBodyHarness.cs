using System.Numerics;
using Blinker.Content;
using Blinker.Platform.Engine;
using Blinker.Platform.VehiclePhysics;
using Blinker.Traffic;

namespace Blinker.Tests.VehiclePhysics;

/// <summary>
/// One rigid body on a plane, integrated here (semi-implicit Euler, 4 substeps of 8.75 ms under the
/// 0.035 s physics step) with the dynamics' impulses fed back: measures a vehicle without a physics engine.
/// </summary>
internal sealed class RigidBodyHarness
{
    public const float PhysicsStep = 0.035f;
    public const int Substeps = 4;
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public readonly VehicleDynamics Dyn;
    public readonly float Mass;
    public readonly Vector3 Inertia;
    public readonly Vector3 ComLocal;
    public Vector3 Com;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public float Time;
    public VehicleInput Input;

    private Vector3 _groundNormal = Vector3.UnitY;
    private float _grip = 1f;

    public RigidBodyHarness(VehicleDynamics dyn, float mass, Vector3 inertia, Vector3 comLocal, float slopeDegrees = 0f, float grip = 1f)
    {
        Dyn = dyn;
        Mass = mass;
        Inertia = inertia;
        ComLocal = comLocal;
        _grip = grip;
        float a = slopeDegrees * MathF.PI / 180f;
        _groundNormal = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        Com = Vector3.Transform(comLocal, Rotation);
        dyn.Probe = ProbePlane;
        Input.TargetGear = dyn.Gear;
    }

    public static RigidBodyHarness For(VehicleCatalogueEntry e, float slopeDegrees = 0f, float grip = 1f) =>
        new(e.CreateDynamics(), e.Mass, e.BoxInertia(), e.CenterOfMass, slopeDegrees, grip);

    public Vector3 Origin => Com - Vector3.Transform(ComLocal, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public float SpeedKmh => Vector3.Dot(Velocity, Forward) * 3.6f;
    /// <summary>Yaw rate, degrees per second (positive turns right).</summary>
    public float YawRate => Vector3.Dot(AngularVelocity, Vector3.Transform(Vector3.UnitY, Rotation)) * 180f / MathF.PI;

    private bool ProbePlane(Vector3 origin, Vector3 dir, float length, out GroundHit hit)
    {
        hit = default;
        float denom = Vector3.Dot(_groundNormal, dir);
        if (denom >= -1e-6f) return false;
        float t = -Vector3.Dot(_groundNormal, origin) / denom;
        if (t < 0f || t > length) return false;
        hit = new GroundHit { Point = origin + dir * t, Normal = _groundNormal, Grip = _grip, Distance = t };
        return true;
    }

    /// <summary>Engine running at idle, handbrake off: what the drive has a second after its start.</summary>
    public RigidBodyHarness Running(int gear = Gearbox.First)
    {
        Dyn.Engine.On = true;
        Dyn.Engine.Rpm = Dyn.Engine.IdleRpm;
        Dyn.Gearbox.SetGear(gear);
        Input.TargetGear = gear;
        return this;
    }

    /// <summary>Moves the vehicle to a forward speed with wheels rolling to match.</summary>
    public void SetSpeed(float kmh)
    {
        Velocity = Forward * (kmh / 3.6f);
        foreach (var w in Dyn.Wheels) w.AngularVelocity = kmh / 3.6f / w.Radius;
    }

    /// <summary>One physics step: input handed over, then four substeps.</summary>
    public void Step()
    {
        Dyn.Input = Input;
        float h = PhysicsStep / Substeps;
        for (int s = 0; s < Substeps; s++) SubStep(h);
        Time += PhysicsStep;
        // The driver's gear request is passed once, as the input bridge does.
        Input.TargetGear = Dyn.Gearbox.Shifting ? Dyn.Gearbox.TargetGear : Dyn.Gear;
    }

    public void Run(float seconds, Action<RigidBodyHarness>? each = null)
    {
        float end = Time + seconds;
        while (Time < end - 1e-5f) { each?.Invoke(this); Step(); }
    }

    /// <summary>Steps until the condition holds; the time it took, or NaN after maxSeconds.</summary>
    public float RunUntil(Func<RigidBodyHarness, bool> done, float maxSeconds, Action<RigidBodyHarness>? each = null)
    {
        float start = Time;
        while (Time - start < maxSeconds)
        {
            if (done(this)) return Time - start;
            each?.Invoke(this);
            Step();
        }
        return float.NaN;
    }

    private void SubStep(float h)
    {
        var state = new ChassisState
        {
            Position = Origin,
            Rotation = Rotation,
            Velocity = Velocity,
            AngularVelocity = AngularVelocity,
            Mass = Mass,
            CenterOfMass = Com,
            Gravity = Gravity,
        };
        foreach (var imp in Dyn.Step(state, h)) ApplyImpulse(imp.Impulse, imp.Point);
        Velocity += Gravity * h;
        Com += Velocity * h;
        var q = new Quaternion(AngularVelocity * (0.5f * h), 0f) * Rotation;
        Rotation = Quaternion.Normalize(new Quaternion(Rotation.X + q.X, Rotation.Y + q.Y, Rotation.Z + q.Z, Rotation.W + q.W));
    }

    private void ApplyImpulse(Vector3 j, Vector3 point)
    {
        Velocity += j / Mass;
        var angular = Vector3.Cross(point - Com, j);
        var inv = Quaternion.Inverse(Rotation);
        var local = Vector3.Transform(angular, inv) / Inertia;
        AngularVelocity += Vector3.Transform(local, Rotation);
    }
}
