using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Drive.Equipment;

/// <summary>
/// One switchable lamp: swaps its renderer's material between an "on" and an "off" look and switches the
/// Light beside it. Vehicles, trailers, traffic lights and remote vehicles all use it.
/// </summary>
public class VehicleLight : Component
{
    public Material? matOn, matOff;
    /// <summary>The lamp has two renderers to switch (its own and its children's).</summary>
    public bool doubleMat;
    /// <summary>The lamp has no material of its own to switch (a glow only).</summary>
    public bool halo;
    public bool has_flares;
    public SceneObject[] flares = [];
    /// <summary>A dashboard lamp: tinted by colour instead of switched.</summary>
    public bool interior_light;
    public Color interior_color_normal = new(0.1f, 0.1f, 0.1f, 1f);
    public Color interior_color_on = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>The last state asked for.</summary>
    public bool IsOn { get; private set; }

    private MeshRenderer? _renderer;
    private bool _applied;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnCloned(Component original)
    {
        _renderer = null;
        _applied = false;
    }

    public void TurnLight(bool on)
    {
        // The flashers ask every frame; a lamp already in that state has nothing to do.
        if (_applied && on == IsOn) return;
        _applied = true;
        IsOn = on;
        _renderer ??= GetComponent<MeshRenderer>();
        if (interior_light)
        {
            if (_renderer != null) _renderer.GetMaterialInstance().Color = on ? interior_color_on : interior_color_normal;
            return;
        }
        var mat = on ? matOn : matOff;
        if (doubleMat)
        {
            // Our renderers hold one material each: the second slot is the first child's renderer.
            if (mat != null)
            {
                if (_renderer != null) _renderer.Material = mat;
                foreach (var child in Transform.Children)
                {
                    var r = child.SceneObject.GetComponent<MeshRenderer>();
                    if (r != null) { r.Material = mat; break; }
                }
            }
        }
        else if (!halo && mat != null && _renderer != null) _renderer.Material = mat;
        // Without content materials the lamp still shows its state through its emission.
        if (mat == null && !halo && _renderer != null) _renderer.GetMaterialInstance().EmissionOn = on;
        foreach (var l in GetComponentsInChildren<Light>(true)) l.Enabled = on;
        if (has_flares)
            foreach (var f in flares) f?.SetActive(on);
    }
}
