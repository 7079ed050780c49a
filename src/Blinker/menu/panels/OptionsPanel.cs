/*
 * Lays out the options as rows numbered 0 to 6 and connects them to an Options component on the
 * body, which holds their labels and sliders. The arrows of the first four rows send MenuFlags,
 * and the menu gets Options.Step to act on them; the window row, the touch button and the sliders
 * call their targets directly. The private helpers build a row from its number, with RowY as the
 * common source of its height. The progress file's path field and status line are stored in the
 * menu, next to the flags of the export and import buttons. Opening the panel fills in an empty
 * path and clears the old status.
 */
using System.Numerics;
using Blinker.Controls;
using Blinker.Drive.Hud;
using Blinker.Menu.Options;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;
using static Blinker.Menu.MenuKit;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Menu.Panels;

/// <summary>
/// The options: one row per choice with its arrows (units, steering, gearbox, graphics, window) and two sliders
/// (tilt sensitivity, volume) on the left; the key bindings and the progress file on the right.
/// </summary>
public sealed class OptionsPanel : MenuPanel
{
    public override int Number => MainMenu.PanelSettings;
    public override string Name => "options";
    public override string Description => "the options: units, steering, gearbox, graphics, sensitivity, volume, window, keys, progress file";

    /// <summary>Rows' centres from the top, px, and the columns of caption, arrows and value.</summary>
    private const float Top = 176, Step = 58, CaptionX = -420, LeftX = -210, ValueX = -40, RightX = 130;
    /// <summary>Sensitivity and volume change this much per press of their − and + buttons.</summary>
    public const float SliderStep = 0.1f;

