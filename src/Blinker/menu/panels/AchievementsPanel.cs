/*
 * Builds a card for each achievement id once, then recolours the cards whenever the panel is
 * shown. Build creates the layout and keeps the marks and cards in arrays that its PanelChanged
 * handler captures. The handler asks Achievements.Check what is held and updates the stars, card
 * colours and the count. Ids, marks, cards and the check's result share one index, so their order
 * must agree.
 */
using System.Numerics;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using static Blinker.Menu.MenuKit;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Menu.Panels;

/// <summary>The ten achievements in two columns: what each asks, and a mark for the ones the player has.</summary>
public sealed class AchievementsPanel : MenuPanel
{
    public override int Number => MainMenu.PanelAchievements;
    public override string Name => "achievements";
    public override string Description => "the ten achievements and which the player has";

    public override void Build(MainMenu menu, Transform body)
    {
        Achievements.Attach();
        Title(body, "ach_title");
        // Rounded up, so an odd count puts the extra card on the left: 11 ids give columns of 6
        // and 5.
        int n = AchievementsWrapper.Ids.Length, perColumn = (n + 1) / 2;
        var marks = new UiLabel[n];
        var cards = new UiSprite[n];
        for (int i = 0; i < n; i++)
        {
            int col = i / perColumn, row = i % perColumn;
            // With ten ids, i = 7 is column 1, row 2, at (290, 6). Rows are 82 apart and cards 70
            // high, leaving a gap of 12.
            var at = new Vector2(col == 0 ? -290 : 290, 170 - row * 82);
            cards[i] = Card("ach" + i, body, new(540, 70), MenuKit.Tile, at, 8, 0.2f);
            marks[i] = Text("mark", cards[i].Transform, "", new(50, 50), 34f, new(-235, 0), 12);
            Text("name", cards[i].Transform, "ach_" + AchievementsWrapper.Ids[i], new(440, 30), 23f, new(30, 14), 12, UiAlign.Left);
            Text("detail", cards[i].Transform, "ach_" + AchievementsWrapper.Ids[i] + "_detail", new(440, 26), 18f, new(30, -16), 12, UiAlign.Left).Color = HudPalette.Dim;
        }
        var count = Text("count", body, "", new(500, 40), 24f, new(0, -BodySize.Y * 0.5f + 50), 12);
        Back(menu, body);
        menu.PanelChanged += p =>
        {
            // The event also reports other panels' numbers; those are ignored, so the check runs
            // just for this one.
            if (p != Number) return;
            var held = Achievements.Check(menu.maps.Count);
            for (int i = 0; i < n; i++)
            {
                marks[i].Text = held[i] ? "★" : "☆";
                marks[i].Color = held[i] ? HudPalette.Accent : HudPalette.Dim;
                cards[i].Color = held[i] ? new Color(0.2f, 0.26f, 0.16f, 0.96f) : MenuKit.Tile;
            }
            count.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("ach_count"), held.Count(h => h), n);
        };
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_back");
}
