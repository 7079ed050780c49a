namespace Blinker.Platform.Services;

/// <summary>
/// The game-services client (achievements, leaderboards, cloud saves). No provider is connected:
/// every call returns at once and reports nothing.
/// </summary>
public static class GameServices
{
    public static bool IsSignedIn => false;
    public static void UnlockAchievement(string id) { }
    public static void ShowAchievements() { }
    public static void ShowLeaderboards() { }
    public static void SubmitScore(string board, long score) { }
    public static void SaveToCloud(string name, byte[] data) { }
}
