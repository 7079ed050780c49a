using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A sound faded in while its sky condition holds (<see cref="AudioAtDay"/>, <see cref="AudioAtNight"/>, <see cref="AudioAtWeather"/>).</summary>
public abstract class AudioBySky : Component
{
    public float fadeTime = 1f;
    public float lerpTime;
    public TimeOfDaySky? sky;
    private AudioSource? _source;
    private float _volume;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _source = GetComponent<AudioSource>();
        if (_source == null) { Log.WarnOnce("env:" + Name, $"{Name}: {GetType().Name} without a sound"); return; }
        _volume = _source.Volume;
        _source.Enabled = Wanted;
    }

    protected override void Update()
    {
        if (_source == null) return;
        lerpTime = EnvSky.Fade(lerpTime, Wanted, fadeTime, Time.deltaTime);
        _source.Volume = _volume * lerpTime;
        _source.Enabled = _source.Volume > 0f;
    }

    /// <summary>The sound plays now.</summary>
    protected abstract bool Wanted { get; }
}