    public override void Build(MainMenu menu, Transform body)
    {
        Title(body, "menu_settings");
        // The name is qualified because Options is also the namespace the class lives in.
        var o = body.SceneObject.AddComponent<Options.Options>();
        // The arrows of rows 0 to 3 carry nothing but a flag, and this delegate is the menu's way
        // from that flag to the Options component.
        menu.optionsStep = o.Step;

        o.metrics = Row(menu, body, 0, "opt_units", MenuFlag.settings_metrics_left, MenuFlag.settings_metrics_right);
        // This label's own text stays empty. It serves as the parent and the size for the four
        // mode texts laid over it.
        var steer = Row(menu, body, 1, "opt_steering", MenuFlag.settings_steeringmode_left, MenuFlag.settings_steeringmode_right);
        // One picture per mode: exactly the stored mode's shows.
        var pictures = new SceneObject?[4];
        // The order must match the assignment after the loop: tilt, buttons, wheel, real. Swapping
        // two keys here would show one mode's name for the other.
        string[] modes = ["opt_steer_tilt", "opt_steer_buttons", "opt_steer_wheel", "opt_steer_real"];
        for (int i = 0; i < modes.Length; i++)
        {
            // All four texts lie on the same spot and none is hidden here; leaving a single one
            // visible is up to Options.
            var p = Text("steering_" + i, steer.Transform, modes[i], steer.Size, 24f, Vector2.Zero, 13);
            pictures[i] = p.SceneObject;
        }
        (o.steering_tilt, o.steering_buttons, o.steering_wheel, o.steering_real) = (pictures[0], pictures[1], pictures[2], pictures[3]);
        o.transmission = Row(menu, body, 2, "opt_gearbox", MenuFlag.settings_transmission_left, MenuFlag.settings_transmission_right);
        o.graphics = Row(menu, body, 3, "opt_graphics", MenuFlag.settings_graphics_left, MenuFlag.settings_graphics_right);
        // ChangeWindow takes no direction, which works because the choice has two states and
        // either arrow leads to the other one.
        o.window = ActionRow(menu, body, 4, "opt_window", "window", o.ChangeWindow);

        o.sensitivity_slider = Slider(menu, body, 5, "opt_sensitivity", "sensitivity", out var sensButtons);
        var sens = o.sensitivity_slider.SceneObject.AddComponent<SliderSensitivity>();
        sens.slider = o.sensitivity_slider;
        // The two actions call ChangeSlider themselves after moving the slider, so a press has the
        // same effect as a drag. They are set here because the slider has to exist first.
        sensButtons.minus.action = () => { o.sensitivity_slider.Value -= SliderStep; sens.ChangeSlider(); };
        sensButtons.plus.action = () => { o.sensitivity_slider.Value += SliderStep; sens.ChangeSlider(); };

        o.volume_slider = Slider(menu, body, 6, "opt_volume", "volume", out var volButtons);
        // Starts at x = 170, just right of the plus button that ends at 158. The height repeats
        // RowY(6), so it must change if the volume row moves.
        o.volume_value = Text("volume_value", body, "", new(80, 40), 20f, new(RightX + 80, Top - 6 * Step), 12, UiAlign.Left);
        // The volume buttons below only set Value and rely on this subscription to reach
        // SetVolume; without it the slider would move and the sound would stay the same.
        o.volume_slider.OnChange += o.SetVolume;
        volButtons.minus.action = () => o.volume_slider.Value -= SliderStep;
        volButtons.plus.action = () => o.volume_slider.Value += SliderStep;

        // The right column: the keys, the progress file.
        float x = BodySize.X * 0.5f - 185;
        ActionButton(menu, body, "keys", "opt_keys", new(300, 64), new(x, Top), HudPalette.ButtonBlue, 24f, () => menu.SetPanel(MainMenu.PanelKeys));
        Text("progress_caption", body, "opt_progress", new(300, 34), 22f, new(x, Top - 72), 12).Color = HudPalette.Dim;
        var pathCard = Card("progress_path", body, new(300, 46), new Color(1f, 1f, 1f, 0.08f), new(x, Top - 118), 11, 0.3f);
        var path = pathCard.SceneObject.AddComponent<UiInput>();
        var pathLabel = Text("text", pathCard.Transform, "", new(284, 40), 15f, Vector2.Zero, 12, UiAlign.Left);
        path.Label = pathLabel;
        path.CharLimit = 260;
        pathCard.SceneObject.AddComponent<KeyboardField>();
        var touch = ActionButton(menu, body, "touch_controls", "", new(300, 56), new(x, Top - 336), HudPalette.ButtonGrey, 18f, o.ChangeTouchControls);
        // ActionButton returns the button, but Options needs the label inside it to write the
        // current state. The child has to be called "caption", or Build fails here.
        o.touch_controls = touch.Transform.Find("caption")!.SceneObject.GetComponent<UiLabel>();
        var status = Text("progress_status", body, "", new(560, 60), 19f, new(120, -BodySize.Y * 0.5f + 50), 12);
        status.Wrap = true;
        (menu.progress_path, menu.progress_status) = (path, status);
        // The cloud-save buttons: with no cloud to hand the record to, it goes to the file named above and back.
        Button(menu, body, "opt_export", new(300, 60), new(x, Top - 184), HudPalette.ButtonGrey, 22f, MenuFlag.cloud_save);
        Button(menu, body, "opt_import", new(300, 60), new(x, Top - 254), HudPalette.ButtonGrey, 22f, MenuFlag.cloud_get);
        menu.PanelChanged += p =>
        {
            if (p != Number) return;
            // Only an empty field gets the default, so a path the player has typed survives
            // leaving the panel and coming back.
            if (path.Value.Length == 0) path.Value = ProgressFile.DefaultPath;
            // Clears the result of an earlier export or import, which would otherwise look like
            // news at the next opening.
            status.Text = "";
        };
        Back(menu, body);
    }

    /// <summary>
    /// Row 0 is centred at 176 and row 6 at 176 - 6 * 58 = -172. Two rows must not share a number,
    /// or they would be drawn over each other.
    /// </summary>
    private static float RowY(int i) => Top - i * Step;

