using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content;

/// <summary>Procedural surface textures for the test scenes.</summary>
public static class SpeckleTexture
{
    /// <summary>A tileable speckle of two colours, so large flat surfaces do not look like plastic.</summary>
    public static Texture Make(int size, Color a, Color b, ulong seed)
    {
        var rnd = new SimRandom(seed);
        var px = new Color[size * size];
        for (int i = 0; i < px.Length; i++) px[i] = Color.Lerp(a, b, rnd.Value());
        var t = Texture.FromColors(size, size, px);
        t.Filter = TextureFilterMode.Trilinear;
        return t;
    }
}
