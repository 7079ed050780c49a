using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;

namespace Blinker.Boot;

/// <summary>
/// Plays: loads the profile, opens the window and runs the frame loop until it closes, or runs a number of
/// frames and writes what was drawn instead (the command line's `--screenshot FILE --frames N`).
/// </summary>
public static class GameHost
{
    // The window's own keys in the profile (the game's keys never start with "window_").
    private const string WidthKey = "window_width", HeightKey = "window_height";

    /// <summary>Plays on the profile in <paramref name="profileDir"/>; with <paramref name="shot"/>, draws that many frames and saves them.</summary>
    public static int Run(string profileDir, string? shot = null, int frames = 120)
    {
        PrefStore.Current = PrefStore.Load(profileDir);
        PrefStore.SaveOnProcessExit();
        using var engine = new GameEngine(new EngineOptions { Headless = false, Seed = 1 });
        PrefStore.AttachTo(engine);
        _ = InputSystem.Current; // polls devices from the first frame
        var audio = engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem());
        if (shot == null) audio.Open();
        SoundLibrary.Preload();

        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.FirstScene);

        var prefs = PrefStore.Current;
        int width = Math.Clamp(prefs.GetInt(WidthKey, 1280), 320, 7680);
        int height = Math.Clamp(prefs.GetInt(HeightKey, 720), 240, 4320);
        if (shot != null) (width, height) = (1280, 720);
        void Remember(int w, int h)
        {
            if (shot != null || Screen.FullScreen) return;
            prefs.SetInt(WidthKey, w);
            prefs.SetInt(HeightKey, h);
        }
        WindowHost.Resized += Remember;
        try
        {
            return WindowHost.Run(engine, new WindowOptions { Width = width, Height = height, ScreenshotPath = shot, Frames = frames });
        }
        finally
        {
            WindowHost.Resized -= Remember;
            prefs.Save();
        }
    }
}
