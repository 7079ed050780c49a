using Blinker.Boot;
using Blinker.Platform.Engine;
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
            int rc = GameHost.Run(["--profile", dir, "--screenshot", shot, "--frames", "40"]);
            Assert.Equal(0, rc);
            var image = Texture.LoadPng(shot);
            Assert.NotNull(image);
            Assert.Equal((1280, 720), (image!.Width, image.Height));
            // The title's white letters sit in the top-left corner, over a sky that is never pure white.
            bool white = false;
            for (int y = 20; y < 60 && !white; y++)
            for (int x = 20; x < 200 && !white; x++)
            {
                var c = image.GetPixel(x, y);
                white = c.R > 0.95f && c.G > 0.95f && c.B > 0.95f;
            }
            Assert.True(white, "no title text drawn in the top-left corner");
        }
        finally
        {
            PrefStore.Current = previous;
            Directory.Delete(dir, true);
        }
    }
}
