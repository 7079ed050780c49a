/*
 * Turns a map's road network into a small RGBA picture on the CPU and keeps one texture per map
 * number. Show asks Of for a texture; on a first request Of loads the network and recipe, has Draw
 * paint a byte buffer, and stores the outcome, failure included. Draw fills the ground, fits the
 * roads' bounds into the picture, then stamps every road piece through Segment and Put. The cache
 * and content loader are static, so all callers share them.
 */
using System.Globalization;
using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>
/// The menu's map pictures: a plan of each map drawn from its road network on its ground, made the first time a
/// panel shows it and kept for the rest of the run, so the menu opens without drawing any.
/// </summary>
public static class MapPictures
{
    public const int Width = 480, Height = 270;

    /// <summary>
    /// A null value records a map that failed, so the presence of the key, not its value, says the
    /// work was done.
    /// </summary>
    private static readonly Dictionary<int, UiTexture?> Cache = new();
    private static WorldContent? _content;

    /// <summary>The picture of a playable map, or null (logged once) when its recipe cannot be built.</summary>
    public static UiTexture? Of(int map)
    {
        // This also succeeds for a stored null, which is why a broken map is neither loaded nor
        // logged again.
        if (Cache.TryGetValue(map, out var t)) return t;
        _content ??= new WorldContent();
        var scene = WorldContent.SceneName(map);
        var net = _content.Network(scene);
        var recipe = MapRecipe.Load(Path.Combine(_content.Root, "maps", scene + ".json"));
        if (net == null || recipe == null)
        {
            Log.Warn($"menu: no picture for {scene}: its recipe is missing or broken");
            Cache[map] = null;
            return null;
        }
        t = UiTexture.From(Draw(net, recipe));
        Cache[map] = t;
        return t;
    }

    /// <summary>Puts the map's picture on the sprite, drawing it if this is its first need.</summary>
    public static void Show(UiSprite? picture, int map)
    {
        if (picture == null || picture.Texture != null) return;
        picture.Texture = Of(map);
        if (picture.Texture != null) picture.Color = Color.White;
    }

    private static Texture Draw(RoadNetwork net, MapRecipe recipe)
    {
        var px = new byte[Width * Height * 4];
        var ground = GroundColour(recipe.Theme.Ground);
        Fill(px, ground);
        var points = net.Roads.SelectMany(r => r.Points).ToList();
        // Min and Max throw on an empty list, so a network without points stops here as plain
        // ground.
        if (points.Count == 0) return Texture.FromPixels(Width, Height, px);
        float minX = points.Min(p => p.X), maxX = points.Max(p => p.X), minZ = points.Min(p => p.Z), maxZ = points.Max(p => p.Z);
        // The padding keeps both spans at 60 or more, so a perfectly straight road cannot cause a
        // division by zero below.
        float pad = 30f, spanX = maxX - minX + 2 * pad, spanZ = maxZ - minZ + 2 * pad;
        // The smaller ratio fits both axes: spans of 960 by 270 give 0.5, a plan 480 by 135, and a
        // vertical offset of 67.5 to centre it.
        float scale = MathF.Min(Width / spanX, Height / spanZ);
        var offset = new Vector2((Width - spanX * scale) * 0.5f, (Height - spanZ * scale) * 0.5f);
        // Z is flipped, since rows count up from maxZ: a larger Z lands on a smaller row.
        Vector2 ToPx(Vector3 p) => offset + new Vector2((p.X - minX + pad) * scale, (maxZ + pad - p.Z) * scale);

        // Built-up land along the streets, then the kerbs, then the asphalt.
        var fabric = Mix(ground, Parse(recipe.Theme.Palette.FirstOrDefault() ?? "#c8c0b0"), 0.5f);
        var edge = new Color(0.92f, 0.92f, 0.9f, 1f);
        var asphalt = new Color(0.22f, 0.23f, 0.25f, 1f);
        // The colour is the outer loop so that asphalt goes down after every kerb; with roads
        // outermost, a later road's kerb would cut across earlier asphalt at junctions.
        foreach (var (colour, extra) in new[] { (fabric, MathF.Max(3f, 14f * scale)), (edge, 1.6f), (asphalt, 0f) })
            foreach (var road in net.Roads)
            {
                // At scale 0.2 an 8-wide road gives 0.8, raised to 1.2 pixels; the kerb pass makes
                // that 2.8 and the built-up land 4.2.
                float half = MathF.Max(1.2f, MathF.Max(6f, road.Width) * 0.5f * scale) + extra;
                for (int i = 1; i < road.Points.Count; i++) Segment(px, ToPx(road.Points[i - 1]), ToPx(road.Points[i]), half, colour);
            }
        return Texture.FromPixels(Width, Height, px);
    }

    private static Color GroundColour(string ground)
    {
        // The first match wins, so a name holding both "snow" and "rock" is snow; unmatched names
        // are green.
        string g = ground.ToLowerInvariant();
        if (g.Contains("snow")) return new Color(0.86f, 0.89f, 0.93f, 1f);
        if (g.Contains("sand") || g.Contains("desert") || g.Contains("dry")) return new Color(0.78f, 0.62f, 0.42f, 1f);
        if (g.Contains("rock") || g.Contains("gravel") || g.Contains("stone")) return new Color(0.52f, 0.5f, 0.46f, 1f);
        return new Color(0.36f, 0.55f, 0.3f, 1f);
    }

    private static Color Parse(string hex)
    {
        string h = hex.TrimStart('#');
        if (h.Length != 6 || !int.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)) return new Color(0.78f, 0.75f, 0.69f, 1f);
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    private static void Fill(byte[] px, Color c)
    {
        for (int i = 0; i < px.Length; i += 4) Put(px, i, c);
    }

    /// <summary>
    /// Paints pixels whose centre lies within half of the line piece, which rounds the ends and
    /// lets consecutive pieces join without gaps at bends.
    /// </summary>
    private static void Segment(byte[] px, Vector2 a, Vector2 b, float half, Color c)
    {
        // Clamping the box to the picture keeps Put inside the buffer when a piece runs over the
        // border.
        int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - half)), x1 = Math.Min(Width - 1, (int)(MathF.Max(a.X, b.X) + half) + 1);
        int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - half)), y1 = Math.Min(Height - 1, (int)(MathF.Max(a.Y, b.Y) + half) + 1);
        var d = b - a;
        // Two equal points would divide by zero; with this floor t becomes 0 and a disc is drawn.
        float len2 = MathF.Max(1e-6f, d.LengthSquared());
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(Vector2.Dot(p - a, d) / len2, 0f, 1f);
                if (Vector2.DistanceSquared(p, a + d * t) <= half * half) Put(px, (y * Width + x) * 4, c);
            }
    }

    /// <summary>
    /// Here i is the byte offset of the red channel, and colour channels must lie in 0 to 1; the
    /// cast truncates, so 0.5 becomes 127.
    /// </summary>
    private static void Put(byte[] px, int i, Color c)
    {
        px[i] = (byte)(c.R * 255f); px[i + 1] = (byte)(c.G * 255f); px[i + 2] = (byte)(c.B * 255f); px[i + 3] = 255;
    }
}
