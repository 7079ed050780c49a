using System.Globalization;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Prefs;

namespace Blinker.State;

/// <summary>
/// The process-wide selection (mode, map, level, free-ride weather and hour, scene hand-over). Not persisted:
/// every program start begins from the initial values below. Below them, one getter and setter per profile key.
/// </summary>
public static partial class Level
{
    /// <summary>0 driving-school level, 1 free ride.</summary>
    public static int freeride = 0;
    /// <summary>Selected map, 0 to 9 from the menu.</summary>
    public static int map = 0;
    /// <summary>Selected level within the map and vehicle category, from 0.</summary>
    public static int map_level = 0;
    /// <summary>What the loading scene does next: 1 on to the drive, 0 back to the menu.</summary>
    public static int loadGame = 0;
    /// <summary>1 when the vehicle chooser was opened from the garage button, 0 as the first step of a mode.</summary>
    public static int garage = 0;
    /// <summary>0 single player, 1 multiplayer free ride in a room.</summary>
    public static int multiplayer = 0;
    /// <summary>1 when the menu was reached from a drive through the loading scene.</summary>
    public static int showads = 0;
    /// <summary>Index into the level's multiplayer spawn points for the local vehicle.</summary>
    public static int mp_spawnpos = 0;
    /// <summary>Weather chosen in the free-ride panel.</summary>
    public static MapLevel.WeatherType freeride_weather = MapLevel.WeatherType.Sunny;
    /// <summary>Hour chosen in the free-ride panel: 12 day, 1 night.</summary>
    public static int freeride_day_night_time = 12;
    /// <summary>1 when the local player creates the room, 0 when joining one.</summary>
    public static int host = 0;

    /// <summary>Puts every session field back to its program-start value (tests, and a fresh boot in-process).</summary>
    public static void ResetSession()
    {
        freeride = 0;
        map = 0;
        map_level = 0;
        loadGame = 0;
        garage = 0;
        multiplayer = 0;
        showads = 0;
        mp_spawnpos = 0;
        freeride_weather = MapLevel.WeatherType.Sunny;
        freeride_day_night_time = 12;
        host = 0;
    }

    /// <summary>What the main menu clears each time it is created; the mode, garage, host and free-ride choices stay.</summary>
    public static void ResetForMainMenu()
    {
        multiplayer = 0;
        map = 0;
        map_level = 0;
    }

    // ---- the profile: one pair per key; an absent key reads as its default ----

    /// <summary>XP per player level: level n lasts until the total XP passes n × 3000.</summary>
    public const int XpPerLevel = 3000;
    /// <summary>Maps and categories whose first level the menu unlocks on every start.</summary>
    public const int UnlockMapCount = 15, UnlockCategoryCount = 3;

    private static PrefStore Store => PrefStore.Current;

    private static string Key(string prefix, int a, int b) =>
        prefix + a.ToString(CultureInfo.InvariantCulture) + b.ToString(CultureInfo.InvariantCulture);

    // Plain concatenation: (0, 1, 10) and (0, 11, 0) share "levelinfo0110", as the stored profiles expect.
    private static string Key(string prefix, int a, int b, int c) => Key(prefix, a, b) + c.ToString(CultureInfo.InvariantCulture);

    internal static string LevelInfoKey(int cat, int m, int lev) => Key("levelinfo", cat, m, lev);
    internal static string LevelStarsKey(int cat, int m, int lev) => Key("levelstars", cat, m, lev);
    internal static string PurchasedKey(int vehicle, int category) => Key("vehiclepurchased", vehicle, category);

    /// <summary>Coins.</summary>
    public static int GetMoney() => Store.GetInt("money", 0);
    public static void SetMoney(int value) => Store.SetInt("money", value);

    /// <summary>Total experience points.</summary>
    public static int GetTotalXP() => Store.GetInt("xppoints", 0);
    public static void SetTotalXP(int value) => Store.SetInt("xppoints", value);

    /// <summary>Player level, from 1.</summary>
    public static int GetLevel() => Store.GetInt("level", 1);
    public static void SetLevel(int value) => Store.SetInt("level", value);

    /// <summary>Kilometres driven in finished levels.</summary>
    public static float GetTotalDistance() => Store.GetFloat("totaldistance", 0f);
    public static void SetTotalDistance(float value) => Store.SetFloat("totaldistance", value);

