using System.Globalization;
using Blinker.Platform.Engine;

namespace Blinker.Menu.Garage;

/// <summary>The garage's fixed paint palette.</summary>
public static class VehiclePaints
{
    public static readonly string[] Palette =
    [
        "FFFFFF", "050505", "858585", "F51D1D", "9E3333", "73240E", "F2AA0F", "F2EE0F",
        "95A377", "A6F20C", "0CF2B1", "62E2F0", "415CF2", "8541F2", "E941F2",
    ];

    /// <summary>The palette's colour; opaque white for any other index.</summary>
    public static Color GetColorByID(int id) => id >= 0 && id < Palette.Length ? HexToColor(Palette[id]) : new Color(1f, 1f, 1f, 1f);

    /// <summary>Characters 0-1, 2-3 and 4-5 as the bytes R, G, B; alpha full.</summary>
    public static Color HexToColor(string text)
    {
        byte B(int at) => byte.Parse(text.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(B(0) / 255f, B(2) / 255f, B(4) / 255f, 1f);
    }
}
