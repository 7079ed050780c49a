using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.State;
using static Blinker.Menu.MenuKit;

namespace Blinker.Menu.Panels;

/// <summary>The driving-school map chooser: one map's plan at a time, the arrows to walk them, and the choice.</summary>
public sealed class MapPanel : MenuPanel
{
    public override int Number => MainMenu.PanelMap;
    public override string Name => "maps";
    public override string Description => "the driving-school map chooser";

    /// <summary>The pictures: the playable maps, then one entry that is not a map.</summary>
    public static int Entries => MainMenu.MapNamesEnglish.Length + 1;

    public override void Build(MainMenu menu, Transform body)
    {
        Title(body, "menu_choose_map");
        // Clear of the title above and of the buttons below.
        var frame = Card("frame", body, new(712, 400), HudPalette.Accent, new(0, 12), 8, 0.03f);
        for (int i = 0; i < Entries; i++)
        {
            bool real = i < Entries - 1;
            var pic = Card("map" + i, frame.Transform, new(702, 390), real ? MenuKit.Tile : new Color(0.1f, 0.11f, 0.14f, 1f), default, 9, 0.03f);
            var band = Card("band", pic.Transform, new(702, 60), new Color(0f, 0f, 0f, 0.6f), new(0, -165), 10, 0f);
            var name = Text("name", band.Transform, real ? "" : "menu_more_maps", new(700, 56), 34f, default, 11);
            if (real) name.Text = MainMenu.MapNamesEnglish[i];
            menu.maps.Add(pic.SceneObject);
            pic.SceneObject.SetActive(i == 0);
        }
        Button(menu, body, "", new(84, 120), new(-450, 10), HudPalette.ButtonBlue, 48f, MenuFlag.map_prev).Caption("<");
        Button(menu, body, "", new(84, 120), new(450, 10), HudPalette.ButtonBlue, 48f, MenuFlag.map_next).Caption(">");
        Back(menu, body);
        Go(menu, body, "menu_select", MenuFlag.map_select);
        menu.MapChanged += m => ShowPicture(menu, m);
        menu.PanelChanged += n => { if (n == Number) ShowPicture(menu, Level.map); };
    }

    private static void ShowPicture(MainMenu menu, int map)
    {
        if (map < 0 || map >= menu.maps.Count - 1) return;
        var pic = menu.maps[map].GetComponent<UiSprite>();
        MapPictures.Show(pic, map);
        // Names follow the publisher language, as the level panel's label does.
        if (menu.maps[map].Transform.Find("band/name")?.SceneObject.GetComponent<UiLabel>() is { } l && MainMenu.MapName(map) is { } n) l.Text = n;
    }

    public override void Open(MainMenu menu)
    {
        Level.freeride = 0;
        menu.SetPanel(Number);
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_map_select");
}
