/*
 * Checks the about panel and its links, the filter in front of the system browser, a button that
 * loads a scene, and the export and import of progress. Most of it goes through MenuFixture, which
 * opens the menu, clicks buttons by panel and path, and lets time pass. The browser opener is a
 * static hook: the constructor swaps it for one that only records addresses, and Dispose puts the
 * earlier one back.
 */
using Blinker.Boot;
using Blinker.Menu;
using Blinker.Menu.Panels;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Services;
using Blinker.Platform.Ui;
using Blinker.State;
using Xunit;

namespace Blinker.Tests.Menu;

/// <summary>The about panel and its links, the progress buttons, and what the menu asks of the window.</summary>
public sealed class AboutAndProgressTests : IDisposable
{
    private readonly MenuFixture _f = new();
    private readonly List<string> _opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the real opener from
    /// before it is replaced.
    /// </summary>
    private readonly Func<string, bool> _opener = SystemBrowser.Opener;

    /// <summary>
    /// Returns true as if the browser had opened, so Open's result depends only on whether the
    /// address was let through.
    /// </summary>
    public AboutAndProgressTests() => SystemBrowser.Opener = a => { _opened.Add(a); return true; };

    public void Dispose()
    {
        SystemBrowser.Opener = _opener;
        _f.Dispose();
    }

    private string Label(int panel, string path) => _f.Find(panel, path).GetComponent<UiLabel>()!.Text;

    [Fact]
    public void The_menu_holds_the_window_to_sixty_frames_and_keeps_the_display_awake()
    {
        // Both values start different from what is expected, so the asserts can pass only if
        // opening the menu sets them.
        Screen.TargetFrameRate = 0;
        Screen.NeverSleep = false;
        _f.OpenMenu();
        Assert.Equal(60, Screen.TargetFrameRate);
        Assert.True(Screen.NeverSleep);
    }

    [Fact]
    public void About_names_the_version_and_each_library_as_loaded_and_its_link_opens_the_browser()
    {
        var menu = _f.OpenMenu();
        _f.Click(MainMenu.PanelMain, "btn_about");
        Assert.Equal(MainMenu.PanelAbout, menu.currentPanel);
        Assert.Contains(AboutPanel.Version, Label(MainMenu.PanelAbout, "version"));

        var libraries = AboutPanel.Libraries();
        string[] expected = ["Raylib-cs (raylib)", "Jitter2", "LiteNetLib"];
        foreach (var name in expected) Assert.Contains(libraries, l => l.Name == name);
        for (int i = 0; i < libraries.Count; i++)
        {
            // Rows are numbered by position in the list, so a library's name, version, licence and
            // link share one index.
            Assert.Equal(libraries[i].Name, Label(MainMenu.PanelAbout, "name" + i));
            // The text must start with digits, a dot and digits, so an empty or wordy version
            // fails, and the message names the library.
            Assert.True(System.Text.RegularExpressions.Regex.IsMatch(Label(MainMenu.PanelAbout, "version" + i), @"^\d+\.\d+"), $"{libraries[i].Name}: \"{Label(MainMenu.PanelAbout, "version" + i)}\"");
            Assert.NotEqual("", Label(MainMenu.PanelAbout, "licence" + i));
        }
        // Versions as built, not as the assemblies stamp themselves (raylib's reads 0.0.0, LiteNetLib's 1.0.0).
        Assert.Equal("7.0.2", libraries.Single(l => l.Name == "Raylib-cs (raylib)").Version);
        Assert.Equal("2.13.0", libraries.Single(l => l.Name == "Jitter2").Version);
        Assert.Equal("2.1.5", libraries.Single(l => l.Name == "LiteNetLib").Version);
        Assert.NotEqual("", Label(MainMenu.PanelAbout, "fonts"));

        _f.Click(MainMenu.PanelAbout, "btn_link1");
        // Link 1 belongs to the second library, and comparing the whole list shows that one click
        // opens one address.
        Assert.Equal([libraries[1].Home], _opened);
        _f.Tap(Key.Escape);
        Assert.Equal(MainMenu.PanelMain, menu.currentPanel);
    }

    /// <summary>
    /// Only http and https pass; a file URL, a bare path, a script URL and an empty address are
    /// turned away.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_web_addresses_reach_the_browser(string address, bool opens)
    {
        Assert.Equal(opens, SystemBrowser.Open(address));
        // A refused address must not reach the opener at all; a false result alone would not show
        // that.
        Assert.Equal(opens ? 1 : 0, _opened.Count);
    }

    [Fact]
    public void A_scene_entry_loads_its_scene_on_click()
    {
        var button = new SceneObject("to_menu");
        button.AddComponent<UiButton>();
        var load = button.AddComponent<OnClickLoadSomething>();
        load.ResourceToLoad = GameScenes.MainMenu;
        load.OnClick();
        // Gives the load time to take effect before the scene is searched.
        _f.Seconds(0.2f);
        Assert.NotNull(SceneObject.FindObjectOfType<MainMenu>());
    }

    [Fact]
    public void Export_writes_the_record_and_import_brings_it_back_while_a_damaged_file_changes_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("blinker-progress-");
        try
        {
            var menu = _f.OpenMenu();
            _f.Click(MainMenu.PanelMain, "btn_settings");
            // Forty extra letters make the path too long for the field. That folder does not exist
            // yet, so the export has to create it.
            var path = Path.Combine(dir.FullName, new string('d', 40), "mine.progress");
            menu.progress_path!.Value = path;
            Level.SetMoney(300);
            // A path longer than the field shows its end; the whole of it is what export and import use.
            _f.Seconds(0.1f);
            var shown = menu.progress_path.Label!.Text;
            Assert.StartsWith("…", shown);
            Assert.EndsWith("mine.progress", shown);

            _f.Click(MainMenu.PanelSettings, "btn_cloud_save");
            // The export has a fixed size, so a change to the layout of the record shows up here
            // and needs a new number.
            Assert.Equal(7214, new FileInfo(path).Length);
            Assert.Equal(Localization.Get("opt_exported"), Label(MainMenu.PanelSettings, "progress_status"));

            // Changes the live value, so the 300 read next can only come from the file.
            Level.SetMoney(5);
            _f.Click(MainMenu.PanelSettings, "btn_cloud_get");
            Assert.Equal(300, Level.GetMoney());
            // The import also has to refresh the coin label of the menu that is already open.
            Assert.Equal("300", menu.val_coins!.Text);

            // Keeps the first 100 of 7214 bytes, so the beginning is genuine and only the length
            // gives the damage away.
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..100]);
            Level.SetMoney(5);
            _f.Click(MainMenu.PanelSettings, "btn_cloud_get");
            // Still 5, neither 300 nor 0: a damaged file is turned down before any of it is
            // applied.
            Assert.Equal(5, Level.GetMoney());
            Assert.Equal(Localization.Get("opt_import_damaged"), Label(MainMenu.PanelSettings, "progress_status"));
        }
        finally { dir.Delete(true); }
    }
}
