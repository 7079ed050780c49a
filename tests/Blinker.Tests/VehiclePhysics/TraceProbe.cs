/*
 * Prints a full-throttle run from standstill as a time series, for reading how gear, revs, clutch
 * and wheel slip develop together. It asserts nothing, and without BLINKER_VEHICLE_FIGURES in the
 * environment it returns at once and passes.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Blinker.Tests.VehiclePhysics;

public class TraceProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData("car25")]
    [InlineData("car13")]
    [InlineData("bus0")]
    [InlineData("truck1")]
    public void Trace(string id)
    {
        if (Environment.GetEnvironmentVariable("BLINKER_VEHICLE_FIGURES") == null) return;
        var e = VehicleFigures.Catalogue.Resolve(id)!;
        var car = RigidBodyHarness.For(e).Running();
        car.Run(0.5f);
        car.Input.Throttle = 1f;
        int n = 0;
        car.Run(30f, c =>
        {
            // One line per 14 steps of 35 ms, about every half second, starting with the state
            // before full throttle takes effect.
            if (n++ % 14 == 0)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"t={c.Time:F2} v={c.SpeedKmh:F1} gear={c.Dyn.Gear} rpm={c.Dyn.Rpm:F0} clutch={c.Dyn.Clutch.Engagement:F2} shifting={c.Dyn.Gearbox.Shifting} slip={c.Dyn.Wheels[2].SlipRatio:F2} w={c.Dyn.Wheels[2].AngularVelocity:F1} load={c.Dyn.Wheels[2].Load:F0} on={c.Dyn.EngineOn}"));
        });
    }
}
