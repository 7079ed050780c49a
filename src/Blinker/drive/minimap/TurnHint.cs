using System.Globalization;
using Blinker.Drive.Instructor;

namespace Blinker.Drive.Minimap;

/// <summary>
/// The next turn the level's route takes, seen from a distance along it: its side (−1 left, +1 right) and how far
/// ahead it starts, m (0 while in the turn). Players are told of a turn early enough to signal and slow down.
/// </summary>
public readonly record struct TurnHint(int Side, float Distance)
{
    /// <summary>How far ahead a turn is announced, m.</summary>
    public const float Range = 250f;
    /// <summary>The distance shown is rounded to this, m (or yards).</summary>
    public const float Step = 10f;
    private const float YardsPerMetre = 1.0936133f;

    /// <summary>The first turn not yet driven through whose start lies within <see cref="Range"/> ahead of s, or null.</summary>
    public static TurnHint? Next(InstructorRoute route, float s)
    {
        foreach (var (start, end, side) in route.Turns)
        {
            if (end <= s) continue;
            return start - s <= Range ? new TurnHint(side, MathF.Max(0f, start - s)) : null;
        }
        return null;
    }

    /// <summary>The arrow: up, then off to the side.</summary>
    public string Arrow => Side < 0 ? "\u21B0" : "\u21B1";

    /// <summary>The distance as shown: whole steps of 10 in metres, or yards on a profile set to mph; empty in the turn.</summary>
    public string DistanceText(bool imperial)
    {
        if (Distance <= 0f) return "";
        float d = imperial ? Distance * YardsPerMetre : Distance;
        int shown = Math.Max((int)Step, (int)(MathF.Round(d / Step) * Step));
        return shown.ToString(CultureInfo.InvariantCulture) + (imperial ? " yd" : " m");
    }
}
