/*
 * Turns the command line into one LevelDrive, runs it to its end and prints events as they arrive,
 * then the summary. Exit code 2 means no level was named or the drive could not be opened; 0 means
 * the drive ran, whatever its result. Numbers formatted here go through Inv, so the output does
 * not change with the machine's culture.
 */
using System.Globalization;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>
/// `autopilot --level Levels/cars/map2/level4 [--careless] [--vehicle car7] [--trace]`: drives the level headless with the
/// instructor, printing each scoring event (time, message key, XP) and a summary line.
/// </summary>
public static class AutopilotCommand
{
    public static int Run(string[] args)
    {
        string? level = null, vehicle = null;
        bool careless = false, trace = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "autopilot": break;
                // A value option matches only with an argument after it, which ++i consumes; a
                // trailing "--level" falls to the warning below and leaves the level null.
                case "--level" when i + 1 < args.Length: level = args[++i]; break;
                case "--vehicle" when i + 1 < args.Length: vehicle = args[++i]; break;
                case "--careless": careless = true; break;
                case "--trace": trace = true; break;
                default: Log.Warn($"autopilot: ignoring '{args[i]}'"); break;
            }
        }
        if (level == null) { Console.Error.WriteLine("usage: autopilot --level Levels/cars/map0/level3 [--careless] [--vehicle car7]"); return 2; }
        using var drive = LevelDrive.Open(level, careless, vehicleId: vehicle);
        if (drive == null) return 2;
        // Set up before Run, so the route's marks and turns are printed ahead of the first event.
        if (trace)
        {
            drive.Trace = line => Console.Out.WriteLine("trace: " + line);
            Console.Out.WriteLine(Inv($"trace: the instructor takes the wheel at game time {drive.StartTime:0.000} s"));
            foreach (var m in drive.Route.Marks) Console.Out.WriteLine(Inv($"mark: {m.Tag} #{m.VolumeId} at {m.S:0.0} ±{m.HalfLength:0.0} value {m.Value}"));
            foreach (var t in drive.Route.Turns) Console.Out.WriteLine(Inv($"turn: {t.Side} {t.Start:0.0}..{t.End:0.0}"));
        }
        // Line breaks in the key become spaces to keep one event per line; XP carries its sign, so
        // 5 prints as +5.
        var s = drive.Run(onEvent: e => Console.Out.WriteLine(Inv($"{e.Time,7:0.0}s  {e.Key.Replace('\n', ' ')}  {e.Xp:+0;-0}")));
        Console.Out.WriteLine(Line(s));
        if (drive.Stats.LastHit != null) Console.Out.WriteLine("last hit: " + drive.Stats.LastHit);
        return 0;
    }

    /// <summary>
    /// Completion is a fraction: 0.5 prints as 50%.
    /// </summary>
    public static string Line(DriveSummary s) => Inv(
        $"{s.Level}: result {s.Result}, xp {s.Xp}, stars {s.Stars}, mistakes {s.Mistakes}, seconds {s.Seconds:0.0}, route {s.Completion * 100:0}%, stops {s.Stops}, max {s.MaxSpeedKmh:0} km/h, over limit {Over(s)}");

    private static string Over(DriveSummary s) => float.IsFinite(s.MaxOverLimitKmh) ? Inv($"{s.MaxOverLimitKmh:+0.0;-0.0} km/h") : "n/a";

    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is applied; a
    /// plain string parameter would receive text already formatted in the current culture.
    /// </summary>
    internal static string Inv(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
}
