using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>A light faded in while the sky's weather is <see cref="type"/> and out otherwise.</summary>
public sealed class LightAtWeather : LightBySky
{
    public SkyWeather type = SkyWeather.Clear;

    protected override bool Wanted => EnvSky.Is(sky, type);
}
