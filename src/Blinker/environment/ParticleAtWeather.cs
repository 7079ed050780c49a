using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>An effect whose emission fades in while the sky's weather is the given type.</summary>
public sealed class ParticleAtWeather : ParticleBySky
{
    public SkyWeather type = SkyWeather.Clear;

    protected override bool Wanted => EnvSky.Is(sky, type);
}
