using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;
using Blinker.Platform.Sky;

namespace Blinker.Tests.Manifests;

public class LoadSkyFromFileTests
{
    /// <summary>Stands in for the map's sky: records what it was told to load.</summary>
    public sealed class TimeOfDaySky : Component
    {
        public readonly List<string> Loaded = new();
        public void LoadParameters(string text) => Loaded.Add(text);
    }

    [Theory]
    [InlineData(true, "Skies/dusk", "hour=19.5")]
    [InlineData(false, "Skies/dusk", "hour=19.5")]   // none set: the scene's single sky
    [InlineData(false, null, null)]                  // no text attached: the sky keeps its own
    [InlineData(false, "Skies/missing", null)]       // a missing resource changes nothing
    public void The_sky_loads_its_parameters_from_the_attached_text(bool setSky, string? file, string? loaded)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        ResourceStore.Current.RegisterText("Skies/dusk", "hour=19.5");
        var sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        var o = new SceneObject("LoadSky");
        o.SetActive(false);
        var load = o.AddComponent<LoadSkyFromFile>();
        load.file = file;
        if (setSky) load.sky = sky;
        o.SetActive(true);
        engine.Step(1, 0.02f);
        Assert.Equal(loaded == null ? [] : new[] { loaded }, sky.Loaded);
        Assert.Same(sky, load.sky);
    }
}
