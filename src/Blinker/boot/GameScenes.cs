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
using Blinker.Menu;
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
    public const string Intro = "Intro";
    /// <summary>The loading scene between menu and drive, named once by the drive's buttons.</summary>
    public const string Loading = InputController.LoadingScene;

    /// <summary>The game opens with the intro, which hands over to the menu.</summary>
    public const string FirstScene = Intro;

    public static void Register(GameEngine engine, WorldContent? content = null)
    {
        var c = content ?? new WorldContent();
        // Each load judges the content afresh: what a previous engine could not load says nothing of this one.
        ContentHealth.Reset();
        SandboxScene.Register(engine.Scenes);
        MapSceneBuilder.Register(engine.Scenes, c);
        // The drive's templates are made when the first drive loads, behind the loading bar: the menu opens without them.
        engine.Scenes.Register(Gameplay, _ => { RegisterPrefabs(c); BuildGameplay(); });
        engine.Scenes.Register(Loading, _ => LoadGameplay.Build());
        engine.Scenes.Register(MainMenu, _ => MenuBuilder.Build());
        engine.Scenes.Register(Intro, _ => IntroScreen.Build());
    }

    /// <summary>The vehicles, level objects and furniture the drive instantiates; made once per resource store.</summary>
    public static void RegisterPrefabs(WorldContent? content = null)
    {
        var c = content ?? new WorldContent();
        var store = ResourceStore.Current;
        RegisterVehiclePrefabs();
        if (!store.HasPrefab("Levels/freeride/map0")) LevelPrefabs.RegisterAll(store, c);
        FurniturePrefabs.RegisterAll(store);
        if (!store.HasPrefab(CarTraffic.PrefabPath(AI_Traffic.CarItem + 0))) TrafficPoolItems.Register(store);
    }

    /// <summary>The vehicles' templates (drive, showroom and remote copies), registered the first time either scene needs them.</summary>
    public static void RegisterVehiclePrefabs()
    {
        var store = ResourceStore.Current;
        if (store.HasPrefab("Vehicles/car0")) return;
        var catalogue = VehicleCatalogue.LoadDefault();
        if (catalogue.Problem != null) ContentHealth.Report("vehicle catalogue: " + catalogue.Problem);
        // Other players' vehicles are the same models with the driver's equipment taken off.
        RemoteVehicles.RegisterAll(store, catalogue, VehiclePrefabs.RegisterAll(store, catalogue));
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
}
