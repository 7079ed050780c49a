namespace Blinker.Environment;

/// <summary>A light faded in by night and out by day.</summary>
public sealed class LightAtNight : LightBySky
{
    private protected override bool FollowsNightOnly => true;
    protected override bool Wanted => EnvSky.IsNight(sky);
}
