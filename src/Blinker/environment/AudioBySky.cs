using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>A sound faded in while its sky condition holds (<see cref="AudioAtDay"/>, <see cref="AudioAtNight"/>, <see cref="AudioAtWeather"/>).</summary>
public abstract class AudioBySky : SkyDriven<AudioSource>
{
    public float fadeTime = 1f;
    public float lerpTime;
    private float _volume;

    private protected override string Missing => "a sound";

    private protected override void Begin(AudioSource source)
    {
        _volume = source.Volume;
        source.Enabled = Wanted;
    }

    protected override void Update()
    {
        if (Driven == null) return;
        lerpTime = EnvSky.Fade(lerpTime, Wanted, fadeTime, Time.deltaTime);
        Driven.Volume = _volume * lerpTime;
        Driven.Enabled = Driven.Volume > 0f;
    }

    /// <summary>The sound plays now.</summary>
    protected abstract bool Wanted { get; }
}
