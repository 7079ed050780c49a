/*
 * Lays out the player's figures as six caption and value rows, with buttons below for going back,
 * achievements and erasing the profile. The values reach the screen in two ways. Four labels are
 * handed to fields of the menu, which can then write to them, while level and plate are copied
 * from the menu's own labels whenever this panel opens.
 */
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using static Blinker.Menu.MenuKit;

namespace Blinker.Menu.Panels;

/// <summary>The player's figures: time and distance driven, level and XP, coins, plate; and the way to erase them.</summary>
public sealed class StatsPanel : MenuPanel
{
    public override int Number => MainMenu.PanelStats;
    public override string Name => "stats";
    public override string Description => "the statistics: hours, distance, level, XP, coins, plate";

    public override void Build(MainMenu menu, Transform body)
    {
        Title(body, "menu_stats");
        // The order matters: the values array is addressed by these positions below, so a row
        // moved or inserted here needs its index changed there too.
        string[] keys = ["menu_hours", "menu_distance", "menu_player_level", "menu_total_xp", "menu_coins", "menu_plate"];
        var values = new UiLabel[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // Rows are 52 high and 62 apart, leaving 10 between them; the first sits at 170 and
            // the sixth at 170 - 5 * 62 = -140.
            float y = 170 - i * 62;
            Card("row" + i, body, new(760, 52), new Color(1f, 1f, 1f, i % 2 == 0 ? 0.06f : 0.03f), new(0, y), 8, 0.3f);
            Text("caption" + i, body, keys[i], new(400, 44), 26f, new(-150, y), 12, UiAlign.Left).Color = HudPalette.Dim;
            values[i] = Text("value" + i, body, "", new(300, 44), 30f, new(200, y), 12, UiAlign.Right);
        }
        menu.progress_hoursplayer = values[0];
        menu.progress_distance = values[1];
        menu.stats_xp = values[3];
        menu.stats_coins = values[4];
        menu.PanelChanged += p =>
        {
            // The event reports changes to other panels as well, so those numbers are ignored.
            if (p != Number) return;
            // A copy taken at opening, with "1" shown when the menu has no level label.
            values[2].Text = menu.progress_curr_level?.Text ?? "1";
            values[5].Text = menu.mCarplate_label?.Text ?? "";
        };
        Back(menu, body);
        Button(menu, body, "ach_title", new(300, 60), new(0, -BodySize.Y * 0.5f + 50), HudPalette.ButtonBlue, 24f, MenuFlag.view_achievements);
        Button(menu, body, "menu_erase", new(300, 60), new(BodySize.X * 0.5f - 190, -BodySize.Y * 0.5f + 50), new Color(0.45f, 0.12f, 0.11f, 0.95f), 24f, MenuFlag.erase_profile);
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_back");
}
