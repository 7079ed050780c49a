using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A light faded in by night and out by day.</summary>
public sealed class LightAtNight : Component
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
        if (_light == null) { Log.WarnOnce("env:" + Name, $"{Name}: LightAtNight without a light"); return; }
        _intensity = _light.Intensity;
        _light.Enabled = EnvSky.IsNight(sky);
    }

    protected override void Update() => LightFade.Step(_light, _intensity, ref lerpTime, EnvSky.IsNight(sky), fadeTime);
}
