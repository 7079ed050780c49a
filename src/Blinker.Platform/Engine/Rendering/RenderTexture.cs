using Raylib_cs;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>An off-screen target a camera draws into (mirrors, the minimap); <see cref="Texture"/> shows it.</summary>
public sealed class RenderTexture
{
    private RenderTexture2D _native;
    private int _generation = -1;

    public string Name = "render-texture";
    public int Width { get; }
    public int Height { get; }
    public Texture Texture { get; }

    public RenderTexture(int width, int height)
    {
        Width = Math.Clamp(width, 1, 8192);
        Height = Math.Clamp(height, 1, 8192);
        Texture = new Texture(this);
    }

    internal RenderTexture2D Native
    {
        get
        {
            if (!Gfx.Ready) return default;
            if (_generation != Gfx.Generation)
            {
                _native = Raylib.LoadRenderTexture(Width, Height);
                Raylib.SetTextureFilter(_native.Texture, TextureFilter.Bilinear);
                _generation = Gfx.Generation;
            }
            return _native;
        }
    }

    /// <summary>Frees the GPU target; it is made again if drawn to later.</summary>
    public void Release()
    {
        if (Gfx.Ready && _generation == Gfx.Generation && _native.Id != 0) Raylib.UnloadRenderTexture(_native);
        _generation = -1;
        _native = default;
    }
}
