using System.Globalization;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Sky;

public sealed partial class TimeOfDaySky
{
    /// <summary>What a sky text sets; null where it says nothing.</summary>
    public sealed record Parameters(float? FogDensity, Color? HorizonTint, float? DomeRadius, float? HoursPerSecond);

    /// <summary>
    /// Reads a sky text: "key = value" lines ('#' starts a comment) with the keys fog_density (per metre),
    /// horizon_tint (r, g, b), dome_radius (m) and hours_per_second. Each line it cannot use is one problem.
    /// </summary>
    public static Parameters ParseParameters(string text, List<string> problems)
    {
        var inv = CultureInfo.InvariantCulture;
        float? fog = null, dome = null, speed = null;
        Color? tint = null;
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            string key = eq > 0 ? line[..eq].Trim() : line, value = eq > 0 ? line[(eq + 1)..].Trim() : "";
            var parts = value.Split(',', StringSplitOptions.TrimEntries);
            var x = new float[parts.Length];
            bool ok = eq > 0;
            for (int i = 0; ok && i < parts.Length; i++) ok = float.TryParse(parts[i], NumberStyles.Float, inv, out x[i]) && float.IsFinite(x[i]);
            switch (key)
            {
                case "fog_density" when ok && x.Length == 1 && x[0] >= 0f: fog = x[0]; break;
                case "dome_radius" when ok && x.Length == 1 && x[0] > 0f: dome = x[0]; break;
                case "hours_per_second" when ok && x.Length == 1: speed = x[0]; break;
                case "horizon_tint" when ok && x.Length == 3 && x.All(v => v >= 0f): tint = new Color(x[0], x[1], x[2]); break;
                default: problems.Add($"line {n} not understood: {line}"); break;
            }
        }
        return new Parameters(fog, tint, dome, speed);
    }

    /// <summary>
    /// Takes the look a map's sky text asks for (<see cref="ParseParameters"/>); a bad line is logged and skipped,
    /// and what the text does not name keeps its value. The hour and the weather stay the drive's.
    /// </summary>
    public void LoadParameters(string text)
    {
        var problems = new List<string>();
        var p = ParseParameters(text, problems);
        foreach (var problem in problems) Log.Warn("sky parameters: " + problem);
        if (p.FogDensity is { } fog) BaseFogDensity = fog;
        if (p.HorizonTint is { } tint) HorizonTint = tint;
        if (p.DomeRadius is { } dome) DomeRadius = dome;
        if (p.HoursPerSecond is { } speed) HoursPerSecond = speed;
        Apply();
    }
}
