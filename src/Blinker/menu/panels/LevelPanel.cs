/*
 * Builds one grid of level buttons per map and trims it to the lessons of the current vehicle
 * category. Build makes enough buttons for the longest curriculum and stores them in the menu, in
 * lists indexed by map. When the panel opens, ShowCategory hides the buttons beyond the category's
 * lesson count and then has the menu refresh their state. The lesson counts come from the world
 * content, which is read on first need and kept in a static field.
 */
using System.Globalization;
using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Ui;
using Blinker.State;
using static Blinker.Menu.MenuKit;

namespace Blinker.Menu.Panels;

/// <summary>The levels of the chosen map for the chosen vehicle category: locked, playable, or won with its stars.</summary>
public sealed class LevelPanel : MenuPanel
{
    public override int Number => MainMenu.PanelLevel;
    public override string Name => "levels";
    public override string Description => "the levels of a map, locked, playable or won with stars";

    /// <summary>
    /// Columns are 160 apart and buttons 140 wide, which leaves a gap of 20. The anchor in Build is
    /// worked out from this count, so the two move together.
    /// </summary>
    public const int Columns = 7;
    public static readonly Vector2 ButtonSize = new(140, 150);

    /// <summary>
    /// Null until LessonCount is first called, then one count per content group. It is not read
    /// again, so content that changes during the run goes unnoticed.
    /// </summary>
    private static int[]? _lessons;

    /// <summary>Lessons of each category's curriculum (cars; buses and trucks share theirs).</summary>
    public static int LessonCount(int category)
    {
        if (_lessons == null)
        {
            var c = new WorldContent();
            // A group without a curriculum counts as 0 lessons instead of being dropped, which
            // keeps the indexes in step with the groups.
            _lessons = WorldContent.Groups.Select(g => c.Curriculum(g)?.Lessons.Count ?? 0).ToArray();
        }
        // Category 0 reads entry 0 and the others share entry 1: with two groups, categories 1 and
        // 2 both give index 1. With a single group the Math.Min brings them back to entry 0.
        return _lessons[category == 0 ? 0 : Math.Min(1, _lessons.Length - 1)];
    }

    public override void Build(MainMenu menu, Transform body)
    {
        menu.val_map = Title(body, "");
        menu.val_cat = Text("val_cat", body, "", new(400, 30), 22f, new(0, 200));
        menu.val_cat.Color = HudPalette.Dim;
        var anchor = new SceneObject("anchor_left_point", body).Transform;
        // Half the span between the first and last column centres: (7 - 1) * 80 = 480 to the left,
        // which centres a row 960 wide.
        anchor.LocalPosition = new Vector3(-(Columns - 1) * 80f, 0, 0);
        // Buttons are made for the longer curriculum, so a change of category only shows or hides
        // them. With 20 and 14 lessons, 20 are made and the shorter category shows the first 14.
        int most = Math.Max(LessonCount(0), LessonCount(1));
        // One pair of sources serves all the buttons of all maps: a click for a level that can be
        // played, an error beep for a locked one.
        var sounds = body.SceneObject.AddComponent<AudioSource>();
        sounds.Clip = SoundLibrary.Get("click");
        var locked = body.SceneObject.AddComponent<AudioSource>();
        locked.Clip = SoundLibrary.Get("beep_error");
        for (int m = 0; m < MainMenu.MapNamesEnglish.Length; m++)
        {
            var list = new SceneObject("map_levels" + m, body);
            list.Transform.LocalPosition = new Vector3(0, 20, 0);
            var init = list.AddComponent<InitPosLevels>();
            init.anchor_left_point = anchor;
            var buttons = new List<LevelButton>();
            for (int l = 0; l < most; l++) buttons.Add(LevelButtonAt(menu, list.Transform, m, l, sounds, locked));
            // Both lists are filled in map order, so their index is the map number that
            // DefaultFocus looks up with Level.map.
            menu.map_levels.Add(init);
            menu.map_level_buttons.Add(buttons);
            // The lists of all maps lie on the same spot, so no more than one may be active at a
            // time; map 0 is the one at the start.
            list.SetActive(m == 0);
        }
        menu.val_selected_level = Text("val_selected_level", body, "", new(300, 50), 32f, new(0, -BodySize.Y * 0.5f + 50));
        menu.val_selected_level.Color = HudPalette.Accent;
        Back(menu, body);
        Go(menu, body, "menu_start", MenuFlag.level_start);
        // The category can change between visits, so the filter runs at each opening and not in
        // Build.
        menu.PanelChanged += n => { if (n == Number) ShowCategory(menu); };
    }

