/*
 * Assembles the whole menu as one inactive object tree, then wakes it and returns its MainMenu.
 * Build lays the backdrop and profile bar, gives each panel a holder and a body to fill, and adds
 * the notice, the fade sprite and the focus. The helpers and the panels store the widgets they
 * make in the menu's fields, so the MainMenu is the state they all share. Explicit depths decide
 * what covers what, from -20 for the backdrop to 1000 for the fade.
 */
using System.Numerics;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using static Blinker.Drive.Hud.HudWidgets;
using static Blinker.Menu.MenuKit;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Menu;

/// <summary>
/// Builds the menu scene on a 1366x768 layout: the backdrop, the profile bar, every panel of <see cref="MenuPanels"/>
/// on its own body, the notice line, the focus ring and the fade overlay, wired to one <see cref="MainMenu"/>.
/// </summary>
public static class MenuBuilder
{
    public const string ObjectName = "MainMenu";

    public static MainMenu Build()
    {
        // Built asleep so that every reference is in place when the menu wakes.
        var obj = new SceneObject(ObjectName);
        obj.SetActive(false);
        var root = obj.AddComponent<UiRoot>();
        var menu = obj.AddComponent<MainMenu>();
        var rt = root.Transform;

        // The garage's view: the showroom stands in front of it once the backdrop has faded out.
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearColor = new Color(0.17f, 0.19f, 0.23f, 1f);
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, -6f);
        Backdrop(menu, rt);
        ProfileBar(menu, rt);
        foreach (var p in MenuPanels.All)
        {
            // The holder carries the CustomPanel and stays active; only the body beneath it is
            // switched, so hiding a panel does not switch off its component.
            var holder = new SceneObject("Panel_" + p.Name, rt);
            // The body spans y from -326 to 254, between the road's top edge at -328 and the
            // profile bar's lower edge at 308. Depth 5 puts it under MenuKit's widgets, which
            // default to 10 and above.
            var body = Card("body", holder.Transform, BodySize, HudPalette.PanelBg, new(BodyCentre.X, BodyCentre.Y), 5, 0.04f);
            PanelAnimations.AddMenuClips(body.SceneObject);
            var panel = holder.AddComponent<CustomPanel>();
            panel.main_obj = body.SceneObject;
            // Registered before Build runs, because MenuPanel.Element finds a panel's widgets
            // through this table. Numbers must be unique, or a later panel replaces an earlier one
            // here.
            menu.panels[p.Number] = panel;
            p.Build(menu, body.Transform);
            // MenuFocus takes its buttons only from an active body, so a hidden panel offers none.
            if (p.Number != MainMenu.PanelMain) body.SceneObject.SetActive(false);
        }
        // Must follow the loop: a chooser set by a panel's Build is kept, and the placeholder
        // fills in only when none was set.
        menu.vehChooser ??= new PlaceholderChooser();

        // Depth 900 lifts the notice above the panels and the profile bar, yet leaves it under the
        // fade at 1000.
        var notice = Card("notice", rt, new(760, 56), HudPalette.Card, new(0, -250), 900, 0.5f);
        menu.notice = Text("text", notice.Transform, "", new(740, 50), 26f, Vector2.Zero, 901);
        notice.SceneObject.AddComponent<FollowActive>().source = menu.notice.SceneObject;
        menu.notice.SceneObject.SetActive(false);

        // Far larger than the 1366x768 layout, so the fade also covers windows of other
        // proportions.
        var t = Sprite("transition", rt, new(4000, 4000), Color.Black, 0f);
        t.Depth = 1000;
        menu.transition = t;

