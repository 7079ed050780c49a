namespace Blinker.Environment;

/// <summary>A renderer shown by night only.</summary>
public sealed class RenderAtNight : RenderBySky
{
    private protected override bool FollowsNightOnly => true;
    protected override bool Wanted => EnvSky.IsNight(sky);
}
