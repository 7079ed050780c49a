/*
 * Draws one still view of a map and saves it as a PNG. Command's parsers turn the option texts
 * into a scene name and a position, and its action packs them into MapScreenshot.Options for Run.
 * Run does its cheap checks first, then creates the engine, lets MapScreenshot.Setup prepare the
 * scene and hands over to WindowHost, whose result is the exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Blinker.Boot;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.State;

namespace Blinker.Cli;

/// <summary>
/// `screenshot --map N [--level PATH] [--hour H] [--weather W] [--at X,Z,HEADING] --out FILE`: a view of a map
/// from the driver's height. N is 0-8 or "tutorial"; W is clear, fog, rain, snow (or Sunny... Snowy, 0-3).
/// </summary>
public static class ScreenshotCommand
{
    public static Command Command()
    {
        // The default is already a scene name, because a default value does not pass through the
        // custom parser; typed text does, and 3 becomes WorldContent.SceneName(3).
        var map = new Option<string>("--map")
        {
            Description = "the map: 0-8 or tutorial",
            HelpName = "N",
            DefaultValueFactory = _ => "map0",
            CustomParser = r =>
            {
                string text = r.Tokens[0].Value;
                if (text is "tutorial" or "_tutorial") return "map_tutorial";
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) && m >= 0 && m < WorldContent.PlayableMaps)
                    return WorldContent.SceneName(m);
                // A recorded parse error keeps the command's action from running, so the value
                // returned after it is not used.
                r.AddError($"--map {text}: no such map (0 to {WorldContent.PlayableMaps - 1} or tutorial)");
                return "";
            },
        };
        var level = CliOptions.Level("stand at this level's spawn, at its hour and weather");
        var hour = CliOptions.Hour("the hour of the day");
        var weather = CliOptions.Weather("the weather");
        var at = new Option<Vector3?>("--at")
        {
            Description = "stand here instead, facing HEADING degrees",
            HelpName = "X,Z[,HEADING]",
            CustomParser = r =>
            {
                string text = r.Tokens[0].Value;
                var p = text.Split(',');
                var inv = CultureInfo.InvariantCulture;
                // The comma separates the parts, so numbers are read in the invariant culture,
                // with a point for decimals, whatever the machine's locale.
                if (p.Length is 2 or 3 && float.TryParse(p[0], NumberStyles.Float, inv, out float x) && float.TryParse(p[1], NumberStyles.Float, inv, out float z))
                {
                    float heading = 0f;
                    // With two parts the heading stays 0 and p[2] is not touched. 10,-5,90 gives
                    // the vector (10, 90, -5): X, heading, Z.
                    if (p.Length == 2 || float.TryParse(p[2], NumberStyles.Float, inv, out heading)) return new Vector3(x, heading, z);
                }
                r.AddError($"--at {text}: wants X,Z[,HEADING]");
                return null;
            },
        };
        var output = CliOptions.File("--out", "the PNG written");
        output.Required = true;
        var frames = CliOptions.Frames(20);
        var c = new Command("screenshot", "a view of a map from the driver's height") { map, level, hour, weather, at, output, frames };
        c.SetAction(r =>
        {
            // A level may be given with or without its Levels/ prefix; without it the prefix is
            // added, and no level stays null.
            var o = new MapScreenshot.Options
            {
                Scene = r.GetValue(map)!,
                Level = r.GetValue(level) is { } l ? (l.StartsWith("Levels/", StringComparison.Ordinal) ? l : "Levels/" + l) : null,
                Hour = r.GetValue(hour),
                Weather = r.GetValue(weather),
                Out = r.GetValue(output),
                Frames = r.GetValue(frames),
            };
            // The heading rides in the point's Y: the eye's height comes from the ground there.
            if (r.GetValue(at) is { } p) { o.At = new Vector3(p.X, 0, p.Z); o.Heading = p.Y; }
            return Run(o);
        });
        return c;
    }

    /// <summary>
    /// Out must be set by the caller; the command makes sure of it by requiring --out. Exit code 2
    /// means there is no display, 1 that the folder or the setup failed.
    /// </summary>
    public static int Run(MapScreenshot.Options o)
    {
        // Before the map is built: a folder that cannot be made would only fail after all that work.
        if (!CliOptions.OutputFolderReady("screenshot", o.Out!)) return 1;
        if (!WindowHost.HasDisplay) { Log.Error("screenshot: no display (run under xvfb-run)"); return 2; }
        using var engine = new GameEngine(new EngineOptions { Headless = false });
        if (!MapScreenshot.Setup(engine, o)) return 1;
        return WindowHost.Run(engine, new WindowOptions { ScreenshotPath = o.Out, Frames = o.Frames });
    }
}
