using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>A renderer shown while the sky's weather is the given type.</summary>
public sealed class RenderAtWeather : RenderBySky
{
    public SkyWeather type = SkyWeather.Clear;

    protected override bool Wanted => EnvSky.Is(sky, type);
}
