using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A sound faded in while the sky's weather is the given type.</summary>
public sealed class AudioAtWeather : Component
{
    public SkyWeather type = SkyWeather.Clear;
    public float fadeTime = 1f;
    public float lerpTime;
    public TimeOfDaySky? sky;
    private AudioSource? _source;
    private float _volume;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _source = GetComponent<AudioSource>();
        if (_source == null) { Log.WarnOnce("env:" + Name, $"{Name}: AudioAtWeather without a sound"); return; }
        _volume = _source.Volume;
        _source.Enabled = EnvSky.Is(sky, type);
    }

    protected override void Update()
    {
        if (_source == null) return;
        lerpTime = EnvSky.Fade(lerpTime, EnvSky.Is(sky, type), fadeTime, Time.deltaTime);
        _source.Volume = _volume * lerpTime;
        _source.Enabled = _source.Volume > 0f;
    }
}
