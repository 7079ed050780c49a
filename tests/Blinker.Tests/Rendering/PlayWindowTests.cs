using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Rendering;

public class PlayWindowTests
{
    [DisplayFact]
    public void Play_with_a_screenshot_draws_the_screen_layer_and_closes_cleanly() => InFreshProfile(dir =>
    {
        var shot = Path.Combine(dir, "play.png");
        // Closing the window used to free font atlases after the GL context had gone (a crash at exit).
        int rc = Blinker.Program.Main(["--profile", dir, "--screenshot", shot, "--frames", "260"]);
        Assert.Equal(0, rc);
        var image = Texture.LoadPng(shot);
        Assert.NotNull(image);
        Assert.Equal((1280, 720), (image!.Width, image.Height));
        // The intro hands over to the menu, which has faded in: its green driving-school button is on the left.
        bool green = false;
        for (int y = 200; y < 300 && !green; y++)
        for (int x = 150; x < 660 && !green; x++)
        {
            var c = image.GetPixel(x, y);
            green = c.G > 0.5f && c.R < 0.3f && c.B < 0.4f;
        }
        Assert.True(green, "the menu's driving-school button is not on the screen");
    });

    [DisplayFact]
    public void Menu_verb_draws_a_panel_and_leaves_the_profile_alone() => InFreshProfile(dir =>
    {
        var shot = Path.Combine(dir, "levels.png");
        int rc = Blinker.Program.Main(["--profile", dir, "menu", "--panel", "levels", "--lang", "German", "--screenshot", shot, "--frames", "30"]);
        Assert.Equal(0, rc);
        var image = Texture.LoadPng(shot);
        Assert.Equal((1280, 720), (image!.Width, image.Height));
        Assert.False(File.Exists(Path.Combine(dir, PrefStore.FileName)));
    });

    private static void InFreshProfile(Action<string> body)
    {
        var dir = Directory.CreateTempSubdirectory("blinker-play").FullName;
        var previous = PrefStore.Current;
        try { body(dir); }
        finally
        {
            PrefStore.Current = previous;
            // The game in-process chose a language (--lang); the tests after this one read the default profile's.
            Localization.Reset();
            Directory.Delete(dir, true);
        }
    }
}
