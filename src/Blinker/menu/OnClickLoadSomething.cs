using Blinker.Platform.Engine;
using Blinker.Platform.Services;

namespace Blinker.Menu;

/// <summary>A click loads what content named: a scene, or an address opened in the system browser.</summary>
public class OnClickLoadSomething : MenuButton
{
    public enum ResourceType { Scene = 0, Web = 1 }

    public ResourceType ResourceTypeToLoad;
    /// <summary>The scene's name or the web address.</summary>
    public string ResourceToLoad = "";

    protected override void Act()
    {
        if (ResourceTypeToLoad == ResourceType.Scene) GameEngine.Current.Scenes.LoadScene(ResourceToLoad);
        else SystemBrowser.Open(ResourceToLoad);
    }
}
