using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Environment;

/// <summary>
/// Wets the road materials while the sky rains, and dries them when it stops: a wet road is darker and glossy,
/// with puddles that mirror the sky, the lamps and the headlights. Snow leaves it damp, since ploughed roads
/// are slushy. A drive that starts in rain starts on a wet road.
/// </summary>
public sealed class RoadWetness : Component
{
    /// <summary>Wetness under rain and under snow, 0 to 1.</summary>
    public const float RainWet = 1f, SnowWet = 0.45f;
    /// <summary>Seconds for a dry road to soak, and for a soaked one to dry.</summary>
    public const float SoakTime = 20f, DryTime = 90f;

    public TimeOfDaySky? sky;
    public readonly List<Material> materials = new();
    /// <summary>The wetness now, 0 to 1.</summary>
    public float wetness;
    private bool _started;

    /// <summary>How wet the sky would make a road left long enough.</summary>
    public static float Target(TimeOfDaySky? sky)
    {
        if (sky == null || sky.Weather != SkyWeather.Storm) return 0f;
        return sky.Snow ? SnowWet : RainWet;
    }

    protected override void Start() => sky = EnvSky.Resolve(sky);

    protected override void LateUpdate()
    {
        float target = Target(sky);
        if (!_started) { _started = true; wetness = target; }
        else
        {
            float time = target > wetness ? SoakTime : DryTime;
            float step = Time.deltaTime / time;
            wetness = target > wetness ? MathF.Min(target, wetness + step) : MathF.Max(target, wetness - step);
        }
        foreach (var m in materials) m.Wetness = wetness;
    }
}
