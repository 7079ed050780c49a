#pragma warning disable RS0030 // the one sanctioned reader of real time
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Blinker.Platform.Engine;

/// <summary>Real time, for the frame loop's real frame length and for benchmarks; never for the simulation.</summary>
public static partial class WallClock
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

    /// <summary>
    /// Processor time the calling thread has used, ms: what a benchmark's own work cost, whatever else the machine
    /// runs (a wall-clock figure on a shared machine also counts the waits for a free core). Where the system gives no
    /// per-thread clock it falls back to the process's processor time, and <see cref="ThreadCpuIsOwn"/> says so.
    /// </summary>
    public static double ThreadCpuMs
    {
        get
        {
            if (!_threadClockMissing)
            {
                try
                {
                    if (OperatingSystem.IsLinux() && ClockGetTime(LinuxThreadCpuClock, out var ts) == 0) return ts.Ms;
                    if (OperatingSystem.IsMacOS() && ClockGetTime(MacThreadCpuClock, out var mts) == 0) return mts.Ms;
                    if (OperatingSystem.IsWindows() && GetThreadTimes(GetCurrentThread(), out _, out _, out long kernel, out long user))
                        return (kernel + user) / 10_000.0;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
                _threadClockMissing = true;
            }
            return ProcessCpuMs;
        }
    }

    /// <summary>False when <see cref="ThreadCpuMs"/> reads the whole process's processor time instead of one thread's.</summary>
    public static bool ThreadCpuIsOwn { get { _ = ThreadCpuMs; return !_threadClockMissing; } }

    private static bool _threadClockMissing;
    private const int LinuxThreadCpuClock = 3, MacThreadCpuClock = 16;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds, Nanoseconds;
        public readonly double Ms => Seconds * 1000.0 + Nanoseconds / 1e6;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")] private static partial int ClockGetTime(int clock, out TimeSpec ts);
    [LibraryImport("kernel32.dll")] private static partial nint GetCurrentThread();
    [LibraryImport("kernel32.dll")] [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetThreadTimes(nint thread, out long creation, out long exit, out long kernel, out long user);

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC (reward timers, file names).</summary>
    public static long UnixSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Local calendar time, for things a player reads (screenshot names).</summary>
    public static DateTime LocalNow => DateTime.Now;
}
