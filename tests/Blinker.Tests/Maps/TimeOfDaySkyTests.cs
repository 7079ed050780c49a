/*
 * Checks the sky at two levels: static functions that turn hour, weather and cloud cover into
 * colours and light, and the TimeOfDaySky component that writes such values into RenderSettings.
 * Luma and Chroma reduce a colour to brightness and colourfulness, so the tests can use thresholds
 * instead of exact colours. The component takes effect on an engine step, so each change of hour
 * or weather is followed by one before the settings are read.
 */
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;
using Blinker.Tests.Manifests;

namespace Blinker.Tests.Maps;

public class TimeOfDaySkyTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    [InlineData(6.99f, true)]
    [InlineData(7f, false)]
    [InlineData(12f, false)]
    [InlineData(19f, false)]
    [InlineData(19.01f, true)]
    [InlineData(23.9f, true)]
    public void Night_is_after_midnight_until_seven_and_after_nineteen(float hour, bool night)
    {
        // Both limits belong to the day: 7 and 19 are day, 6.99 and 19.01 are night. Hour 0
        // exactly also counts as day.
        Assert.Equal(night, TimeOfDaySky.IsNightAt(hour));
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Hour = hour;
        // The component must agree with the static rule, and IsDay must be its exact opposite.
        Assert.Equal(night, sky.IsNight);
        Assert.Equal(!night, sky.IsDay);
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0. A colour of (0.2, 0.4, 0.8) gives
    /// 0.06 + 0.236 + 0.088 = 0.384.
    /// </summary>
    private static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
    /// <summary>
    /// The gap between the strongest and weakest channel: 0 for a pure grey, 0.6 for (0.2, 0.4,
    /// 0.8).
    /// </summary>
    private static float Chroma(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));

    [Theory]
    // hour, weather, cover, what the sky must look like
    [InlineData(12f, SkyWeather.Clear, CloudCover.Few, "blue")]
    [InlineData(2f, SkyWeather.Clear, CloudCover.Few, "dark")]
    [InlineData(12f, SkyWeather.Storm, CloudCover.Overcast, "grey")]
    [InlineData(12f, SkyWeather.Fog, CloudCover.Scattered, "grey")]
    [InlineData(22f, SkyWeather.Storm, CloudCover.Overcast, "dark")]
    public void The_sky_colour_follows_hour_and_weather(float hour, SkyWeather weather, CloudCover cover, string expect)
    {
        var c = TimeOfDaySky.Zenith(hour, weather, cover);
        // Grey needs a brightness test as well, since black has no chroma either. A new
        // expectation word needs a case of its own here.
        switch (expect)
        {
            case "blue": Assert.True(c.B > c.R + 0.3f && Luma(c) > 0.4f, $"{c}"); break;
            case "dark": Assert.True(Luma(c) < 0.08f, $"{c}"); break;
            case "grey": Assert.True(Chroma(c) < 0.2f && Luma(c) > 0.3f, $"{c}"); break;
        }
    }

    [Fact]
    public void Night_is_dark_enough_for_headlights_and_dusk_glows_warm()
    {
        var noon = TimeOfDaySky.Ambient(12f, SkyWeather.Clear, CloudCover.Few);
        var night = TimeOfDaySky.Ambient(1f, SkyWeather.Clear, CloudCover.Few);
        Assert.True(Luma(night) < Luma(noon) * 0.15f);
        Assert.True(TimeOfDaySky.Sunlight(1f, SkyWeather.Clear, CloudCover.Few).intensity < 0.1f);
        // Hour 18.2 is still day by the rule above, so the warm horizon comes before night begins.
        var dusk = TimeOfDaySky.Horizon(18.2f, SkyWeather.Clear, CloudCover.Few);
        Assert.True(dusk.R > dusk.B, $"{dusk}");
    }

    [Fact]
    public void The_sky_sets_the_scene_light_as_the_hour_and_weather_change()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        // RenderSettings is static, so it is reset here and again at the end to keep values from
        // passing between tests.
        RenderSettings.Reset();
        var sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Hour = 12f; sky.Weather = SkyWeather.Clear;
        engine.Step(1, 1f / 60f);
        // The vector points the way the light travels, so a strongly negative Y means a high sun.
        Assert.True(RenderSettings.SunDirection.Y < -0.5f, "noon light comes from high up");
        // The noon values are kept because the next step overwrites them, and the night checks are
        // relative to them.
        float dayFog = RenderSettings.FogDensity;
        float dayAmbient = Luma(RenderSettings.AmbientColor);

        Assert.Equal(0f, RenderSettings.FogStart);
        sky.Hour = 23f; sky.Weather = SkyWeather.Fog; sky.FogStart = 80f; sky.FogDensity = 0.008f;
        engine.Step(1, 1f / 60f);
        // The sky's own density acts as a lower bound: the larger of it and FoggyDensity wins.
        Assert.Equal(MathF.Max(0.008f, TimeOfDaySky.FoggyDensity), RenderSettings.FogDensity);
        Assert.True(RenderSettings.FogDensity > dayFog);
        // Clear air up to the start distance, then the fog closes in.
        Assert.Equal(1f, RenderSettings.FogFactor(79f));
        Assert.InRange(RenderSettings.FogFactor(230f), 0f, 0.1f);
        Assert.True(Luma(RenderSettings.AmbientColor) < dayAmbient * 0.2f);
        Assert.True(sky.SceneObject.Transform.Find("Stars")!.SceneObject.ActiveSelf == false, "no stars through fog");
        sky.Weather = SkyWeather.Clear;
        engine.Step(1, 1f / 60f);
        Assert.True(sky.SceneObject.Transform.Find("Stars")!.SceneObject.ActiveSelf);
        // sky.FogStart is still 80 from the fog step, so a zero here shows that the distance is
        // not applied in clear weather.
        Assert.Equal(0f, RenderSettings.FogStart);
        RenderSettings.Reset();
    }
}
