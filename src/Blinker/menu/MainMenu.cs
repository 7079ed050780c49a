using System.Globalization;
using Blinker.Content.World;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Menu;

/// <summary>
/// The hub between drives: shows the profile, walks the panels (mode, vehicle, map, level or free-ride choices) and
/// starts the drive through the loading scene. Panels are found by number in <see cref="panels"/>; the builders of
/// <see cref="MenuPanels"/> fill it and the references below.
/// </summary>
public partial class MainMenu : Component
{
    public const int PanelMain = 0, PanelAbout = 1, PanelSettings = 2, PanelGarage = 3, PanelMap = 4, PanelLevel = 5,
        PanelFreeRide = 6, PanelLobby = 8, PanelLobbyRoom = 9, PanelRoomWait = 12, PanelRoomList = 18, PanelStats = 10,
        PanelGetMoney = 11, PanelBeforeQuit = 14, PanelBeforeLogout = 15, PanelErase = 16;
    /// <summary>This game's own panels: the garage's tuning and the list of achievements.</summary>
    public const int PanelTuning = 20, PanelAchievements = 21, PanelKeys = 22;

    /// <summary>The order in which the other panels are closed; the about panel and the erase confirmation are this game's own.</summary>
    public static readonly int[] CloseOrder = [0, 1, 2, 3, 4, 5, 6, 8, PanelLobbyRoom, PanelRoomWait, PanelRoomList, 10, 11, 14, 15, 16, PanelTuning, PanelAchievements, PanelKeys];

    /// <summary>Two presses of the back key on the main panel within this time open the quit confirmation, s.</summary>
    public const float QuitDoublePress = 2f;
    /// <summary>The gift box asks for attention this often, s.</summary>
    public const float GiftboxEvery = 10f;

    /// <summary>The panels by number.</summary>
    public readonly Dictionary<int, CustomPanel> panels = new();
    public int currentPanel, lastPanel;
    public bool clicked_once;
    public float last_update;
    public bool fade_to_transparent;
    public float last_update_giftbox;
    /// <summary>Free-ride choice: 0 day, 1 night; 0 clear, 1 rain, 2 snow, 3 fog.</summary>
    public int day_night, weather;
    public Color selected_color = new(0.98f, 0.72f, 0.12f, 1f);

    /// <summary>One list of level buttons and one level-list container per map.</summary>
    public readonly List<List<LevelButton>> map_level_buttons = new();
    public readonly List<InitPosLevels> map_levels = new();
    /// <summary>One picture per map; the last entry is not a playable map.</summary>
    public readonly List<SceneObject> maps = new();

    public UiLabel? val_xp, val_coins, progress_curr_level, progress_hoursplayer, progress_distance, val_map, val_cat,
        val_selected_level, mCarplate_label, stats_xp, stats_coins, notice;
    public UiSprite? progress_slider, transition, background_texture;
    public SceneObject? dust_particles_ui, btn_giftbox, container_notenough_coins, Gamepad_Connected;
    public UiSprite? weather_day, weather_night, weather_clear, weather_rain, weather_snow, weather_fog;
    /// <summary>The garage's chooser; the placeholder until the showroom exists.</summary>
    public IVehicleChooser? vehChooser;
    /// <summary>The lobby behind the multiplayer panels.</summary>
    public Net.Session.MainMenu_GPGS? multiplayer_gpgs;
    /// <summary>The options panel's steps (units, steering, gearbox, graphics); none until the options exist.</summary>
    public Action<MenuFlag>? optionsStep;
    /// <summary>Counts presses of the garage's browse buttons.</summary>
    public int num;

    /// <summary>A gamepad was present when the menu was created.</summary>
    public static bool controller_connected;
    /// <summary>Raised after the profile labels are filled; the achievements check listens.</summary>
    public static event Action<MainMenu>? Achievements;

    /// <summary>The pace the menu holds the window to, frames per second.</summary>
    public const int TargetFrameRate = 60;

    protected override void Awake()
    {
        Screen.TargetFrameRate = TargetFrameRate;
        Level.RunFirstTimeStep();
        Screen.NeverSleep = true;
        controller_connected = InputSystem.Current.IsGamepadConnected;
        Controls.GamepadButtonsMenu.controller_connected = controller_connected;
        Gamepad_Connected?.SetActive(controller_connected);
        if (!controller_connected) UiSystem.Current.Hovered = null;
        if (transition != null) { transition.SceneObject.SetActive(true); transition.Alpha = 1f; }
        fade_to_transparent = true;
        ProfileRepair.Run();
        RefreshLabels();
        Time.timeScale = 1f;
        AudioListener.Volume = 1f;
        AudioListener.Pause = false;
        MainGameplay.paused = false;
        Level.ResetForMainMenu();
        if (panels.TryGetValue(PanelMain, out var main)) main.is_active = true;
        Level.SetPlayTimes(Level.GetPlayTimes() + 1);
        if (Level.GetDeviceRange() < 2) dust_particles_ui?.SetActive(false);
        Level.UnlockFirstLevels();
        Log.Info($"menu: {Level.GetMoney()} coins, {Level.GetTotalXP()} XP, player level {Level.GetLevel()}");
    }

