/*
 * Drives whole catalogue vehicles on the rigid-body harness and checks that they behave like their
 * class. The acceleration, braking and turning tests take their figure from VehicleFigures; the
 * others set up a harness themselves, change its Input and run it in 35 ms steps. Each run gets
 * its own vehicle, while the loaded catalogue is shared. Most runs let the vehicle settle on its
 * springs before anything is measured.
 */
using System.Numerics;
using Blinker.Content;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Tests.VehiclePhysics;

/// <summary>Road tests on the harness, asserting plausible bands (not exact figures).</summary>
public class RoadTests
{
    /// <summary>
    /// An id missing from the catalogue comes back as null and makes the test fail where the entry
    /// is first used.
    /// </summary>
    private static Blinker.Content.VehicleCatalogueEntry V(string id) => VehicleFigures.Catalogue.Resolve(id)!;

    /// <summary>
    /// A vehicle that doesn't reach the speed within 60 s yields NaN, which .NET orders below every
    /// number, so it fails even the band that starts at 0.
    /// </summary>
    [Theory]
    [InlineData("car2", 100, 11, 15)]   // small city car
    [InlineData("car6", 100, 9, 11)]    // family sedan
    [InlineData("car24", 100, 0, 5)]    // the fastest sports car
    [InlineData("bus0", 60, 15, 35)]
    [InlineData("truck2", 60, 15, 35)]
    public void Acceleration_is_in_its_class_band(string id, float kmh, float min, float max) =>
        Assert.InRange(VehicleFigures.Acceleration(V(id), kmh), min, max);

    /// <summary>
    /// From 27.8 m/s, stopping in 34 to 45 m means a mean deceleration of about 11.3 to 8.6 m/s².
    /// The heavy vehicles have only an upper limit: 60 m, or about 6.4 m/s².
    /// </summary>
    [Theory]
    [InlineData("car0", 34, 45)]
    [InlineData("car13", 34, 45)]
    [InlineData("bus2", 0, 60)]
    [InlineData("truck3", 0, 60)]
    public void Braking_from_100_stops_in_its_band(string id, float min, float max) =>
        Assert.InRange(VehicleFigures.BrakingDistance(V(id)), min, max);

    /// <summary>
    /// Bands are diameters in metres, taken from the path of the outer front wheel at 8 km/h. A 12
    /// m circle is about 38 m round, so the 25 s measurement, some 55 m, covers more than a lap for
    /// the cars.
    /// </summary>
    [Theory]
    [InlineData("car0", 9, 12)]
    [InlineData("car10", 9, 12)]
    [InlineData("bus0", 18, 25)]
    public void Turning_circle_is_in_its_band(string id, float min, float max) =>
        Assert.InRange(VehicleFigures.TurningCircle(V(id)), min, max);

    [Theory]
    [InlineData(0f, 0f)]   // flat, engine idling in neutral, no brake
    [InlineData(8f, 1f)]   // 14 % slope, handbrake on
    public void A_parked_vehicle_does_not_creep(float slope, float handbrake)
    {
        var car = RigidBodyHarness.For(V("car6"), slope).Running(Gearbox.Neutral);
        car.Input.Handbrake = handbrake;
        // The first second absorbs the settling on the springs, so that the 20 mm limit applies to
        // creep alone.
        car.Run(1f);
        var start = car.Com;
        car.Run(10f);
        Assert.True(Vector3.Distance(start, car.Com) < 0.02f, $"moved {Vector3.Distance(start, car.Com) * 1000:F1} mm");
    }

