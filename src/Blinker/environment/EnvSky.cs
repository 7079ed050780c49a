using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Environment;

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

internal static class LightFade
{
    public static void Step(Light? light, float full, ref float lerpTime, bool on, float fadeTime)
    {
        if (light == null) return;
        lerpTime = EnvSky.Fade(lerpTime, on, fadeTime, Time.deltaTime);
        light.Intensity = full * lerpTime;
        light.Enabled = light.Intensity > 0f;
    }
}
