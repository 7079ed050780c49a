using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Tests.Drive;

public class DriveSetupTests
{
    [Fact]
    public void The_gameplay_scene_sets_up_the_selected_level_and_hands_over_the_vehicle()
    {
        var previous = PrefStore.Current;
        PrefStore.Current = new PrefStore();
        Level.ResetSession();
        try
        {
            Level.map = 1;
            Level.map_level = 3;
            Level.SetCategory(0);
            Level.SetVehicle(4);
            using var engine = new GameEngine(new EngineOptions { Headless = true });
            GameScenes.Register(engine);
            engine.Scenes.LoadSceneNow(GameScenes.Gameplay);
            var main = MainGameplay.FindMain();
            Assert.NotNull(main);
            engine.StepSeconds(6f, 1f / 30f);
            Assert.True(main!.go, "the drive never started");
            Assert.NotNull(main.vehicle);
            Assert.NotNull(main.vController);
            Assert.NotNull(SceneObject.Find("map1"));
            Assert.Equal(3, Level.map_level);
        }
        finally
        {
            PrefStore.Current = previous;
            Level.ResetSession();
        }
    }
}
