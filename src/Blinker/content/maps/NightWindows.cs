using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Content.Maps;

/// <summary>Lights the map's windows and lamp heads while the sky says night.</summary>
public sealed class NightWindows : Component
{
    public TimeOfDaySky? Sky;
    public readonly List<Material> Materials = new();
    /// <summary>Street lamps' lights, switched on with the windows.</summary>
    public readonly List<Light> Lights = new();
    /// <summary>Objects shown only at night (the glow pools under the lamps).</summary>
    public readonly List<SceneObject> NightOnly = new();
    private int _state = -1;

    protected override void LateUpdate()
    {
        bool on = Sky != null && Sky.IsNight;
        foreach (var m in Materials) m.EmissionOn = on;
        if (_state == (on ? 1 : 0)) return;
        _state = on ? 1 : 0;
        foreach (var l in Lights) l.Enabled = on;
        foreach (var o in NightOnly) o.SetActive(on);
    }
}
