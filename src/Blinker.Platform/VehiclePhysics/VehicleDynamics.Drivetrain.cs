namespace Blinker.Platform.VehiclePhysics;

public sealed partial class VehicleDynamics
{
    /// <summary>
    /// Engine, clutch and gearbox for one substep. Returns the drive torque on each driven wheel, N·m, and
    /// the engine inertia each driven wheel carries while the clutch is locked.
    /// </summary>
    private float Drivetrain(float h, float mass, out float engineInertiaAtWheel)
    {
        engineInertiaAtWheel = 0f;
        float wheelOmega = 0f, radius = 0f, wheelInertia = 0f;
        bool spinning = false;
        foreach (var wh in Wheels)
        {
            if (!wh.Driven) continue;
            wheelOmega += wh.AngularVelocity;
            radius += wh.Radius;
            wheelInertia += wh.Inertia;
            spinning |= !wh.Grounded || MathF.Abs(wh.SlipRatio) > 1.5f * wh.Tyre.PeakSlipRatio;
        }
        int n = Math.Max(1, _drivenCount);
        wheelOmega /= n;
        radius /= n;

        // The road speed decides downshifts so that wheelspin cannot drop a gear; upshifts also heed
        // the engine itself once it is coupled, so a spinning car does not sit on the limiter.
        float roadRpm = MathF.Abs(Speed / MathF.Max(0.05f, radius) * Gearbox.TotalRatio) * RadToRpm;
        float upRpm = _clutchLocked || Clutch.Engagement >= 0.99f ? MathF.Max(roadRpm, Engine.Rpm) : roadRpm;
        Gearbox.Update(h, upRpm, roadRpm);
        float g = Gearbox.TotalRatio;
        float inputOmega = wheelOmega * g;

        var e = Engine;
        float c = g == 0f ? 0f : Clutch.Update(h, _input.Clutch, e.Rpm, MathF.Abs(inputOmega) * RadToRpm, e.IdleRpm, _throttle, !e.CanStall);
        if (g == 0f) Clutch.Engagement = 0f;
        float throttle = _throttle;
        if (Gearbox.Shifting && Gearbox.TargetGear != Gearbox.Neutral)
        {
            // Mid-shift the engine is brought to the speed the next gear will ask for.
            float next = MathF.Abs(wheelOmega * Gearbox.RatioOf(Gearbox.TargetGear));
            if (e.AngularVelocity > next) throttle = 0f;
        }
        float te = e.Torque(throttle);
        float ie = MathF.Max(1e-3f, e.Inertia);
        float eff = Gearbox.Efficiency;

        if (_clutchLocked && (c < 0.999f || g == 0f)) _clutchLocked = false;
        if (!_clutchLocked && c >= 0.999f && g != 0f && MathF.Abs(e.AngularVelocity - inputOmega) < 5f) _clutchLocked = true;

        if (_clutchLocked)
        {
            // Engine and wheels turn as one: the engine's torque and inertia act at the wheels.
            engineInertiaAtWheel = ie * g * g / n;
            e.AngularVelocity = inputOmega;
            return te * g * eff / n;
        }

        float tc = 0f;
        if (c > 0f && g != 0f)
        {
            // Torque that would bring both plates to one speed in this substep, limited by what the plate
            // holds. Gripping tyres tie the vehicle's mass to the wheels; spinning ones leave the bare
            // wheels, and counting the mass then would whip them past the engine and back.
            float downInertia = spinning ? wheelInertia : wheelInertia + mass * radius * radius;
            float iDown = MathF.Max(1e-4f, downInertia / (g * g));
            float dw = e.AngularVelocity - inputOmega;
            float lockTorque = te * iDown / (ie + iDown) + dw / (h * (1f / ie + 1f / iDown));
            float cap = c * Clutch.MaxTorqueNm;
            tc = Math.Clamp(lockTorque, -cap, cap);
        }
        e.AngularVelocity = MathF.Max(0f, e.AngularVelocity + h * (te - tc) / ie);
        return tc * g * eff / n;
    }

    /// <summary>Ends a substep's drivetrain work: a locked clutch makes the engine follow the wheels.</summary>
    private void SyncLockedEngine()
    {
        if (!_clutchLocked) return;
        float wheelOmega = 0f;
        foreach (var wh in Wheels) if (wh.Driven) wheelOmega += wh.AngularVelocity;
        Engine.AngularVelocity = wheelOmega / Math.Max(1, _drivenCount) * Gearbox.TotalRatio;
    }
}
