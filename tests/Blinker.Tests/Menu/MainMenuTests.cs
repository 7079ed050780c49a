/*
 * Walks the main menu from its panels to the start of a game, by mouse, keyboard and gamepad, and
 * checks what start-up does to the profile. Each test that opens the menu has its own MenuFixture,
 * which supplies a profile and an engine and turns clicks, key taps and waits into steps. Level
 * reads and writes the current profile, so values meant for start-up are set before OpenMenu, and
 * choices are read back through Level afterwards. The last two theories check plain calculations
 * without a menu.
 */
using Blinker.Drive;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;
using Xunit;

namespace Blinker.Tests.Menu;

public class MainMenuTests
{
    [Theory]
    // Back-key presses on the main panel, seconds apart: the quit confirmation opens only on a second press within 2 s.
    [InlineData(new[] { 0f }, false)]
    [InlineData(new[] { 0f, 1.5f }, true)]
    [InlineData(new[] { 0f, 2.5f }, false)]
    [InlineData(new[] { 0f, 2.5f, 1f }, true)]
    public void Back_twice_on_the_main_panel_asks_before_quitting(float[] gaps, bool asks)
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        foreach (float gap in gaps)
        {
            // Waits before each press, so a number is the time since the previous one. In 0, 2.5,
            // 1 the second press is too late and counts as a new first one, which the third then
            // follows in time.
            f.Seconds(gap);
            f.Tap(Key.Escape, 0f);
        }
        Assert.Equal(asks ? MainMenu.PanelBeforeQuit : MainMenu.PanelMain, menu.currentPanel);
        // The second press only opens the question; quitting takes the button.
        Assert.False(f.Engine.QuitRequested);
        if (!asks) return;
        // Lets the confirmation panel finish sliding in before its button is clicked.
        f.Seconds(0.5f);
        f.Click(MainMenu.PanelBeforeQuit, "btn_quit");
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void Back_walks_the_panel_graph_in_reverse()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        f.ToLevelPanel();
        // Back follows the way in, one panel at a time, and does not jump straight to the main
        // panel.
        int[] expected = [MainMenu.PanelMap, MainMenu.PanelGarage, MainMenu.PanelMain];
        foreach (int panel in expected)
        {
            f.Tap(Key.Escape);
            Assert.Equal(panel, menu.currentPanel);
            Assert.True(menu.panels[panel].main_obj!.ActiveSelf);
        }
        // Every other panel shows only itself once its neighbours have slid away.
        Assert.Single(menu.panels.Values, p => p.main_obj!.ActiveSelf);
    }

    [Fact]
    public void Map_arrows_wrap_and_the_last_entry_is_no_map()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        f.ChooseMode("btn_career");
        // Counts the "no map" entry too, so that one has index n - 1.
        int n = menu.maps.Count;
        // One step back from map 0 lands on the last entry, which can be looked at but not chosen:
        // the select below leaves the panel unchanged.
        f.Click(MainMenu.PanelMap, "btn_map_prev");
        Assert.Equal(n - 1, Level.map);
        Assert.True(menu.maps[n - 1].ActiveSelf);
        Assert.False(menu.maps[0].ActiveSelf);
        f.Click(MainMenu.PanelMap, "btn_map_select");
        Assert.Equal(MainMenu.PanelMap, menu.currentPanel);
        // Two steps from n - 1 wrap to 0 and then reach 1, the first choice after which select
        // moves on to the levels.
        f.Click(MainMenu.PanelMap, "btn_map_next");
        f.Click(MainMenu.PanelMap, "btn_map_next");
        Assert.Equal(1, Level.map);
        Assert.NotNull(menu.maps[1].GetComponent<Blinker.Platform.Ui.UiSprite>()!.Texture);
        f.Click(MainMenu.PanelMap, "btn_map_select");
        Assert.Equal(MainMenu.PanelLevel, menu.currentPanel);
        Assert.Equal("NEW YORK", menu.val_map!.Text);
        Assert.Equal(0, Level.map_level);
    }

    /// <summary>
    /// State 0 is locked, 1 open and 2 passed. An unlocked button shows as many full stars as were
    /// earned and the rest of the three empty, so 2 stars give 2 full and 1 empty; a locked one
    /// shows none of either.
    /// </summary>
    [Theory]
    // state, stars → locked, check, empty stars shown, full stars shown, playable
    [InlineData(0, 0, true, false, 0, 0, false)]
    [InlineData(1, 0, false, false, 3, 0, true)]
    [InlineData(2, 1, false, true, 2, 1, true)]
    [InlineData(2, 2, false, true, 1, 2, true)]
    [InlineData(2, 3, false, true, 0, 3, true)]
    [InlineData(2, 0, false, true, 3, 0, true)]   // stars as the panel built them: unchanged
    public void Level_buttons_show_their_state_and_stars(int state, int stars, bool locked, bool check, int empty, int full, bool playable)
    {
        using var f = new MenuFixture();
        // Written before the menu opens, because the buttons take their looks from the profile
        // while the panel is set up.
        Level.SetLevelInfo(0, 0, 3, state);
        Level.SetLevelStars(0, 0, 3, stars);
        var b = f.OpenMenu().map_level_buttons[0][3];
        Assert.Equal(locked, b.locked!.ActiveSelf);
        Assert.Equal(check, b.check!.ActiveSelf);
        Assert.Equal(empty, new[] { b.star_off_0, b.star_off_1, b.star_off_2 }.Count(s => s!.ActiveSelf));
        Assert.Equal(full, new[] { b.star_on_0, b.star_on_1, b.star_on_2 }.Count(s => s!.ActiveSelf));
        Assert.Equal(playable, b.can_play);
    }

    [Fact]
    public void A_locked_level_cannot_be_chosen()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        f.ToLevelPanel();
        // Level 5 is still locked in the fixture's profile, so the click must change neither the
        // chosen level nor its label.
        f.Click(menu.map_level_buttons[0][5].SceneObject);
        Assert.Equal(0, Level.map_level);
        Assert.Equal("", menu.val_selected_level!.Text);
    }

    [Fact]
    public void Free_ride_starts_at_once_with_the_weather_and_hour_chosen()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        f.ChooseMode("btn_free_ride");
        Assert.Equal(MainMenu.PanelFreeRide, menu.currentPanel);
        // Sunny at 12 is what the panel starts with, before any weather button is clicked.
        Assert.Equal((MapLevel.WeatherType.Sunny, 12), (Level.freeride_weather, Level.freeride_day_night_time));
        f.Click(MainMenu.PanelFreeRide, "btn_weather_snow");
        // The night button changes only the hour, to 1. Snow stays chosen and highlighted, as the
        // colours and the final values show.
        f.Click(MainMenu.PanelFreeRide, "btn_weather_night");
        Assert.Equal(menu.selected_color, menu.weather_snow!.Color);
        Assert.Equal(Color.White, menu.weather_clear!.Color);
        // A map button here both picks the map and starts the drive, with no level panel in
        // between.
        f.Click(MainMenu.PanelFreeRide, "btn_map5");
        Assert.Equal((5, 1, 1), (Level.map, Level.freeride, Level.loadGame));
        Assert.Equal((MapLevel.WeatherType.Snowy, 1), (Level.freeride_weather, Level.freeride_day_night_time));
        Assert.True(menu.leaving);
    }

    [Fact]
    public void Multiplayer_enters_its_panel_through_the_garage_and_starts_nothing()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        f.ChooseMode("btn_multiplayer");
        Assert.Equal(MainMenu.PanelLobby, menu.currentPanel);
        Assert.Equal(1, Level.multiplayer);
        // Sends the map choice straight to the button handler. The map is stored, but loadGame
        // stays 0, so no game begins.
        MainMenu_Buttons.Dispatch(menu, MenuFlag.map3);
        Assert.Equal((3, 0), (Level.map, Level.loadGame));
        f.Tap(Key.Escape);
        // Back leads to the garage, since that panel was passed on the way in.
        Assert.Equal(MainMenu.PanelGarage, menu.currentPanel);
    }

    [Fact]
    public void Keyboard_and_gamepad_move_a_visible_focus_activate_and_go_back()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        Assert.Equal("btn_career", f.Focused);
        // The ring may hang directly on the menu or deeper inside the first panel, so both places
        // are searched.
        var ring = menu.Transform.Find("focus_ring") ?? menu.panels[0].main_obj!.Transform.FindDeep("focus_ring");
        Assert.True(ring!.SceneObject.ActiveInHierarchy);
        f.Tap(Key.Down);
        Assert.Equal("btn_free_ride", f.Focused);
        f.Tap(Key.Right);
        Assert.Equal("btn_stats", f.Focused);
        // Tab goes to the next button in order, while the arrow keys go by position.
        f.Tap(Key.Tab);
        Assert.Equal("btn_getmoney", f.Focused);
        f.Tap(Key.Enter);
        Assert.Equal(MainMenu.PanelGetMoney, menu.currentPanel);
        f.Tap(Key.Escape);
        Assert.Equal(MainMenu.PanelMain, menu.currentPanel);

        // From here the gamepad repeats the same moves: south activates like Enter and east goes
        // back like Escape.
        f.Pad(PadButton.DpadDown);
        Assert.Equal("btn_free_ride", f.Focused);
        f.Pad(PadButton.FaceSouth);
        Assert.Equal(MainMenu.PanelGarage, menu.currentPanel);
        Assert.Equal("btn_vehicle_selected", f.Focused);
        f.Pad(PadButton.FaceEast);
        Assert.Equal(MainMenu.PanelMain, menu.currentPanel);
    }

    [Fact]
    public void The_keyboard_alone_reaches_a_lesson_and_starts_it()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        // Each panel opens with its forward button focused, so Enter alone is enough to get
        // through all three.
        foreach (var expected in new[] { MainMenu.PanelGarage, MainMenu.PanelMap, MainMenu.PanelLevel })
        {
            f.Tap(Key.Enter);
            Assert.Equal(expected, menu.currentPanel);
        }
        Assert.Equal("level0", f.Focused);
        // The first Enter only picks the level and moves the focus to the start button; it takes a
        // second one to start.
        f.Tap(Key.Enter);
        Assert.Equal("btn_level_start", f.Focused);
        // No waiting after this tap, so the chosen values are read while the menu is still on its
        // way out.
        f.Tap(Key.Enter, 0f);
        Assert.Equal((1, 0), (Level.loadGame, Level.map_level));
        Assert.True(menu.leaving);
    }

    [Fact]
    public void Social_buttons_and_the_video_pay_nothing_without_a_service()
    {
        using var f = new MenuFixture();
        // A small amount other than zero, so both a payment and a reset would show.
        Level.SetMoney(7);
        var menu = f.OpenMenu();
        foreach (var b in new[] { "btn_like_fb", "btn_subscribe_youtube", "btn_instagram" }) f.Click(MainMenu.PanelMain, b);
        f.Click(MainMenu.PanelMain, "btn_getmoney");
        f.Click(MainMenu.PanelGetMoney, "btn_getcoins0");
        Assert.Equal(7, Level.GetMoney());
        // The flags must stay 0 as well; a stored 1 would record a like or subscription that never
        // took place.
        Assert.Equal((0, 0, 0), (Level.GetFbLiked(), Level.GetYoutubeSubscribed(), Level.GetInstagram()));
        Assert.True(menu.notice!.SceneObject.ActiveInHierarchy);
        // Compares the key of the notice rather than its text, so the result does not depend on
        // the language.
        Assert.Equal("menu_no_video", menu.notice.Key);
    }

    [Fact]
    public void A_language_button_switches_the_texts_and_is_remembered()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Click(MainMenu.PanelMain, "btn_lang_ger");
        // The language has to change in the running game and also in the profile, where the next
        // start can find it.
        Assert.Equal(("German", "German"), (Blinker.Platform.Ui.Localization.Language, f.Profile.GetString("lang")));
        var caption = f.Find(MainMenu.PanelMain, "btn_career/caption").GetComponent<Blinker.Platform.Ui.UiLabel>()!;
        // The caption was already built when the button was clicked, so this shows that open
        // panels are refreshed without reloading.
        Assert.Equal("FAHRSCHULE", caption.Text);
    }

    [Fact]
    public void The_erase_asks_first_and_then_starts_a_fresh_profile()
    {
        using var f = new MenuFixture();
        Level.SetMoney(500);
        var menu = f.OpenMenu();
        f.Click(MainMenu.PanelMain, "btn_stats");
        f.Click(MainMenu.PanelStats, "btn_erase_profile");
        Assert.Equal(MainMenu.PanelErase, menu.currentPanel);
        // The focus starts on the way back, so pressing Enter out of habit does not erase
        // anything.
        Assert.Equal("btn_back", f.Focused);
        f.Tap(Key.Escape);
        Assert.Equal(MainMenu.PanelStats, menu.currentPanel);
        Assert.Equal(500, Level.GetMoney());
        f.Click(MainMenu.PanelStats, "btn_erase_profile");
        f.Click(MainMenu.PanelErase, "btn_erase_confirm");
        Assert.Equal(0, Level.GetMoney());
        // The key itself is gone, not merely set to 0.
        Assert.False(f.Profile.HasKey("money"));
    }

    [Fact]
    public void Menu_start_fills_the_labels_and_runs_the_first_run_and_unlock_rules()
    {
        using var f = new MenuFixture();
        Level.SetMoney(1234);
        Level.SetTotalXP(4500);
        Level.SetLevel(2);
        // 7300 seconds are a little over two hours and show as 2 H; the distance of 1499.6 is
        // rounded and grouped to 1,500.
        Level.SetTotalTime(7300);
        Level.SetTotalDistance(1499.6f);
        var menu = f.OpenMenu();
        Assert.Equal(("1,234", "4,500", "2", "2 H", "1,500 KM", "PLAYER"),
            (menu.val_coins!.Text, menu.val_xp!.Text, menu.progress_curr_level!.Text, menu.progress_hoursplayer!.Text, menu.progress_distance!.Text, menu.mCarplate_label!.Text));
        // A level spans 3000 XP. 4500 XP at level 2 is 1500 into the range from 3000 to 6000, so
        // the bar is half full.
        Assert.Equal(0.5f, menu.progress_slider!.FillAmount, 3);
        // Start-up marks the first run as done, stores a default sensitivity of 0.75 and counts
        // this launch.
        Assert.Equal((1, 0.75f, 1), (Level.GetFirstTime(), Level.GetSensitivity(), Level.GetPlayTimes()));
        Assert.Equal(1, Level.GetLevelInfo(2, 14, 0));
        Assert.False(menu.transition!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Out_of_range_values_start_the_menu_safely_and_valid_ones_stay()
    {
        var store = new PrefStore();
        var saved = PrefStore.Current;
        // Level writes to the current store, so the new one is swapped in just to be filled and
        // then handed to the fixture as a profile that already holds bad values.
        PrefStore.Current = store;
        Level.SetMoney(-50);
        Level.SetTotalXP(3500);
        // 3500 XP reach level 2 at most, so the stored 9 must come down to 2 while the XP stay.
        Level.SetLevel(9);
        Level.SetVehicle(99);
        // NaN makes ordinary range comparisons false, so a plain check for a negative distance
        // would let it through.
        Level.SetTotalDistance(float.NaN);
        Level.SetLevelInfo(0, 2, 4, 2);
        Level.SetLevelStars(0, 2, 4, 3);
        Level.SetLicensePlateText("MY CAR");
        PrefStore.Current = saved;
        var lines = new List<string>();
        void Take(string l) => lines.Add(l);
        // Attached before the fixture is made, so no repair message can be missed.
        Log.Written += Take;
        try
        {
            using var f = new MenuFixture(profile: store);
            var menu = f.OpenMenu();
            Assert.Equal(("0", "2", "0 KM"), (menu.val_coins!.Text, menu.progress_curr_level!.Text, menu.progress_distance!.Text));
            Assert.Equal((0, 2, 0, 0f), (Level.GetMoney(), Level.GetLevel(), Level.GetVehicle(), Level.GetTotalDistance()));
            // A repair touches only the bad value: XP, a passed level with its stars and the
            // licence plate come through unchanged.
            Assert.Equal((3500, 2, 3, "MY CAR"), (Level.GetTotalXP(), Level.GetLevelInfo(0, 2, 4), Level.GetLevelStars(0, 2, 4), Level.GetLicensePlateText()));
            // Each repair is logged with the value it replaced, so the old number can still be
            // found.
            Assert.Contains(lines, l => l.Contains("coins -50"));
            Assert.Contains(lines, l => l.Contains("player level 9"));
            Assert.Contains(lines, l => l.Contains("vehicle 99"));
        }
        finally { Log.Written -= Take; }
    }

    /// <summary>
    /// Each further level needs more than another 3000 XP: 3000 is still level 1 and 3001 is level
    /// 2. In whole numbers 9001 gives 1 + 9000 / 3000 = 4, and 0 XP still counts as level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)] [InlineData(1, 1)] [InlineData(3000, 1)] [InlineData(3001, 2)] [InlineData(9001, 4)]
    public void The_highest_player_level_an_xp_total_reaches(int xp, int level) => Assert.Equal(level, ProfileRepair.MaxPlayerLevel(xp));

    /// <summary>
    /// A comma goes in before each full group of three digits counted from the right, so 999 has
    /// none and 1234567 has two.
    /// </summary>
    [Theory]
    [InlineData(0, "0")] [InlineData(999, "999")] [InlineData(1234, "1,234")] [InlineData(1234567, "1,234,567")]
    public void Coins_are_grouped_by_thousands(long v, string text) => Assert.Equal(text, MainMenu.Grouped(v));
}
