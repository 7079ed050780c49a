using System.Globalization;
using Xunit.Abstractions;

namespace Blinker.Tests.VehiclePhysics;

public class VehicleFiguresReport(ITestOutputHelper output)
{
    /// <summary>Prints the road-test figures of every catalogue vehicle when BLINKER_VEHICLE_FIGURES is set.</summary>
    [Fact]
    public void Print_figures_for_every_vehicle()
    {
        if (Environment.GetEnvironmentVariable("BLINKER_VEHICLE_FIGURES") == null)
        {
            output.WriteLine("set BLINKER_VEHICLE_FIGURES=1 to print the figures");
            return;
        }
        foreach (var e in VehicleFigures.Catalogue.Entries.Values.OrderBy(e => e.Category).ThenBy(e => e.Number))
        {
            bool heavy = e.Category != 0;
            float accel = VehicleFigures.Acceleration(e, heavy ? 60f : 100f);
            float top = VehicleFigures.TopSpeed(e, heavy ? 90f : 60f);
            float brake = VehicleFigures.BrakingDistance(e);
            float turn = VehicleFigures.TurningCircle(e);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{e.Id,-7} {e.Name,-14} {e.PowerHp,4}hp {e.Mass,6}kg  0-{(heavy ? 60 : 100)}: {accel,5:F1} s  top: {top,5:F0} km/h  100-0: {brake,5:F1} m  circle: {turn,5:F1} m"));
        }
    }
}
