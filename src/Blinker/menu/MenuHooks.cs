using Blinker.Platform.Engine;

namespace Blinker.Menu;

/// <summary>
/// The menu's calls to advertising, publisher and social services. None exists: advertising calls do nothing, a
/// rewarded advertisement is never available, the social pages are not reachable (so their rewards are never earned),
/// the publisher's quit quits the game and its sign-out does nothing.
/// </summary>
public static class MenuHooks
{
    /// <summary>Raised where an advertisement could be shown; nothing listens in the game.</summary>
    public static event Action? Advertising;

    public static void Advert() => Advertising?.Invoke();

    /// <summary>No advertisement is ever ready, so no reward can be watched to the end.</summary>
    public static bool RewardedAvailable => false;

    /// <summary>Opens a social page and reports whether the player followed it; without a service they never did.</summary>
    public static bool Social(MenuFlag page)
    {
        Log.Info($"menu: no social service for {page}; no reward");
        return false;
    }

    /// <summary>The publisher's quit hook quits the game.</summary>
    public static void Quit()
    {
        Log.Info("menu: quit");
        GameEngine.Current.Quit();
    }

    /// <summary>The publisher's sign-out hook does nothing.</summary>
    public static void SignOut() { }
}
