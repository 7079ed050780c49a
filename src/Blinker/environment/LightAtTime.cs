using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A light whose intensity follows a curve over the sky's hour.</summary>
public sealed class LightAtTime : Component
{
    public HourCurve Intensity = HourCurve.Default();
    public TimeOfDaySky? sky;
    private Light? _light;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _light = GetComponent<Light>();
        if (_light == null) Log.WarnOnce("env:" + Name, $"{Name}: LightAtTime without a light");
        Update();
    }

    protected override void Update()
    {
        if (_light == null) return;
        _light.Intensity = Intensity.Evaluate(EnvSky.Hour(sky));
        _light.Enabled = _light.Intensity > 0f;
    }
}
