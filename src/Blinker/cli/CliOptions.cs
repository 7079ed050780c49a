using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Blinker.Content;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.State;

namespace Blinker.Cli;

/// <summary>
/// The option kinds several verbs share. Each one parses and checks its value against the content while the
/// command line is read, so a bad value stops the run (one line naming it, exit 2) before a window or a map exists.
/// </summary>
public static class CliOptions
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>--level: a lesson of the shipped curricula, "cars/map0/level3" or "Levels/cars/map0/level3".</summary>
    public static Option<string> Level(string description) => new("--level")
    {
        Description = description,
        HelpName = "PATH",
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            var parts = text.Replace('\\', '/').Split('/');
            if (!LevelDrive.TryParse(text, out var group, out int map, out int level) || !(parts.Length == 3 || parts.Length == 4 && parts[0] == "Levels"))
                return Bad(r, $"--level {text}: not a level path (cars/mapN/levelM or buses_trucks/mapN/levelM)");
            if (!LevelExists(group, map, level)) return Bad(r, $"--level {text}: no such level");
            return text;
        },
    };

    /// <summary>True when the shipped curriculum of the group has the lesson and the map is a playable one.</summary>
    public static bool LevelExists(string group, int map, int level) =>
        map >= 0 && map < WorldContent.PlayableMaps && WorldContent.Groups.Contains(group)
        && (new WorldContent().Curriculum(group)?.Lessons.Any(l => l.Level == level) ?? false);

    /// <summary>--vehicle: an entry of the vehicle catalogue ("car/7", "car7", "Vehicles/car7"), as its id.</summary>
    public static Option<string> Vehicle(string description, string? defaultId = null, bool allowAll = false)
    {
        var o = new Option<string>("--vehicle")
        {
            Description = description,
            HelpName = "ID",
            CustomParser = r =>
            {
                string text = r.Tokens[0].Value, id = VehicleId(text);
                if (allowAll && id == "all") return id;
                if (!LevelDrive.TryParseVehicle(id, out _, out _) || !VehicleCatalogue.LoadDefault().Entries.ContainsKey(id))
                    return Bad(r, $"--vehicle {text}: no such vehicle in the catalogue");
                return id;
            },
        };
        if (defaultId != null) o.DefaultValueFactory = _ => defaultId;
        return o;
    }

    /// <summary>"car/7", "car7" and "Vehicles/car7" all name car7.</summary>
    public static string VehicleId(string text)
    {
        string s = text.Trim();
        int slash = s.LastIndexOf('/');
        if (slash >= 0 && slash + 1 < s.Length && char.IsDigit(s[slash + 1])) s = s[..slash] + s[(slash + 1)..];
        else if (slash >= 0) s = s[(slash + 1)..];
        return s.ToLowerInvariant();
    }

    /// <summary>--map N: a playable map, 0 to 8.</summary>
    public static Option<int?> Map(string description) => new("--map")
    {
        Description = description,
        HelpName = "N",
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            if (int.TryParse(text, NumberStyles.Integer, Inv, out int m) && m >= 0 && m < WorldContent.PlayableMaps) return m;
            Bad(r, $"--map {text}: no such map (0 to {WorldContent.PlayableMaps - 1})");
            return null;
        },
    };

    /// <summary>--weather: clear/sunny, fog/foggy, rain/rainy, snow/snowy, or 0-3.</summary>
    public static Option<MapLevel.WeatherType?> Weather(string description) => new("--weather")
    {
        Description = description,
        HelpName = "W",
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            MapLevel.WeatherType? w = text.ToLowerInvariant() switch
            {
                "clear" or "sunny" or "0" => MapLevel.WeatherType.Sunny,
                "fog" or "foggy" or "1" => MapLevel.WeatherType.Foggy,
                "rain" or "rainy" or "2" => MapLevel.WeatherType.Rainy,
                "snow" or "snowy" or "3" => MapLevel.WeatherType.Snowy,
                _ => null,
            };
            if (w == null) Bad(r, $"--weather {text}: unknown weather (clear, fog, rain, snow)");
            return w;
        },
    };

    /// <summary>--hour H: an hour of the day, 0 to 24.</summary>
    public static Option<float?> Hour(string description) => new("--hour")
    {
        Description = description,
        HelpName = "H",
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            if (float.TryParse(text, NumberStyles.Float, Inv, out float h) && h >= 0f && h <= 24f) return h;
            Bad(r, $"--hour {text}: not an hour from 0 to 24");
            return null;
        },
    };

    /// <summary>A whole number of at least <paramref name="min"/> (frames, widths, stars...).</summary>
    public static Option<int> Int(string name, string description, int defaultValue, int min = 1, int max = int.MaxValue, string helpName = "N") => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            if (int.TryParse(text, NumberStyles.Integer, Inv, out int v) && v >= min && v <= max) return v;
            return Bad(r, max == int.MaxValue ? $"{name} {text}: wants a whole number of at least {min}" : $"{name} {text}: wants a whole number from {min} to {max}", defaultValue);
        },
    };

    /// <summary>--frames N: how many frames to draw before the picture is taken.</summary>
    public static Option<int> Frames(int defaultValue) => Int("--frames", "frames drawn before the picture", defaultValue);

    /// <summary>A number (degrees, metres).</summary>
    public static Option<float> Float(string name, string description, float defaultValue, string helpName = "X") => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            if (float.TryParse(text, NumberStyles.Float, Inv, out float v) && float.IsFinite(v)) return v;
            return Bad(r, $"{name} {text}: not a number", defaultValue);
        },
    };

    public static Option<string> File(string name, string description) => new(name) { Description = description, HelpName = "FILE" };

    /// <summary>Makes the folder a file is to be written in; false, with one line naming the verb and the file, when it cannot be made.</summary>
    public static bool OutputFolderReady(string verb, string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{verb}: cannot write {file}: {e.Message}");
            return false;
        }
    }

    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>--width and --height of the window.</summary>
    public static (Option<int> Width, Option<int> Height) WindowSize() =>
        (Int("--width", "window width", 1280, 64, 7680, "W"), Int("--height", "window height", 720, 64, 4320, "H"));

    private static T Bad<T>(ArgumentResult r, string message, T value = default!)
    {
        r.AddError(message);
        return value;
    }

    private static string Bad(ArgumentResult r, string message) => Bad<string>(r, message, "");
}
