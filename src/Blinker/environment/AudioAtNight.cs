using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A sound faded in by night and out by day.</summary>
public sealed class AudioAtNight : Component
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
        if (_source == null) { Log.WarnOnce("env:" + Name, $"{Name}: AudioAtNight without a sound"); return; }
        _volume = _source.Volume;
        _source.Enabled = EnvSky.IsNight(sky);
    }

    protected override void Update()
    {
        if (_source == null) return;
        lerpTime = EnvSky.Fade(lerpTime, EnvSky.IsNight(sky), fadeTime, Time.deltaTime);
        _source.Volume = _volume * lerpTime;
        _source.Enabled = _source.Volume > 0f;
    }
}
