using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A light faded in by day and out by night.</summary>
public sealed class LightAtDay : Component
{
    public float fadeTime = 1f;
    public float lerpTime;
    public TimeOfDaySky? sky;
    private Light? _light;
    private float _intensity;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _light = GetComponent<Light>();
        if (_light == null) { Log.WarnOnce("env:" + Name, $"{Name}: LightAtDay without a light"); return; }
        _intensity = _light.Intensity;
        _light.Enabled = EnvSky.IsDay(sky);
    }

    protected override void Update() => LightFade.Step(_light, _intensity, ref lerpTime, EnvSky.IsDay(sky), fadeTime);
}
