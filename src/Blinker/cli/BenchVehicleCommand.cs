/*
 * Runs the scripted road test on one catalogue entry or on the whole catalogue and writes the
 * figures as text lines. Run turns the option into a list of entries, has RoadTestFigures.Measure
 * produce the figures for each in turn, and hands them to Print, which formats them. Output goes
 * through the one Progress object, which also carries the status text, so it has to live until the
 * last vehicle is done.
 */
using System.CommandLine;
using System.Globalization;
using Blinker.Boot;
using Blinker.Content;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;

namespace Blinker.Cli;

/// <summary>
/// `bench vehicle --vehicle car/0` (any catalogue entry; `--vehicle all` for every one): drives the proving ground
/// headless by script and prints the road-test figures, one per line, then the full-throttle gear and rpm trace.
/// </summary>
public static class BenchVehicleCommand
{
    public static Command Command()
    {
        var vehicle = CliOptions.Vehicle("a catalogue entry, or all (default car0)", "car0", allowAll: true);
        var c = new Command("vehicle", "road-test figures of a vehicle on the proving ground, headless") { vehicle };
        c.SetAction(r => Run(r.GetValue(vehicle)!));
        return c;
    }

    public static int Run(string vehicle)
    {
        var cat = VehicleCatalogue.LoadDefault();
        // An unknown id gives an empty list rather than an exception, and the check below turns
        // that into exit code 2.
        var entries = vehicle == "all" ? cat.Entries.Values.ToList() : cat.Entries.TryGetValue(vehicle, out var one) ? [one] : [];
        if (entries.Count == 0)
        {
            Console.Error.WriteLine($"bench vehicle: no vehicle '{vehicle}' in the catalogue");
            return 2;
        }
        using var progress = new Progress("bench vehicle");
        int done = 0;
        foreach (var e in entries)
        {
            // The count rises before the measuring starts, so the first of three reads "1 of 3".
            progress.Report($"{e.Id} ({++done} of {entries.Count})");
            var f = RoadTestFigures.Measure(e);
            // The heading appears only when several vehicles share the output, where the figure
            // names repeat.
            if (entries.Count > 1) progress.Line("vehicle: " + e.Id);
            Print(progress, "zero_to_60_s", f.ZeroTo60, "s");
            Print(progress, "zero_to_100_s", f.ZeroTo100, "s");
            Print(progress, "top_speed_kmh", f.TopSpeed, "km/h");
            Print(progress, "braking_100_0_m", f.Braking, "m");
            Print(progress, "turning_circle_m", f.TurningCircle, "m");
            Print(progress, "step_ms", f.StepMs, "ms");
            // The trace is left out when several vehicles are measured.
            if (entries.Count == 1) foreach (var line in f.Trace) progress.Line("trace: " + line);
        }
        return 0;
    }

    /// <summary>
    /// A figure that is NaN prints as "zero_to_60_s: n/a s", so its line is still there; 8.12567
    /// prints as "zero_to_60_s: 8.126 s" whatever the machine's locale.
    /// </summary>
    private static void Print(Progress progress, string name, double value, string unit) =>
        progress.Line(double.IsNaN(value) ? $"{name}: n/a {unit}" : string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
