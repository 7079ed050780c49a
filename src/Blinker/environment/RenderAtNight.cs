namespace Blinker.Environment;

/// <summary>A renderer shown by night only.</summary>
public sealed class RenderAtNight : RenderBySky
{
    protected override bool Wanted => EnvSky.IsNight(sky);
}
