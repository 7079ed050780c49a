/*
 * Stores a colour as four floats and converts it to and from bytes and hex text. Parsing packs the
 * digits into one 32-bit value and splits it through FromBytes, while all output as bytes goes
 * through B8, which rounds and clamps. Arithmetic does not clamp its results, so components may
 * pass 1 until they are turned into bytes.
 */
using System.Globalization;
using System.Numerics;

namespace Blinker.Platform.Engine;

/// <summary>A linear RGBA colour with components 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "RRGGBB" or "RRGGBBAA" (a leading '#' is allowed); false on anything else.</summary>
    public static bool TryParseHex(string hex, out Color color)
    {
        color = White;
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so opaque is appended: FF8000 becomes FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Hex(string hex) => TryParseHex(hex, out var c) ? c : throw new FormatException($"not a colour: '{hex}'");

    /// <summary>
    /// Alpha is left out, so a translucent colour comes back opaque when its text is parsed again.
    /// </summary>
    public string ToHex() => $"{B8(R):X2}{B8(G):X2}{B8(B):X2}";

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => this with { A = a };
    /// <summary>
    /// Scaling by a number changes brightness only and keeps alpha, whereas the product of two
    /// colours multiplies alpha too.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public Vector4 ToVector4() => new(R, G, B, A);
    public byte R8 => B8(R);
    public byte G8 => B8(G);
    public byte B8v => B8(B);
    public byte A8 => B8(A);

    /// <summary>
    /// Clamping comes before the cast, so 1.5 gives 255 instead of wrapping round; 0.5 gives 127.5,
    /// which rounds to 128.
    /// </summary>
    private static byte B8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
