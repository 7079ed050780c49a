using Blinker.Content;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Menu.Garage;

/// <summary>The showroom sign's picture: a name in the pixel font, amber on a dark board with a thin amber rim.</summary>
public static class SignTexture
{
    public const int Width = 256, Height = 56;

    public static Texture Draw(string? text)
    {
        var board = new Color(0.09f, 0.1f, 0.13f);
        var ink = new Color(0.98f, 0.72f, 0.12f);
        var px = new Color[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                px[y * Width + x] = x < 2 || y < 2 || x >= Width - 2 || y >= Height - 2 ? ink : board;
        // Letters the font lacks (accents, other scripts) are left out rather than drawn wrong.
        var s = new string((text ?? "").ToUpperInvariant().Where(PixelFont.Glyphs.ContainsKey).ToArray()).Trim();
        int advance = PixelFont.GlyphWidth + 1;
        int scale = s.Length == 0 ? 1 : Math.Clamp((Width - 24) / (s.Length * advance), 1, 5);
        int left = (Width - (s.Length * advance - 1) * scale) / 2, top = (Height - PixelFont.GlyphHeight * scale) / 2;
        for (int i = 0; i < s.Length; i++)
            for (int r = 0; r < PixelFont.GlyphHeight; r++)
                for (int c = 0; c < PixelFont.GlyphWidth; c++)
                {
                    if (!PixelFont.Pixel(s[i], c, r)) continue;
                    for (int dy = 0; dy < scale; dy++)
                        for (int dx = 0; dx < scale; dx++)
                            px[(top + r * scale + dy) * Width + left + (i * advance + c) * scale + dx] = ink;
                }
        var t = Texture.FromColors(Width, Height, px);
        t.Name = "sign " + s;
        t.Repeat = false;
        return t;
    }
}
