using System.Globalization;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Services;
using Blinker.Platform.Ui;
using static Blinker.Menu.MenuKit;

namespace Blinker.Menu.Panels;

/// <summary>The game's version and what it is built on: each library with the version loaded, its licence and its home page; the fonts.</summary>
public sealed class AboutPanel : MenuPanel
{
    public override int Number => MainMenu.PanelAbout;
    public override string Name => "about";
    public override string Description => "about the game: version, libraries and fonts with their licences";

    /// <summary>The game's own version, as built.</summary>
    public static string Version => Credits.VersionOf(typeof(AboutPanel).Assembly);

    /// <summary>Every library credited: the platform's, then the game's own command line.</summary>
    public static IReadOnlyList<Credits.Library> Libraries() =>
    [
        .. Credits.Libraries(),
        new("System.CommandLine", "System.CommandLine", "MIT", "https://github.com/dotnet/command-line-api"),
    ];

    public override void Build(MainMenu menu, Transform body)
    {
        Title(body, "about_title");
        var version = Text("version", body, "", new(800, 36), 24f, new(0, 180));
        version.Color = HudPalette.Dim;
        Text("libraries", body, "about_libraries", new(880, 34), 22f, new(-70, 130), 12, UiAlign.Left).Color = HudPalette.Dim;
        var libs = Libraries();
        var versions = new UiLabel[libs.Count];
        for (int i = 0; i < libs.Count; i++)
        {
            float y = 88 - i * 52;
            var lib = libs[i];
            Card("row" + i, body, new(900, 46), new Color(1f, 1f, 1f, i % 2 == 0 ? 0.06f : 0.03f), new(-70, y), 8, 0.3f);
            Text("name" + i, body, "", new(420, 40), 24f, new(-300, y), 12, UiAlign.Left).Text = lib.Name;
            versions[i] = Text("version" + i, body, "", new(150, 40), 24f, new(40, y), 12, UiAlign.Left);
            var licence = Text("licence" + i, body, "", new(160, 40), 22f, new(250, y), 12, UiAlign.Left);
            licence.Text = lib.Licence;
            licence.Color = HudPalette.Dim;
            Link(menu, body, "link" + i, lib.Home, new(480, y));
        }
        var fonts = Text("fonts", body, "", new(1000, 60), 19f, new(0, 88 - libs.Count * 52 - 10));
        fonts.Wrap = true;
        fonts.Color = HudPalette.Dim;
        menu.PanelChanged += p =>
        {
            if (p != Number) return;
            version.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("about_version"), Version);
            for (int i = 0; i < libs.Count; i++) versions[i].Text = libs[i].Version;
            // The fonts are known once a window has looked for them; without one the line names what is looked for.
            var files = Credits.Fonts();
            var names = files.Count > 0 ? string.Join(", ", files.Select(Path.GetFileNameWithoutExtension)) : Localization.Get("about_fonts_system");
            fonts.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("about_fonts"), names);
        };
        Back(menu, body);
    }

    /// <summary>A small button that opens a library's home page in the system browser.</summary>
    private static void Link(MainMenu menu, Transform body, string name, string address, System.Numerics.Vector2 at)
    {
        var b = Card("btn_" + name, body, new(150, 40), HudPalette.ButtonGrey, at, 12, 0.3f);
        b.SceneObject.AddComponent<UiButton>();
        var open = b.SceneObject.AddComponent<OnClickLoadSomething>();
        open.ResourceTypeToLoad = OnClickLoadSomething.ResourceType.Web;
        open.ResourceToLoad = address;
        open.mainMenu = menu;
        Text("caption", b.Transform, "about_open", new(140, 34), 18f, default, 13);
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_back");
}
