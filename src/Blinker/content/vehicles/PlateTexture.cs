using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content.Vehicles;

/// <summary>
/// Number plates drawn into a texture at load time from a tiny built-in 5×7 font (the game cannot call
/// the drawing library's text functions, and a plate needs only capitals, digits and a dash).
/// </summary>
public static class PlateTexture
{
    public const int Width = 128, Height = 32;
    /// <summary>Characters that fit on a plate; longer text is cut.</summary>
    public const int MaxChars = 9;


    /// <summary>The text as it will be printed: upper case, unknown characters dropped, at most <see cref="MaxChars"/>.</summary>
    public static string Normalise(string? text)
    {
        var chars = (text ?? "").ToUpperInvariant().Where(PixelFont.Glyphs.ContainsKey).Take(MaxChars).ToArray();
        return new string(chars).Trim();
    }

    /// <summary>A white plate with a dark border, a blue band on the left and the text centred in black.</summary>
    public static Texture Draw(string? text)
    {
        var px = new Color[Width * Height];
        var white = new Color(0.95f, 0.95f, 0.93f);
        var ink = new Color(0.06f, 0.06f, 0.08f);
        var band = new Color(0.10f, 0.22f, 0.62f);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                bool border = x < 2 || y < 2 || x >= Width - 2 || y >= Height - 2;
                px[y * Width + x] = border ? ink : x < 14 ? band : white;
            }

        string s = Normalise(text);
        int scale = s.Length <= 6 ? 3 : 2, advance = 6 * scale;
        int textWidth = s.Length * advance - scale;
        int left = 14 + Math.Max(2, (Width - 14 - textWidth) / 2), top = (Height - 7 * scale) / 2;
        for (int i = 0; i < s.Length; i++)
        {
            var rows = PixelFont.Glyphs[s[i]];
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                {
                    if ((rows[r] & (0x10 >> c)) == 0) continue;
                    for (int dy = 0; dy < scale; dy++)
                        for (int dx = 0; dx < scale; dx++)
                        {
                            int x = left + i * advance + c * scale + dx, y = top + r * scale + dy;
                            if (x < Width - 2 && y < Height - 2) px[y * Width + x] = ink;
                        }
                }
        }
        var t = Texture.FromColors(Width, Height, px);
        t.Name = "plate " + s;
        t.Repeat = false;
        return t;
    }
}
