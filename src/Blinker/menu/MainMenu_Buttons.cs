/*
 * Turns a click on a menu element into its action. Act picks the smallest flag and passes it to
 * the static Dispatch, which drives the given MainMenu and writes choices such as mode, map and
 * host into the static Level state. That state carries the route from one click to the next: Mode
 * stores the kind of drive before the garage panel opens, and VehicleSelected reads it later to
 * pick the following panel.
 */
using Blinker.Platform.Engine;
using Blinker.Platform.Services;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Menu;

/// <summary>
/// A clickable menu element: its flags (set by the panel's builder) say what a click does; the first flag in
/// <see cref="MenuFlag"/>'s order decides.
/// </summary>
public class MainMenu_Buttons : MenuButton
{
    public readonly HashSet<MenuFlag> flags = new();

    protected override void Act()
    {
        // Min throws on an empty set of enum values, so an element without flags has to return
        // here.
        if (mainMenu == null || flags.Count == 0) return;
        Dispatch(mainMenu, flags.Min());
    }

    /// <summary>Does what one flag says.</summary>
    public static void Dispatch(MainMenu m, MenuFlag f)
    {
        // The range cases and the subtractions below depend on the declared order of MenuFlag: a
        // flag inserted inside a range is caught by that case and shifts the numbers after it.
        switch (f)
        {
            case MenuFlag.back: m.Back(); MenuHooks.Advert(); break;
            case MenuFlag.career: Mode(m, freeride: 0, multiplayer: 0); break;
            case MenuFlag.free_ride: Mode(m, freeride: 1, multiplayer: 0); break;
            // The entry this game gives the lobby: multiplayer free ride, through the vehicle chooser.
            case MenuFlag.multiplayer: Mode(m, freeride: 1, multiplayer: 1); break;
            // The 1 marks a visit outside any mode, so VehicleSelected goes back afterwards
            // instead of on to a map.
            case MenuFlag.garage: Level.garage = 1; m.SetPanel(MainMenu.PanelGarage); MenuHooks.Advert(); break;
            case MenuFlag.vehicle_selected: VehicleSelected(m); break;
            // StartGame only starts the fades and returns, so the second Advert call comes while
            // the menu is still up.
            case MenuFlag.level_start: MenuHooks.Advert(); m.StartGame(); MenuHooks.Advert(); break;
            case MenuFlag.stats: m.RefreshLabels(); m.SetPanel(MainMenu.PanelStats); break;
            case MenuFlag.settings: m.SetPanel(MainMenu.PanelSettings); MenuHooks.Advert(); break;
            case MenuFlag.about: m.SetPanel(MainMenu.PanelAbout); break;
            case MenuFlag.quit: MenuHooks.Quit(); break;
            case MenuFlag.logout: MenuHooks.SignOut(); break;
            case MenuFlag.before_quit: MenuHooks.Advert(); m.SetPanel(MainMenu.PanelBeforeQuit); break;
            case MenuFlag.before_logout: MenuHooks.Advert(); m.SetPanel(MainMenu.PanelBeforeLogout); break;
            case MenuFlag.getmoney:
                m.SetPanel(MainMenu.PanelGetMoney);
                m.container_notenough_coins?.SetActive(false);
                MenuHooks.Advert();
                break;
            case >= MenuFlag.map0 and <= MenuFlag.map9:
                MenuHooks.Advert();
                // The distance from map0 is the map number: with consecutive flags, map3 gives 3.
                // In multiplayer the click just stores it and no drive starts.
                Level.map = f - MenuFlag.map0;
                if (Level.multiplayer == 0) m.StartGame();
                MenuHooks.Advert();
                break;
            case MenuFlag.map_next: m.ChangeMap(true); break;
            case MenuFlag.map_prev: m.ChangeMap(false); break;
            case MenuFlag.map_select: m.SelectMap(); MenuHooks.Advert(); break;
            case MenuFlag.close_notenough: m.container_notenough_coins?.SetActive(false); break;
            // No cloud service exists: the record goes to a file the player chose, and comes back from one.
            case MenuFlag.cloud_save: m.ExportProgress(); break;
            case MenuFlag.cloud_get: m.ImportProgress(); break;
            // While optionsStep is null, these flags do nothing.
            case >= MenuFlag.settings_metrics_left and <= MenuFlag.settings_graphics_right: m.optionsStep?.Invoke(f); break;
            case MenuFlag.next_settings: if (Level.multiplayer == 1) m.SetPanel(MainMenu.PanelLobbyRoom); break;
            case MenuFlag.invite_players: Level.host = 1; m.SetPanel(MainMenu.PanelLobbyRoom); break;
            case MenuFlag.join_players or MenuFlag.join_random: Level.host = 0; break;
            case MenuFlag.invite: Level.host = 1; break;
            // The ! holds only while LanguageOf has a name for each flag in this range, so a
            // language added here needs its entry there too.
            case >= MenuFlag.lang_eng and <= MenuFlag.lang_spa: m.SetLanguage(MainMenu.LanguageOf(f)!); break;
            case >= MenuFlag.prev_veh and <= MenuFlag.next_cat:
                // The count rises before the test, so starting from 0 the presses 5, 10 and 15
                // call Advert.
                if (++m.num % 5 == 0) MenuHooks.Advert();
                (m.vehChooser ?? Placeholder).Browse(f);
                break;
            case MenuFlag.unlock_veh: (m.vehChooser ?? Placeholder).Unlock(); break;
            case MenuFlag.share_to_unlock: Level.SetPurchasedVehicle(1, 0, 1); (m.vehChooser ?? Placeholder).RefreshPrice(); break;
            case MenuFlag.view_scores: AchievementsWrapper.ShowScores(); break;
            case MenuFlag.submit_scores: AchievementsWrapper.SubmitScores(); break;
            // The wrapper shows nothing without a client; the menu's own panel lists them.
            case MenuFlag.view_achievements: AchievementsWrapper.ShowAchievements(); m.SetPanel(MainMenu.PanelAchievements); break;
            case MenuFlag.like_fb or MenuFlag.subscribe_youtube or MenuFlag.instagram: Social(m, f); break;
            case MenuFlag.watch_rewarded:
                // Without a video only the notice appears: the panel, the coins and the stored
                // time stay as they are.
                if (!MenuHooks.RewardedAvailable) { m.Notice("menu_no_video"); break; }
                m.SetPanel(MainMenu.PanelMain);
                Level.SetMoney(Level.GetMoney() + 5);
                // Coins and time are stored before RefreshCoins, which prints the balance and lets
                // GiftboxDone compare this time with the clock to decide whether the gift box
                // goes.
                Level.SetLastTimeRewardedVideo((int)WallClock.UnixSeconds);
                m.RefreshCoins();
                break;
            case MenuFlag.getcoins0: m.Notice(MenuHooks.RewardedAvailable ? "menu_got_coins" : "menu_no_video"); break;
            case MenuFlag.weather_day: m.DayNight(0); break;
            case MenuFlag.weather_night: m.DayNight(1); break;
            // The flags must follow the order of WeatherChange's button array: clear 0, rain 1,
            // snow 2, fog 3.
            case >= MenuFlag.weather_clear and <= MenuFlag.weather_fog: m.WeatherChange(f - MenuFlag.weather_clear); break;
            case MenuFlag.ae: MenuHooks.Advert(); break;
            // This only opens the confirmation; the profile is wiped by erase_confirm.
            case MenuFlag.erase_profile: m.SetPanel(MainMenu.PanelErase); break;
            case MenuFlag.erase_confirm: m.EraseProfile(); break;
            // The rest (site links, the lobby's own buttons) do nothing here.
        }
    }

