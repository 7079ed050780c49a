using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;

namespace Blinker.Boot;

/// <summary>Quits the application when the back key goes down: Escape, or a gamepad's back button.</summary>
public class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        var input = InputSystem.Current;
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown("Cancel")) MenuHooks.Quit();
    }
}
