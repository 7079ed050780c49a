using Blinker.Content;
using Blinker.Content.Furniture;
using Blinker.Content.Maps;
using Blinker.Content.Traffic;
using Blinker.Content.Vehicles;
using Blinker.Content.World;
using Blinker.Controls;
using Blinker.Controls.Cameras;
using Blinker.Drive;
using Blinker.Drive.Hud;
using Blinker.Net.Remote;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Boot;

/// <summary>The scenes the game knows by name, and the one it opens with.</summary>
public static class GameScenes
{
    public const string Gameplay = "Scene/Gameplay";
    public const string MainMenu = "Scene/MainMenu";

    /// <summary>With no menu yet the game opens the tutorial drive.</summary>
    public const string FirstScene = Gameplay;

    public static void Register(GameEngine engine, WorldContent? content = null)
    {
        var c = content ?? new WorldContent();
        // Each load judges the content afresh: what a previous engine could not load says nothing of this one.
        ContentHealth.Reset();
        SandboxScene.Register(engine.Scenes);
        MapSceneBuilder.Register(engine.Scenes, c);
        var store = ResourceStore.Current;
        if (!store.HasPrefab("Vehicles/car0"))
        {
            var catalogue = VehicleCatalogue.LoadDefault();
            if (catalogue.Problem != null) ContentHealth.Report("vehicle catalogue: " + catalogue.Problem);
            // Other players' vehicles are the same models with the driver's equipment taken off.
            RemoteVehicles.RegisterAll(store, catalogue, VehiclePrefabs.RegisterAll(store, catalogue));
        }
        if (!store.HasPrefab("Levels/freeride/map0")) LevelPrefabs.RegisterAll(store, c);
        FurniturePrefabs.RegisterAll(store);
        if (!store.HasPrefab(CarTraffic.PrefabPath(AI_Traffic.CarItem + 0))) TrafficPoolItems.Register(store);
        engine.Scenes.Register(Gameplay, _ => BuildGameplay());
        // The loading scene goes straight on: to the drive, or (no menu yet) to the drive as well.
        engine.Scenes.Register(InputController.LoadingScene, _ =>
        {
            new SceneObject("Loader").AddComponent<LoadingStep>();
        });
        if (!engine.Scenes.IsRegistered(MainMenu)) engine.Scenes.Register(MainMenu, _ => BuildGameplay());
    }

    /// <summary>The gameplay scene: the camera rig and the drive controller "Main" with its screen.</summary>
    public static MainGameplay BuildGameplay()
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Near = 0.2f;
        camObj.AddComponent<AudioListener>();
        var cameras = camObj.AddComponent<CameraController>();

        // Built asleep so every reference is in place when the setup starts.
        var obj = new SceneObject(MainGameplay.ObjectName);
        obj.SetActive(false);
        var main = obj.AddComponent<MainGameplay>();
        main.main_camera = cameras;
        cameras.main = main;
        main.Hud = DriveHudBuilder.Build(main);
        var belt = obj.AddComponent<AudioSource>();
        belt.Clip = SoundLibrary.Get("belt_lock");
        main.sound_seatbelt = belt;
        foreach (var (name, clip) in new[] { ("level_complete", "popup_good"), ("level_failed", "beep_error"), ("star_fx", "click") })
        {
            var s = obj.AddComponent<AudioSource>();
            s.Clip = SoundLibrary.Get(clip);
            s.IgnoreListenerPause = true;
            if (name == "level_complete") main.level_complete = s;
            else if (name == "level_failed") main.level_failed = s;
            else main.star_fx = s;
        }
        ContentNotice.Create();
        obj.SetActive(true);
        main.BeginDrive();
        return main;
    }

    /// <summary>The loading step between drives: one frame, then the drive (or the menu when none is asked for).</summary>
    private sealed class LoadingStep : Component
    {
        protected override void Start() => StartRoutine(Go());

        private System.Collections.IEnumerator Go()
        {
            yield return null;
            Time.timeScale = 1f;
            MainGameplay.paused = false;
            GameEngine.Current.Scenes.LoadScene(Level.loadGame == 1 ? Gameplay : MainMenu);
        }
    }
}
