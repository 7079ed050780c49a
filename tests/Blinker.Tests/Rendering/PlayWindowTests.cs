using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;

namespace Blinker.Tests.Rendering;

public class PlayWindowTests
{
    [DisplayFact]
    public void Play_with_a_screenshot_draws_the_screen_layer_and_closes_cleanly()
    {
        var dir = Directory.CreateTempSubdirectory("blinker-play").FullName;
        var previous = PrefStore.Current;
        try
        {
            var shot = Path.Combine(dir, "play.png");
            // Closing the window used to free font atlases after the GL context had gone (a crash at exit).
            int rc = Blinker.Program.Main(["--profile", dir, "--screenshot", shot, "--frames", "40"]);
            Assert.Equal(0, rc);
            var image = Texture.LoadPng(shot);
            Assert.NotNull(image);
            Assert.Equal((1280, 720), (image!.Width, image.Height));
            // The drive opens behind its fade with the white "Loading" caption in the middle of the screen.
            bool white = false;
            for (int y = 330; y < 390 && !white; y++)
            for (int x = 540; x < 740 && !white; x++)
            {
                var c = image.GetPixel(x, y);
                white = c.R > 0.95f && c.G > 0.95f && c.B > 0.95f;
            }
            Assert.True(white, "no caption drawn in the middle of the screen");
        }
        finally
        {
            PrefStore.Current = previous;
            Directory.Delete(dir, true);
        }
    }
}
