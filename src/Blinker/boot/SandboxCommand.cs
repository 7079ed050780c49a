using System.Globalization;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>
/// The "sandbox" verb: opens the sandbox scene in a window.
/// Options: --screenshot PATH (write a PNG and exit), --frames N (frames before the screenshot, default 60),
/// --width W --height H.
/// </summary>
public static class SandboxCommand
{
    public static int Run(string[] args)
    {
        string? shot = null;
        int frames = 60, width = 1280, height = 720;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--screenshot" when next != null: shot = next; i++; break;
                case "--frames" when next != null && int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f): frames = f; i++; break;
                case "--width" when next != null && int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var w): width = w; i++; break;
                case "--height" when next != null && int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var h): height = h; i++; break;
                default: Log.Warn($"sandbox: ignoring '{a}'"); break;
            }
        }
        using var engine = new GameEngine(new EngineOptions { Headless = false });
        SandboxScene.Register(engine.Scenes);
        engine.Scenes.LoadSceneNow(SandboxScene.Name);
        return WindowHost.Run(engine, new WindowOptions { Width = width, Height = height, ScreenshotPath = shot, Frames = frames });
    }
}
