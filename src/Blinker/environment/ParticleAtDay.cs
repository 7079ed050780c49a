namespace Blinker.Environment;

/// <summary>An effect whose emission fades in by day.</summary>
public sealed class ParticleAtDay : ParticleBySky
{
    protected override bool Wanted => EnvSky.IsDay(sky);
}
