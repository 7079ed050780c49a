/*
 * Picks a benchmark by the first argument without a leading dash and returns the exit code: 0
 * after the engine figures, 2 after the usage text, otherwise the chosen command's own.
 */
using System.Globalization;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>`bench engine`: the frame loop and the physics world measured headless, one figure a line.</summary>
public static class BenchVerb
{
    public static int Run(string[] args)
    {
        // The benchmark word must precede any option that takes a separate value: "--level PATH
        // drive" would select "PATH" and end in the usage text.
        var what = args.FirstOrDefault(a => !a.StartsWith('-')) ?? "";
        switch (what)
        {
            case "engine":
                Print("frame_ms", EngineBench.FrameMs(objects: 10_000), "ms");
                Print("physics_step_ms", PhysicsBench.StepMs(), "ms");
                return 0;
            case "vehicle":
                return BenchVehicleCommand.Run(args);
            case "drive":
                return BenchDriveCommand.Run(args.Where(a => a != "drive").ToArray());
            case "content":
                return BenchContent.Run(args.Where(a => a != "content").ToArray());
            default:
                Console.Error.WriteLine("usage: bench engine | bench vehicle --vehicle car/0 | bench content | bench drive --level PATH");
                return 2;
        }
    }

    /// <summary>
    /// Invariant culture keeps the decimal point on every locale; 16.5 under frame_ms prints
    /// "frame_ms: 16.5 ms", with at most three decimals.
    /// </summary>
    internal static void Print(string name, double value, string unit) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
