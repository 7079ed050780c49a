using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Traffic;

/// <summary>A lamp whose light flickers between 1.5 and 1.85, out of step with lamps elsewhere.</summary>
public sealed class LightFlicker : Component
{
    private Light? _light;

    protected override void Awake() => _light = GetComponent<Light>();

    /// <summary>The intensity at world position (x, y) and time t.</summary>
    public static float Intensity(float x, float y, float t) =>
        ((MathF.Sin(x + t * 15.58213f) + MathF.Sin(y + t * 6.4624f)) * 0.25f + 0.5f) * 0.35f + 1.5f;

    protected override void Update()
    {
        if (_light == null) return;
        var p = Transform.Position;
        _light.Intensity = Intensity(p.X, p.Y, Time.time);
    }
}