    /// <summary>
    /// Stands in wherever a menu's vehChooser is null, so the vehicle flags need no null check of
    /// their own.
    /// </summary>
    private static readonly PlaceholderChooser Placeholder = new();

    /// <summary>
    /// Writes the three mode fields before SetPanel, because PanelChanged handlers run inside that
    /// call. Clearing garage makes VehicleSelected move forward, even after an earlier plain garage
    /// visit left it at 1.
    /// </summary>
    private static void Mode(MainMenu m, int freeride, int multiplayer)
    {
        Level.garage = 0;
        Level.multiplayer = multiplayer;
        Level.freeride = freeride;
        m.SetPanel(MainMenu.PanelGarage);
        MenuHooks.Advert();
    }

    private static void VehicleSelected(MainMenu m)
    {
        // Read before SelectShown, so the route follows the state at the click whatever the
        // chooser does to Level.
        int wasGarage = Level.garage;
        (m.vehChooser ?? Placeholder).SelectShown(m);
        // From the garage panel, Back falls to its default case and shows the main panel.
        // Multiplayer is tested before freeride because the lobby entry sets both to 1; tested the
        // other way round, it would land on the free-ride panel.
        if (wasGarage == 1) m.Back();
        else if (Level.multiplayer == 1) m.SetPanel(MainMenu.PanelLobby);
        else m.SetPanel(Level.freeride == 0 ? MainMenu.PanelMap : MainMenu.PanelFreeRide);
        MenuHooks.Advert();
    }

    // A social reward is paid only when the page was really followed, which no service can report here.
    private static void Social(MainMenu m, MenuFlag f)
    {
        // A false result leaves the coins, the reward marks and the open panel untouched.
        if (!MenuHooks.Social(f)) return;
        m.SetPanel(MainMenu.PanelMain);
        Level.SetMoney(Level.GetMoney() + 5);
        // The mark is set before RefreshCoins, since GiftboxDone reads all three. The last else
        // means instagram, the only other flag Dispatch sends here.
        if (f == MenuFlag.like_fb) Level.SetFbLiked(1);
        else if (f == MenuFlag.subscribe_youtube) Level.SetYoutubeSubscribed(1);
        else Level.SetInstagram(1);
        m.RefreshCoins();
    }
}
