/*
 * Prints size and timing figures for each map from its recipe alone, without starting an engine or
 * building a scene. Run loads and generates every playable map and then the tutorial, writes one
 * "name: value unit" line per figure, and finishes with the data validator's failures. Only those
 * failures decide the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Blinker.Content.World;
using Blinker.Platform.Engine;

namespace Blinker.Cli;

/// <summary>
/// Headless figures for the world data: per map its lanes, volumes, levels and generation time, then every
/// validation failure, ending with "N passed, M failed".
/// </summary>
public static class WorldReport
{
    public static Command Command()
    {
        var folder = new Argument<string?>("CONTENT") { Description = "the content folder (default the shipped one)", Arity = ArgumentArity.ZeroOrOne };
        var c = new Command("world-report", "figures of every map's road network and levels") { folder };
        c.SetAction(r => Run(r.GetValue(folder)));
        return c;
    }

    public static int Run(string? root)
    {
        var content = new WorldContent(root);
        var inv = CultureInfo.InvariantCulture;
        foreach (var scene in Enumerable.Range(0, WorldContent.PlayableMaps).Select(WorldContent.SceneName).Append("map_tutorial"))
        {
            long t0 = WallClock.Ticks;
            var recipe = MapRecipe.Load(Path.Combine(content.Root, "maps", scene + ".json"));
            // A missing recipe gets a single line in place of its figures and does not itself
            // change the exit code.
            if (recipe == null) { Console.WriteLine($"{scene}_missing: 1 count"); continue; }
            var net = NetworkGenerator.Generate(recipe);
            double ms = WallClock.TicksToMs(WallClock.Ticks - t0);
            int levels = 0;
            long t1 = WallClock.Ticks;
            // The tutorial has no map number and reports 0 levels. For the others the number
            // follows the three-letter prefix, so "map3" gives 3; Count() walks the levels inside
            // the timed span.
            if (scene != "map_tutorial")
                foreach (var g in WorldContent.Groups) levels += content.Levels(g, int.Parse(scene[3..], inv)).Count();
            double lms = WallClock.TicksToMs(WallClock.Ticks - t1);
            Console.WriteLine(string.Create(inv, $"{scene}_car_lanes: {net.Lanes.Count(l => l.Kind == LaneKind.Car && !l.IsConnector)} count"));
            Console.WriteLine(string.Create(inv, $"{scene}_connectors: {net.Lanes.Count(l => l.IsConnector)} count"));
            // Connectors that are not for cars are counted here and under connectors, so the three
            // lane figures can add up to more than the total.
            Console.WriteLine(string.Create(inv, $"{scene}_other_lanes: {net.Lanes.Count(l => l.Kind != LaneKind.Car)} count"));
            Console.WriteLine(string.Create(inv, $"{scene}_volumes: {net.Volumes.Count} count"));
            Console.WriteLine(string.Create(inv, $"{scene}_placements: {net.Placements.Count} count"));
            Console.WriteLine(string.Create(inv, $"{scene}_levels: {levels} count"));
            Console.WriteLine(string.Create(inv, $"{scene}_generate_ms: {ms:F1} ms"));
            Console.WriteLine(string.Create(inv, $"{scene}_levels_ms: {lms:F1} ms"));
        }
        var fails = WorldValidator.Validate(content);
        foreach (var f in fails) Console.WriteLine(f);
        // One check per map, one for the tutorial, and one per lesson on each map: 4 maps and 10
        // lessons would give 5 + 40 = 45.
        int checks = (WorldContent.PlayableMaps + 1) + WorldContent.Groups.Sum(g => (content.Curriculum(g)?.Lessons.Count ?? 0) * WorldContent.PlayableMaps);
        // Each failure line takes one off the passes, and one item may produce several, so the
        // result is held at zero.
        Console.WriteLine($"{Math.Max(0, checks - fails.Count)} passed, {fails.Count} failed");
        return fails.Count == 0 ? 0 : 1;
    }
}