    private static void Caption(Transform body, int i, string key) =>
        Text("caption_" + key, body, key, new(240, 40), 23f, new(CaptionX, RowY(i)), 12, UiAlign.Left).Color = HudPalette.Dim;

    /// <summary>
    /// The backing card and the text are siblings placed on the same centre, not parent and child.
    /// Only the label is returned, as the card does not change.
    /// </summary>
    private static UiLabel Value(Transform body, int i, string key)
    {
        Card("value_" + key, body, new(260, 46), new Color(1f, 1f, 1f, 0.06f), new(ValueX, RowY(i)), 10, 0.3f);
        return Text("val_" + key, body, "", new(250, 42), 24f, new(ValueX, RowY(i)), 12);
    }

    /// <summary>A choice with the two arrow buttons the menu's flags step.</summary>
    private static UiLabel Row(MainMenu menu, Transform body, int i, string key, MenuFlag left, MenuFlag right)
    {
        Caption(body, i, key);
        Button(menu, body, "", new(56, 46), new(LeftX, RowY(i)), HudPalette.ButtonGrey, 28f, left).Caption("<");
        Button(menu, body, "", new(56, 46), new(RightX, RowY(i)), HudPalette.ButtonGrey, 28f, right).Caption(">");
        return Value(body, i, key);
    }

    /// <summary>A two-way choice: both arrows switch it.</summary>
    private static UiLabel ActionRow(MainMenu menu, Transform body, int i, string key, string name, Action change)
    {
        Caption(body, i, key);
        ActionButton(menu, body, name + "_left", "", new(56, 46), new(LeftX, RowY(i)), HudPalette.ButtonGrey, 28f, change).Caption("<");
        // Same action as the left arrow; the two differ in name, so that each can be found as an
        // element of its own.
        ActionButton(menu, body, name + "_right", "", new(56, 46), new(RightX, RowY(i)), HudPalette.ButtonGrey, 28f, change).Caption(">");
        return Value(body, i, key);
    }

    /// <summary>A slider between − and + buttons (the keyboard's and the gamepad's way to move it).</summary>
    private static UiSlider Slider(MainMenu menu, Transform body, int i, string key, string name, out (MenuAction minus, MenuAction plus) buttons)
    {
        Caption(body, i, key);
        // Both buttons start with an action that does nothing, because the slider they are to move
        // is not made yet. The caller replaces it through the out pair; a caller that forgets
        // leaves the buttons dead.
        var minus = ActionButton(menu, body, name + "_minus", "", new(56, 46), new(LeftX, RowY(i)), HudPalette.ButtonGrey, 28f, () => { }).Caption("−");
        var plus = ActionButton(menu, body, name + "_plus", "", new(56, 46), new(RightX, RowY(i)), HudPalette.ButtonGrey, 28f, () => { }).Caption("+");
        buttons = (minus, plus);
        // The whole row's height takes the pointer; the bar drawn is thinner.
        var track = Card(name + "_slider", body, new(250, 44), new Color(1f, 1f, 1f, 0f), new(ValueX, RowY(i)), 10, 0f);
        // The slider sits on the transparent track, 44 high, so a press slightly above or below
        // the 14 high bar still counts.
        var slider = track.SceneObject.AddComponent<UiSlider>();
        Card("bar", track.Transform, new(250, 14), new Color(1f, 1f, 1f, 0.14f), default, 11, 1f);
        var fill = Card("fill", track.Transform, new(250, 14), HudPalette.ButtonBlue, default, 12, 1f);
        // The fill is as wide as the whole bar, and the horizontal fill mode lets the slider draw
        // just the part up to its value.
        fill.FillMode = UiFill.Horizontal;
        slider.Foreground = fill;
        var thumb = Card("thumb", track.Transform, new(22, 34), HudPalette.Accent, default, 13, 0.5f);
        slider.Thumb = thumb.Transform;
        return slider;
    }
}
