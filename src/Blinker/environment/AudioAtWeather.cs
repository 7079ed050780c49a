using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>A sound faded in while the sky's weather is the given type.</summary>
public sealed class AudioAtWeather : AudioBySky
{
    public SkyWeather type = SkyWeather.Clear;

    protected override bool Wanted => EnvSky.Is(sky, type);
}