    private static LevelButton LevelButtonAt(MainMenu menu, Transform list, int map, int level, AudioSource canPlay, AudioSource locked)
    {
        // The integer division and remainder come before the float factors. Level 9 is column 2,
        // row 1, and lands at (320, -85). The x starts from 0 at the first column; centring is
        // left to InitPosLevels and its anchor.
        var at = new Vector2(level % Columns * 160f, 95f - level / Columns * 180f);
        var bg = Card("level" + level, list, ButtonSize, LevelButton.Unselected, at, 12, 0.15f);
        bg.SceneObject.AddComponent<UiButton>();
        var b = bg.SceneObject.AddComponent<LevelButton>();
        b.map_id = map; b.level_id = level; b.bg = bg; b.mainMenu = menu;
        b.sound_canplay = canPlay; b.sound_locked = locked;
        // Ids count from 0 while the face counts from 1.
        Text("number", bg.Transform, "", new(120, 64), 52f, new(0, 18), 13).Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < 3; i++)
        {
            var p = new Vector2((i - 1) * 36f, -44f);
            // The unlit and the lit star share one place, so lighting a star is a matter of
            // switching objects. Lit ones start hidden.
            var off = Star("star_off_" + i, bg.Transform, false, p, 34f).SceneObject;
            var on = Star("star_on_" + i, bg.Transform, true, p, 34f).SceneObject;
            if (i == 0) { b.star_off_0 = off; b.star_on_0 = on; }
            else if (i == 1) { b.star_off_1 = off; b.star_on_1 = on; }
            else { b.star_off_2 = off; b.star_on_2 = on; }
            on.SetActive(false);
        }
        // A padlock over a dimmed face, and a tick in the corner once the level is won.
        var lockCover = Card("locked", bg.Transform, ButtonSize, new Color(0f, 0f, 0f, 0.55f), default, 15, 0.15f);
        // The padlock is made of cards: a dark hole over the shackle leaves a ring, and the body,
        // drawn last, covers the ring's lower part from -40 down. The rising depths 15 to 18 keep
        // that order.
        var shackle = Card("shackle", lockCover.Transform, new(28, 34), HudPalette.Dim, new(0, -36), 16, 1f);
        Card("hole", shackle.Transform, new(16, 22), new Color(0.1f, 0.1f, 0.1f, 1f), new(0, 0), 17, 1f);
        Card("lock_body", lockCover.Transform, new(40, 28), HudPalette.Dim, new(0, -54), 18, 0.2f);
        // The cover is left active while the tick is switched off, so a button looks locked until
        // the menu's refresh says otherwise.
        b.locked = lockCover.SceneObject;
        var check = Card("check", bg.Transform, new(34, 34), HudPalette.ButtonGreen, new(52, 56), 16, 1f);
        Text("tick", check.Transform, "", new(30, 30), 24f, default, 17).Text = "✓";
        b.check = check.SceneObject;
        check.SceneObject.SetActive(false);
        return b;
    }

    /// <summary>Only the category's own lessons are offered.</summary>
    private static void ShowCategory(MainMenu menu)
    {
        int count = LessonCount(Level.GetCategory());
        // Ids start at 0, so count itself is already out. All maps are filtered, not just the
        // chosen one, so changing the map needs no second pass; a count of 0 hides every button.
        foreach (var b in menu.map_level_buttons.SelectMany(l => l)) b.SceneObject.SetActive(b.level_id < count);
        menu.RefreshLevels();
    }

    /// <summary>
    /// Goes by way of the map panel and its selection, as a player would, so that the map is chosen
    /// before its levels appear.
    /// </summary>
    public override void Open(MainMenu menu)
    {
        Level.freeride = 0;
        menu.SetPanel(MainMenu.PanelMap);
        menu.SelectMap();
    }

    /// <summary>
    /// Gives null when Level.map has no list or the list has no buttons, where plain indexing would
    /// throw.
    /// </summary>
    public override SceneObject? DefaultFocus(MainMenu menu) =>
        menu.map_level_buttons.ElementAtOrDefault(Level.map)?.FirstOrDefault()?.SceneObject;
}
