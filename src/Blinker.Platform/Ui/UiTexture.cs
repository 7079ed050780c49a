using Raylib_cs;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Ui;

/// <summary>
/// A picture for sprites: an image file loaded to the GPU on first draw (with a window), or a GPU texture
/// handed over by the renderer. Headless it is only a name and a size.
/// </summary>
public sealed class UiTexture
{
    private Texture2D _native;
    private bool _tried;

    public UiTexture(string name, int width = 0, int height = 0)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    /// <summary>Image file to load on first draw; null for textures made in memory.</summary>
    public string? File { get; init; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    public static UiTexture FromFile(string path) => new(Path.GetFileNameWithoutExtension(path)) { File = path };

    /// <summary>Points this picture at a texture that already lives on the GPU (the renderer's).</summary>
    internal void SetNative(Texture2D texture)
    {
        _native = texture;
        _tried = true;
        Width = texture.Width;
        Height = texture.Height;
    }

    /// <summary>The GPU texture, loading the file the first time; false when there is none.</summary>
    internal bool TryGetNative(out Texture2D texture)
    {
        if (!_tried)
        {
            _tried = true;
            if (File != null)
            {
                if (!System.IO.File.Exists(File)) Log.Warn($"ui: texture file '{File}' not found; drawing a plain colour");
                else
                {
                    _native = Raylib.LoadTexture(File);
                    if (!Raylib.IsTextureValid(_native)) Log.Warn($"ui: cannot load texture '{File}'");
                    else { Width = _native.Width; Height = _native.Height; }
                }
            }
        }
        texture = _native;
        return _native.Id != 0;
    }

    public override string ToString() => Name;
}
