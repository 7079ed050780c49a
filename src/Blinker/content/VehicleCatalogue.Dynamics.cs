using System.Numerics;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Content;

/// <summary>Turns a catalogue entry into the settings of its vehicle dynamics.</summary>
public static class VehicleCatalogueDynamics
{
    private const float Gravity = 9.81f;

    /// <summary>A dynamics model with this entry's engine, gearbox, tyres and chassis, engine off, in neutral.</summary>
    public static VehicleDynamics CreateDynamics(this VehicleCatalogueEntry e)
    {
        var layout = Enum.TryParse<DriveLayout>(e.Drive, out var d) ? d : DriveLayout.FWD;
        var wheels = VehicleDynamics.FourWheels(e.Wheelbase, e.TrackFront, e.TrackRear, e.WheelRadius, e.SuspensionTravel, 0f, layout);
        float wheelMass = 12f + e.Mass * 0.006f;
        foreach (var w in wheels)
        {
            float corner = e.Mass * (w.Front ? e.FrontWeight : 1f - e.FrontWeight) * 0.5f;
            w.Suspension.Tune(corner, e.SuspensionHz, e.SuspensionDamping);
            // Lower the mount by the static sag so that the body rests with its origin on the ground.
            float sag = MathF.Min(corner * Gravity / w.Suspension.Stiffness, e.SuspensionTravel * 0.9f);
            w.LocalPosition = new Vector3(w.LocalPosition.X, e.WheelRadius + e.SuspensionTravel - sag, w.LocalPosition.Z);
            w.Inertia = 0.7f * wheelMass * e.WheelRadius * e.WheelRadius;
            w.Tyre.FrictionLongitudinal = e.TyreGrip * 1.05f;
            w.Tyre.FrictionLateral = e.TyreGrip;
        }

        var v = new VehicleDynamics(wheels) { DragArea = e.DragArea };
        var en = v.Engine;
        en.MaxPowerHp = e.PowerHp;
        en.MaxPowerRpm = e.PowerRpm;
        en.MaxTorqueNm = e.TorqueNm;
        en.MaxTorqueRpm = e.TorqueRpm;
        en.IdleRpm = e.IdleRpm;
        en.MaxRpm = e.MaxRpm;
        en.Inertia = e.EngineInertia;
        en.EngineBrakeNm = e.EngineBrakeNm;
        en.StarterNm = MathF.Max(40f, e.TorqueNm * 0.3f);

        v.Clutch.MaxTorqueNm = e.TorqueNm * 1.6f;
        v.Clutch.EngageRangeRpm = MathF.Max(300f, (e.TorqueRpm - e.IdleRpm) * 0.5f);

        var gb = v.Gearbox;
        var ratios = new float[e.GearRatios.Length + 2];
        ratios[0] = e.ReverseRatio;
        ratios[1] = 0f;
        e.GearRatios.CopyTo(ratios, 2);
        gb.Ratios = ratios;
        gb.FinalDrive = e.FinalDrive;
        gb.ShiftUpRpm = e.ShiftUpRpm;
        gb.ShiftDownRpm = e.ShiftDownRpm;
        gb.ShiftTime = e.ShiftTime;

        v.Steering.MaxAngle = e.SteeringLock;
        v.Brakes.MaxTorqueNm = e.BrakeTorque;
        v.Brakes.FrontBias = e.BrakeBias;
        v.Brakes.HandbrakeTorqueNm = e.HandbrakeTorque;
        v.Brakes.AntiLock = e.Abs;
        v.AntiRollFront.Stiffness = e.AntiRollFront;
        v.AntiRollRear.Stiffness = e.AntiRollRear;
        return v;
    }

    /// <summary>Principal inertia of the body as a solid box of the entry's size and mass, kg·m² (X, Y, Z).</summary>
    public static Vector3 BoxInertia(this VehicleCatalogueEntry e)
    {
        float m = e.Mass / 12f, l = e.Length, w = e.Width, h = e.Height;
        return new Vector3(m * (h * h + l * l), m * (w * w + l * l), m * (w * w + h * h));
    }
}