    /// <summary>Seconds driven in finished levels.</summary>
    public static int GetTotalTime() => Store.GetInt("totaltime", 0);
    public static void SetTotalTime(int value) => Store.SetInt("totaltime", value);

    /// <summary>State of a level: 0 locked, 1 playable, 2 completed.</summary>
    public static int GetLevelInfo(int cat, int m, int lev) => Store.GetInt(LevelInfoKey(cat, m, lev), 0);
    public static void SetLevelInfo(int cat, int m, int lev, int i) => Store.SetInt(LevelInfoKey(cat, m, lev), i);

    /// <summary>Best star result of a level, 0 to 3.</summary>
    public static int GetLevelStars(int cat, int m, int lev) => Store.GetInt(LevelStarsKey(cat, m, lev), 0);
    public static void SetLevelStars(int cat, int m, int lev, int i) => Store.SetInt(LevelStarsKey(cat, m, lev), i);

    /// <summary>Selected vehicle category: 0 car, 1 bus, 2 truck.</summary>
    public static int GetCategory() => Store.GetInt("vehcategory", 0);
    public static void SetCategory(int value) => Store.SetInt("vehcategory", value);

    /// <summary>Selected vehicle number within its category.</summary>
    public static int GetVehicle() => Store.GetInt("vehicle", 0);
    public static void SetVehicle(int value) => Store.SetInt("vehicle", value);

    /// <summary>1 once vehicle v of category c was unlocked with coins (vehicle first, then category, as in the key).</summary>
    public static int GetPurchasedVehicle(int v, int c) => Store.GetInt(PurchasedKey(v, c), 0);
    public static void SetPurchasedVehicle(int v, int c, int b) => Store.SetInt(PurchasedKey(v, c), b);

    /// <summary>Licence-plate text of the player's vehicle.</summary>
    public static string GetLicensePlateText() => Store.GetString("licenseplatetxt", "PLAYER");
    public static void SetLicensePlateText(string value) => Store.SetString("licenseplatetxt", value);

    /// <summary>Units: 0 km/h, 1 mph.</summary>
    /// <summary>Units: 0 km/h, 1 mph. Any other stored value (a damaged profile) reads as km/h, so every reader agrees.</summary>
    public static int GetSpeed()
    {
        int v = Store.GetInt("speed", 0);
        if (v is 0 or 1) return v;
        Log.WarnOnce("speed-unit", $"profile: units value {v} is neither 0 nor 1; using km/h");
        return 0;
    }
    public static void SetSpeed(int value) => Store.SetInt("speed", value);

    /// <summary>1 once the player changed the units in the options.</summary>
    public static int GetMetricsManual() => Store.GetInt("metricsmanual", 0);
    public static void SetMetricsManual(int value) => Store.SetInt("metricsmanual", value);

    /// <summary>Transmission: 0 automatic, 1 manual.</summary>
    public static int GetGear() => Store.GetInt("gear", 0);
    public static void SetGear(int value) => Store.SetInt("gear", value);

    /// <summary>Steering mode: 0 tilt, 1 buttons, 2 wheel. A stored 3 (the in-drive real mode) is rewritten as 2 on read.</summary>
    public static int GetDrivingMode()
    {
        int mode = Store.GetInt("drivingmode", 0);
        if (mode == 3)
        {
            Store.SetInt("drivingmode", 2);
            return 2;
        }
        return mode;
    }
    public static void SetDrivingMode(int value) => Store.SetInt("drivingmode", value);

    /// <summary>Steering sensitivity (the options slider's position plus 0.5).</summary>
    public static float GetSensitivity() => Store.GetFloat("sensitivity", 0.25f);
    public static void SetSensitivity(float value) => Store.SetFloat("sensitivity", value);

    /// <summary>Graphics level: 0 low, 1 medium, 2 high.</summary>
    public static int GetDeviceRange() => Store.GetInt("devicerange", 0);
    public static void SetDeviceRange(int value) => Store.SetInt("devicerange", value);

    /// <summary>1 once the player changed the graphics level in the options.</summary>
    public static int GetDeviceRangeManual() => Store.GetInt("devicerangemanual", 0);
    public static void SetDeviceRangeManual(int value) => Store.SetInt("devicerangemanual", value);

