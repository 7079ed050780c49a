/*
 * Lays out the garage around a showroom that stays visible behind it, and hands the changing
 * labels and buttons to a VehicleChooser. Build runs through the layout once, storing the
 * references in the chooser and the chooser in the menu. After that the arrows, take and buy
 * buttons work through their MenuFlag, while the texts are refreshed by the chooser. A
 * PanelChanged handler decides when the chooser shows and when its price and data are brought up
 * to date. DefaultFocus finds its buttons again by element name, so it depends on the flags used
 * in Build.
 */
using System.Numerics;
using Blinker.Drive.Hud;
using Blinker.Menu.Garage;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;
using static Blinker.Menu.MenuKit;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Menu.Panels;

/// <summary>
/// The garage: the showroom's vehicle in the middle, the category and vehicle arrows around it, its data on the left,
/// what unlocks it on the right, and take it or buy it at the bottom right.
/// </summary>
public sealed class GaragePanel : MenuPanel
{
    public override int Number => MainMenu.PanelGarage;
    public override string Name => "garage";
    public override string Description => "the garage: the showroom, the vehicle's data, unlocking with coins";

    /// <summary>
    /// The order is a contract with Build, which hands the value labels to the chooser by index:
    /// horsepower, torque, weight, traction. Swapping two rows here alone would put one figure
    /// under the other's caption, and fewer than four rows would fail on the index.
    /// </summary>
    public static readonly (string Caption, string Key)[] DataRows =
        [("hp", "garage_power"), ("torque", "garage_torque"), ("weight", "garage_weight"), ("traction", "garage_traction")];

