/*
 * Picks catalogue entries from the arguments, has RoadTestFigures measure each in turn and prints
 * its figures before the next begins. Without an option it tests car0. An unknown vehicle ends
 * with exit code 2 before any trial runs.
 */
using System.Globalization;
using Blinker.Content;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>
/// `bench vehicle --vehicle car/0` (any catalogue entry; `--vehicle all` for every one): drives the proving ground
/// headless by script and prints the road-test figures, one per line, then the full-throttle gear and rpm trace.
/// </summary>
public static class BenchVehicleCommand
{
    public static int Run(string[] args)
    {
        string vehicle = "car0";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "vehicle") continue;
            // "all" goes through VehicleId too, so it must come back unchanged for the comparison
            // below to match.
            if (args[i] == "--vehicle" && i + 1 < args.Length) { vehicle = ProvingGroundCommand.VehicleId(args[++i]); continue; }
            Log.Warn($"bench vehicle: ignoring '{args[i]}'");
        }
        var cat = VehicleCatalogue.LoadDefault();
        // An unknown id gives an empty list, which the check below reports.
        var entries = vehicle == "all" ? cat.Entries.Values.ToList() : cat.Entries.TryGetValue(vehicle, out var one) ? [one] : [];
        if (entries.Count == 0)
        {
            Console.Error.WriteLine($"bench vehicle: no vehicle '{vehicle}' in the catalogue");
            return 2;
        }
        foreach (var e in entries)
        {
            var f = RoadTestFigures.Measure(e);
            if (entries.Count > 1) Console.Out.WriteLine("vehicle: " + e.Id);
            Print("zero_to_60_s", f.ZeroTo60, "s");
            Print("zero_to_100_s", f.ZeroTo100, "s");
            Print("top_speed_kmh", f.TopSpeed, "km/h");
            Print("braking_100_0_m", f.Braking, "m");
            Print("turning_circle_m", f.TurningCircle, "m");
            Print("step_ms", f.StepMs, "ms");
            // The trace is printed only for a single vehicle; with several, each block starts with
            // its id instead.
            if (entries.Count == 1) foreach (var line in f.Trace) Console.Out.WriteLine("trace: " + line);
        }
        return 0;
    }

    /// <summary>
    /// NaN marks a speed never reached: a car that tops out at 90 km/h prints "zero_to_100_s: n/a
    /// s".
    /// </summary>
    private static void Print(string name, double value, string unit) =>
        Console.Out.WriteLine(double.IsNaN(value) ? $"{name}: n/a {unit}" : string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
