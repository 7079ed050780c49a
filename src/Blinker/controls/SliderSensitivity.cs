/*
 * Press and drag handlers funnel into ChangeSlider, which turns the slider's current position into
 * the tilt sensitivity and passes it to Level.
 */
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
        // A slider assigned beforehand is kept; if none is found, ChangeSlider returns early.
        slider ??= GetComponent<UiSlider>();
        if (slider != null) slider.PressChanged += OnPress;
    }

    public void OnPressBackground(bool down) => ChangeSlider();
    public void OnDragBackground() => ChangeSlider();
    public void OnPressForeground(bool down) => ChangeSlider();
    public void OnDragForeground() => ChangeSlider();

    public void OnPress(bool down)
    {
        // Acts on release only, skipping the press.
        if (!down) ChangeSlider();
    }

    public void ChangeSlider()
    {
        if (slider == null) return;
        // Slider at 0.5 gives 1.0, a neutral multiplier for the tilt in
        // VehicleController.GetInput.
        float value = slider.Value + 0.5f;
        Level.SetSensitivity(value);
        Log.Info($"controls: tilt sensitivity {value:0.00}");
    }
}
