using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Traffic;

/// <summary>
/// A model drawn in several parts, one material slot per part renderer, so lamps can light their own slot.
/// Material i is part i's own material instance (copies of the model never share lit lamps).
/// </summary>
public sealed class MultiMaterialRenderer : Component
{
    public MeshRenderer[] parts = [];

    public int MaterialCount => parts.Length;

    /// <summary>The material in slot i, or null past the end of the list.</summary>
    public Material? GetMaterial(int i) => i >= 0 && i < parts.Length && parts[i] != null ? parts[i].GetMaterialInstance() : null;
}
