using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Controls;

/// <summary>Gamepad focus on the drive's menu buttons: the hovered widget becomes buttons[i] when the drive found a pad.</summary>
public class GamepadButtons : Component
{
    public SceneObject?[] buttons = [];

    public void SetActiveBtn(int i)
    {
        if (!MainGameplay.controller_connected) return;
        FocusOn(buttons, i);
    }

    internal static void FocusOn(SceneObject?[] buttons, int i)
    {
        if (i < 0 || i >= buttons.Length || buttons[i] == null) return;
        var w = buttons[i]!.GetComponent<UiButton>() ?? (UiWidget?)buttons[i]!.GetComponent<UiWidget>();
        if (w != null) UiSystem.Current.Hovered = w;
    }
}
