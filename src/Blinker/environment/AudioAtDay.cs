using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A sound faded in by day and out by night.</summary>
public sealed class AudioAtDay : Component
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
        if (_source == null) { Log.WarnOnce("env:" + Name, $"{Name}: AudioAtDay without a sound"); return; }
        _volume = _source.Volume;
        _source.Enabled = EnvSky.IsDay(sky);
    }

    protected override void Update()
    {
        if (_source == null) return;
        lerpTime = EnvSky.Fade(lerpTime, EnvSky.IsDay(sky), fadeTime, Time.deltaTime);
        _source.Volume = _volume * lerpTime;
        _source.Enabled = _source.Volume > 0f;
    }
}
