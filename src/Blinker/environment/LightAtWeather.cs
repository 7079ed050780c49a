using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A light faded in while the sky's weather is <see cref="type"/> and out otherwise.</summary>
public sealed class LightAtWeather : Component
{
    public SkyWeather type = SkyWeather.Clear;
    public float fadeTime = 1f;
    public float lerpTime;
    public TimeOfDaySky? sky;
    private Light? _light;
    private float _intensity;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _light = GetComponent<Light>();
        if (_light == null) { Log.WarnOnce("env:" + Name, $"{Name}: LightAtWeather without a light"); return; }
        _intensity = _light.Intensity;
        _light.Enabled = EnvSky.Is(sky, type);
    }

    protected override void Update() => LightFade.Step(_light, _intensity, ref lerpTime, EnvSky.Is(sky, type), fadeTime);
}