        var click = obj.AddComponent<AudioSource>();
        click.Clip = SoundLibrary.Get("click");
        var focus = obj.AddComponent<MenuFocus>();
        // Set before the tree wakes: MenuFocus subscribes to the menu's events in its Awake and
        // skips that when menu is null, so a later assignment would leave it deaf to panel
        // changes.
        focus.menu = menu;
        focus.click = click;
        obj.SetActive(true);
        return menu;
    }

    private static void Backdrop(MainMenu menu, Transform rt)
    {
        // The backdrop fades out while the garage's showroom is open.
        menu.background_texture = Card("background_texture", rt, new(4000, 4000), new Color(0.05f, 0.06f, 0.08f, 1f), default, -20, 0f);
        menu.background_texture.Backdrop = true;
        // A road along the bottom edge: a hint of what the game is about, under every panel.
        var road = Card("road", rt, new(4000, 56), new Color(0.11f, 0.12f, 0.14f, 1f), new(0, -356), -19, 0f);
        // Places 25 dashes from -1800 to 1800 about the road's centre; each is 70 long on a step
        // of 150, leaving gaps of 80.
        for (int i = -12; i <= 12; i++) Card("dash", road.Transform, new(70, 6), new Color(0.9f, 0.8f, 0.35f, 0.35f), new(i * 150, 0), -18, 0.5f);
        var dust = new SceneObject("dust_particles_ui", rt);
        for (int i = 0; i < 24; i++)
        {
            // Multiplying and wrapping scatters the motes without a random source, so each build
            // looks the same. For i = 7, x is 1477 % 1300 - 650 = -473 and y is 959 % 700 - 350 =
            // -91.
            float x = (i * 211 % 1300) - 650, y = (i * 137 % 700) - 350;
            Card("mote", dust.Transform, new(6, 6), new Color(1f, 1f, 1f, 0.08f), new(x, y), -17, 1f);
        }
        menu.dust_particles_ui = dust;
    }

    private static void ProfileBar(MainMenu menu, Transform rt)
    {
        // Children are placed from the bar's centre and use depths 21 to 23, just above its own
        // 20.
        var bar = Card("profile_bar", rt, new(1366, 76), HudPalette.Card, default, 20, 0f).Anchored(UiAnchor.Top, Vector2.Zero);
        // The empty key keeps the name out of the localisation tables; the text is set directly
        // instead.
        var game = Text("game_title", bar.Transform, "", new(300, 50), 44f, new(-520, 8), 21, UiAlign.Left);
        game.Text = "BLINKER";
        game.Color = HudPalette.Accent;

        var level = Card("level_badge", bar.Transform, new(60, 60), HudPalette.ButtonBlue, new(-170, 0), 21, 1f);
        menu.progress_curr_level = Text("progress_curr_level", level.Transform, "", new(56, 50), 30f, Vector2.Zero, 22);
        Text("xp_caption", bar.Transform, "menu_xp", new(50, 30), 20f, new(-110, 14), 21, UiAlign.Left).Color = HudPalette.Dim;
        menu.val_xp = Text("val_xp", bar.Transform, "", new(150, 30), 24f, new(-5, 14), 21, UiAlign.Left);
        var track = Card("progress_track", bar.Transform, new(230, 12), new Color(1f, 1f, 1f, 0.12f), new(10, -16), 21, 1f);
        menu.progress_slider = Card("progress_slider", track.Transform, new(230, 12), HudPalette.ButtonBlue, default, 22, 1f);
        // The slider is as large as its track, so progress shows as the filled share of its width,
        // not as a change of size.
        menu.progress_slider.FillMode = UiFill.Horizontal;

        var coins = Card("coins", bar.Transform, new(200, 52), new Color(1f, 1f, 1f, 0.06f), new(260, 0), 21, 0.5f);
        var coin = Card("coin", coins.Transform, new(34, 34), HudPalette.Accent, new(-70, 0), 22, 1f);
        Text("c", coin.Transform, "", new(30, 30), 22f, Vector2.Zero, 23).Text = "C";
        menu.val_coins = Text("val_coins", coins.Transform, "", new(130, 40), 28f, new(20, 0), 22, UiAlign.Left);

        var plate = Card("plate", bar.Transform, new(200, 48), new Color(0.95f, 0.95f, 0.92f, 1f), new(530, 0), 21, 0.15f);
        // Centred at -89 and 22 wide, the band covers -100 to -78, flush with the plate's left
        // edge; the label starts at -75 and so clears it.
        Card("plate_band", plate.Transform, new(22, 48), new Color(0.15f, 0.3f, 0.75f, 1f), new(-89, 0), 22, 0.15f);
        menu.mCarplate_label = Text("mCarplate_label", plate.Transform, "", new(170, 44), 28f, new(10, 0), 22);
        menu.mCarplate_label.Color = new Color(0.08f, 0.08f, 0.1f, 1f);
        menu.mCarplate_label.Outline = false;

        var pad = Text("Gamepad_Connected", bar.Transform, "menu_gamepad", new(260, 22), 17f, new(-490, -27), 21, UiAlign.Left);
        pad.Color = HudPalette.Dim;
        // The menu holds the object, not the label, so the hint can be switched on or off whole.
        menu.Gamepad_Connected = pad.SceneObject;
    }
}
