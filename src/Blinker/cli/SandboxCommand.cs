using System.CommandLine;
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Cli;

/// <summary>
/// The "sandbox" verb: opens the sandbox scene in a window.
/// Options: --screenshot PATH (write a PNG and exit), --frames N (frames before the screenshot, default 60),
/// --width W --height H.
/// </summary>
public static class SandboxCommand
{
    public static Command Command()
    {
        var shot = CliOptions.File("--screenshot", "save a PNG of what was drawn and exit");
        var frames = CliOptions.Frames(60);
        var (width, height) = CliOptions.WindowSize();
        var c = new Command("sandbox", "the engine sandbox scene alone") { shot, frames, width, height };
        c.SetAction(r => Run(r.GetValue(shot), r.GetValue(frames), r.GetValue(width), r.GetValue(height)));
        return c;
    }

    public static int Run(string? shot, int frames, int width, int height)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = false });
        SandboxScene.Register(engine.Scenes);
        engine.Scenes.LoadSceneNow(SandboxScene.Name);
        return WindowHost.Run(engine, new WindowOptions { Width = width, Height = height, ScreenshotPath = shot, Frames = frames });
    }
}
