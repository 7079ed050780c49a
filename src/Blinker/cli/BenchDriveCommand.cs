using System.CommandLine;
using System.Globalization;
using Blinker.Boot;
using Blinker.Content.Traffic;
using Blinker.Drive.Equipment;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Diagnostics;
using Blinker.Platform.Pool;
using Blinker.Replay;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Cli;

/// <summary>
/// `bench drive --level Levels/cars/map1/level3 [--vehicle car7] [--record [--minutes M]]`: drives the level headless with
/// the instructor and prints the simulation's speed (frames per second, realtime_factor: simulated seconds per wall-clock
/// second, realtime_factor_cpu: per second of the drive thread's processor time), the cost of a frame split into physics,
/// components and routines, and the memory in use; with --record, the recording's memory and file size (with --minutes,
/// of a drive run on in full traffic to that length).
/// </summary>
public static class BenchDriveCommand
{
    /// <summary>The physics world is slow for its first seconds after a map loads; the figures say how much.</summary>
    public const float SettleSeconds = 8f;

    public static Command Command()
    {
        var level = CliOptions.Level("the level driven (default Levels/cars/map1/level3)");
        level.DefaultValueFactory = _ => "Levels/cars/map1/level3";
        var vehicle = CliOptions.Vehicle("the vehicle (default the group's own)");
        var record = CliOptions.Flag("--record", "record the drive as every played drive is (off: not recorded)");
        var minutes = CliOptions.Float("--minutes", "drive on in full traffic past the outcome to this many simulated minutes", 0f, "M");
        var cost = CliOptions.Int("--record-cost", "drive the level N times each way, unrecorded and recorded in turn, in one process: the recording's cost", 0, 0, 50, "N");
        var c = new Command("drive", "the instructor drives a level headless: simulation speed and frame cost") { level, vehicle, record, minutes, cost };
        c.SetAction(r => r.GetValue(cost) > 0
            ? RecordCost(r.GetValue(level)!, r.GetValue(vehicle), r.GetValue(minutes) * 60f, r.GetValue(cost))
            : Run(r.GetValue(level)!, r.GetValue(vehicle), r.GetValue(record), r.GetValue(minutes)));
        return c;
    }

    /// <summary>
    /// The recording's cost as one process sees it: the same drive unrecorded and recorded in turn, the best realtime
    /// factor of each kept (the machine's other work only ever slows a run down).
    /// </summary>
    public static int RecordCost(string level, string? vehicle, float longRun, int repeats)
    {
        bool recordBefore = DriveRecorder.RecordDrives, lessonsBefore = CarTraffic.InLessons;
        if (longRun > 0f) CarTraffic.InLessons = true;
        var best = new double[2];
        try
        {
            for (int i = 0; i < repeats * 2; i++)
            {
                int on = i % 2;
                DriveRecorder.RecordDrives = on == 1;
                using var drive = LevelDrive.Open(level, vehicleId: vehicle, deviceRange: DeviceClass(longRun));
                if (drive == null) return 2;
                if (DriveRecorder.Of(drive.Main) is { } recorder) recorder.StopAtOutcome = longRun <= 0f;
                float until = longRun > 0f ? longRun : drive.TimeLimit;
                long t0 = WallClock.Ticks;
                while (drive.Seconds < until && (!drive.Over || longRun > 0f)) drive.Step();
                double wall = WallClock.TicksToMs(WallClock.Ticks - t0) / 1000.0;
                best[on] = Math.Max(best[on], drive.Seconds / Math.Max(1e-9, wall));
            }
        }
        finally { DriveRecorder.RecordDrives = recordBefore; CarTraffic.InLessons = lessonsBefore; }
        BenchVerb.Print("realtime_factor_unrecorded", best[0], "x");
        BenchVerb.Print("realtime_factor_recorded", best[1], "x");
        BenchVerb.Print("recording_cost_pct", best[0] > 0 ? (1 - best[1] / best[0]) * 100 : 0, "%");
        return 0;
    }

    public static int Run(string level, string? vehicle, bool record = false, float minutes = 0f)
    {
        bool recordBefore = DriveRecorder.RecordDrives, lessonsBefore = CarTraffic.InLessons;
        DriveRecorder.RecordDrives = record;
        // A long recording is measured in full traffic, as the soak drives.
        if (minutes > 0f) CarTraffic.InLessons = true;
        try { return Bench(level, vehicle, minutes * 60f); }
        finally { DriveRecorder.RecordDrives = recordBefore; CarTraffic.InLessons = lessonsBefore; }
    }

    /// <summary>
    /// With traffic the drive runs at the class lessons are judged at, which has walkers and every lane's full count of
    /// cars; without, at the profile's own.
    /// </summary>
    private static int DeviceClass(float longRun) =>
        longRun > 0f || CarTraffic.InLessons || TrafficPeople.BikesAndWalkersInLessons ? LevelDrive.JudgedClass : 0;

    private static int Bench(string level, string? vehicle, float longRun)
    {
        // The figures are those of a drive on optimised code from its first frame, as validate-levels drives it.
        if (!DriveProcess.TiersChosen)
        {
            var args = new List<string> { "bench", "drive", "--level", level };
            if (vehicle != null) args.AddRange(["--vehicle", vehicle]);
            if (DriveRecorder.RecordDrives) args.Add("--record");
            if (longRun > 0f) args.AddRange(["--minutes", (longRun / 60f).ToString(CultureInfo.InvariantCulture)]);
            if (DriveProcess.RunHere(args) is int code) return code;
            Console.Error.WriteLine("bench drive: could not start a drive process; driving in this one");
        }
        using var progress = new Progress("bench drive");
        progress.Report("building " + level);
        long build0 = WallClock.Ticks;
        using var drive = LevelDrive.Open(level, vehicleId: vehicle, deviceRange: DeviceClass(longRun));
        if (drive == null) return 2;
        var recorder = DriveRecorder.Of(drive.Main);
        if (recorder != null && longRun > 0f) recorder.StopAtOutcome = false;
        double buildMs = WallClock.TicksToMs(WallClock.Ticks - build0);
        long warm0 = WallClock.Ticks;
        LevelDrive.FinishWarmUp();
        double warmMs = WallClock.TicksToMs(WallClock.Ticks - warm0);
        long jitted0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jitTime0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);

