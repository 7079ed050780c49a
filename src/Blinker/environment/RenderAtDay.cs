namespace Blinker.Environment;

/// <summary>A renderer shown by day only.</summary>
public sealed class RenderAtDay : RenderBySky
{
    private protected override bool FollowsNightOnly => true;
    protected override bool Wanted => EnvSky.IsDay(sky);
}
