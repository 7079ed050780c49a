using Blinker.Content.World;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>
/// `validate-levels [--group cars] [--map 3]`: drives every level with the instructor and prints one line per level
/// and "N passed, M failed"; a level passes when it is won with no mistake. Exit code 1 when any fails.
/// </summary>
public static class ValidateLevelsCommand
{
    public static int Run(string[] args)
    {
        string? group = null;
        int map = -1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "validate-levels": break;
                case "--group" when i + 1 < args.Length: group = args[++i]; break;
                case "--map" when i + 1 < args.Length && int.TryParse(args[i + 1], out int m): map = m; i++; break;
                default: Log.Warn($"validate-levels: ignoring '{args[i]}'"); break;
            }
        }
        var content = new WorldContent();
        int passed = 0, failed = 0, stars = 0, three = 0;
        foreach (var path in Paths(content, group, map))
        {
            using var drive = LevelDrive.Open(path, content: content);
            if (drive == null) { failed++; Console.Out.WriteLine($"{path}: FAIL (no drive)"); continue; }
            var s = drive.Run();
            if (s.Clean) passed++; else failed++;
            stars += s.Stars; if (s.Stars == 3) three++;
            Console.Out.WriteLine((s.Clean ? "pass " : "FAIL ") + AutopilotCommand.Line(s)
                + (s.Mistakes > 0 ? "  [" + string.Join(", ", drive.Events.Where(e => e.Xp < 0).Select(e => AutopilotCommand.Inv($"{e.Key}@{e.Time:0}s"))) + "]" : ""));
        }
        Console.Out.WriteLine($"three stars: {three} of {passed + failed}");
        Console.Out.WriteLine($"{passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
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
