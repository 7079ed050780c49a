namespace Blinker.Environment;

/// <summary>A sound faded in by night and out by day.</summary>
public sealed class AudioAtNight : AudioBySky
{
    protected override bool Wanted => EnvSky.IsNight(sky);
}
