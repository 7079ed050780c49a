using Blinker.Content;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Menu;

/// <summary>
/// Puts the profile values the menu shows and drives with back into their ranges at every menu start, one log line
/// each; values in range are never touched, so nothing valid is lost.
/// </summary>
public static class ProfileRepair
{
    /// <summary>Checks the profile; returns how many values were repaired.</summary>
    public static int Run()
    {
        int fixes = 0;
        void Fix(string what, Action set)
        {
            Log.Warn("profile: " + what);
            set();
            fixes++;
        }
        if (Level.GetMoney() < 0) Fix($"coins {Level.GetMoney()} below 0; now 0", () => Level.SetMoney(0));
        if (Level.GetTotalXP() < 0) Fix($"XP {Level.GetTotalXP()} below 0; now 0", () => Level.SetTotalXP(0));
        int maxLevel = MaxPlayerLevel(Level.GetTotalXP());
        if (Level.GetLevel() < 1) Fix($"player level {Level.GetLevel()} below 1; now 1", () => Level.SetLevel(1));
        else if (Level.GetLevel() > maxLevel)
            Fix($"player level {Level.GetLevel()} is past what {Level.GetTotalXP()} XP reach; now {maxLevel}", () => Level.SetLevel(maxLevel));
        if (Level.GetTotalTime() < 0) Fix($"time driven {Level.GetTotalTime()} s below 0; now 0", () => Level.SetTotalTime(0));
        float km = Level.GetTotalDistance();
        if (!float.IsFinite(km) || km < 0f) Fix($"distance driven {km} km is not a distance; now 0", () => Level.SetTotalDistance(0f));
        int cat = Level.GetCategory();
        if (cat is < 0 or > 2) Fix($"vehicle category {cat} is not car, bus or truck; now car", () => { Level.SetCategory(0); Level.SetVehicle(0); });
        int count = VehiclesIn(Level.GetCategory());
        if (count > 0 && (Level.GetVehicle() < 0 || Level.GetVehicle() >= count))
            Fix($"vehicle {Level.GetVehicle()} is past the {count} of its category; now 0", () => Level.SetVehicle(0));
        string lang = PrefStore.Current.GetString("lang", "");
        if (lang.Length > 0 && !Localization.Languages.Contains(lang))
            Fix($"language '{lang}' is not one of ours; the system language decides", () => PrefStore.Current.SetString("lang", ""));
        return fixes;
    }

    /// <summary>The highest player level a total XP can have reached: the level rises only when XP passes level × 3000.</summary>
    public static int MaxPlayerLevel(int xp) => xp <= 0 ? 1 : (xp - 1) / Level.XpPerLevel + 1;

    private static int VehiclesIn(int category)
    {
        string prefix = MainGameplay.VehiclePath(category, 0)["Vehicles/".Length..^1];
        return VehicleCatalogue.LoadDefault().Entries.Keys.Count(k => k.StartsWith(prefix, StringComparison.Ordinal)
            && k.Length > prefix.Length && char.IsDigit(k[prefix.Length]));
    }
}
