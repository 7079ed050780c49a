/*
 * Tests how a level's weather reaches the sky and the rain and snow effects. WeatherFixture builds
 * an engine, a sky, a DriveWeather and a level, and resets the static free-ride selection when
 * disposed. WeatherTests calls DriveWeather directly: Weather or Apply picks the state, then
 * RainSnowStep carries it to the effects at a given position. DriveWeatherTests takes the same
 * path through MainGameplay, with a vehicle supplying the position.
 */
using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Environment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Sky;
using Blinker.State;

namespace Blinker.Tests.Environment;

/// <summary>A drive's sky with its weather effects, on exact binary frame times.</summary>
internal sealed class WeatherFixture : IDisposable
{
    /// <summary>
    /// A power of two, so 64 frames add up to exactly one second and fades end on a predictable
    /// frame; a step such as 1/60 would gather rounding errors.
    /// </summary>
    public const float Dt = 1f / 64f;
    public readonly GameEngine Engine = new(new EngineOptions { Headless = true, RethrowHookExceptions = true });
    public readonly TimeOfDaySky Sky;
    public readonly DriveWeather Weather;
    public readonly MapLevel Level0;

    public WeatherFixture()
    {
        Sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        Weather = DriveWeather.Create(Sky);
        Level0 = new SceneObject("level").AddComponent<MapLevel>();
        // Runs one frame before the test begins, so the fixture's own components have started.
        // Components that a test adds later meet their first frame in Frames.
        Engine.Step(1, Dt);
    }

    public void Frames(int n) => Engine.Step(n, Dt);

    public void Dispose()
    {
        // These fields are static and survive the engine. Left as the free-ride test sets them,
        // they would override the level's hour and weather in later tests.
        Level.freeride = 0;
        Level.freeride_weather = MapLevel.WeatherType.Sunny;
        Level.freeride_day_night_time = 12;
        Engine.Dispose();
    }
}

public class WeatherTests
{
    [Theory]
    [InlineData(MapLevel.WeatherType.Sunny, CloudCover.Few, SkyWeather.Clear, false, false)]
    [InlineData(MapLevel.WeatherType.Foggy, CloudCover.Scattered, SkyWeather.Fog, false, false)]
    [InlineData(MapLevel.WeatherType.Rainy, CloudCover.Overcast, SkyWeather.Storm, true, false)]
    [InlineData(MapLevel.WeatherType.Snowy, CloudCover.Overcast, SkyWeather.Storm, false, true)]
    public void Each_weather_sets_the_sky_and_the_falling_effects(MapLevel.WeatherType w, CloudCover cloud, SkyWeather type, bool rain, bool snow)
    {
        using var f = new WeatherFixture();
        f.Level0.weather = w;
        f.Level0.hour = 15f;
        f.Weather.Weather(f.Level0);
        Assert.Equal((15f, cloud, type), (f.Sky.Hour, f.Sky.Cloud, f.Sky.Weather));
        // Rain and snow give the sky the same clouds and the same storm type, so only these flags
        // tell them apart.
        Assert.Equal((rain, snow, (int)w), (f.Weather.isRaining, f.Weather.isSnowing, f.Weather.weather));
        bool foggy = w == MapLevel.WeatherType.Foggy;
        // Fog distance and density are set for foggy weather alone; the other kinds must write
        // zeros.
        Assert.Equal(foggy ? (80f, 0.008f) : (0f, 0f), (f.Sky.FogStart, f.Sky.FogDensity));

        var car = new Vector3(30f, 2f, -40f);
        // Choosing the weather only sets the state; this call applies it to the effects and moves
        // the active one 10 above the car, here to (30, 12, -40).
        f.Weather.RainSnowStep(car);
        Assert.Equal(rain, f.Weather.fx_rain!.ActiveSelf);
        Assert.Equal(snow, f.Weather.fx_snow!.ActiveSelf);
        Assert.Equal(rain ? 250f : 0f, f.Weather.rain_system!.EmissionRate);
        Assert.Equal(snow ? 250f : 0f, f.Weather.snow_system!.EmissionRate);
        Assert.Equal(rain ? 0.75f : 0f, f.Weather.rain_sound!.Volume);
        if (rain) Assert.Equal(car + new Vector3(0, 10f, 0), f.Weather.fx_rain.Transform.Position);
        if (snow) Assert.Equal(car + new Vector3(0, 10f, 0), f.Weather.fx_snow.Transform.Position);
    }

