/*
 * Drives a sibling Light's intensity from the sky, by weather type, day, night or hour. Start
 * resolves the sky, finds the light and keeps its set intensity as the full level. The fading
 * components then pass that level, their own lerpTime and their sky condition to LightFade.Step in
 * Update, while LightAtTime writes its curve's value directly. A light at zero intensity is
 * disabled.
 */
using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>A light faded in while the sky's weather is <see cref="type"/> and out otherwise.</summary>
public sealed class LightAtWeather : Component
{
    public SkyWeather type = SkyWeather.Clear;
    public float fadeTime = 1f;
    /// <summary>
    /// Fade position from 0 to 1, kept between frames; at its default of 0 a light whose condition
    /// already holds still fades in from dark.
    /// </summary>
    public float lerpTime;
    public TimeOfDaySky? sky;
    private Light? _light;
    private float _intensity;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _light = GetComponent<Light>();
        if (_light == null) { Log.WarnOnce("env:" + Name, $"{Name}: LightAtWeather without a light"); return; }
        // Must be read before the first Step, which overwrites the light's intensity.
        _intensity = _light.Intensity;
        _light.Enabled = EnvSky.Is(sky, type);
    }

    protected override void Update() => LightFade.Step(_light, _intensity, ref lerpTime, EnvSky.Is(sky, type), fadeTime);
}

/// <summary>A light faded in by day and out by night.</summary>
public sealed class LightAtDay : Component
{
    public float fadeTime = 1f;
    public float lerpTime;
    public TimeOfDaySky? sky;
    private Light? _light;
    private float _intensity;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _light = GetComponent<Light>();
        if (_light == null) { Log.WarnOnce("env:" + Name, $"{Name}: LightAtDay without a light"); return; }
        _intensity = _light.Intensity;
        // Without a sky it counts as day, so this light comes on and the night one stays off.
        _light.Enabled = EnvSky.IsDay(sky);
    }

    protected override void Update() => LightFade.Step(_light, _intensity, ref lerpTime, EnvSky.IsDay(sky), fadeTime);
}

/// <summary>A light faded in by night and out by day.</summary>
public sealed class LightAtNight : Component
{
    public float fadeTime = 1f;
    public float lerpTime;
    public TimeOfDaySky? sky;
    private Light? _light;
    private float _intensity;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _light = GetComponent<Light>();
        if (_light == null) { Log.WarnOnce("env:" + Name, $"{Name}: LightAtNight without a light"); return; }
        _intensity = _light.Intensity;
        _light.Enabled = EnvSky.IsNight(sky);
    }

    protected override void Update() => LightFade.Step(_light, _intensity, ref lerpTime, EnvSky.IsNight(sky), fadeTime);
}

/// <summary>A light whose intensity follows a curve over the sky's hour.</summary>
public sealed class LightAtTime : Component
{
    public HourCurve Intensity = HourCurve.Default();
    public TimeOfDaySky? sky;
    private Light? _light;

    protected override void Start()
    {
        sky = EnvSky.Resolve(sky);
        _light = GetComponent<Light>();
        if (_light == null) Log.WarnOnce("env:" + Name, $"{Name}: LightAtTime without a light");
        // Applies the current hour at once instead of leaving the light at its set intensity until
        // the next Update.
        Update();
    }

    protected override void Update()
    {
        if (_light == null) return;
        // The default curve peaks at 1 at noon and reaches 0 at midnight, where the next line
        // turns the light off.
        _light.Intensity = Intensity.Evaluate(EnvSky.Hour(sky));
        _light.Enabled = _light.Intensity > 0f;
    }
}

internal static class LightFade
{
    /// <summary>
    /// Advances the caller's lerpTime by ref, so the fade state stays in the component. With full
    /// 2, fadeTime 4 and a frame of 0.5 s, a fade from 0 reaches 0.125 and the intensity becomes
    /// 0.25.
    /// </summary>
    public static void Step(Light? light, float full, ref float lerpTime, bool on, float fadeTime)
    {
        // With no light the fade does not advance either.
        if (light == null) return;
        lerpTime = EnvSky.Fade(lerpTime, on, fadeTime, Time.deltaTime);
        light.Intensity = full * lerpTime;
        light.Enabled = light.Intensity > 0f;
    }
}
