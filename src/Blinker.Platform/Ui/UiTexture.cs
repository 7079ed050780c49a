using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Raylib_cs;

namespace Blinker.Platform.Ui;

/// <summary>
/// A picture for sprites: the renderer's <see cref="Engine.Rendering.Texture"/> (pixels drawn in memory, a PNG file, or a
/// render texture such as a mirror or the minimap), uploaded on first draw with a window. Headless it is only a
/// name and a size.
/// </summary>
public sealed class UiTexture
{
    private bool _tried;
    private Engine.Rendering.Texture? _source;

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
    /// <summary>True for render-texture views, which GL stores upside down.</summary>
    public bool FlipY => _source?.FlipY ?? false;

    public static UiTexture FromFile(string path) => new(Path.GetFileNameWithoutExtension(path)) { File = path };

    /// <summary>Shows a texture of the renderer (including a RenderTexture's view).</summary>
    public static UiTexture From(Engine.Rendering.Texture texture) =>
        new(texture.Name, texture.Width, texture.Height) { _source = texture, _tried = true };

    /// <summary>The GPU texture, loading the file the first time; false when there is none.</summary>
    internal bool TryGetNative(out Texture2D texture)
    {
        texture = default;
        if (!_tried)
        {
            _tried = true;
            if (File != null)
            {
                if (!System.IO.File.Exists(File)) Log.Warn($"ui: texture file '{File}' not found; drawing a plain colour");
                else
                {
                    _source = Engine.Rendering.Texture.LoadPng(File);
                    if (_source == null) Log.Warn($"ui: cannot load texture '{File}'");
                    else { Width = _source.Width; Height = _source.Height; }
                }
            }
        }
        if (_source == null) return false;
        texture = _source.Native;
        return texture.Id != 0;
    }

    public override string ToString() => Name;
}
