using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Platform.VehiclePhysics;

/// <summary>
/// The vehicle's dynamics without a physics engine: give it the body's state once per substep and it
/// returns the impulses to apply (wheel forces × h), all computed from that one velocity snapshot.
/// Drivetrain, wheel spin and gear are advanced in the same call.
/// </summary>
public sealed partial class VehicleDynamics
{
    private const float RadToRpm = 30f / MathF.PI;

    public readonly EngineModel Engine = new();
    public readonly Clutch Clutch = new();
    public readonly Gearbox Gearbox = new();
    public readonly Steering Steering = new();
    public readonly Brakes Brakes = new();
    public readonly AntiRollBar AntiRollFront = new();
    public readonly AntiRollBar AntiRollRear = new();
    public readonly Wheel[] Wheels;

    /// <summary>Casts the wheel rays; without one the wheels are always in the air.</summary>
    public GroundProbe? Probe;
    /// <summary>Time for the throttle to go from shut to wide open, s (0: at once).</summary>
    public float ThrottleResponseTime = 0.1f;
    /// <summary>Drag coefficient times frontal area, m².</summary>
    public float DragArea = 0.7f;
    /// <summary>Air density, kg/m³.</summary>
    public float AirDensity = 1.2f;
    /// <summary>Rolling resistance coefficient, dimensionless.</summary>
    public float RollingResistance = 0.012f;

    private readonly BodyImpulse[] _impulses;
    private int _impulseCount;
    private VehicleInput _input;
    private float _throttle;
    private bool _clutchLocked;
    private readonly float _wheelbase, _track;
    private readonly int _drivenCount, _frontCount, _rearCount;

    /// <param name="wheels">the wheels, front and rear, left and right marked on each</param>
    public VehicleDynamics(Wheel[] wheels)
    {
        Wheels = wheels;
        _impulses = new BodyImpulse[wheels.Length + 1];
        float zf = 0, zr = 0, xs = 0;
        foreach (var w in wheels)
        {
            if (w.Driven) _drivenCount++;
            if (w.Front) { _frontCount++; zf += w.LocalPosition.Z; xs += MathF.Abs(w.LocalPosition.X); }
            else { _rearCount++; zr += w.LocalPosition.Z; }
        }
        _wheelbase = _frontCount > 0 && _rearCount > 0 ? MathF.Abs(zf / _frontCount - zr / _rearCount) : 2.6f;
        _track = _frontCount > 0 ? 2f * xs / _frontCount : 1.5f;
        Input = new VehicleInput { TargetGear = Gearbox.Neutral };
    }

    /// <summary>Latest driver input; a gear request differing from the current gear starts a shift when none is running.</summary>
    public VehicleInput Input
    {
        get => _input;
        set
        {
            _input = value;
            if (value.StartEngine && !Engine.On) Engine.Start();
            if (value.TargetGear != Gearbox.Gear && !Gearbox.Shifting) Gearbox.ShiftTo(value.TargetGear);
        }
    }

    /// <summary>Engine speed, rpm.</summary>
    public float Rpm => Engine.Rpm;
    /// <summary>Gear index: 0 reverse, 1 neutral, 2 first gear and up.</summary>
    public int Gear => Gearbox.Gear;
    public bool EngineOn => Engine.On;
    public bool IsStalled => Engine.IsStalled;
    /// <summary>Share of the engine's torque in use, 0..1 (engine sound).</summary>
    public float EngineLoad => Engine.Load;
    /// <summary>Forward speed of the body, m/s (negative when reversing).</summary>
    public float Speed { get; private set; }
    public float SpeedKmh => Speed * 3.6f;
    /// <summary>Throttle after the response lag, 0..1.</summary>
    public float Throttle => _throttle;
    /// <summary>Distance between axles, m.</summary>
    public float Wheelbase => _wheelbase;

    /// <summary>The impulses computed by the last <see cref="Step"/>.</summary>
    public ReadOnlySpan<BodyImpulse> Impulses => _impulses.AsSpan(0, _impulseCount);