    protected override void Start()
    {
        last_update_giftbox = Time.unscaledTime;
        if (!controller_connected) MenuHooks.Advert();
        DoAchievements();
        RefreshCoins();
        foreach (var b in map_level_buttons.SelectMany(l => l)) b.Refresh();
    }

    /// <summary>Reports the profile to the achievements check (built with the garage).</summary>
    public void DoAchievements() => Achievements?.Invoke(this);

    protected override void Update()
    {
        var input = InputSystem.Current;
        if (leaving || MenuFocus.KeyboardTaken) return;
        if (!(input.GetKeyDown(Key.Escape) || input.GetButtonDown("Cancel"))) return;
        if (currentPanel != PanelMain) { Back(); return; }
        float now = Time.unscaledTime;
        if (clicked_once && now - last_update < QuitDoublePress)
        {
            clicked_once = false;
            SetPanel(PanelBeforeQuit);
            return;
        }
        clicked_once = true;
        last_update = now;
    }

    protected override void LateUpdate()
    {
        if (fade_to_transparent && transition != null)
        {
            fade_to_transparent = false;
            StartRoutine(FadeOuter(transition, 2.5f));
        }
        if (Time.unscaledTime - last_update_giftbox > GiftboxEvery)
        {
            last_update_giftbox = Time.unscaledTime;
            if (btn_giftbox != null && btn_giftbox.ActiveInHierarchy) StartRoutine(Pulse(btn_giftbox.Transform));
        }
    }

    // ---- panels ----

    public void SetPanel(int p)
    {
        lastPanel = currentPanel;
        currentPanel = p;
        if (panels.TryGetValue(p, out var panel)) panel.Show(true);
        if (p == PanelGarage || p == PanelTuning)
        {
            if (background_texture != null) StartRoutine(FadeAlpha(background_texture, 0.5f, 0f));
            if (Level.GetDeviceRange() == 2) dust_particles_ui?.SetActive(false);
        }
        else if (Level.GetDeviceRange() == 2) dust_particles_ui?.SetActive(true);
        if (p == PanelLevel) SetMapLabel();
        CloseOthers(p);
        PanelChanged?.Invoke(p);
    }

    /// <summary>Raised after a panel was opened (the focus moves onto it).</summary>
    public event Action<int>? PanelChanged;

    public void CloseOthers(int p)
    {
        foreach (int n in CloseOrder)
        {
            if (n == p || !panels.TryGetValue(n, out var panel) || !panel.is_active) continue;
            panel.Hide(true);
            if (n == PanelGarage && p != PanelTuning && background_texture != null) StartRoutine(FadeAlpha(background_texture, 0.5f, 1f));
        }
    }

    public void Back()
    {
        switch (currentPanel)
        {
            case PanelMap or PanelFreeRide or PanelLobby: SetPanel(PanelGarage); break;
            case PanelLevel: SetPanel(PanelMap); break;
            case PanelLobbyRoom: SetPanel(PanelLobby); break;
            case PanelErase: SetPanel(PanelStats); break;
            case PanelTuning: SetPanel(PanelGarage); break;
            case PanelKeys: SetPanel(PanelSettings); break;
            case PanelRoomWait or PanelRoomList: multiplayer_gpgs?.Disconnect(); SetPanel(PanelLobby); break;
            default: SetPanel(PanelMain); break;
        }
    }

    // ---- maps and levels ----

    public void ChangeMap(bool right)
    {
        int n = maps.Count;
        if (n == 0) return;
        if (Level.map >= 0 && Level.map < n) maps[Level.map].SetActive(false);
        Level.map = ((right ? Level.map + 1 : Level.map - 1) % n + n) % n;
        maps[Level.map].SetActive(true);
        MapChanged?.Invoke(Level.map);
    }

    /// <summary>Raised when the shown map changes (its picture is drawn at first need).</summary>
    public event Action<int>? MapChanged;

    public void SelectMap()
    {
        if (maps.Count == 0 || Level.map == maps.Count - 1 || Level.map >= map_levels.Count) return;
        foreach (var c in map_levels) c.SceneObject.SetActive(false);
        var shown = map_levels[Level.map];
        shown.SceneObject.SetActive(true);
        shown.MoveToInitPos();
        UnselectLevelButtons();
        if (val_selected_level != null) val_selected_level.Text = "";
        SetPanel(PanelLevel);
        Level.map_level = 0;
    }

