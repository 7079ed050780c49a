namespace Blinker.Environment;

/// <summary>A light faded in by day and out by night.</summary>
public sealed class LightAtDay : LightBySky
{
    private protected override bool FollowsNightOnly => true;
    protected override bool Wanted => EnvSky.IsDay(sky);
}
