namespace Blinker.Environment;

/// <summary>A renderer shown by day only.</summary>
public sealed class RenderAtDay : RenderBySky
{
    protected override bool Wanted => EnvSky.IsDay(sky);
}
