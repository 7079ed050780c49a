/*
 * Drives the volume of a sibling AudioSource from the sky, by day, night, weather type or hour.
 * Start resolves the sky, finds the source and stores its set volume; Update then moves a 0 to 1
 * fade through EnvSky.Fade and writes stored volume times fade. AudioAtTime has no fade and takes
 * the volume straight from its curve. A source at zero volume is disabled.
 */
using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A sound faded in by day and out by night.</summary>
public sealed class AudioAtDay : Component
{
    /// <summary>
    /// Seconds for a full fade; zero or less completes it in one Update.
    /// </summary>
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
        // Read before the first Update overwrites the source's volume, so this stays the full
        // level that the fade scales.
        _volume = _source.Volume;
        _source.Enabled = EnvSky.IsDay(sky);
    }

    protected override void Update()
    {
        if (_source == null) return;
        lerpTime = EnvSky.Fade(lerpTime, EnvSky.IsDay(sky), fadeTime, Time.deltaTime);
        // With a stored volume of 0.8 and a fadeTime of 2, half a second of day from lerpTime 0
        // gives 0.25, so the volume is 0.2.
        _source.Volume = _volume * lerpTime;
        _source.Enabled = _source.Volume > 0f;
    }
}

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
        // Without a sky IsNight is false, so the source starts disabled and the fade stays at or
        // falls to 0.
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
        // Without a sky the weather counts as Clear, so a component set to Clear still fades in.
        lerpTime = EnvSky.Fade(lerpTime, EnvSky.Is(sky, type), fadeTime, Time.deltaTime);
        _source.Volume = _volume * lerpTime;
        _source.Enabled = _source.Volume > 0f;
    }
}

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
        // Sets the volume for the current hour at once; with no source, Update returns early.
        Update();
    }

    protected override void Update()
    {
        if (_source == null) return;
        // The curve's value replaces the source's own volume rather than scaling it. The default
        // curve gives 0.5 at hour 6 and 1 at noon.
        _source.Volume = Volume.Evaluate(EnvSky.Hour(sky));
        _source.Enabled = _source.Volume > 0f;
    }
}
