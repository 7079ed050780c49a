using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Menu.Garage;

/// <summary>The plate-text field: a submitted text, cleaned and cut, becomes the profile's plate and goes on the menu's label and the showroom vehicle.</summary>
public class PlateInput : Component
{
    /// <summary>Entries this long or longer are cut to <see cref="Kept"/> characters.</summary>
    public const int CutFrom = 15, Kept = 14;

    public MainMenu? menu;
    public VehicleChooser? chooser;
    public UiInput? input;

    protected override void Start()
    {
        input ??= GetComponent<UiInput>();
        if (input?.Label != null) input.Label.Wrap = false;
    }

    /// <summary>What a submitted entry becomes: markup removed, cut to 14 characters; null when nothing is left.</summary>
    public static string? Clean(string text)
    {
        string s = UiInput.StripMarkup(text ?? "");
        if (s.Length >= CutFrom) s = s[..Kept];
        return s.Length == 0 ? null : s;
    }

    public void OnSubmit(string value)
    {
        if (Clean(value) is not { } plate) return;
        if (menu?.mCarplate_label != null) menu.mCarplate_label.Text = plate;
        if (input != null && input.IsFocused) UiSystem.Current.Focused = null;
        Level.SetLicensePlateText(plate);
        Log.Info($"garage: plate '{plate}'");
        chooser?.UpdateLicensePlate();
    }
}