    /// <summary>Advances the vehicle by one substep of h seconds from the body's state; returns the impulses to apply.</summary>
    public ReadOnlySpan<BodyImpulse> Step(in ChassisState body, float h)
    {
        _impulseCount = 0;
        if (h <= 0f || body.Mass <= 0f) return Impulses;

        float lag = ThrottleResponseTime <= 0f ? 1f : h / ThrottleResponseTime;
        _throttle = Mathx.MoveTowards(_throttle, Math.Clamp(_input.Throttle, 0f, 1f), lag);
        Steering.Update(_input.Steer, h);

        var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, body.Rotation);
        // The solver adds gravity after these impulses; predicting it lets the caps hold a parked car still.
        var v = body.Velocity + body.Gravity * h;
        var w = body.AngularVelocity;
        Speed = Vector3.Dot(body.Velocity, fwd);

        Steering.WheelAngles(_wheelbase, _track, Speed, out float steerLeft, out float steerRight);
        ProbeWheels(body, up, v, w);
        ApplyAntiRoll();

        float perWheelMass = body.Mass / Math.Max(1, Wheels.Length);
        // Wheels the brakes hold share the whole body between them: the others roll and hold nothing.
        int held = 0;
        foreach (var wh in Wheels) if (wh.Locked && wh.Grounded) held++;
        float heldMass = body.Mass / Math.Max(1, held);
        float driveTorque = Drivetrain(h, body.Mass, out float engineInertiaAtWheel);

        for (int i = 0; i < Wheels.Length; i++)
        {
            var wh = Wheels[i];
            wh.SteerAngle = wh.Front ? (wh.Left ? steerLeft : steerRight) : 0f;
            float drive = wh.Driven ? driveTorque : 0f;
            float inertia = wh.Inertia + (wh.Driven ? engineInertiaAtWheel : 0f);
            float brake = Brakes.WheelTorque(wh.Front, wh.Front ? _frontCount : _rearCount, _input.Brake);
            if (!wh.Front) brake += Brakes.HandbrakeTorqueNm * Math.Clamp(_input.Handbrake, 0f, 1f);

            if (!wh.Grounded)
            {
                wh.SlipRatio = wh.SlipAngle = wh.SlipSpeed = wh.Load = 0f;
                SpinWheel(wh, drive, 0f, brake, inertia, h);
                continue;
            }

            float a = wh.SteerAngle * Mathx.Deg2Rad;
            var n = wh.ContactNormal;
            var heading = Mathx.ProjectOnPlane(fwd * MathF.Cos(a) + right * MathF.Sin(a), n);
            heading = heading.LengthSquared() > 1e-8f ? Vector3.Normalize(heading) : fwd;
            var side = Vector3.Cross(n, heading);

            var vp = v + Vector3.Cross(w, wh.ContactPoint - body.CenterOfMass);
            float vLong = Vector3.Dot(vp, heading);
            float vLat = Vector3.Dot(vp, side);
            float rim = wh.AngularVelocity * wh.Radius;
            wh.Load = wh.SuspensionForce * MathF.Max(0f, Vector3.Dot(up, n));

            wh.Tyre.Forces(vLong, vLat, rim, wh.Load, wh.ContactGrip, out float fx, out float fy, out wh.SlipRatio, out wh.SlipAngle);

            // Never push harder than would stop the sliding within this substep: that is what keeps
            // the explicit tyre stable and a parked vehicle from creeping. A wheel the brake holds
            // passes the push to the body; a free one spins up or down first.
            float omegaFree = wh.AngularVelocity + h * drive / inertia;
            float stop = h * brake / inertia;
            bool isHeld = MathF.Abs(omegaFree) <= stop;
            float omegaPred = isHeld ? 0f : omegaFree - MathF.Sign(omegaFree) * stop;
            float vsPred = omegaPred * wh.Radius - vLong;
            float mEff = isHeld ? heldMass : 1f / (1f / perWheelMass + wh.Radius * wh.Radius / inertia);
            float capX = mEff * MathF.Abs(vsPred) / h;
            if (fx * vsPred < 0f) fx = 0f;
            fx = Math.Clamp(fx, -capX, capX);
            float capY = perWheelMass * MathF.Abs(vLat) / h;
            fy = Math.Clamp(fy, -capY, capY);
            // Rolling resistance, never more than would stop the wheel's travel.
            float roll = MathF.Min(RollingResistance * wh.Load, perWheelMass * MathF.Abs(vLong) / h) * -MathF.Sign(vLong);

            // Anti-lock: ease the brake to the torque the tyre can take back at its peak.
            if (Brakes.AntiLock && wh.SlipRatio < -wh.Tyre.PeakSlipRatio && MathF.Abs(vLong) > 1f)
                brake = MathF.Min(brake, MathF.Abs(fx) * wh.Radius);

            SpinWheel(wh, drive, fx, brake, inertia, h);
            wh.SlipSpeed = MathF.Sqrt((rim - vLong) * (rim - vLong) + vLat * vLat);

            var force = up * wh.SuspensionForce + heading * (fx + roll) + side * fy;
            _impulses[_impulseCount++] = new BodyImpulse { Impulse = force * h, Point = wh.ContactPoint };
        }