    /// <summary>Map names as the level panel shows them.</summary>
    public static readonly string[] MapNamesEnglish =
        ["BERLIN", "NEW YORK", "SEATTLE", "COPENHAGEN", "BUCHAREST", "ALPS", "AMSTERDAM", "ARIZONA", "ANDES MOUNTAINS"];
    public static readonly string[] MapNamesChinese = ["柏林", "纽约", "西雅图", "哥本哈根", "布加勒斯特", "阿尔卑斯山", "阿姆斯特丹", "亚利桑那州", "安第斯山脉"];

    public static string? MapName(int map) => map < 0 || map >= MapNamesEnglish.Length ? null
        : LanguageManager.mLanguage == Language.Chinese ? MapNamesChinese[map] : MapNamesEnglish[map];

    public void SetMapLabel()
    {
        if (val_map != null && MapName(Level.map) is { } name) val_map.Text = name;
    }

    /// <summary>After a vehicle was chosen: the category changes every level's state.</summary>
    public void RefreshLevels()
    {
        foreach (var b in map_level_buttons.SelectMany(l => l)) b.Refresh();
        if (val_cat != null) val_cat.Text = Localization.Get("menu_cat" + Level.GetCategory());
    }

    /// <summary>Raised when a playable level was chosen (the start button takes the focus).</summary>
    public event Action<LevelButton>? LevelChosen;

    public void ChoseLevel(LevelButton b) => LevelChosen?.Invoke(b);

    public void UnselectLevelButtons()
    {
        foreach (var b in map_level_buttons.SelectMany(l => l)) b.Unselect();
    }

    // ---- profile labels ----

    /// <summary>"#,###": thousands grouped, and "0" for nothing.</summary>
    public static string Grouped(long v) => v == 0 ? "0" : v.ToString("#,###", CultureInfo.InvariantCulture);

    public static string HoursText(int seconds) => seconds == 0 ? "0 H" : (seconds / 3600).ToString(CultureInfo.InvariantCulture) + " H";

    public static string DistanceText(float km) => Grouped((long)MathF.Round(km)) + " KM";

    public void RefreshLabels()
    {
        if (val_coins != null) val_coins.Text = Grouped(Level.GetMoney());
        if (stats_coins != null) stats_coins.Text = Grouped(Level.GetMoney());
        if (val_xp != null) val_xp.Text = Grouped(Level.GetTotalXP());
        if (stats_xp != null) stats_xp.Text = Grouped(Level.GetTotalXP());
        if (progress_hoursplayer != null) progress_hoursplayer.Text = HoursText(Level.GetTotalTime());
        if (progress_distance != null) progress_distance.Text = DistanceText(Level.GetTotalDistance());
        if (progress_curr_level != null) progress_curr_level.Text = Level.GetLevel().ToString(CultureInfo.InvariantCulture);
        if (progress_slider != null) progress_slider.FillAmount = Mathx.Clamp01(Level.PlayerLevelProgress());
        if (mCarplate_label != null) mCarplate_label.Text = Level.GetLicensePlateText();
        if (val_cat != null) val_cat.Text = Localization.Get("menu_cat" + Level.GetCategory());
    }

    /// <summary>The gift-box is hidden once every social reward is taken and a gift advertisement was watched within a day.</summary>
    public static bool GiftboxDone(long nowUnix) =>
        Level.GetFbLiked() == 1 && Level.GetYoutubeSubscribed() == 1 && nowUnix - Level.GetLastTimeRewardedVideo() <= 86399 && Level.GetInstagram() == 1;

    public void RefreshCoins()
    {
        if (val_coins != null) val_coins.Text = Grouped(Level.GetMoney());
        if (stats_coins != null) stats_coins.Text = Grouped(Level.GetMoney());
        if (GiftboxDone(WallClock.UnixSeconds)) btn_giftbox?.SetActive(false);
    }

    // ---- free ride ----

    public void DayNight(int x)
    {
        Paint(weather_day, x == 0);
        Paint(weather_night, x == 1);
        day_night = x == 1 ? 1 : 0;
        Level.freeride_day_night_time = x == 1 ? 1 : 12;
    }

    public void WeatherChange(int x)
    {
        UiSprite?[] buttons = [weather_clear, weather_rain, weather_snow, weather_fog];
        for (int i = 0; i < buttons.Length; i++) Paint(buttons[i], i == x);
        weather = x;
        Level.freeride_weather = x switch
        {
            1 => MapLevel.WeatherType.Rainy,
            2 => MapLevel.WeatherType.Snowy,
            3 => MapLevel.WeatherType.Foggy,
            _ => MapLevel.WeatherType.Sunny,
        };
    }

    private void Paint(UiSprite? button, bool chosen)
    {
        if (button != null) button.Color = chosen ? selected_color : Color.White;
    }

    /// <summary>A short message on the menu (the coin panel's advertisement notice).</summary>
    public void Notice(string key)
    {
        if (notice == null) return;
        notice.Key = key;
        notice.SceneObject.SetActive(true);
        StartRoutine(HideLater(notice.SceneObject, 3f));
    }
}
