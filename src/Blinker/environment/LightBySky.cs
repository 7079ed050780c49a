using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A light faded in while its sky condition holds (<see cref="LightAtDay"/>, <see cref="LightAtNight"/>, <see cref="LightAtWeather"/>).</summary>
public abstract class LightBySky : Component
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
        if (_light == null) { Log.WarnOnce("env:" + Name, $"{Name}: {GetType().Name} without a light"); return; }
        _intensity = _light.Intensity;
        _light.Enabled = Wanted;
    }

    protected override void Update() => LightFade.Step(_light, _intensity, ref lerpTime, Wanted, fadeTime);

    /// <summary>The light shows now.</summary>
    protected abstract bool Wanted { get; }
}
