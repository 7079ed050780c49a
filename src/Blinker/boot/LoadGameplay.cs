using System.Numerics;
using Blinker.Cli;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Drive.Hud;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Resources;
using Blinker.Platform.Ui;
using Blinker.State;
using static Blinker.Drive.Hud.HudWidgets;

namespace Blinker.Boot;

/// <summary>
/// The loading scene between menu and drive, both ways: frees what the last scene left, then loads the drive
/// (loadGame 1) or the menu (loadGame 0) in the background behind a progress bar.
/// </summary>
public class LoadGameplay : Component
{
    public SceneLoadOperation? async;
    public UiSprite? progress;

    /// <summary>Builds the loading scene's objects.</summary>
    public static LoadGameplay Build()
    {
        var obj = new SceneObject("Loader");
        obj.SetActive(false);
        var root = obj.AddComponent<UiRoot>();
        Sprite("backdrop", root.Transform, new(4000, 4000), new Color(0.03f, 0.035f, 0.05f, 1f), 0f);
        var caption = Label("loading", root.Transform, new(400, 50), 34f, "", new(0, 30));
        caption.Key = "Loading";
        var track = Sprite("track", root.Transform, new(520, 14), new Color(1f, 1f, 1f, 0.12f), 1f);
        track.Transform.LocalPosition = new Vector3(0, -20, 0);
        var bar = Sprite("progress", track.Transform, new(520, 14), HudPalette.Accent, 1f);
        bar.FillMode = UiFill.Horizontal;
        bar.FillAmount = 0f;
        var loader = obj.AddComponent<LoadGameplay>();
        loader.progress = bar;
        obj.SetActive(true);
        return loader;
    }

    protected override void Start()
    {
        Time.timeScale = 1f;
        MainGameplay.paused = false;
        // The scene before is gone: let its content and garbage go before the next large scene comes in.
        int freed = ResourceStore.Current.UnloadUnused();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        bool drive = Level.loadGame == 1;
        Level.showads = drive ? 0 : 1;
        Log.Info($"loading: {(drive ? "the drive" : "the menu")}; {freed} unused resources released");
        if (drive) Drive.Instructor.LevelDrive.WarmUp();
        async = GameEngine.Current.Scenes.LoadSceneAsync(drive ? GameScenes.Gameplay : GameScenes.MainMenu);
    }

    protected override void Update()
    {
        if (progress != null && async != null) progress.FillAmount = async.IsDone ? 1f : async.Progress;
    }
}
