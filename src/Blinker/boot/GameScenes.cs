using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>The scenes the game knows by name, and the one it opens with.</summary>
public static class GameScenes
{
    /// <summary>Until the menu exists the game opens the sandbox.</summary>
    public const string FirstScene = SandboxScene.Name;

    public static void Register(GameEngine engine)
    {
        SandboxScene.Register(engine.Scenes);
    }
}