    [Fact]
    public void Rain_stops_and_mutes_in_one_frame_and_hides_in_the_next_while_snow_goes_at_once()
    {
        using var f = new WeatherFixture();
        f.Weather.Apply((int)MapLevel.WeatherType.Rainy);
        f.Weather.RainSnowStep(Vector3.Zero);
        f.Weather.Apply((int)MapLevel.WeatherType.Snowy);
        f.Weather.RainSnowStep(Vector3.Zero);
        // The first step after the change stops emission and sound but leaves the rain object
        // active; it takes a second step to hide it. Snow needs only one step for both, as the
        // last assertion shows.
        Assert.Equal((0f, 0f, true), (f.Weather.rain_system!.EmissionRate, f.Weather.rain_sound!.Volume, f.Weather.fx_rain!.ActiveSelf));
        f.Weather.RainSnowStep(Vector3.Zero);
        Assert.False(f.Weather.fx_rain.ActiveSelf);

        f.Weather.Apply((int)MapLevel.WeatherType.Sunny);
        f.Weather.RainSnowStep(Vector3.Zero);
        Assert.Equal((0f, false), (f.Weather.snow_system!.EmissionRate, f.Weather.fx_snow!.ActiveSelf));
    }

    [Fact]
    public void An_unknown_weather_reapplies_the_last_one_without_touching_fog()
    {
        using var f = new WeatherFixture();
        f.Weather.Apply((int)MapLevel.WeatherType.Rainy);
        // A marker value: rain normally sets the fog start to 0, so a 5 that survives the next
        // call proves that fog was not written.
        f.Sky.FogStart = 5f;
        // 9 matches no weather, so the rainy state, number 2, is applied again.
        f.Weather.Apply(9);
        Assert.Equal((2, true, SkyWeather.Storm, CloudCover.Overcast, 5f), (f.Weather.weather, f.Weather.isRaining, f.Sky.Weather, f.Sky.Cloud, f.Sky.FogStart));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(12, false)]
    public void Free_ride_takes_hour_and_weather_from_the_selection(int hour, bool night)
    {
        using var f = new WeatherFixture();
        Level.freeride = 1;
        Level.freeride_day_night_time = hour;
        Level.freeride_weather = MapLevel.WeatherType.Snowy;
        f.Level0.hour = 15f;
        f.Weather.Weather(f.Level0);
        // The selection is also written back into the level, replacing its hour of 15, so later
        // readers of the level see the chosen values.
        Assert.Equal((hour, MapLevel.WeatherType.Snowy), (f.Level0.hour, f.Level0.weather));
        Assert.Equal(night, f.Sky.IsNight);
        Assert.Equal(night, MainGameplay.IsNightHour(f.Sky.Hour));
        Assert.True(f.Weather.isSnowing);
    }
}

public class DriveWeatherTests
{
    [Fact]
    public void The_drive_applies_the_level_weather_over_the_scene_sky_and_rain_follows_the_vehicle()
    {
        using var f = new WeatherFixture();
        var main = new SceneObject("Main").AddComponent<MainGameplay>();
        main.vehicle = EquipmentRig.Build(new System.Numerics.Vector3(5f, 0f, 7f), gravity: false);
        f.Level0.hour = 21f;
        f.Level0.weather = MapLevel.WeatherType.Rainy;
        main.Weather(f.Level0);
        Assert.NotNull(main.drive_weather);
        // The drive must adopt the sky already in the scene; a second sky would leave the visible
        // one unchanged.
        Assert.Same(f.Sky, main.drive_weather!.sky);
        Assert.Equal((21f, SkyWeather.Storm), (f.Sky.Hour, f.Sky.Weather));
        Assert.True(MainGameplay.IsNightHour(main.sky_hour));
        main.RainAndSnow();
        // The vehicle stands at (5, 0, 7) and the rain is placed 10 above it.
        Assert.Equal(new System.Numerics.Vector3(5f, 10f, 7f), main.drive_weather.fx_rain!.Transform.Position);
        Assert.Equal(250f, main.drive_weather.rain_system!.EmissionRate);
    }
}
