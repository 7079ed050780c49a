using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Controls;

/// <summary>The tilt-sensitivity slider of the options: stores slider value + 0.5 (0.5 .. 1.5); read at the next drive.</summary>
public class SliderSensitivity : Component
{
    public UiSlider? slider;

    protected override void Awake()
    {
        slider ??= GetComponent<UiSlider>();
        if (slider != null) slider.PressChanged += OnPress;
    }

    public void OnPressBackground(bool down) => ChangeSlider();
    public void OnDragBackground() => ChangeSlider();
    public void OnPressForeground(bool down) => ChangeSlider();
    public void OnDragForeground() => ChangeSlider();

    public void OnPress(bool down)
    {
        if (!down) ChangeSlider();
    }

    public void ChangeSlider()
    {
        if (slider == null) return;
        float value = slider.Value + 0.5f;
        Level.SetSensitivity(value);
        Log.Info($"controls: tilt sensitivity {value:0.00}");
    }
}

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

/// <summary>The same for the main menu, which keeps its own gamepad flag.</summary>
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
