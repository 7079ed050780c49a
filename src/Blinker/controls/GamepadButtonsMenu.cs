using Blinker.Platform.Engine;

namespace Blinker.Controls;

/// <summary>Gamepad focus on the main menu's buttons, as <see cref="GamepadButtons"/> gives the drive's; the menu keeps its own gamepad flag.</summary>
public class GamepadButtonsMenu : Component
{
    /// <summary>The main menu found a gamepad.</summary>
    public static bool controller_connected;
    public SceneObject?[] buttons = [];

    public void SetActiveBtn(int i)
    {
        if (!controller_connected) return;
        GamepadButtons.FocusOn(buttons, i);
    }
}
