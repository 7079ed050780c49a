using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Net.Remote;

/// <summary>
/// A remote player's minimap icon, floating high over its vehicle where a map camera looking down finds it.
/// Each icon takes its own copy of the icon material so one can be tinted without the others.
/// </summary>
public class MpGPSTruck : Component
{
    public MeshRenderer? rend;
    /// <summary>The icon material from content.</summary>
    public Material? mat;
    /// <summary>This icon's own copy of <see cref="mat"/>.</summary>
    public Material? my_mat;


    protected override void Awake()
    {
        rend ??= GetComponent<MeshRenderer>();
        if (mat == null) return;
        my_mat = mat.Clone();
        if (rend != null) rend.Material = my_mat;
    }

    protected override void OnCloned(Component original) => my_mat = null;
}
