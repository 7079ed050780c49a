/*
 * Lays the tuning controls over the showroom: paint swatches on the left, priced parts on the
 * right and the number plate at the bottom. A swatch acts at once on the showroom vehicle, whereas
 * a part row has no button and is only displayed. Swatches and rows both carry a TuningPart, told
 * apart by group and number. Plate text goes through PlateInput.OnSubmit, whether it comes from
 * the field's Submit event or from the set button, and the field is refilled from the stored text
 * each time the panel opens.
 */
using System.Numerics;
using Blinker.Drive.Hud;
using Blinker.Menu.Garage;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;
using Blinker.State;
using static Blinker.Menu.MenuKit;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Menu.Panels;

/// <summary>
/// Tuning, over the showroom: the paint palette (a swatch shows its paint on the showroom vehicle), the parts with
/// their prices, and the plate text, which is stored and goes on both plates.
/// </summary>
public sealed class TuningPanel : MenuPanel
{
    public override int Number => MainMenu.PanelTuning;
    public override string Name => "tuning";
    public override string Description => "tuning: paint palette, parts and prices, the number plate";

    /// <summary>The parts on show, with their group and price (content: nothing buys or fits them).</summary>
    public static readonly (string Key, int Group, int Price)[] Parts =
        [("tune_rims", 1, 1500), ("tune_spoiler", 2, 800), ("tune_tint", 3, 300), ("tune_exhaust", 4, 650), ("tune_neon", 5, 1200)];

    public override void Build(MainMenu menu, Transform body)
    {
        // The body's background is made fully transparent so that the showroom stays visible
        // behind the cards; a body without a sprite is left as it is.
        if (body.SceneObject.GetComponent<UiSprite>() is { } bg) bg.Color = new Color(0f, 0f, 0f, 0f);
        var half = BodySize * 0.5f;
        // Null when the menu's chooser is of another type. This reference is kept for the plate
        // input, while the swatches read menu.vehChooser again at each click.
        var chooser = menu.vehChooser as VehicleChooser;
        Card("head", body, new(420, 70), HudPalette.Card, new(0, half.Y - 38), 8, 0.25f);
        // The title is moved after creation so that it sits on the head card, at the same height.
        Title(body, "garage_tuning").Transform.LocalPosition = new Vector3(0, half.Y - 38, 0);

        var paints = Card("paints", body, new(270, 330), HudPalette.Card, new(-half.X + 145, 30), 8, 0.08f);
        Text("paints_title", paints.Transform, "tune_paint", new(250, 40), 26f, new(0, 136), 12).Color = HudPalette.Accent;
        for (int i = 0; i < VehiclePaints.Palette.Length; i++)
        {
            // A copy for the click handler. A for loop shares one variable among its lambdas, so
            // capturing i would make every swatch ask for the number just past the palette's end.
            int id = i;
            // Four to a row, 60 across and 62 down: swatch 5 falls in column 1 of row 1, at x =
            // -90 + 60 = -30 and y = 80 - 62 = 18.
            float x = -90 + (i % 4) * 60, y = 80 - (i / 4) * 62;
            // The click looks up the chooser and its vehicle at that moment, and does nothing if
            // either is missing.
            var swatch = ActionButton(menu, paints.Transform, "paint" + i, "", new(50, 50), new(x, y), Color.White, 10f,
                () => (menu.vehChooser as VehicleChooser)?.showroom_vehicle?.Paint(VehiclePaints.GetColorByID(id)));
            var part = swatch.SceneObject.AddComponent<TuningPart>();
            // Group 0 marks paints; the groups in Parts start at 1, so the two kinds do not
            // collide.
            part.group_id = 0;
            part.part_id = i;
            part.paint_texture = swatch.GetComponent<UiSprite>();
        }

        var parts = Card("parts", body, new(300, 330), HudPalette.Card, new(half.X - 160, 30), 8, 0.08f);
        Text("parts_title", parts.Transform, "tune_parts", new(280, 40), 26f, new(0, 136), 12).Color = HudPalette.Accent;
        for (int i = 0; i < Parts.Length; i++)
        {
            float y = 90 - i * 52;
            var row = Card("part" + i, parts.Transform, new(280, 48), new Color(1f, 1f, 1f, 0.05f), new(0, y), 9, 0.3f);
            Text("name", row.Transform, Parts[i].Key, new(170, 40), 20f, new(-45, 0), 12, UiAlign.Left);
            // Created empty and passed to the row's TuningPart together with the numeric price.
            var price = Text("price", row.Transform, "", new(90, 40), 20f, new(88, 0), 12, UiAlign.Right);
            price.Color = HudPalette.Accent;
            var part = row.SceneObject.AddComponent<TuningPart>();
            (part.group_id, part.part_id, part.price, part.price_val) = (Parts[i].Group, i, Parts[i].Price, price);
            var check = Card("checkbox_on", row.Transform, new(14, 14), HudPalette.LampGreen, new(-128, 0), 12, 1f);
            part.checkbox_on = check.SceneObject;
            // Comes last, once the price label and the checkbox have been assigned to the part.
            part.Deactivate();
        }

        // The plate: a white plate to type on, and the button that sets it.
        Text("plate_caption", body, "menu_plate", new(300, 34), 22f, new(-40, -half.Y + 118), 12).Color = HudPalette.Dim;
        var plate = Card("plate_field", body, new(300, 60), new Color(0.95f, 0.95f, 0.92f, 1f), new(-40, -half.Y + 66), 11, 0.15f);
        // The blue band covers the plate's left end, from -150 to -124. The text below is 256 wide
        // and centred at 14, so it starts at -114 and stays clear of it.
        Card("plate_band", plate.Transform, new(26, 60), new Color(0.15f, 0.3f, 0.75f, 1f), new(-137, 0), 12, 0.15f);
        var input = plate.SceneObject.AddComponent<UiInput>();
        var text = Text("text", plate.Transform, "", new(256, 52), 30f, new(14, 0), 13);
        text.Color = new Color(0.08f, 0.08f, 0.1f, 1f);
        text.Outline = false;
        input.Label = text;
        input.CharLimit = 32;
        plate.SceneObject.AddComponent<KeyboardField>();
        var plateInput = plate.SceneObject.AddComponent<PlateInput>();
        (plateInput.menu, plateInput.chooser, plateInput.input) = (menu, chooser, input);
        // Subscribed after the menu, chooser and input fields are filled, so a submit finds them
        // set.
        input.Submit += plateInput.OnSubmit;
        ActionButton(menu, body, "plate_set", "tune_set_plate", new(200, 60), new(240, -half.Y + 66), HudPalette.ButtonGreen, 24f,
            () => plateInput.OnSubmit(input.Value));

        Back(menu, body);
        menu.PanelChanged += p =>
        {
            if (p != Number) return;
            // Replaces whatever was typed but not set during an earlier visit.
            input.Value = State.Level.GetLicensePlateText();
        };
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_back");
}
