using Blinker.Platform.Engine;

namespace Blinker;

/// <summary>
/// One switchable lamp: swaps its renderer between the on and off materials and shows its flares (a light
/// source, a halo) only while on. Minimal stand-in for the vehicle equipment's lamp, with the same fields.
/// </summary>
public class VehicleLight : Component
{
    public Material? matOn, matOff;
    /// <summary>The lamp has no material of its own to switch (a halo).</summary>
    public bool halo;
    public bool has_flares;
    public SceneObject[] flares = [];

    public bool IsOn { get; private set; }

    public void TurnLight(bool on)
    {
        IsOn = on;
        if (!halo && GetComponent<MeshRenderer>() is { } r && (on ? matOn : matOff) is { } m) r.Material = m;
        if (!has_flares) return;
        foreach (var f in flares) f?.SetActive(on);
    }
}