    public override void Build(MainMenu menu, Transform body)
    {
        // The showroom shows through: the body is only a frame.
        if (body.SceneObject.GetComponent<UiSprite>() is { } bg) bg.Color = new Color(0f, 0f, 0f, 0f);
        // The chooser sits on an object of its own, not on body, because it also shows while the
        // tuning panel is up. Its visibility comes from Show in the handler below.
        var chooser = new SceneObject("VehicleChooser").AddComponent<VehicleChooser>();
        chooser.menu = menu;
        chooser.vehicle_spawn_pos = new Pose(new Vector3(0, 0.12f, 0), Quaternion.Identity);
        menu.vehChooser = chooser;
        // Positions count from the body's centre with y upwards, so half.Y - 62 is 62 below the
        // top edge and -half.Y + 50 is 50 above the bottom one.
        var half = BodySize * 0.5f;

        var head = Card("head", body, new(620, 118), HudPalette.Card, new(0, half.Y - 62), 8, 0.2f);
        Title(body, "menu_garage").Transform.LocalPosition = new Vector3(0, half.Y - 30, 0);
        Button(menu, body, "", new(64, 48), new(-230, half.Y - 88), HudPalette.ButtonGrey, 30f, MenuFlag.prev_cat).Caption("<");
        Button(menu, body, "", new(64, 48), new(230, half.Y - 88), HudPalette.ButtonGrey, 30f, MenuFlag.next_cat).Caption(">");
        chooser.val_cat = Text("val_cat", head.Transform, "", new(360, 44), 30f, new(0, -26), 12);
        chooser.val_cat.Color = HudPalette.Accent;

        var name = Card("name_card", body, new(560, 52), HudPalette.Card, new(0, -half.Y + 122), 8, 0.4f);
        chooser.val_name = Text("val_name", name.Transform, "", new(540, 46), 30f, Vector2.Zero, 12);
        Button(menu, body, "", new(72, 110), new(-330, -20), HudPalette.ButtonGrey, 44f, MenuFlag.prev_veh).Caption("<");
        Button(menu, body, "", new(72, 110), new(330, -20), HudPalette.ButtonGrey, 44f, MenuFlag.next_veh).Caption(">");

        var data = Card("data", body, new(250, 310), HudPalette.Card, new(-half.X + 135, 0), 8, 0.08f);
        Text("data_title", data.Transform, "garage_data", new(230, 40), 24f, new(0, 125), 12).Color = HudPalette.Accent;
        var values = new UiLabel[DataRows.Length];
        for (int i = 0; i < DataRows.Length; i++)
        {
            // Captions land at 74, 14, -46 and -106, with each value 26 lower. The last value is
            // centred at -132 and ends at -148, just inside the card's lower edge at -155, so a
            // fifth row needs a taller card or a smaller step.
            float y = 74 - i * 60;
            Text("cap_" + DataRows[i].Caption, data.Transform, DataRows[i].Key, new(220, 26), 19f, new(0, y), 12).Color = HudPalette.Dim;
            values[i] = Text("val_" + DataRows[i].Caption, data.Transform, "", new(220, 32), 27f, new(0, y - 26), 12);
        }
        (chooser.val_horsepower, chooser.val_torque, chooser.val_weight, chooser.val_traction) = (values[0], values[1], values[2], values[3]);

        var unlock = Card("unlock", body, new(250, 200), HudPalette.Card, new(half.X - 135, 60), 8, 0.08f);
        chooser.txt_xptounlock = Text("txt_xptounlock", unlock.Transform, "garage_xp_to_unlock", new(230, 30), 21f, new(0, 70), 12);
        chooser.txt_xptounlock.Color = HudPalette.Dim;
        chooser.val_xptounlock = Text("val_xptounlock", unlock.Transform, "", new(230, 40), 30f, new(0, 34), 12);
        Text("coins_caption", unlock.Transform, "garage_or_coins", new(230, 28), 20f, new(0, -14), 12).Color = HudPalette.Dim;
        // The coin's right edge is at -33 and the left-aligned price starts at -30, so the price
        // grows away from the coin whatever its length.
        var coin = Card("coin", unlock.Transform, new(34, 34), HudPalette.Accent, new(-50, -56), 12, 1f);
        Text("c", coin.Transform, "", new(30, 30), 22f, Vector2.Zero, 13).Text = "C";
        chooser.val_coinstounlock = Text("val_coinstounlock", unlock.Transform, "", new(120, 40), 30f, new(30, -56), 12, UiAlign.Left);
        // Until a locked vehicle has been shown the price has nothing to say.
        chooser.val_coinstounlock.Text = "–";
        var soon = Text("txt_comingsoon", body, "garage_coming_soon", new(300, 40), 24f, new(half.X - 135, -70), 12);
        chooser.txt_comingsoon = soon.SceneObject;

        Back(menu, body);
        ActionButton(menu, body, "tuning", "garage_tuning", new(240, 60), new(-half.X + 380, -half.Y + 50), HudPalette.ButtonBlue, 26f,
            () => menu.SetPanel(MainMenu.PanelTuning));
        // Elements are looked up as "btn_" plus the flag's name, not by caption key. Changing the
        // flag on this button or the next also means changing the names in DefaultFocus.
        chooser.btn_select = Go(menu, body, "menu_choose", MenuFlag.vehicle_selected).SceneObject;
        chooser.btn_purchase = Button(menu, body, "garage_unlock", new(260, 64), new(half.X - 160, -half.Y + 50), HudPalette.ButtonBlue, 28f, MenuFlag.unlock_veh).SceneObject;

        menu.PanelChanged += p =>
        {
            // This runs on every panel change: the chooser stays shown between garage and tuning,
            // and is told to hide for any other panel.
            chooser.Show(p is MainMenu.PanelGarage or MainMenu.PanelTuning);
            if (p != Number) return;
            // Reached for the garage alone, so price and data are current each time it opens, for
            // instance on the way back from tuning.
            chooser.ChangeVehiclePrice();
            chooser.UpdateInfoPanel();
        };
    }

    /// <summary>
    /// Focus goes to the take button while it is active, and otherwise to the unlock button. The
    /// test is needed because a hidden button would leave keyboard and gamepad with nothing to
    /// press.
    /// </summary>
    public override SceneObject? DefaultFocus(MainMenu menu) =>
        Element(menu, "btn_vehicle_selected") is { ActiveInHierarchy: true } take ? take : Element(menu, "btn_unlock_veh");
}