    [Fact]
    public void A_full_lock_turn_at_80_settles_without_spinning()
    {
        var car = RigidBodyHarness.For(V("car6")).Running(Gearbox.First + 3);
        car.Run(0.5f);
        // Sets the speed along the current heading and spins the wheels to match, so the turn
        // doesn't begin with locked or slipping wheels.
        car.SetSpeed(80);
        car.Input.Steer = 1f;
        car.Run(3f);
        // Taken 3 s into the turn and compared with the value 2 s later: a spin or a growing
        // oscillation would pull the two apart.
        float yaw = car.YawRate;
        car.Run(2f);
        var heading = car.Forward;
        var travel = Vector3.Normalize(car.Velocity);
        // Sideslip is the angle between where the car points and where it moves. Rounding can push
        // the dot product just past 1, where Acos would return NaN, hence the clamp.
        float sideslip = MathF.Acos(Math.Clamp(Vector3.Dot(heading, travel), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(car.YawRate, 5f, 90f);
        Assert.True(MathF.Abs(car.YawRate - yaw) < 15f, $"yaw rate went from {yaw:F1} to {car.YawRate:F1} deg/s");
        Assert.True(sideslip < 15f, $"sideslip {sideslip:F1} deg");
    }

    [Fact]
    public void An_automatic_shifts_up_near_its_set_rpm()
    {
        var e = V("car4");
        var car = RigidBodyHarness.For(e).Running();
        car.Input.Throttle = 1f;
        var shifts = new List<float>();
        int gear = car.Dyn.Gear;
        float lastRpm = 0;
        car.Run(30f, c =>
        {
            // The callback runs before each step, so a shift is first seen after the step that
            // began it. lastRpm still holds the reading from one step earlier, before the shift
            // could disturb the revs. Raising gear to the target records each upshift once.
            if (c.Dyn.Gearbox.Shifting && c.Dyn.Gearbox.TargetGear > gear) { shifts.Add(lastRpm); gear = c.Dyn.Gearbox.TargetGear; }
            lastRpm = c.Dyn.Rpm;
        });
        Assert.True(shifts.Count >= 3, $"{shifts.Count} upshifts");
        foreach (var rpm in shifts) Assert.InRange(rpm, e.ShiftUpRpm - 200, e.ShiftUpRpm + 400);

        // Lift off and brake: it comes back down through the gears.
        car.Input.Throttle = 0;
        car.Input.Brake = 0.4f;
        car.RunUntil(c => c.SpeedKmh < 15, 30f);
        Assert.True(car.Dyn.Gear <= Gearbox.First + 1, $"gear {car.Dyn.Gear} at {car.SpeedKmh:F0} km/h");
    }

    [Fact]
    public void A_manual_stays_in_gear_on_the_limiter_and_stalls_when_revs_fall()
    {
        var e = V("car3");
        var car = RigidBodyHarness.For(e).Running(Gearbox.First + 1);
        // Both must be manual: an automatic gearbox would leave second gear at the limiter, and an
        // automatic clutch would open at low revs and prevent the stall below.
        car.Dyn.Gearbox.Automatic = false;
        car.Dyn.Clutch.Automatic = false;
        car.SetSpeed(30);
        car.Input.Throttle = 1f;
        car.Run(8f);
        Assert.Equal(Gearbox.First + 1, car.Dyn.Gear);
        Assert.InRange(car.Dyn.Rpm, e.MaxRpm - 400, e.MaxRpm + 100);

        car.Input.Throttle = 0;
        car.Input.Brake = 1;
        car.RunUntil(c => c.Dyn.IsStalled, 10f);
        Assert.True(car.Dyn.IsStalled);
        Assert.False(car.Dyn.EngineOn);
    }

    [Fact]
    public void With_the_automatic_clutch_a_stop_in_gear_idles_instead_of_stalling()
    {
        var car = RigidBodyHarness.For(V("car3")).Running(Gearbox.First + 1);
        // Only the gearbox is switched to manual. The clutch keeps its automatic mode and has to
        // open as the car stops, or the brakes would drag the engine below its stall speed.
        car.Dyn.Gearbox.Automatic = false;
        car.SetSpeed(30);
        car.Input.Brake = 1;
        car.Run(5f);
        Assert.True(car.Dyn.EngineOn);
        Assert.InRange(car.Dyn.Rpm, 600, 1000);
        Assert.InRange(car.SpeedKmh, -0.5f, 0.5f);
    }

    [Fact]
    public void Snow_takes_longer_to_stop_than_dry_asphalt()
    {
        var e = V("car6");
        float Stop(float grip)
        {
            // Neutral keeps engine braking out of the result. Comparing the two distances as a
            // ratio leaves the grip as the only difference between the runs.
            var car = RigidBodyHarness.For(e, grip: grip).Running(Gearbox.Neutral);
            car.Run(0.5f);
            car.SetSpeed(60);
            var start = car.Com;
            car.Input.Brake = 1;
            car.RunUntil(c => c.SpeedKmh < 0.1f, 30f);
            return Vector3.Distance(start, car.Com);
        }
        float dry = Stop(Tyre.Grip.Dry), snow = Stop(Tyre.Grip.Snow);
        Assert.InRange(snow / dry, 1.8f, 2.6f);
    }

    [Fact]
    public void A_substep_allocates_nothing()
    {
        var car = RigidBodyHarness.For(V("car6")).Running();
        car.Input.Throttle = 0.5f;
        car.Input.Steer = 0.3f;
        // Warms up first, so that one-time allocations fall outside the count. The measured run
        // passes no callback, since a capturing lambda would itself allocate.
        car.Run(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        car.Run(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
