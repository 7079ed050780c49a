/*
 * Lays out the coin panel: an explanation, the video button and a hidden box for a purchase the
 * player cannot afford. Build hands the box to the menu through container_notenough_coins, so the
 * menu can reach it after the build; the buttons carry MenuFlag values that tell the menu what was
 * pressed.
 */
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using static Blinker.Menu.MenuKit;

namespace Blinker.Menu.Panels;

/// <summary>Coins: how they are earned, the video offer (never available, so never paid) and the not-enough-coins box.</summary>
public sealed class CoinPanel : MenuPanel
{
    public override int Number => MainMenu.PanelGetMoney;
    public override string Name => "coins";
    public override string Description => "the coin panel";

    public override void Build(MainMenu menu, Transform body)
    {
        Title(body, "menu_getmoney");
        var how = Text("how", body, "menu_coins_how", new(860, 110), 28f, new(0, 120));
        how.Wrap = true;
        how.Color = HudPalette.Dim;
        Button(menu, body, "menu_watch_video", new(460, 84), new(0, -10), HudPalette.ButtonBlue, 28f, MenuFlag.getcoins0);
        var box = Card("container_notenough_coins", body, new(560, 120), new Color(0.45f, 0.12f, 0.11f, 0.95f), new(0, -150), 20, 0.2f);
        Text("text", box.Transform, "menu_not_enough", new(380, 60), 26f, new(-70, 0), 21);
        Button(menu, box.Transform, "menu_ok", new(120, 56), new(200, 0), HudPalette.ButtonGrey, 24f, MenuFlag.close_notenough);
        menu.container_notenough_coins = box.SceneObject;
        // Hidden last, once its text and OK button are in place; they are its children, so they
        // appear and vanish with it.
        box.SceneObject.SetActive(false);
        Back(menu, body);
    }

    /// <summary>
    /// The name has to match the video button's, which follows its flag, getcoins0.
    /// </summary>
    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_getcoins0");
}
