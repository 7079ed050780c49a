using Blinker.Platform.Engine;
using Blinker.Platform.Services;
using Blinker.State;

namespace Blinker.Menu;

/// <summary>Between the game and the game-services client: the ten achievements' identifiers and the four calls, which return at once.</summary>
public static class AchievementsWrapper
{
    public static readonly string[] Ids =
    [
        "xp_1000", "xp_20000", "xp_40000", "xp_75000", "xp_100000", "xp_250000",
        "school_cars", "school_buses", "school_trucks", "top_speed_200mph",
    ];

    /// <summary>Every identifier reported since the process started (what a client would have been sent).</summary>
    public static readonly List<string> Reported = new();

    public static void UnlockAchievement(string id)
    {
        Reported.Add(id);
        GameServices.UnlockAchievement(id);
    }

    public static void ShowAchievements() => GameServices.ShowAchievements();
    public static void ShowScores() => GameServices.ShowLeaderboards();
    public static void SubmitScores() => GameServices.SubmitScore("xp", Level.GetTotalXP());
}

/// <summary>The ten conditions the menu checks at every start, in their order.</summary>
public static class Achievements
{
    public static readonly int[] XpSteps = [1_000, 20_000, 40_000, 75_000, 100_000, 250_000];
    /// <summary>The level whose win on every map earns a category's achievement (the sixth).</summary>
    public const int SchoolLevel = 5;

    /// <summary>Which of the ten hold; <paramref name="mapEntries"/> counts the map panel's entries, the last not a playable map.</summary>
    public static bool[] Check(int mapEntries)
    {
        var held = new bool[AchievementsWrapper.Ids.Length];
        int xp = Level.GetTotalXP();
        for (int i = 0; i < XpSteps.Length; i++) held[i] = xp >= XpSteps[i];
        for (int c = 0; c < 3; c++)
        {
            int won = 0;
            for (int m = 0; m <= mapEntries - 2; m++) if (Level.GetLevelInfo(c, m, SchoolLevel) == 2) won++;
            held[XpSteps.Length + c] = won >= mapEntries - 1;
        }
        held[^1] = Level.GetReached200MPH() == 1;
        return held;
    }

    /// <summary>Reports every condition that holds (the same one again at every start).</summary>
    public static void Report(MainMenu menu)
    {
        var held = Check(menu.maps.Count);
        for (int i = 0; i < held.Length; i++) if (held[i]) AchievementsWrapper.UnlockAchievement(AchievementsWrapper.Ids[i]);
        Log.Info($"achievements: {held.Count(h => h)} of {held.Length} hold");
    }

    /// <summary>Listens to the menu's start; idempotent.</summary>
    public static void Attach()
    {
        MainMenu.Achievements -= Report;
        MainMenu.Achievements += Report;
    }
}
