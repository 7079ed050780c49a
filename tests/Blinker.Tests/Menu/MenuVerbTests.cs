using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Tests.Rendering;
using Xunit;

namespace Blinker.Tests.Menu;

public class MenuVerbTests
{
    [DisplayFact]
    public void Menu_verb_draws_a_panel_and_leaves_the_profile_alone()
    {
        var dir = Directory.CreateTempSubdirectory("blinker-menu").FullName;
        var previous = PrefStore.Current;
        try
        {
            var shot = Path.Combine(dir, "levels.png");
            int rc = Blinker.Program.Main(["--profile", dir, "menu", "--panel", "levels", "--lang", "German", "--screenshot", shot, "--frames", "30"]);
            Assert.Equal(0, rc);
            var image = Texture.LoadPng(shot);
            Assert.Equal((1280, 720), (image!.Width, image.Height));
            Assert.False(File.Exists(Path.Combine(dir, PrefStore.FileName)));
        }
        finally
        {
            PrefStore.Current = previous;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unknown_panel_is_refused_before_anything_runs() =>
        Assert.Equal(2, Blinker.Program.Main(["menu", "--panel", "showroom", "--screenshot", "x.png"]));
}