        SyncLockedEngine();

        float vsq = body.Velocity.LengthSquared();
        if (vsq > 1e-6f && DragArea > 0f)
        {
            var drag = -0.5f * AirDensity * DragArea * MathF.Sqrt(vsq) * body.Velocity;
            _impulses[_impulseCount++] = new BodyImpulse { Impulse = drag * h, Point = body.CenterOfMass };
        }
        return Impulses;
    }

    private void ProbeWheels(in ChassisState body, Vector3 up, Vector3 v, Vector3 w)
    {
        var down = -up;
        for (int i = 0; i < Wheels.Length; i++)
        {
            var wh = Wheels[i];
            var mount = body.Position + Vector3.Transform(wh.LocalPosition, body.Rotation);
            float reach = wh.Suspension.RestLength + wh.Radius;
            GroundHit hit = default;
            bool grounded = Probe != null && Probe(mount, down, reach, out hit) && hit.Distance <= reach;
            wh.Grounded = grounded;
            if (!grounded)
            {
                wh.Compression = 0f;
                wh.SuspensionForce = 0f;
                wh.WorldCenter = mount + down * wh.Suspension.RestLength;
                continue;
            }
            wh.ContactPoint = hit.Point;
            wh.ContactNormal = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : up;
            wh.ContactGrip = hit.Grip;
            wh.Compression = reach - hit.Distance;
            wh.WorldCenter = mount + down * (hit.Distance - wh.Radius);
            var vm = v + Vector3.Cross(w, mount - body.CenterOfMass);
            float compressionSpeed = -Vector3.Dot(vm, up);
            wh.SuspensionForce = wh.Suspension.Force(wh.Compression, compressionSpeed);
        }
    }

    private void ApplyAntiRoll()
    {
        for (int i = 0; i < Wheels.Length; i++)
        {
            var a = Wheels[i];
            if (!a.Left) continue;
            for (int j = 0; j < Wheels.Length; j++)
            {
                var b = Wheels[j];
                if (b.Left || b.Front != a.Front || MathF.Abs(b.LocalPosition.Z - a.LocalPosition.Z) > 0.05f) continue;
                float k = (a.Front ? AntiRollFront : AntiRollRear).Stiffness;
                float f = (a.Compression - b.Compression) * k;
                if (a.Grounded) a.SuspensionForce = MathF.Max(0f, a.SuspensionForce + f);
                if (b.Grounded) b.SuspensionForce = MathF.Max(0f, b.SuspensionForce - f);
                break;
            }
        }
    }

    private static void SpinWheel(Wheel wh, float drive, float fx, float brake, float inertia, float h)
    {
        float omega = wh.AngularVelocity + h * (drive - fx * wh.Radius) / inertia;
        float stop = h * brake / inertia;
        wh.Locked = brake > 0f && MathF.Abs(omega) <= stop;
        omega = wh.Locked ? 0f : omega - MathF.Sign(omega) * stop;
        wh.AngularVelocity = omega;
        wh.SpinAngle = Mathx.Repeat(wh.SpinAngle + omega * h * Mathx.Rad2Deg, 360f);
    }
}
