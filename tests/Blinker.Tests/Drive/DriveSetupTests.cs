/*
 * Checks two parts of starting a drive: the view distance and fog that MainGameplay.DeviceRange
 * applies for a device class, and a gameplay scene loaded from the selection held in Level. Both
 * tests swap in a fresh PrefStore, because the current one is static, and put the former one back
 * in a finally block. The engine is declared inside the try, so it is disposed before that
 * clean-up runs.
 */
using Blinker.Boot;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Tests.Drive;

public class DriveSetupTests
{
    [Theory]
    [InlineData(0, 150f, false)]
    [InlineData(1, 160f, true)]
    [InlineData(2, 180f, true)]
    public void The_device_class_sets_the_view_and_fog_whatever_the_drive_before_left(int deviceClass, float far, bool fog)
    {
        var previous = PrefStore.Current;
        PrefStore.Current = new PrefStore();
        try
        {
            using var engine = new GameEngine(new EngineOptions { Headless = true });
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var main = new SceneObject(MainGameplay.ObjectName).AddComponent<MainGameplay>();
            // A drive on the lowest class came first.
            Level.SetDeviceRange(0);
            main.DeviceRange();
            Level.SetDeviceRange(deviceClass);
            main.DeviceRange();
            Assert.Equal((far, fog), (cam.Far, RenderSettings.FogEnabled));
        }
        finally
        {
            // Fog is static render state, so without this reset the fogged cases would carry over
            // into later tests.
            RenderSettings.Reset();
            PrefStore.Current = previous;
        }
    }


    [Fact]
    public void The_gameplay_scene_sets_up_the_selected_level_and_hands_over_the_vehicle()
    {
        var previous = PrefStore.Current;
        PrefStore.Current = new PrefStore();
        Level.ResetSession();
        try
        {
            // The selection has to be complete before the scene loads, as the drive is set up from
            // it.
            Level.map = 1;
            Level.map_level = 3;
            Level.SetCategory(0);
            Level.SetVehicle(4);
            using var engine = new GameEngine(new EngineOptions { Headless = true });
            GameScenes.Register(engine);
            engine.Scenes.LoadSceneNow(GameScenes.Gameplay);
            var main = MainGameplay.FindMain();
            Assert.NotNull(main);
            // The drive gets 180 frames (6 s at 30 a second) to raise go before the checks.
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
