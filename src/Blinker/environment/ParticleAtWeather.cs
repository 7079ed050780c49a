using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>An effect whose emission fades in while the sky's weather is the given type.</summary>
public sealed class ParticleAtWeather : Component
{
    public SkyWeather type = SkyWeather.Clear;
    public float fadeTime = 1f;
    public float lerpTime;
    public TimeOfDaySky? sky;
    private ParticleSystem? _system;
    private float _rate;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _system = GetComponent<ParticleSystem>();
        if (_system == null) { Log.WarnOnce("env:" + Name, $"{Name}: ParticleAtWeather without particles"); return; }
        _rate = _system.EmissionRate;
        // No fade at start: the effect begins at its full or its zero rate.
        lerpTime = EnvSky.Is(sky, type) ? 1f : 0f;
        _system.EmissionRate = _rate * lerpTime;
    }

    protected override void Update()
    {
        if (_system == null) return;
        lerpTime = EnvSky.Fade(lerpTime, EnvSky.Is(sky, type), fadeTime, Time.deltaTime);
        _system.EmissionRate = _rate * lerpTime;
    }
}