    /// <summary>1 once the first drive's driving-mode prompt was answered.</summary>
    public static int GetSetDrivingPopup() => Store.GetInt("drivingpopup", 0);
    public static void SetSetDrivingPopup(int value) => Store.SetInt("drivingpopup", value);

    /// <summary>1 after the first-run step has run.</summary>
    public static int GetFirstTime() => Store.GetInt("firsttime", 0);
    public static void SetFirstTime(int value) => Store.SetInt("firsttime", value);

    /// <summary>How many times the main menu was created.</summary>
    public static int GetPlayTimes() => Store.GetInt("playtimes", 0);
    public static void SetPlayTimes(int value) => Store.SetInt("playtimes", value);

    /// <summary>1 once the like reward was taken.</summary>
    public static int GetFbLiked() => Store.GetInt("fblike", 0);
    public static void SetFbLiked(int value) => Store.SetInt("fblike", value);

    /// <summary>1 once the subscribe reward was taken.</summary>
    public static int GetYoutubeSubscribed() => Store.GetInt("youtubesubscribed", 0);
    public static void SetYoutubeSubscribed(int value) => Store.SetInt("youtubesubscribed", value);

    /// <summary>1 once the follow reward was taken.</summary>
    public static int GetInstagram() => Store.GetInt("instagram", 0);
    public static void SetInstagram(int value) => Store.SetInt("instagram", value);

    /// <summary>Last gift-panel rewarded advertisement, whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static int GetLastTimeRewardedVideo() => Store.GetInt("lastrewarded", 0);
    public static void SetLastTimeRewardedVideo(int value) => Store.SetInt("lastrewarded", value);

    /// <summary>1 once the player's vehicle reached 320 km/h.</summary>
    public static int GetReached200MPH() => Store.GetInt("reach200mph", 0);
    public static void SetReached200MPH(int value) => Store.SetInt("reach200mph", value);

    /// <summary>Name shown in multiplayer.</summary>
    public static string GetMPUsername() => Store.GetString("mpusername", "Player");
    public static void SetMPUsername(string value) => Store.SetString("mpusername", value);

    /// <summary>Social user id; nothing writes it, so it reads as empty.</summary>
    public static string GetFBUserID() => Store.GetString("fbuserid", "");

    // ---- rules the menu, garage and outcome apply to the profile ----

    /// <summary>The first menu start of a profile: mark it done and raise the sensitivity to 0.75.</summary>
    public static void RunFirstTimeStep()
    {
        if (GetFirstTime() != 0) return;
        SetFirstTime(1);
        SetSensitivity(0.75f);
    }

    /// <summary>Makes level 0 of maps 0-14 in categories 0-2 playable where still locked (every menu start).</summary>
    public static void UnlockFirstLevels()
    {
        for (int cat = 0; cat < UnlockCategoryCount; cat++)
        for (int m = 0; m < UnlockMapCount; m++)
            if (GetLevelInfo(cat, m, 0) == 0) SetLevelInfo(cat, m, 0, 1);
    }

    /// <summary>After a win has added its XP: the player level rises by one when the XP passes level × 3000. True when it rose.</summary>
    public static bool ApplyPlayerLevelRule()
    {
        int level = GetLevel();
        if (GetTotalXP() <= level * XpPerLevel) return false;
        SetLevel(level + 1);
        return true;
    }

    /// <summary>The menu's progress bar: the share of the current player level's 3000 XP already earned.</summary>
    public static float PlayerLevelProgress() => (GetTotalXP() - (GetLevel() * XpPerLevel - XpPerLevel)) / (float)XpPerLevel;

    /// <summary>A vehicle's XP threshold as the garage applies it: 0 once bought with coins.</summary>
    public static int VehicleThreshold(int vehicle, int category, int xpThreshold) =>
        GetPurchasedVehicle(vehicle, category) == 1 ? 0 : xpThreshold;

    /// <summary>A vehicle is usable when the total XP reaches its threshold (0 when bought).</summary>
    public static bool IsVehicleUnlocked(int vehicle, int category, int xpThreshold) =>
        GetTotalXP() >= VehicleThreshold(vehicle, category, xpThreshold);
}
