#pragma warning disable RS0030 // the one sanctioned reader of real time
using System.Diagnostics;

namespace Blinker.Platform.Engine;

/// <summary>Real time, for the frame loop's real frame length and for benchmarks; never for the simulation.</summary>
public static class WallClock
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>Seconds since this clock was first read (near the process's start).</summary>
    public static double Seconds => Clock.Elapsed.TotalSeconds;

    /// <summary>Seconds since the operating system started this process, runtime start-up included (start-up figures).</summary>
    public static double SinceProcessStart
    {
        get
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds;
        }
    }

    /// <summary>High-resolution timestamp for measuring short spans.</summary>
    public static long Ticks => Stopwatch.GetTimestamp();

    public static double TicksToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Processor time this process has used on all its threads, ms. A software rasteriser's threads count too, so
    /// benchmarks on a busy machine read the work done rather than the wait for a free core.
    /// </summary>
    public static double ProcessCpuMs
    {
        get
        {
            using var self = Process.GetCurrentProcess();
            return self.TotalProcessorTime.TotalMilliseconds;
        }
    }

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC (reward timers, file names).</summary>
    public static long UnixSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Local calendar time, for things a player reads (screenshot names).</summary>
    public static DateTime LocalNow => DateTime.Now;
}
