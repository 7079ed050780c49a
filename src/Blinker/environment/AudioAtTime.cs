using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A sound whose volume follows a curve over the sky's hour.</summary>
public sealed class AudioAtTime : Component
{
    public HourCurve Volume = HourCurve.Default();
    public TimeOfDaySky? sky;
    private AudioSource? _source;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _source = GetComponent<AudioSource>();
        if (_source == null) Log.WarnOnce("env:" + Name, $"{Name}: AudioAtTime without a sound");
        Update();
    }

    protected override void Update()
    {
        if (_source == null) return;
        _source.Volume = Volume.Evaluate(EnvSky.Hour(sky));
        _source.Enabled = _source.Volume > 0f;
    }
}
