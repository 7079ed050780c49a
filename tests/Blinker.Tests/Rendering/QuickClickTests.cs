using System.Diagnostics;
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Rendering;

/// <summary>A click whose press and release both arrive between two frames, as a touchpad tap sends them.</summary>
public class QuickClickTests
{
    /// <summary>Clicks the middle of the screen through the X server once, at a chosen frame, while the frame waits.</summary>
    private sealed class Clicker : Component
    {
        public int AtFrame = 5, Frame;
        public string? Failure;

        protected internal override void Update()
        {
            if (++Frame != AtFrame) return;
            var psi = new ProcessStartInfo("xdotool", "mousemove 640 360 click 1") { UseShellExecute = false, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            Failure = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) Failure = null;
        }
    }

    private static bool HasXdotool() =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    [DisplayFact]
    public void A_click_shorter_than_a_frame_reaches_the_button_under_it()
    {
        if (!HasXdotool()) { Console.WriteLine("skipped: xdotool is not installed, so no click can be sent through the X server"); return; }
        var dir = Directory.CreateTempSubdirectory("blinker-click");
        try
        {
            using var engine = new GameEngine(new EngineOptions { Headless = false });
            var root = new SceneObject("ui").AddComponent<UiRoot>();
            var o = new SceneObject("button", root.Transform);
            // Larger than any window the test opens, wherever the window stands on the screen.
            o.AddComponent<UiSprite>().Size = new Vector2(4000, 4000);
            int clicks = 0;
            o.AddComponent<UiButton>().Clicked += () => clicks++;
            var clicker = new SceneObject("clicker").AddComponent<Clicker>();

            int rc = WindowHost.Run(engine, new WindowOptions { Width = 640, Height = 360, ScreenshotPath = Path.Combine(dir.FullName, "s.png"), Frames = 30 });

            Assert.Equal(0, rc);
            Assert.Null(clicker.Failure);
            Assert.Equal(1, clicks);
        }
        finally { dir.Delete(true); }
    }
}
