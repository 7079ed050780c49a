using Blinker.Platform.Engine;
using Blinker.Platform.Sky;

namespace Blinker;

/// <summary>What the environment components read of the sky, and their shared fade step.</summary>
public static class EnvSky
{
    /// <summary>The given sky, else the first sky of the loaded scenes (null without one).</summary>
    public static TimeOfDaySky? Resolve(TimeOfDaySky? sky) =>
        sky != null && !sky.IsDestroyed ? sky : SceneObject.FindObjectOfType<TimeOfDaySky>();

    /// <summary>Without a sky it is a clear day at noon.</summary>
    public static bool IsDay(TimeOfDaySky? sky) => sky?.IsDay ?? true;
    public static bool IsNight(TimeOfDaySky? sky) => sky?.IsNight ?? false;
    public static float Hour(TimeOfDaySky? sky) => sky?.Hour ?? 12f;
    public static bool Is(TimeOfDaySky? sky, SkyWeather type) => (sky?.Weather ?? SkyWeather.Clear) == type;

    /// <summary>Moves the fade towards 1 while the condition holds and towards 0 otherwise, over fadeTime seconds.</summary>
    public static float Fade(float lerpTime, bool on, float fadeTime, float dt)
    {
        float step = fadeTime > 0f ? dt / fadeTime : 1f;
        return Mathx.Clamp01(lerpTime + (on ? step : -step));
    }
}

/// <summary>A value over the hour of day through keys with flat tangents (eased from key to key).</summary>
public sealed class HourCurve
{
    private readonly (float hour, float value)[] _keys;

    public HourCurve(params (float hour, float value)[] keys) =>
        _keys = keys.Length == 0 ? [(0f, 0f)] : keys.OrderBy(k => k.hour).ToArray();

    /// <summary>Dark at midnight, full at noon.</summary>
    public static HourCurve Default() => new((0f, 0f), (12f, 1f), (24f, 0f));

    public float Evaluate(float hour)
    {
        if (hour <= _keys[0].hour) return _keys[0].value;
        for (int i = 1; i < _keys.Length; i++)
        {
            var (h1, v1) = _keys[i];
            if (hour > h1) continue;
            var (h0, v0) = _keys[i - 1];
            float u = h1 > h0 ? (hour - h0) / (h1 - h0) : 1f;
            return v0 + (v1 - v0) * u * u * (3f - 2f * u);
        }
        return _keys[^1].value;
    }
}
