using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>An effect whose emission fades in while its sky condition holds (<see cref="ParticleAtDay"/>, <see cref="ParticleAtNight"/>, <see cref="ParticleAtWeather"/>).</summary>
public abstract class ParticleBySky : SkyDriven<ParticleSystem>
{
    public float fadeTime = 1f;
    public float lerpTime;
    private float _rate;

    private protected override string Missing => "particles";

    private protected override void Begin(ParticleSystem system)
    {
        _rate = system.EmissionRate;
        // No fade at start: the effect begins at its full or its zero rate.
        lerpTime = Wanted ? 1f : 0f;
        system.EmissionRate = _rate * lerpTime;
    }

    protected override void Update()
    {
        if (Driven == null) return;
        lerpTime = EnvSky.Fade(lerpTime, Wanted, fadeTime, Time.deltaTime);
        Driven.EmissionRate = _rate * lerpTime;
    }

    /// <summary>The effect emits now.</summary>
    protected abstract bool Wanted { get; }
}
