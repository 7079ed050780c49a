namespace Blinker.Environment;

/// <summary>A sound faded in by day and out by night.</summary>
public sealed class AudioAtDay : AudioBySky
{
    protected override bool Wanted => EnvSky.IsDay(sky);
}
