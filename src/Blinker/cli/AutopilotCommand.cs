using System.CommandLine;
using System.Globalization;
using Blinker.Drive.Equipment;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.State;

namespace Blinker.Cli;

/// <summary>
/// `autopilot --level Levels/cars/map2/level4 [--careless] [--vehicle car7] [--trace]`: drives the level headless with the
/// instructor, printing each scoring event (time, message key, XP) and a summary line.
/// </summary>
public static class AutopilotCommand
{
    public static Command Command()
    {
        var level = CliOptions.Level("the level driven");
        level.Required = true;
        var vehicle = CliOptions.Vehicle("the vehicle (default the group's own)");
        var careless = CliOptions.Flag("--careless", "the instructor drives carelessly");
        var trace = CliOptions.Flag("--trace", "print the route's marks and turns and the instructor's decisions");
        var c = new Command("autopilot", "the instructor drives a level headless, printing each scoring event") { level, vehicle, careless, trace };
        c.SetAction(r => Run(r.GetValue(level)!, r.GetValue(vehicle), r.GetValue(careless), r.GetValue(trace)));
        return c;
    }

    public static int Run(string level, string? vehicle, bool careless, bool trace)
    {
        using var drive = LevelDrive.Open(level, careless, vehicleId: vehicle, deviceRange: LevelDrive.JudgedClass);
        if (drive == null) return 2;
        if (trace)
        {
            drive.Trace = line => Console.Out.WriteLine("trace: " + line);
            Console.Out.WriteLine(Inv($"trace: the instructor takes the wheel at game time {drive.StartTime:0.000} s"));
            foreach (var m in drive.Route.Marks) Console.Out.WriteLine(Inv($"mark: {m.Tag} #{m.VolumeId} at {m.S:0.0} ±{m.HalfLength:0.0} value {m.Value}"));
            foreach (var t in drive.Route.Turns) Console.Out.WriteLine(Inv($"turn: {t.Side} {t.Start:0.0}..{t.End:0.0}"));
        }
        var s = drive.Run(onEvent: e => Console.Out.WriteLine(Inv($"{e.Time,7:0.0}s  {e.Key.Replace('\n', ' ')}  {e.Xp:+0;-0}")));
        Console.Out.WriteLine(Line(s));
        if (drive.Stats.LastHit != null) Console.Out.WriteLine("last hit: " + drive.Stats.LastHit);
        return 0;
    }

    public static string Line(DriveSummary s) => Inv(
        $"{s.Level}: result {s.Result}, xp {s.Xp}, stars {s.Stars}, mistakes {s.Mistakes}, seconds {s.Seconds:0.0}, route {s.Completion * 100:0}%, stops {s.Stops}, max {s.MaxSpeedKmh:0} km/h, over limit {Over(s)}");

    private static string Over(DriveSummary s) => float.IsFinite(s.MaxOverLimitKmh) ? Inv($"{s.MaxOverLimitKmh:+0.0;-0.0} km/h") : "n/a";

    internal static string Inv(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
}