        var sum = new FrameStats();
        int frames = 0;
        float maxSeconds = longRun > 0f ? longRun : drive.TimeLimit;
        long t0 = WallClock.Ticks, settled = 0;
        double cpu0 = WallClock.ThreadCpuMs, cpuSettled = 0;
        float settledAt = 0f;
        var meter = new DriveMeter(drive.Engine, SettleSeconds);
        var roadUsers = new RoadUsersOut();
        roadUsers.Follow(0f);
        while (drive.Seconds < maxSeconds && (!drive.Over || longRun > 0f))
        {
            drive.Step();
            var f = drive.Engine.LastFrame;
            sum.PhysicsMs += f.PhysicsMs; sum.PhysicsHooksMs += f.PhysicsHooksMs; sum.UpdateMs += f.UpdateMs;
            sum.LateUpdateMs += f.LateUpdateMs; sum.RoutinesMs += f.RoutinesMs; sum.TotalMs += f.TotalMs;
            sum.PhysicsSteps += f.PhysicsSteps;
            frames++;
            meter.Frame(drive.Seconds);
            roadUsers.Sample(drive.Seconds);
            if (settled == 0 && drive.Seconds >= SettleSeconds) { settled = WallClock.Ticks; cpuSettled = WallClock.ThreadCpuMs; settledAt = drive.Seconds; }
            progress.Report(string.Create(CultureInfo.InvariantCulture, $"{drive.Seconds:0} of {maxSeconds:0} s driven"), now: false);
        }
        double wall = WallClock.TicksToMs(WallClock.Ticks - t0) / 1000.0;
        double cpuEnd = WallClock.ThreadCpuMs;
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted0;
        double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime0).TotalMilliseconds;
        progress.Dispose();
        var s = drive.Summary(frames, wall) with { CpuSeconds = (cpuEnd - cpu0) / 1000.0 };
        double n = Math.Max(1, frames);
        Console.Out.WriteLine(AutopilotCommand.Line(s));
        BenchVerb.Print("scene_build_ms", buildMs, "ms");
        // Start-up, not drive: what the build left of the code's compiling, finished before the clock starts.
        BenchVerb.Print("warmup_wait_ms", warmMs, "ms");
        // What was still compiled on the drive thread while driving (generic code met first there); part of wall_s.
        BenchVerb.Print("drive_jit_methods", jitted, "");
        BenchVerb.Print("drive_jit_ms", jitMs, "ms");
        BenchVerb.Print("simulated_s", s.Seconds, "s");
        BenchVerb.Print("wall_s", wall, "s");
        BenchVerb.Print("frames", frames, "");
        BenchVerb.Print("sim_fps", frames / Math.Max(1e-9, wall), "frames/s");
        BenchVerb.Print("realtime_factor", s.RealtimeFactor, "x");
        // The same over the drive thread's processor time, which a loaded machine does not stretch.
        BenchVerb.Print(WallClock.ThreadCpuIsOwn ? "cpu_s" : "process_cpu_s", s.CpuSeconds, "s");
        BenchVerb.Print(WallClock.ThreadCpuIsOwn ? "realtime_factor_cpu" : "realtime_factor_process_cpu", s.CpuRealtimeFactor, "x");
        if (settled != 0)
        {
            double after = WallClock.TicksToMs(WallClock.Ticks - settled) / 1000.0;
            double cpuAfter = (cpuEnd - cpuSettled) / 1000.0;
            BenchVerb.Print("first_seconds_wall_s", WallClock.TicksToMs(settled - t0) / 1000.0, "s");
            BenchVerb.Print("first_seconds_cpu_s", (cpuSettled - cpu0) / 1000.0, "s");
            BenchVerb.Print("realtime_factor_after_settle", after > 0 ? (s.Seconds - settledAt) / after : 0, "x");
            BenchVerb.Print("realtime_factor_cpu_after_settle", cpuAfter > 0 ? (s.Seconds - settledAt) / cpuAfter : 0, "x");
        }
        meter.Print(BenchVerb.Print);
        BenchVerb.Print("cars_alive", roadUsers.Cars, "cars");
        BenchVerb.Print("bikes_alive", roadUsers.Bikes, "bikes");
        BenchVerb.Print("people_alive", roadUsers.People, "people");
        BenchVerb.Print("frame_ms", sum.TotalMs / n, "ms");
        BenchVerb.Print("physics_ms", sum.PhysicsMs / n, "ms");
        BenchVerb.Print("components_ms", (sum.PhysicsHooksMs + sum.UpdateMs + sum.LateUpdateMs) / n, "ms");
        BenchVerb.Print("routines_ms", sum.RoutinesMs / n, "ms");
        BenchVerb.Print("physics_steps_per_frame", sum.PhysicsSteps / n, "");
        BenchVerb.Print("managed_heap_mb", GC.GetTotalMemory(false) / 1048576.0, "MB");
        BenchVerb.Print("working_set_mb", System.Environment.WorkingSet / 1048576.0, "MB");
        if (recorder?.Snapshot() is { } rec)
        {
            recorder.Stop();
            AutopilotCommand.PrintFigures(rec, ReplayFile.ToBytes(rec).LongLength);
        }
        return 0;
    }
}
