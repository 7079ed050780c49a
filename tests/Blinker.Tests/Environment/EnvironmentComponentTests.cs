/*
 * Checks the components that switch or fade lights, sounds, particles and renderers by hour or
 * weather, and the one that scrolls a material. Each test sets the sky's hour and weather on a
 * WeatherFixture, attaches components to plain objects and steps whole frames. A frame lasts 1/64
 * s, so 64 frames make one second and the expected values can be worked out by counting frames.
 */
using Blinker.Content.World;
using Blinker.Environment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Tests.Environment;

public class EnvironmentComponentTests
{
    /// <summary>
    /// The intensity is set before the component is added, so 2 is the full level the component has
    /// to return to. The optional callback sets its fields before any frame runs. The caller owns
    /// the returned fixture and must dispose it.
    /// </summary>
    private static (WeatherFixture f, Light light) Lamp<T>(float hour, Action<T>? set = null) where T : Component, new()
    {
        var f = new WeatherFixture();
        f.Sky.Hour = hour;
        var o = new SceneObject("lamp");
        var light = o.AddComponent<Light>();
        light.Intensity = 2f;
        var c = o.AddComponent<T>();
        set?.Invoke(c);
        return (f, light);
    }

    [Fact]
    public void A_night_light_fades_in_over_its_fade_time_from_the_first_frame()
    {
        var (f, light) = Lamp<LightAtNight>(22f, c => c.fadeTime = 2f);
        using var _ = f;
        f.Frames(1);
        // A full level of 2 over a 2 s fade gives 1/64, about 0.016, per frame. So the first frame
        // stays below 0.02, 64 frames reach 1 and 128 reach 2.
        Assert.InRange(light.Intensity, 0f, 0.02f);
        Assert.True(light.Enabled);
        f.Frames(63);
        Assert.Equal(1f, light.Intensity, 3);
        f.Frames(64);
        Assert.Equal(2f, light.Intensity, 3);
        // Day comes: it fades out and switches off at zero.
        f.Sky.Hour = 12f;
        f.Frames(64);
        Assert.Equal(1f, light.Intensity, 3);
        // One frame more than the second half of the fade needs, so that the light has surely
        // reached zero and been switched off.
        f.Frames(65);
        Assert.Equal(0f, light.Intensity);
        Assert.False(light.Enabled);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(19.01f, false)]
    public void A_day_light_is_on_by_day_only(float hour, bool lit)
    {
        var (f, light) = Lamp<LightAtDay>(hour);
        using var _ = f;
        // 80 frames are 1.25 s, enough for the default fade to settle. The hour 19.01 tests just
        // past the evening edge of the day.
        f.Frames(80);
        Assert.Equal(lit ? 2f : 0f, light.Intensity, 3);
        Assert.Equal(lit, light.Enabled);
    }

    [Fact]
    public void A_weather_light_follows_the_sky_weather()
    {
        var (f, light) = Lamp<LightAtWeather>(12f, c => c.type = SkyWeather.Storm);
        using var _ = f;
        f.Frames(70);
        // Clear noon weather leaves the light off; only the change to a storm, with the hour
        // unchanged, brings it to its full 2.
        Assert.False(light.Enabled);
        f.Sky.Weather = SkyWeather.Storm;
        f.Frames(70);
        Assert.Equal(2f, light.Intensity, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(6f, 0.5f)]
    [InlineData(12f, 1f)]
    [InlineData(18f, 0.5f)]
    public void Time_components_follow_the_default_curve(float hour, float value)
    {
        using var f = new WeatherFixture();
        f.Sky.Hour = hour;
        var o = new SceneObject("env");
        var light = o.AddComponent<Light>();
        var sound = o.AddComponent<AudioSource>();
        var fx = ParticlePresets.Smoke(o);
        // The curves are left at their defaults, and the three outputs must equal the curve's
        // value for the hour.
        o.AddComponent<LightAtTime>();
        o.AddComponent<AudioAtTime>();
        o.AddComponent<ParticleAtTime>();
        f.Frames(1);
        // Tuples compare exactly, without a tolerance, so the values are rounded to four places
        // first.
        Assert.Equal((value, value, value), (MathF.Round(light.Intensity, 4), MathF.Round(sound.Volume, 4), MathF.Round(fx.EmissionRate, 4)));
        Assert.Equal(value > 0f, light.Enabled);
        Assert.Equal(value > 0f, sound.Enabled);
    }

    [Fact]
    public void Particles_start_at_their_full_or_zero_rate_then_fade()
    {
        using var f = new WeatherFixture();
        f.Sky.Hour = 12f;
        var day = ParticlePresets.Smoke(new SceneObject("day"), rate: 40f);
        day.SceneObject.AddComponent<ParticleAtDay>();
        var night = ParticlePresets.Smoke(new SceneObject("night"), rate: 40f);
        night.SceneObject.AddComponent<ParticleAtNight>();
        f.Frames(1);
        // The first frame sets the rate outright, unlike the night light, which fades in from
        // zero.
        Assert.Equal((40f, 0f), (day.EmissionRate, night.EmissionRate));
        f.Sky.Hour = 23f;
        f.Frames(32);
        // 32 frames are half a second and half of the default fade, so the falling and the rising
        // rate meet at 20.
        Assert.Equal(20f, day.EmissionRate, 2);
        Assert.Equal(20f, night.EmissionRate, 2);
    }

    [Fact]
    public void Night_sound_fades_and_renderers_switch_at_once()
    {
        using var f = new WeatherFixture();
        f.Sky.Hour = 12f;
        var o = new SceneObject("street");
        var sound = o.AddComponent<AudioSource>();
        sound.Volume = 0.8f;
        o.AddComponent<AudioAtNight>();
        var r = o.AddComponent<MeshRenderer>();
        o.AddComponent<RenderAtNight>();
        var fog = new SceneObject("fog sign").AddComponent<MeshRenderer>();
        fog.SceneObject.AddComponent<RenderAtWeather>().type = SkyWeather.Fog;
        f.Frames(1);
        // At noon in clear weather all three start switched off, so each later true is a real
        // change.
        Assert.Equal((false, false, false), (sound.Enabled, r.Enabled, fog.Enabled));
        f.Sky.Hour = 21f;
        f.Sky.Weather = SkyWeather.Fog;
        f.Frames(1);
        // Renderers have nothing to fade and must be on after a single frame, while the sound
        // needs 64 frames to climb back to 0.8.
        Assert.True(r.Enabled);
        Assert.True(fog.Enabled);
        f.Frames(63);
        Assert.Equal(0.8f, sound.Volume, 3);
        Assert.True(sound.Enabled);
        // Settled for a second, the renderer still switches off the frame day comes.
        f.Sky.Hour = 7.5f;
        f.Frames(1);
        Assert.False(r.Enabled);
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, -2f)]
    public void Scroll_speed_runs_the_material_timer(bool flip, float afterOneSecond)
    {
        using var f = new WeatherFixture();
        var r = new SceneObject("water").AddComponent<MeshRenderer>();
        r.Material = new Material(Color.White, "water");
        var s = r.SceneObject.AddComponent<SetScrollSpeed>();
        s.speed = 2f;
        s.flipDirection = flip;
        f.Frames(64);
        // A speed of 2 over 64/64 s gives 2, or -2 when flipped. The timer is written to the
        // renderer's own material instance, so the shared material stays at 0 and other users of
        // it do not scroll.
        Assert.Equal(afterOneSecond, r.GetMaterialInstance().GetFloat(SetScrollSpeed.Property), 3);
        Assert.Equal(0f, r.SharedMaterial!.GetFloat(SetScrollSpeed.Property));
    }
}
