using System.Numerics;
using Blinker.Content;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Tests.VehiclePhysics;

/// <summary>The standard trials on the harness: what a road test of the vehicle would print.</summary>
internal static class VehicleFigures
{
    private static VehicleCatalogue? _catalogue;
    public static VehicleCatalogue Catalogue => _catalogue ??= VehicleCatalogue.LoadDefault();

    /// <summary>Seconds from standstill to a speed at full throttle in automatic; NaN if not reached in a minute.</summary>
    public static float Acceleration(VehicleCatalogueEntry e, float kmh)
    {
        var car = RigidBodyHarness.For(e).Running(StartGear(e));
        car.Run(0.5f);
        car.Input.Throttle = 1f;
        return car.RunUntil(c => c.SpeedKmh >= kmh, 60f);
    }

    /// <summary>Range gearboxes pull away in their second gear, as the truck's transmission sets it.</summary>
    public static int StartGear(VehicleCatalogueEntry e) => e.RangeGearbox != null ? Gearbox.First + 1 : Gearbox.First;

    public static float TopSpeed(VehicleCatalogueEntry e, float seconds = 90f)
    {
        var car = RigidBodyHarness.For(e).Running(StartGear(e));
        car.Input.Throttle = 1f;
        float best = 0f;
        car.Run(seconds, c => best = MathF.Max(best, c.SpeedKmh));
        return best;
    }

    /// <summary>Metres from 100 km/h to a stop under full braking.</summary>
    public static float BrakingDistance(VehicleCatalogueEntry e, float fromKmh = 100f)
    {
        var car = RigidBodyHarness.For(e).Running(Gearbox.Neutral);
        car.Run(0.5f);
        car.SetSpeed(fromKmh);
        var start = car.Com;
        car.Input.Brake = 1f;
        car.RunUntil(c => c.SpeedKmh < 0.1f, 30f);
        return Vector3.Distance(start, car.Com);
    }

    /// <summary>Diameter of the outer front wheel's circle at full lock and walking pace, m.</summary>
    public static float TurningCircle(VehicleCatalogueEntry e)
    {
        var car = RigidBodyHarness.For(e).Running();
        car.Input.Steer = 1f;
        HoldSpeed(car, 8f, 4f);
        var outer = car.Dyn.Wheels.First(w => w.Front && w.Left);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        HoldSpeed(car, 8f, 25f, c =>
        {
            var p = outer.WorldCenter;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        });
        return 0.5f * ((maxX - minX) + (maxZ - minZ));
    }

    /// <summary>Drives at a speed with a simple throttle and brake controller.</summary>
    public static void HoldSpeed(RigidBodyHarness car, float kmh, float seconds, Action<RigidBodyHarness>? each = null)
    {
        car.Run(seconds, c =>
        {
            float err = kmh - c.SpeedKmh;
            c.Input.Throttle = Math.Clamp(err * 0.15f, 0f, 1f);
            c.Input.Brake = Math.Clamp(-err * 0.1f, 0f, 1f);
            each?.Invoke(c);
        });
    }
}
