using Blinker.Menu;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>
/// Waits for the main menu's first drawn frame, reports it and quits: the start-up benchmark's end point. The menu
/// is drawn at the end of the frame it wakes in, so the frame after is the first that follows a drawn menu.
/// </summary>
public sealed class StartupProbe : Component
{
    public Action? reached;
    private long _menuFrame = -1;

    /// <summary>Puts a probe in the persistent scene of <paramref name="engine"/>.</summary>
    public static void Attach(GameEngine engine, Action reached)
    {
        var o = new SceneObject("StartupProbe");
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<StartupProbe>().reached = reached;
        engine.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == GameScenes.MainMenu && !o.IsDestroyed) o.GetComponent<StartupProbe>()!._menuFrame = Time.frameCount;
        };
    }

    protected override void Update()
    {
        if (_menuFrame < 0 || Time.frameCount <= _menuFrame) return;
        _menuFrame = long.MaxValue;
        reached?.Invoke();
        GameEngine.Current.Quit();
    }
}
