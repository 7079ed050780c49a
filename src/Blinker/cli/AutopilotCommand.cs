/*
 * Drives one level headless with the instructor and reports the result as text. The action set in
 * Command turns the parsed options into arguments for Run, which opens the drive, runs it to its
 * end, prints events and a summary, and may then hand the still open drive to SaveRecording. The
 * formatting helpers are shared: validate-levels builds its lines with Line and Inv, and bench
 * drive uses Line and PrintFigures.
 */
using System.CommandLine;
using System.Globalization;
using Blinker.Drive.Equipment;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Replay;
using Blinker.State;

namespace Blinker.Cli;

/// <summary>
/// `autopilot --level Levels/cars/map2/level4 [--careless] [--vehicle car7] [--trace] [--record FILE | --ghost]`: drives the level headless
/// with the instructor, printing each scoring event (time, message key, XP) and a summary line, and writing the drive's recording (to the profile as the lesson's ghost with --ghost).
/// </summary>
public static class AutopilotCommand
{
    public static Command Command()
    {
        var level = CliOptions.Level("the level driven");
        // The action reads the level with a null-forgiving operator, which relies on this.
        level.Required = true;
        var vehicle = CliOptions.Vehicle("the vehicle (default the group's own)");
        var careless = CliOptions.Flag("--careless", "the instructor drives carelessly");
        var trace = CliOptions.Flag("--trace", "print the route's marks and turns and the instructor's decisions");
        var record = CliOptions.File("--record", "write the drive's recording to this replay file");
        var ghost = CliOptions.Flag("--ghost", "keep a won drive in the profile as the lesson's ghost");
        var digest = CliOptions.Flag("--digest", "print a fingerprint of every body's state at the end (two runs that print the same drove the same)");
        var c = new Command("autopilot", "the instructor drives a level headless, printing each scoring event") { level, vehicle, careless, trace, record, ghost, digest };
        c.SetAction(r =>
        {
            string? path = r.GetValue(record);
            // --record wins over --ghost: with both, the file is written whether or not the drive
            // is won. A level without a ghost name is still driven, but nothing is kept.
            bool asGhost = r.GetValue(ghost) && path == null && ReplayStore.GhostName(r.GetValue(level)!) != null;
            if (asGhost) path = Path.Combine(ReplayStore.Folder(Cli.ProfileFolder(r))!, ReplayStore.GhostName(r.GetValue(level)!)!);
            return Run(r.GetValue(level)!, r.GetValue(vehicle), r.GetValue(careless), r.GetValue(trace), path, wonOnly: asGhost, digest: r.GetValue(digest));
        });
        return c;
    }

    /// <summary>
    /// Returns 2 when the level cannot be opened, 1 when a wanted ghost was not won or the
    /// recording could not be saved, else 0. A lost drive without wonOnly therefore still returns
    /// 0.
    /// </summary>
    public static int Run(string level, string? vehicle, bool careless, bool trace, string? record = null, bool wonOnly = false, bool digest = false)
    {
        using var drive = LevelDrive.Open(level, careless, vehicleId: vehicle, deviceRange: LevelDrive.JudgedClass);
        if (drive == null) return 2;
        if (trace)
        {
            // Hooked up before Run, so that the decisions made during the drive are printed.
            drive.Trace = line => Console.Out.WriteLine("trace: " + line);
            Console.Out.WriteLine(Inv($"trace: the instructor takes the wheel at game time {drive.StartTime:0.000} s"));
            foreach (var m in drive.Route.Marks) Console.Out.WriteLine(Inv($"mark: {m.Tag} #{m.VolumeId} at {m.S:0.0} ±{m.HalfLength:0.0} value {m.Value}"));
            foreach (var t in drive.Route.Turns) Console.Out.WriteLine(Inv($"turn: {t.Side} {t.Start:0.0}..{t.End:0.0}"));
        }
        // A line break in a key becomes a space, keeping one line per event. At 12.34 s with -50
        // XP the line starts "   12.3s" and ends "-50"; zero XP prints as "+0".
        var s = drive.Run(onEvent: e => Console.Out.WriteLine(Inv($"{e.Time,7:0.0}s  {e.Key.Replace('\n', ' ')}  {e.Xp:+0;-0}")));
        Console.Out.WriteLine(Line(s));
        // Without a physics world this prints sixteen zeros.
        if (digest) Console.Out.WriteLine(Inv($"digest: {drive.Engine.GetSystem<PhysicsWorld>()?.StateDigest() ?? 0:x16}"));
        if (drive.Stats.LastHit != null) Console.Out.WriteLine("last hit: " + drive.Stats.LastHit);
        // A ghost shows how the lesson is won: a drive that did not win is not kept as one.
        if (wonOnly && !drive.Won) { Console.Error.WriteLine("autopilot: the drive was not won; no ghost kept"); return 1; }
        if (record != null) return SaveRecording(drive, record) ? 0 : 1;
        return 0;
    }

    /// <summary>Writes the drive's recording and prints its figures (samples, memory, file size); false when it cannot.</summary>
    public static bool SaveRecording(LevelDrive drive, string path)
    {
        var rec = DriveRecorder.Of(drive.Main)?.Snapshot();
        if (rec == null) { Console.Error.WriteLine("autopilot: the drive was not recorded"); return false; }
        // The folder check comes first, and nothing is written when it fails.
        if (!CliOptions.OutputFolderReady("autopilot", path) || !ReplayFile.Write(rec, path)) return false;
        PrintFigures(rec, new FileInfo(path).Length);
        return true;
    }

    /// <summary>
    /// The caller supplies the size: SaveRecording measures the file on disk, while bench drive
    /// passes the length of the serialised bytes.
    /// </summary>
    public static void PrintFigures(DriveRecording rec, long fileBytes)
    {
        BenchVerb.Print("recording_s", rec.Duration, "s");
        BenchVerb.Print("recording_samples", rec.SampleCount, "");
        BenchVerb.Print("recording_actors", rec.Kinds.Count, "");
        // Prints one count per actor kind, leaving out kinds that the recording lacks.
        foreach (var kind in Enum.GetValues<ActorKind>())
            if (rec.Kinds.Count(k => k == kind) is > 0 and var n) BenchVerb.Print("recording_" + kind.ToString().ToLowerInvariant() + "s", n, "");
        BenchVerb.Print("recording_memory_mb", rec.MemoryBytes / 1048576.0, "MB");
        BenchVerb.Print("recording_file_mb", fileBytes / 1048576.0, "MB");
    }

    /// <summary>
    /// Completion is a fraction, so 0.5 prints as "route 50%".
    /// </summary>
    public static string Line(DriveSummary s) => Inv(
        $"{s.Level}: result {s.Result}, xp {s.Xp}, stars {s.Stars}, mistakes {s.Mistakes}, seconds {s.Seconds:0.0}, route {s.Completion * 100:0}%, stops {s.Stops}, max {s.MaxSpeedKmh:0} km/h, over limit {Over(s)}");

    /// <summary>
    /// A value that is not finite prints "n/a"; -4 prints "-4.0 km/h".
    /// </summary>
    private static string Over(DriveSummary s) => float.IsFinite(s.MaxOverLimitKmh) ? Inv($"{s.MaxOverLimitKmh:+0.0;-0.0} km/h") : "n/a";

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is set here, so 12.5 keeps
    /// its point on a machine that writes decimal commas.
    /// </summary>
    internal static string Inv(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
}
