/*
 * Gathers the benchmark commands under one parent and holds the engine benchmark, which times the
 * frame loop first and the physics step second. Print is shared with other bench commands, so
 * their figures come out in the same form.
 */
using System.CommandLine;
using System.Globalization;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Diagnostics;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Cli;

/// <summary>`bench engine`: the frame loop and the physics world measured headless, one figure a line.</summary>
public static class BenchVerb
{
    public static Command Command()
    {
        var engine = new Command("engine", "the frame loop and the physics world, headless");
        engine.SetAction(_ =>
        {
            using var progress = new Progress("bench engine");
            progress.Report("frame loop");
            Print("frame_ms", EngineBench.FrameMs(objects: 10_000), "ms");
            progress.Report("physics");
            Print("physics_step_ms", PhysicsBench.StepMs(), "ms");
            return 0;
        });
        var bench = new Command("bench", "print benchmark figures")
        {
            engine, BenchVehicleCommand.Command(), BenchContent.Command(), BenchDriveCommand.Command(),
            BenchRenderCommand.Command(), BenchStartupCommand.Command(), BenchTrafficCommand.Command(),
        };
        // Reached when no benchmark is named: the usage goes to stderr, which keeps stdout for
        // figures, and the exit code is 2.
        bench.SetAction(_ =>
        {
            Console.Error.WriteLine("usage: bench engine | bench vehicle --vehicle car/0 | bench content | bench drive --level PATH | bench render --level PATH | bench startup | bench traffic --map N --cars K");
            return 2;
        });
        return bench;
    }

    /// <summary>
    /// At most three decimals, with trailing zeros dropped and a point as separator in every
    /// locale: 16.66667 ms prints as "16.667 ms", 2 as "2 ms".
    /// </summary>
    internal static void Print(string name, double value, string unit) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
