/*
 * Runs WindowHost both ways: drawing the sandbox scene into a PNG that is then checked by colour,
 * and refusing to run when there is nothing to draw on. DisplayFactAttribute marks the tests that
 * need a real window. The refusal test is a plain Fact, because it has to work with or without a
 * display.
 */
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Rendering;

/// <summary>A fact that needs a window: skipped, with the reason printed, when there is no display to open one on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reads Skip from the attribute, so the choice is made before the test body runs; left
    /// null, the test runs as usual.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!WindowHost.HasDisplay) Skip = "no DISPLAY or WAYLAND_DISPLAY: run under xvfb-run to draw";
    }
}

public class WindowTests
{
    [DisplayFact]
    public void The_sandbox_draws_a_picture_with_plus_x_on_the_right()
    {
        var dir = Directory.CreateTempSubdirectory("blinker-shot");
        try
        {
            var path = Path.Combine(dir.FullName, "sandbox.png");
            using var engine = new GameEngine(new EngineOptions { Headless = false });
            SandboxScene.Register(engine.Scenes, withHud: false);
            engine.Scenes.LoadSceneNow(SandboxScene.Name);
            int rc = WindowHost.Run(engine, new WindowOptions { Width = 640, Height = 360, ScreenshotPath = path, Frames = 10 });
            Assert.Equal(0, rc);
            Assert.True(engine.GetSystem<Renderer3D>()!.DrawCalls > 0);

            var shot = Texture.LoadPng(path)!;
            Assert.Equal((640, 360), (shot.Width, shot.Height));

            // Not blank: many distinct colours.
            var distinct = new HashSet<int>();
            // A pixel takes four bytes, so the stride of 28 looks at every seventh one. Red, green
            // and blue are packed into one int and alpha is left out.
            for (int i = 0; i < shot.Pixels.Length; i += 4 * 7) distinct.Add(shot.Pixels[i] << 16 | shot.Pixels[i + 1] << 8 | shot.Pixels[i + 2]);
            Assert.True(distinct.Count > 200, $"only {distinct.Count} colours");

            // The red box stands on +X and the blue one on -X: red must show right of centre, blue left.
            double redX = MeanX(shot, (r, g, b) => r > g + 70 && r > b + 70);
            // The margins shut out greys: (200, 200, 200) matches neither colour. Blue needs a
            // lead of only 50 over green, but 70 over red.
            double blueX = MeanX(shot, (r, g, b) => b > r + 70 && b > g + 50);
            Assert.True(redX > shot.Width / 2.0, $"red at x {redX:F0}");
            Assert.True(blueX < shot.Width / 2.0, $"blue at x {blueX:F0}");
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Without_a_display_or_with_a_headless_engine_the_host_refuses_without_opening_anything()
    {
        using var headless = new GameEngine();
        // Checked while the display variables still stand, so on a machine with a display the
        // refusal comes from the engine being headless.
        Assert.NotEqual(0, WindowHost.Run(headless, new WindowOptions()));

        // Environment variables belong to the whole process. They are saved here and put back in
        // the finally block, or later tests would find no display.
        var display = System.Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            System.Environment.SetEnvironmentVariable("DISPLAY", null);
            System.Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var windowed = new GameEngine(new EngineOptions { Headless = false });
            Assert.NotEqual(0, WindowHost.Run(windowed, new WindowOptions()));
        }
        finally
        {
            System.Environment.SetEnvironmentVariable("DISPLAY", display);
            System.Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>
    /// Averages the column of every matching pixel, reading rows of four-byte pixels. More than 50
    /// matches are required, which keeps a few stray pixels from deciding the side and rules out a
    /// division by zero.
    /// </summary>
    private static double MeanX(Texture t, Func<int, int, int, bool> match)
    {
        long sum = 0, n = 0;
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++)
        {
            int i = (y * t.Width + x) * 4;
            if (!match(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2])) continue;
            sum += x; n++;
        }
        Assert.True(n > 50, "the colour is not on screen");
        return (double)sum / n;
    }
}
