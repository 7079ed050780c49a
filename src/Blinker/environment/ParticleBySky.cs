using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>An effect whose emission fades in while its sky condition holds (<see cref="ParticleAtDay"/>, <see cref="ParticleAtNight"/>, <see cref="ParticleAtWeather"/>).</summary>
public abstract class ParticleBySky : Component
{
    public float fadeTime = 1f;
    public float lerpTime;
    public TimeOfDaySky? sky;
    private ParticleSystem? _system;
    private float _rate;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _system = GetComponent<ParticleSystem>();
        if (_system == null) { Log.WarnOnce("env:" + Name, $"{Name}: {GetType().Name} without particles"); return; }
        _rate = _system.EmissionRate;
        // No fade at start: the effect begins at its full or its zero rate.
        lerpTime = Wanted ? 1f : 0f;
        _system.EmissionRate = _rate * lerpTime;
    }

    protected override void Update()
    {
        if (_system == null) return;
        lerpTime = EnvSky.Fade(lerpTime, Wanted, fadeTime, Time.deltaTime);
        _system.EmissionRate = _rate * lerpTime;
    }

    /// <summary>The effect emits now.</summary>
    protected abstract bool Wanted { get; }
}
