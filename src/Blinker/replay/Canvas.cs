/*
 * Paints shapes and text into an array of four bytes per pixel, row after row, which ToTexture
 * turns into a texture. Every shape ends in Dot, which drops points outside the picture and blends
 * the rest over what is there, so the order of calls decides what lies on top. Text is first
 * simplified by Plain, then Lit tells which cells of each glyph to fill as squares.
 */
using System.Globalization;
using System.Text;
using Blinker.Content;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Replay;

/// <summary>A CPU picture to paint the report on without a window: filled shapes, thick lines and block text.</summary>
public sealed class Canvas
{
    public readonly int Width, Height;
    private readonly byte[] _px;

    public Canvas(int width, int height, Color background)
    {
        Width = width; Height = height;
        _px = new byte[width * height * 4];
        Rect(0, 0, width, height, background);
    }

    public void Dot(int x, int y, Color c)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison per axis
        // covers both edges.
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        // Alpha weighs the new colour against the old pixel: at 0.55, 45% of the old one remains.
        // The stored alpha is always 255, so the picture stays opaque.
        float a = c.A;
        _px[i] = (byte)(c.R8 * a + _px[i] * (1 - a));
        _px[i + 1] = (byte)(c.G8 * a + _px[i + 1] * (1 - a));
        _px[i + 2] = (byte)(c.B8v * a + _px[i + 2] * (1 - a));
        _px[i + 3] = 255;
    }

    public void Rect(int x, int y, int w, int h, Color c)
    {
        // Clipping the loop bounds first saves visiting pixels outside; a zero or negative size
        // paints nothing.
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++) Dot(i, j, c);
    }

    public void Disc(float cx, float cy, float r, Color c)
    {
        for (int j = (int)MathF.Floor(cy - r); j <= (int)MathF.Ceiling(cy + r); j++)
            for (int i = (int)MathF.Floor(cx - r); i <= (int)MathF.Ceiling(cx + r); i++)
                if ((i - cx) * (i - cx) + (j - cy) * (j - cy) <= r * r) Dot(i, j, c);
    }

    /// <summary>A line of the given width with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        // The smallest radius is half a pixel, so a very thin line does not slip between pixel
        // positions and leave gaps.
        float r = MathF.Max(0.5f, width / 2f);
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        int minX = (int)MathF.Floor(MathF.Min(x0, x1) - r), maxX = (int)MathF.Ceiling(MathF.Max(x0, x1) + r);
        int minY = (int)MathF.Floor(MathF.Min(y0, y1) - r), maxY = (int)MathF.Ceiling(MathF.Max(y0, y1) + r);
        // Ends may lie far outside the picture, so the box is clipped before the loop. Each pixel
        // is visited once, so a translucent line does not darken where it overlaps itself.
        for (int j = Math.Max(0, minY); j <= Math.Min(Height - 1, maxY); j++)
            for (int i = Math.Max(0, minX); i <= Math.Min(Width - 1, maxX); i++)
            {
                // t is the nearest point along the segment, and clamping it makes the round ends.
                // From (0,0) to (10,0), pixel (12,0) gives 1.2, clamped to 1, and is 2 px away, so
                // it needs a width of 4. Equal ends give a disc.
                float t = len2 > 0 ? Math.Clamp(((i - x0) * dx + (j - y0) * dy) / len2, 0f, 1f) : 0f;
                float ex = x0 + t * dx - i, ey = y0 + t * dy - j;
                if (ex * ex + ey * ey <= r * r) Dot(i, j, c);
            }
    }

    // The block font has capitals and digits only: these few marks besides, and accents dropped.
    private static readonly Dictionary<char, byte[]> Marks = new()
    {
        [':'] = [0, 0x04, 0, 0, 0, 0x04, 0], ['.'] = [0, 0, 0, 0, 0, 0, 0x04], [','] = [0, 0, 0, 0, 0, 0x04, 0x08],
        ['+'] = [0, 0x04, 0x04, 0x1F, 0x04, 0x04, 0], ['!'] = [0x04, 0x04, 0x04, 0x04, 0x04, 0, 0x04],
        ['/'] = [0x01, 0x02, 0x02, 0x04, 0x08, 0x08, 0x10], ['%'] = [0x19, 0x1A, 0x02, 0x04, 0x08, 0x0B, 0x13],
        ['?'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0, 0x04], ['('] = [0x02, 0x04, 0x08, 0x08, 0x08, 0x04, 0x02],
        [')'] = [0x08, 0x04, 0x02, 0x02, 0x02, 0x04, 0x08], ['\''] = [0x04, 0x04, 0, 0, 0, 0, 0],
    };

    /// <summary>Text in the block font at a whole-number scale; returns the width drawn, px.</summary>
    public int Text(int x, int y, string text, int scale, Color c)
    {
        int cx = x;
        foreach (char ch in Plain(text))
        {
            for (int row = 0; row < PixelFont.GlyphHeight; row++)
                for (int col = 0; col < PixelFont.GlyphWidth; col++)
                    if (Lit(ch, col, row)) Rect(cx + col * scale, y + row * scale, scale, scale, c);
            // Each character advances by its glyph plus one blank column, so the returned width
            // includes a gap after the last one.
            cx += (PixelFont.GlyphWidth + 1) * scale;
        }
        return cx - x;
    }

    /// <summary>
    /// Must stay in step with the advance in Text. To centre a label by its ink, subtract one scale
    /// for the trailing gap.
    /// </summary>
    public static int TextWidth(string text, int scale) => Plain(text).Length * (PixelFont.GlyphWidth + 1) * scale;

    /// <summary>
    /// Marks takes precedence over PixelFont. The leftmost column is the highest bit of a row, so
    /// 0x01 lights only the rightmost.
    /// </summary>
    private static bool Lit(char ch, int col, int row) =>
        Marks.TryGetValue(ch, out var rows) ? (rows[row] & (1 << (PixelFont.GlyphWidth - 1 - col))) != 0 : PixelFont.Pixel(ch, col, row);

    /// <summary>
    /// FormD splits an accented letter into base and accent, and the accent is then dropped: "é"
    /// becomes "E". A line feed becomes a space, since Text draws a single row.
    /// </summary>
    private static string Plain(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char ch in text.Normalize(NormalizationForm.FormD))
            if (CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.NonSpacingMark) sb.Append(char.ToUpperInvariant(ch == '\n' ? ' ' : ch));
        return sb.ToString();
    }

    public Texture ToTexture() => Texture.FromPixels(Width, Height, _px);
}
