using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Sky;
using Blinker.State;

namespace Blinker.Environment;

/// <summary>
/// The hour and weather of one drive: hands them to the sky once at setup and keeps the rain or snow effect
/// above the vehicle every frame. Content sets the sky and the effects; any of them may be missing.
/// </summary>
public sealed class DriveWeather : Component
{
    /// <summary>Emission rate of a falling effect while it is on, particles per second.</summary>
    public const float FallRate = 250f;
    public const float RainVolume = 0.75f;
    /// <summary>Height of the effects above the vehicle, m.</summary>
    public const float FxHeight = 10f;

    public TimeOfDaySky? sky;
    public SceneObject? fx_rain, fx_snow;
    public ParticleSystem? rain_system, snow_system;
    public AudioSource? rain_sound;

    /// <summary>The weather last applied, 0 to 3.</summary>
    public int weather;
    public bool isRaining, isSnowing;

    protected override void Awake()
    {
        rain_system ??= fx_rain?.GetComponentInChildren<ParticleSystem>(true);
        snow_system ??= fx_snow?.GetComponentInChildren<ParticleSystem>(true);
        rain_sound ??= fx_rain?.GetComponentInChildren<AudioSource>(true);
    }

    /// <summary>Applies the drive's hour and weather: free ride takes them from the session selection first.</summary>
    public void Weather(MapLevel? level)
    {
        float hour = level?.hour ?? 12f;
        var w = level?.weather ?? MapLevel.WeatherType.Sunny;
        if (Level.freeride == 1)
        {
            hour = Level.freeride_day_night_time;
            w = Level.freeride_weather;
            if (level != null) { level.hour = hour; level.weather = w; }
        }
        if (sky != null) sky.Hour = hour;
        Apply((int)w);
        var main = MainGameplay.FindMain();
        if (main != null) main.sky_hour = hour;
    }

    /// <summary>Cloud cover, sky weather, fog and the falling flags of a weather number; an unknown number
    /// re-applies the last weather without touching fog.</summary>
    public void Apply(int w)
    {
        bool known = w is >= 0 and <= 3;
        if (!known) w = weather;
        var (cloud, type) = Table(w);
        if (sky != null)
        {
            sky.Cloud = cloud;
            sky.Weather = type;
            if (known && w == (int)MapLevel.WeatherType.Foggy) { sky.FogStart = 80f; sky.FogDensity = 0.008f; }
            sky.Snow = w == (int)MapLevel.WeatherType.Snowy;
            sky.Apply();
        }
        isRaining = w == (int)MapLevel.WeatherType.Rainy;
        isSnowing = w == (int)MapLevel.WeatherType.Snowy;
        weather = w;
    }

    public static (CloudCover cloud, SkyWeather type) Table(int w) => w switch
    {
        1 => (CloudCover.Scattered, SkyWeather.Fog),
        2 or 3 => (CloudCover.Overcast, SkyWeather.Storm),
        _ => (CloudCover.Few, SkyWeather.Clear),
    };

    /// <summary>The loop's rain and snow step: a falling effect comes on at full rate above the vehicle; going
    /// off, rain stops emitting (and is muted) in one frame and is hidden in the next; snow in the same frame.</summary>
    public void RainSnowStep(Vector3 vehiclePosition)
    {
        var above = vehiclePosition + new Vector3(0, FxHeight, 0);
        if (isRaining)
        {
            Show(fx_rain, rain_system);
            if (rain_system != null && rain_system.EmissionRate < FallRate)
            {
                rain_system.EmissionRate = FallRate;
                if (rain_sound != null) { rain_sound.Volume = RainVolume; if (!rain_sound.IsPlaying) rain_sound.Play(); }
            }
            if (fx_rain != null) fx_rain.Transform.Position = above;
        }
        else if (rain_system != null && rain_system.EmissionRate > 0f)
        {
            rain_system.EmissionRate = 0f;
            if (rain_sound != null) rain_sound.Volume = 0f;
        }
        else if (fx_rain != null && fx_rain.ActiveSelf) fx_rain.SetActive(false);

        if (isSnowing)
        {
            Show(fx_snow, snow_system);
            if (snow_system != null && snow_system.EmissionRate < FallRate) snow_system.EmissionRate = FallRate;
            if (fx_snow != null) fx_snow.Transform.Position = above;
        }
        else
        {
            if (snow_system != null && snow_system.EmissionRate > 0f) snow_system.EmissionRate = 0f;
            if (fx_snow != null && fx_snow.ActiveSelf) fx_snow.SetActive(false);
        }
    }

    private static void Show(SceneObject? fx, ParticleSystem? system)
    {
        if (fx != null && !fx.ActiveSelf) fx.SetActive(true);
        if (system != null && !system.IsPlaying) system.Play();
    }

    /// <summary>Builds the drive's rain and snow effects (hidden, not emitting) under a new object.</summary>
    public static DriveWeather Create(TimeOfDaySky? sky, Transform? parent = null)
    {
        var o = parent == null ? new SceneObject("Weather") : new SceneObject("Weather", parent);
        var rain = new SceneObject("fx_rain", o.Transform);
        var snow = new SceneObject("fx_snow", o.Transform);
        var rs = ParticlePresets.Rain(rain, rate: 0f);
        var ss = ParticlePresets.Snow(snow, rate: 0f);
        var sound = rain.AddComponent<AudioSource>();
        sound.Clip = AmbienceSounds.Rain;
        sound.Loop = true;
        sound.Volume = 0f;
        rain.SetActive(false);
        snow.SetActive(false);
        var d = o.AddComponent<DriveWeather>();
        d.sky = sky;
        d.fx_rain = rain; d.fx_snow = snow;
        d.rain_system = rs; d.snow_system = ss; d.rain_sound = sound;
        return d;
    }
}
