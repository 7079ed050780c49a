using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.State;

namespace Blinker.Cli;

/// <summary>
/// `validate-levels [--group cars] [--map 3] [--level PATH] [--jobs N] [--in-process]`: drives every level with the
/// instructor and prints one line per level and "N passed, M failed"; a level passes when it is won with no mistake.
/// Each level runs in a process of its own (N at a time), so a level drives exactly as `autopilot` drives it alone
/// and nothing one drive leaves behind reaches the next. Exit code 1 when any fails.
/// </summary>
public static partial class ValidateLevelsCommand
{
    public static Command Command()
    {
        var group = new Option<string>("--group") { Description = "one group of lessons", HelpName = "GROUP" };
        group.AcceptOnlyFromAmong(WorldContent.Groups);
        var map = CliOptions.Map("one map");
        var level = CliOptions.Level("one level");
        var jobs = CliOptions.Int("--jobs", "levels driven at a time, each in a process of its own (default half the cores, at most 8)", Math.Clamp(System.Environment.ProcessorCount / 2, 1, 8));
        var inProcess = CliOptions.Flag("--in-process", "drive the levels in this process, one after another");
        var c = new Command("validate-levels", "the instructor drives every level; each must be won with no mistake") { group, map, level, jobs, inProcess };
        c.SetAction(r => Run(r.GetValue(group), r.GetValue(map) ?? -1, r.GetValue(level), r.GetValue(jobs), r.GetValue(inProcess)));
        return c;
    }

    public static int Run(string? group, int map, string? level, int jobs, bool inProcess)
    {
        var content = new WorldContent();
        var paths = level != null ? new List<string> { level } : Paths(content, group, map).ToList();
        if (paths.Count == 0) { Console.Error.WriteLine("validate-levels: no level to drive (is the curriculum missing?)"); return 1; }
        var lines = inProcess || paths.Count == 1 ? paths.Select(p => DriveHere(p, content)) : InChildren(paths, jobs);
        int passed = 0, failed = 0, three = 0;
        var wallFactors = new List<double>();
        var cpuFactors = new List<double>();
        using var progress = new Progress("validate-levels");
        progress.Report($"0 of {paths.Count} driven");
        foreach (var line in lines)
        {
            if (line.StartsWith("pass ", StringComparison.Ordinal)) passed++; else failed++;
            if (StarsPattern().Match(line) is { Success: true } sm && sm.Groups[1].Value == "3") three++;
            if (RealtimePattern().Match(line) is { Success: true } rm)
            {
                wallFactors.Add(double.Parse(rm.Groups[1].Value, CultureInfo.InvariantCulture));
                cpuFactors.Add(double.Parse(rm.Groups[2].Value, CultureInfo.InvariantCulture));
            }
            progress.Line(line);
            progress.Report($"{passed + failed} of {paths.Count} driven, {failed} failed");
        }
        progress.Dispose();
        Console.Out.WriteLine($"three stars: {three} of {passed + failed}");
        if (wallFactors.Count > 0)
        {
            Console.Out.WriteLine(Spread("realtime over the wall clock", wallFactors));
            Console.Out.WriteLine(Spread("realtime on the drive thread's cpu", cpuFactors));
        }
        Console.Out.WriteLine($"{passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    [GeneratedRegex(@", stars (\d),")]
    private static partial Regex StarsPattern();

    [GeneratedRegex(@"  realtime (\d+)x, on cpu (\d+)x")]
    private static partial Regex RealtimePattern();

    /// <summary>The goal a drive's realtime factor is held to.</summary>
    private const double RealtimeGoal = 100;

    private static string Spread(string what, List<double> factors)
    {
        var sorted = factors.Order().ToList();
        return AutopilotCommand.Inv($"{what}: median {sorted[sorted.Count / 2]:0}x, least {sorted[0]:0}x, {sorted.Count(f => f < RealtimeGoal)} of {sorted.Count} under {RealtimeGoal:0}x");
    }

    /// <summary>One level's verdict line: "pass …" or "FAIL …" with the penalties.</summary>
    private static string DriveHere(string path, WorldContent content)
    {
        using var drive = LevelDrive.Open(path, content: content, deviceRange: LevelDrive.JudgedClass);
        if (drive == null) return $"FAIL {path}: no drive";
        LevelDrive.FinishWarmUp();
        var s = drive.Run();
        return (s.Clean ? "pass " : "FAIL ") + AutopilotCommand.Line(s)
            + (s.Mistakes > 0 ? "  [" + string.Join(", ", drive.Events.Where(e => e.Xp < 0).Select(e => AutopilotCommand.Inv($"{e.Key}@{e.Time:0}s"))) + "]" : "")
            + AutopilotCommand.Inv($"  realtime {s.RealtimeFactor:0}x, on cpu {s.CpuRealtimeFactor:0}x");
    }

    /// <summary>The verdicts of levels driven by child processes of this program, in the order of the paths.</summary>
    private static IEnumerable<string> InChildren(List<string> paths, int jobs)
    {
        using var gate = new SemaphoreSlim(jobs);
        var runs = paths.Select(p => RunChild(p, gate)).ToList();
        foreach (var run in runs) yield return run.GetAwaiter().GetResult();
    }

    private static async Task<string> RunChild(string path, SemaphoreSlim gate)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var psi = DriveProcess.StartInfo(new[] { "validate-levels", "--level", path, "--in-process" }, redirect: true);
            using var child = Process.Start(psi);
            if (child == null) return $"FAIL {path}: could not start a drive process";
            // The drive reads nothing; a closed input keeps it off the terminal this verb may be showing progress on.
            child.StandardInput.Close();
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            await child.WaitForExitAsync().ConfigureAwait(false);
            var verdict = (await output.ConfigureAwait(false)).Split('\n').FirstOrDefault(l => l.StartsWith("pass ", StringComparison.Ordinal) || l.StartsWith("FAIL ", StringComparison.Ordinal));
            if (verdict != null) return verdict.TrimEnd('\r');
            var last = (await errors.ConfigureAwait(false)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            return $"FAIL {path}: the drive process ended with code {child.ExitCode} ({last.Trim()})";
        }
        finally { gate.Release(); }
    }

    /// <summary>Every level path of the shipped curricula, optionally one group or one map.</summary>
    public static IEnumerable<string> Paths(WorldContent content, string? group = null, int map = -1)
    {
        foreach (var g in WorldContent.Groups.Where(g => group == null || g == group))
            foreach (var lesson in content.Curriculum(g)?.Lessons ?? new())
                for (int m = 0; m < WorldContent.PlayableMaps; m++)
                    if (map < 0 || m == map) yield return $"Levels/{g}/map{m}/level{lesson.Level}";
    }
}
