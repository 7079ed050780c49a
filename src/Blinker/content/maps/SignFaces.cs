using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Replay;

namespace Blinker.Content.Maps;

/// <summary>
/// Sign faces painted into small textures with a built-in 5 × 7 bitmap font: speed limits (a number in a red
/// ring for km/h, a white "SPEED LIMIT" plate for mph), stop, one-way. One texture per kind and value, shared.
/// </summary>
public sealed class SignFaces
{

    public static readonly Color SignRed = new(0.80f, 0.08f, 0.08f), SignWhite = new(0.95f, 0.95f, 0.93f), SignBlue = new(0.10f, 0.28f, 0.70f), Ink = new(0.06f, 0.06f, 0.07f);

    private readonly Dictionary<string, Material> _made = new();

    /// <summary>A canvas with its top row first.</summary>
    private sealed class Canvas(int w, int h, Color fill)
    {
        public readonly int W = w, H = h;
        public readonly Color[] Px = Enumerable.Repeat(fill, w * h).ToArray();

        public void Set(int x, int y, Color c) { if (x >= 0 && y >= 0 && x < W && y < H) Px[y * W + x] = c; }
        public void Rect(int x0, int y0, int x1, int y1, Color c) { for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) Set(x, y, c); }

        /// <summary>Text centred on cx with its top at y, each font pixel scale × scale.</summary>
        public void Text(string s, int cx, int y, int scale, Color c)
        {
            int width = s.Length * 6 * scale - scale;
            int x = cx - width / 2;
            foreach (char ch in s)
            {
                for (int r = 0; r < PixelFont.GlyphHeight; r++)
                    for (int k = 0; k < PixelFont.GlyphWidth; k++)
                        if (PixelFont.Pixel(ch, k, r)) Rect(x + k * scale, y + r * scale, x + (k + 1) * scale, y + (r + 1) * scale, c);
                x += 6 * scale;
            }
        }

        /// <summary>The texture, rows turned so the top row shows at the top of a quad's v = 1 edge.</summary>
        public Texture ToTexture(string name)
        {
            var flipped = new Color[Px.Length];
            for (int y = 0; y < H; y++) Array.Copy(Px, y * W, flipped, (H - 1 - y) * W, W);
            var t = Texture.FromColors(W, H, flipped);
            t.Name = name; t.Repeat = false;
            return t;
        }
    }

    private Material Made(string key, Func<Canvas> paint)
    {
        if (_made.TryGetValue(key, out var m)) return m;
        var tex = paint().ToTexture("sign " + key);
        m = new Material(Color.White, "sign " + key) { Texture = tex };
        _made[key] = m;
        return m;
    }

    /// <summary>The number of a European limit: black on the white inside of the red ring.</summary>
    public Material Limit(int kmh) => Made("limit" + kmh, () =>
    {
        var c = new Canvas(64, 64, SignWhite);
        string s = kmh.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.Text(s, 32, s.Length > 2 ? 21 : 15, s.Length > 2 ? 3 : 5, Ink);
        return c;
    });

    /// <summary>An American limit plate: "SPEED LIMIT" over the number in mph, black on white.</summary>
    public Material Mph(int mph) => Made("mph" + mph, () =>
    {
        var c = new Canvas(64, 80, Ink);
        c.Rect(3, 3, 61, 77, SignWhite);
        c.Text("SPEED", 32, 8, 2, Ink);
        c.Text("LIMIT", 32, 25, 2, Ink);
        c.Text(mph.ToString(System.Globalization.CultureInfo.InvariantCulture), 32, 44, 4, Ink);
        return c;
    });

    /// <summary>STOP in white on red, with a white rim, for the octagon.</summary>
    public Material Stop() => Made("stop", () =>
    {
        var c = new Canvas(96, 96, SignRed);
        c.Text("STOP", 48, 37, 3, SignWhite);
        return c;
    });

    /// <summary>One-way: a white arrow ahead on blue (European), or "ONE WAY" on a white arrow on black (American).</summary>
    public Material OneWay(bool american) => Made(american ? "one_way_us" : "one_way", () =>
    {
        if (american)
        {
            var u = new Canvas(96, 32, Ink);
            u.Rect(6, 9, 74, 23, SignWhite);
            for (int i = 0; i < 14; i++) u.Rect(74, 2 + i, 74 + i + 1, 30 - i, SignWhite);
            u.Text("ONE WAY", 40, 11, 1, Ink);
            return u;
        }
        var c = new Canvas(64, 64, SignBlue);
        c.Rect(4, 4, 60, 60, SignWhite);
        c.Rect(7, 7, 57, 57, SignBlue);
        c.Rect(27, 26, 37, 54, SignWhite);
        for (int i = 0; i < 15; i++) c.Rect(32 - i - 1, 12 + i, 32 + i + 1, 13 + i, SignWhite);
        return c;
    });

    /// <summary>A name board: white capitals on blue with a white rim, sized to the text.</summary>
    public Material Board(string text) => Made("board " + text, () =>
    {
        string s = text.ToUpperInvariant();
        int scale = 2, width = Math.Max(64, s.Length * 6 * scale + 24);
        var c = new Canvas(width, 48, SignWhite);
        c.Rect(2, 2, width - 2, 46, SignBlue);
        c.Text(s, width / 2, 17, scale, SignWhite);
        return c;
    });
}
