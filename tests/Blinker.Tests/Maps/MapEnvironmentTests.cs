/*
 * Checks how a built map's surroundings respond to its sky, and how a sky takes its settings from
 * text. The environment tests build a map, set the hour or weather on its sky component, step the
 * engine and then read renderers, lights and audio sources, since the behaviours react only when
 * stepped. The sky text tests compare values after the drive's first step, or call the parser
 * directly on a sky with no map.
 */
using Blinker.Boot;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Environment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Tests.Maps;

public class MapEnvironmentTests
{
    [Fact]
    public void Lamps_windows_and_ambience_follow_the_hour_and_the_weather()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var net = new WorldContent().Network("map6")!;
        engine.Scenes.Register("map6", _ => MapSceneBuilder.Build(net));
        engine.Scenes.LoadSceneNow("map6");
        var root = SceneObject.Find("map6")!;
        var sky = root.GetComponentInChildren<TimeOfDaySky>()!;
        sky.Hour = 12f;
        engine.Step(3, 0.1f);

        // Lit panes and their daytime copies share one folder and differ by the "_day" suffix, so
        // this filter keeps only the lit ones.
        var lit = root.Transform.Find("Geometry/WindowsLit")!.Children.Where(c => !c.Name.EndsWith("_day", StringComparison.Ordinal)).Select(c => c.SceneObject.GetComponent<MeshRenderer>()!).ToList();
        // Passing true includes inactive objects, so lamps that are switched off at noon are still
        // collected.
        var lamps = root.GetComponentsInChildren<LightAtNight>(true).Select(l => l.GetComponent<Light>()!).ToList();
        var pools = root.Transform.Find("Geometry/LampPools")!.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        AudioSource Ambience(string name) => root.Transform.Find($"{MapEnvironment.AmbienceFolder}/{name}")!.SceneObject.GetComponent<AudioSource>()!;
        Assert.NotEmpty(lit);
        Assert.NotEmpty(lamps);
        // By day the lit panes hide behind their plain-glass copies on the same mesh.
        Assert.All(lit, r => Assert.False(r.Enabled));
        // Each lit pane needs a sibling named after it plus "_day". Sharing the mesh puts both in
        // exactly the same place, so only one of the two may be enabled at a time.
        Assert.All(lit, r => Assert.True(r.Transform.Parent!.Find(r.Name + "_day")!.SceneObject.GetComponent<MeshRenderer>() is { Enabled: true } d && d.Mesh == r.Mesh));
        Assert.All(lamps, l => Assert.False(l.Enabled));
        Assert.All(pools, p => Assert.False(p.Enabled));
        Assert.True(Ambience("birds").Enabled);
        Assert.False(Ambience("crickets").Enabled);

        sky.Hour = 22f;
        // A single 0.1 s step catches the fade part-way. A longer step here could carry the
        // intensity past the 0.5 upper bound.
        engine.Step(1, 0.1f);
        Assert.All(lit, r => Assert.True(r.Enabled));
        // The lamps fade in over a second rather than snapping on.
        Assert.All(lamps, l => Assert.InRange(l.Intensity, 0.01f, 0.5f));
        // Another 1.2 s brings the total to 1.3 s, past the one-second fade, so the lamps must now
        // be above intensity 1.
        engine.Step(12, 0.1f);
        Assert.All(lamps, l => Assert.True(l.Enabled && l.Intensity > 1f));
        Assert.All(pools, p => Assert.True(p.Enabled));
        Assert.True(Ambience("crickets").Enabled);
        Assert.False(Ambience("birds").Enabled);

        Assert.False(Ambience("storm_wind").Enabled);
        // The hour stays at 22, so the change in wind comes from the weather alone. Dust wind must
        // stay silent, which shows that a storm does not start every wind loop.
        sky.Weather = SkyWeather.Storm;
        engine.Step(12, 0.1f);
        Assert.True(Ambience("storm_wind") is { Enabled: true, IsPlaying: true });
        Assert.False(Ambience("dust_wind").Enabled);

        var water = root.Transform.Find("Geometry/" + MapGeometry.Water)!.SceneObject.GetComponentsInChildren<SetScrollSpeed>();
        Assert.NotEmpty(water);
        // A timer above zero shows that the scrolling behaviour has been updated during the steps,
        // not merely attached.
        Assert.All(water, w => Assert.True(w.timer > 0f));
    }

    [Fact]
    public void The_ambient_loops_are_whole_loops_of_sound()
    {
        foreach (var clip in new[] { AmbienceSounds.Wind, AmbienceSounds.Rain, AmbienceSounds.Birds, AmbienceSounds.Crickets })
        {
            Assert.Equal(AmbienceSounds.LoopSeconds, clip.Length, 2);
            // The loudest sample, of either sign, must be about 0.8, which keeps the loops at a
            // matching peak and short of full scale.
            Assert.InRange(clip.Samples.Max(MathF.Abs), 0.79f, 0.81f);
        }
        // No click where the smooth loops wrap: the last sample runs on into the first.
        foreach (var clip in new[] { AmbienceSounds.Wind, AmbienceSounds.Birds })
            Assert.True(MathF.Abs(clip.Samples[^1] - clip.Samples[0]) < 0.05f, clip.Name);
    }
}

public class MapSkyFileTests
{
    [Theory]
    [InlineData("map7", 0.0012f, 1.28f)]  // the desert's own text
    [InlineData("map0", 0.0025f, 1f)]     // no text: the sky as built
    public void A_maps_sky_text_sets_its_look_when_the_drive_starts(string scene, float fog, float tintRed)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var net = new WorldContent().Network(scene)!;
        engine.Scenes.Register(scene, _ => MapSceneBuilder.Build(net));
        engine.Scenes.LoadSceneNow(scene);
        var sky = SceneObject.Find(scene)!.GetComponentInChildren<TimeOfDaySky>()!;
        var load = sky.GetComponent<LoadSkyFromFile>()!;
        Assert.Same(sky, load.sky);
        // Only map7 has a text of its own among these two cases. For map0 the file must be null,
        // and the values checked below are then the ones the sky was built with.
        Assert.Equal(scene == "map7" ? MapSkyFile.Resource(scene) : null, load.file);
        // The text is applied when behaviours start, so the values can be read only after a step.
        engine.Step(1, 1f / 60f);
        Assert.Equal(fog, sky.BaseFogDensity, 5);
        Assert.Equal(tintRed, sky.HorizonTint.R, 3);
    }

    [Fact]
    public void Bad_lines_are_skipped_and_what_the_text_leaves_out_stays()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Hour = 21f;
        // Two lines are valid: fog_density, and hours_per_second, which shows that spaces round
        // the equals sign are optional. The tint has two numbers and stays white, the negative
        // radius is refused and stays 450, and the unknown key is passed over. The hour is not
        // mentioned, so it keeps the 21 set beforehand.
        sky.LoadParameters("# comment\nfog_density = 0.004\nhorizon_tint = 1, 2\ndome_radius = -3\nsunshine = 5\nhours_per_second=0.01\n");
        Assert.Equal(0.004f, sky.BaseFogDensity);
        Assert.Equal(Color.White, sky.HorizonTint);
        Assert.Equal(450f, sky.DomeRadius);
        Assert.Equal(0.01f, sky.HoursPerSecond);
        Assert.Equal(21f, sky.Hour);
    }
}
