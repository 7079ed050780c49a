/*
 * Prints measurements for a person to read and asserts no limits. One report runs the
 * VehicleFigures trials on each catalogue entry, the other times the simulation itself. Both do
 * their work only when BLINKER_VEHICLE_FIGURES is set, because they simulate minutes of driving.
 */
using System.Globalization;
using Blinker.Platform.Engine;
using Xunit.Abstractions;

namespace Blinker.Tests.VehiclePhysics;

public class VehicleFiguresReport(ITestOutputHelper output)
{
    /// <summary>Prints the road-test figures of every catalogue vehicle when BLINKER_VEHICLE_FIGURES is set.</summary>
    [Fact]
    public void Print_figures_for_every_vehicle()
    {
        if (System.Environment.GetEnvironmentVariable("BLINKER_VEHICLE_FIGURES") == null)
        {
            output.WriteLine("set BLINKER_VEHICLE_FIGURES=1 to print the figures");
            return;
        }
        // Sorting by number puts car10 after car9, where sorting by id would put it before car2.
        foreach (var e in VehicleFigures.Catalogue.Entries.Values.OrderBy(e => e.Category).ThenBy(e => e.Number))
        {
            // Buses and trucks are timed to 60 km/h instead of 100 and get 90 s instead of 60 to
            // build up their top speed.
            bool heavy = e.Category != 0;
            float accel = VehicleFigures.Acceleration(e, heavy ? 60f : 100f);
            float top = VehicleFigures.TopSpeed(e, heavy ? 90f : 60f);
            float brake = VehicleFigures.BrakingDistance(e);
            float turn = VehicleFigures.TurningCircle(e);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{e.Id,-7} {e.Name,-14} {e.PowerHp,4}hp {e.Mass,6}kg  0-{(heavy ? 60 : 100)}: {accel,5:F1} s  top: {top,5:F0} km/h  100-0: {brake,5:F1} m  circle: {turn,5:F1} m"));
        }
    }

    /// <summary>Prints the cost of one dynamics substep when BLINKER_VEHICLE_FIGURES is set.</summary>
    [Fact]
    public void Print_substep_cost()
    {
        if (System.Environment.GetEnvironmentVariable("BLINKER_VEHICLE_FIGURES") == null) return;
        var car = RigidBodyHarness.For(VehicleFigures.Catalogue.Resolve("car6")!).Running();
        car.Input.Throttle = 0.6f;
        car.Input.Steer = 0.2f;
        // Runs before the clock starts, so start-up costs and the pull-away stay out of the
        // timing.
        car.Run(5f);
        long t0 = Blinker.Platform.Engine.WallClock.Ticks;
        car.Run(350f); // 10,000 physics steps, 40,000 substeps
        // The 40000 divisor below belongs to the 350 s run and the harness's four substeps, so
        // change them together. A run of 80 ms would print 2 us.
        double ms = Blinker.Platform.Engine.WallClock.TicksToMs(Blinker.Platform.Engine.WallClock.Ticks - t0);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"substep_us: {ms * 1000.0 / 40000:F2} us (dynamics and harness integration)"));
    }
}
