/*
 * Turns four tables of flags and captions into the main panel's buttons: modes, profile panels,
 * languages and social links. Build gives each button its MenuFlag and attaches no action of its
 * own, so what a press does is decided where the menu handles the flag. To add or move an entry,
 * change its table, then check the fixed spacing in Build.
 */
using System.Numerics;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;
using static Blinker.Menu.MenuKit;

namespace Blinker.Menu.Panels;

/// <summary>The main panel: the four modes on the left, the profile's panels on the right, languages and social links below.</summary>
public sealed class MainPanel : MenuPanel
{
    public override int Number => MainMenu.PanelMain;
    public override string Name => "main";
    public override string Description => "the main panel: modes, profile panels, languages";

    /// <summary>
    /// The order runs from top to bottom, and the first entry gets the green button. DefaultFocus
    /// looks for the career flag's button, so that entry has to stay in the table.
    /// </summary>
    public static readonly (MenuFlag Flag, string Key)[] Modes =
        [(MenuFlag.career, "menu_career"), (MenuFlag.free_ride, "menu_freeride"), (MenuFlag.multiplayer, "menu_multiplayer"), (MenuFlag.garage, "menu_garage")];

    public static readonly (MenuFlag Flag, string Key)[] Side =
        [(MenuFlag.settings, "menu_settings"), (MenuFlag.stats, "menu_stats"), (MenuFlag.getmoney, "menu_getmoney"), (MenuFlag.about, "menu_about"), (MenuFlag.before_quit, "menu_quit")];

    /// <summary>
    /// Each flag here must be one MainMenu.LanguageOf knows, since Build takes its answer as not
    /// null.
    /// </summary>
    public static readonly (MenuFlag Flag, string Label)[] Languages =
        [(MenuFlag.lang_eng, "EN"), (MenuFlag.lang_ita, "IT"), (MenuFlag.lang_ger, "DE"), (MenuFlag.lang_french, "FR"), (MenuFlag.lang_spa, "ES")];

    public static readonly (MenuFlag Flag, string Key)[] Social =
        [(MenuFlag.like_fb, "menu_like"), (MenuFlag.subscribe_youtube, "menu_subscribe"), (MenuFlag.instagram, "menu_follow")];

    public override void Build(MainMenu menu, Transform body)
    {
        var half = BodySize * 0.5f;
        Text("welcome", body, "menu_welcome", new(560, 44), 30f, new(-250, half.Y - 50)).Color = HudPalette.Dim;
        for (int i = 0; i < Modes.Length; i++)
        {
            var color = i == 0 ? HudPalette.ButtonGreen : HudPalette.ButtonBlue;
            // Centres run from 170 down to -130; with a height of 84 the column spans 212 to -172.
            // The side column's 181, 80.5 and 62 are worked out to reach the same two edges with
            // five buttons.
            Button(menu, body, Modes[i].Key, new(560, 84), new(-250, 170 - i * 100), color, 36f, Modes[i].Flag);
        }
        for (int i = 0; i < Side.Length; i++)
        {
            // Five to the left column's four: the same top and bottom, closer together.
            var b = Button(menu, body, Side[i].Key, new(400, 62), new(330, 181 - i * 80.5f), HudPalette.ButtonGrey, 28f, Side[i].Flag);
            // The menu keeps a reference to this one button, found by flag so that reordering Side
            // does not matter.
            if (Side[i].Flag == MenuFlag.getmoney) menu.btn_giftbox = b.SceneObject;
        }

        float y = -half.Y + 56;
        Text("lang_caption", body, "menu_language", new(160, 40), 22f, new(-470, y), 12, Platform.Ui.UiAlign.Left).Color = HudPalette.Dim;
        // Five buttons 86 apart end at x = 52, and the social links begin at 80. A sixth language
        // would reach 138 and overlap them.
        for (int i = 0; i < Languages.Length; i++)
        {
            var b = Button(menu, body, "", new(76, 50), new(-330 + i * 86, y), HudPalette.ButtonGrey, 24f, Languages[i].Flag).Caption(Languages[i].Label);
            // The mark gets its button's language and both colours, so the chosen language can
            // stand out without this panel keeping track of it.
            var mark = b.SceneObject.AddComponent<LanguageMark>();
            mark.language = MainMenu.LanguageOf(Languages[i].Flag)!;
            (mark.normal, mark.chosen) = (HudPalette.ButtonGrey, HudPalette.ButtonBlue);
        }
        for (int i = 0; i < Social.Length; i++)
            Button(menu, body, Social[i].Key, new(140, 50), new(150 + i * 150, y), new Color(0.2f, 0.22f, 0.3f, 0.95f), 20f, Social[i].Flag);
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_career");
}
