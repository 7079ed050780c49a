namespace Blinker.Environment;

/// <summary>An effect whose emission fades in by night.</summary>
public sealed class ParticleAtNight : ParticleBySky
{
    protected override bool Wanted => EnvSky.IsNight(sky);
}
