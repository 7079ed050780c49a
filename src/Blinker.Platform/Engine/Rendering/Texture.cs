using System.Runtime.InteropServices;
using Raylib_cs;

namespace Blinker.Platform.Engine.Rendering;

public enum TextureFilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// An RGBA image kept on the CPU (row 0 at the top) and uploaded lazily the first time it is drawn.
/// A texture may instead be a view of a <see cref="RenderTexture"/>; then it has no CPU pixels and is stored
/// upside down (<see cref="FlipY"/>), as GL render targets are.
/// </summary>
public sealed class Texture
{
    private Texture2D _native;
    private int _generation = -1;
    private int _uploadedVersion = -1;
    private TextureFilterMode _uploadedFilter;
    private readonly RenderTexture? _source;

    public string Name = "texture";
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes a pixel, row 0 at the top. Call <see cref="Apply"/> after editing.</summary>
    public byte[] Pixels { get; }
    public TextureFilterMode Filter { get; set; } = TextureFilterMode.Bilinear;
    /// <summary>Tiles when uv passes 0-1 (roads, grass); clamps otherwise.</summary>
    public bool Repeat { get; set; } = true;
    public int Version { get; private set; }
    /// <summary>True for render-texture views: draw with a negative source height.</summary>
    public bool FlipY => _source != null;
    public RenderTexture? RenderSource => _source;

    private Texture(int width, int height, byte[] pixels) { Width = width; Height = height; Pixels = pixels; }

    internal Texture(RenderTexture source)
    {
        _source = source;
        Width = source.Width;
        Height = source.Height;
        Pixels = [];
        Name = source.Name;
        Repeat = false;
    }

    /// <summary>A texture from RGBA bytes (copied). A wrong length logs and gives a magenta texture of that size.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        var px = new byte[width * height * 4];
        if (rgba.Length == px.Length) Buffer.BlockCopy(rgba, 0, px, 0, px.Length);
        else
        {
            Log.Warn($"texture pixels: {rgba.Length} bytes for {width}x{height}, expected {px.Length}");
            for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 0; px[i + 2] = 255; px[i + 3] = 255; }
        }
        return new Texture(width, height, px);
    }

    public static Texture FromColors(int width, int height, Color[] colors)
    {
        var t = new Texture(Math.Max(1, width), Math.Max(1, height), new byte[Math.Max(1, width) * Math.Max(1, height) * 4]);
        for (int i = 0; i < Math.Min(colors.Length, t.Width * t.Height); i++) t.SetPixelIndex(i, colors[i]);
        return t;
    }

    public static Texture Solid(Color color, int size = 1) => FromColors(size, size, Enumerable.Repeat(color, size * size).ToArray());

    /// <summary>Reads a PNG (or any format raylib reads) into CPU pixels; null with a log line when it cannot.</summary>
    public static unsafe Texture? LoadPng(string path)
    {
        if (!File.Exists(path)) { Log.Warn($"texture file not found: {path}"); return null; }
        // Image decoding is CPU-only in raylib, so this is safe without a window.
        var img = Raylib.LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) { Log.Warn($"texture file unreadable: {path}"); return null; }
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, px, 0, px.Length);
            return new Texture(img.Width, img.Height, px) { Name = Path.GetFileNameWithoutExtension(path) };
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Writes the CPU pixels as PNG; false with a log line on failure.</summary>
    public unsafe bool SavePng(string path)
    {
        if (_source != null) { Log.Warn("a render-texture view has no CPU pixels to save"); return false; }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            fixed (byte* p = Pixels)
            {
                var img = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (Raylib.ExportImage(img, path)) return true;
            }
        }
        catch (Exception e) { Log.Warn($"cannot write {path}: {e.Message}"); return false; }
        Log.Warn($"cannot write {path}");
        return false;
    }

    public Color GetPixel(int x, int y)
    {
        if (_source != null || (uint)x >= Width || (uint)y >= Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (_source != null || (uint)x >= Width || (uint)y >= Height) return;
        SetPixelIndex(y * Width + x, c);
    }

    private void SetPixelIndex(int i, Color c)
    {
        Pixels[i * 4] = c.R8; Pixels[i * 4 + 1] = c.G8; Pixels[i * 4 + 2] = c.B8v; Pixels[i * 4 + 3] = c.A8;
    }

    /// <summary>Sends edited pixels to the GPU on the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>The uploaded raylib texture, uploading first if needed; a zero handle without a window.</summary>
    internal unsafe Texture2D Native
    {
        get
        {
            if (!Gfx.Ready) return default;
            if (_source != null) return _source.Native.Texture;
            if (_generation == Gfx.Generation && _uploadedVersion == Version)
            {
                if (_uploadedFilter != Filter) ApplyFilter();
                return _native;
            }
            if (_generation == Gfx.Generation && _native.Id != 0) Raylib.UnloadTexture(_native);
            fixed (byte* p = Pixels)
            {
                var img = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _native = Raylib.LoadTextureFromImage(img);
            }
            _generation = Gfx.Generation;
            _uploadedVersion = Version;
            if (Filter == TextureFilterMode.Trilinear) Raylib.GenTextureMipmaps(ref _native);
            Raylib.SetTextureWrap(_native, Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            ApplyFilter();
            return _native;
        }
    }

    private void ApplyFilter()
    {
        _uploadedFilter = Filter;
        if (Filter == TextureFilterMode.Trilinear && _native.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref _native);
        Raylib.SetTextureFilter(_native, Filter switch
        {
            TextureFilterMode.Point => TextureFilter.Point,
            TextureFilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
