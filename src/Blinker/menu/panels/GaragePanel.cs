using Blinker.Content;
using Blinker.Drive;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.State;
using static Blinker.Menu.MenuKit;

namespace Blinker.Menu.Panels;

/// <summary>The vehicle chooser's panel: for now the player's vehicle and the button that takes it; the showroom comes next.</summary>
public sealed class GaragePanel : MenuPanel
{
    public override int Number => MainMenu.PanelGarage;
    public override string Name => "garage";
    public override string Description => "the garage (vehicle chooser)";

    public override void Build(MainMenu menu, Transform body)
    {
        Title(body, "menu_garage");
        var card = Card("vehicle_card", body, new(700, 260), MenuKit.Tile, new(0, 30), 8, 0.06f);
        var name = Text("vehicle_name", card.Transform, "", new(660, 60), 40f, new(0, 50), 12);
        Text("vehicle_caption", card.Transform, "menu_your_vehicle", new(660, 36), 24f, new(0, 95), 12).Color = HudPalette.Dim;
        var cat = Text("vehicle_category", card.Transform, "", new(660, 36), 26f, new(0, -10), 12);
        cat.Color = HudPalette.Accent;
        var soon = Text("vehicle_soon", card.Transform, "menu_showroom_soon", new(620, 70), 22f, new(0, -80), 12);
        soon.Color = HudPalette.Dim;
        soon.Wrap = true;
        Back(menu, body);
        Go(menu, body, "menu_choose", MenuFlag.vehicle_selected);
        menu.PanelChanged += p =>
        {
            if (p != Number) return;
            string id = MainGameplay.VehiclePath(Level.GetCategory(), Level.GetVehicle())["Vehicles/".Length..];
            name.Text = VehicleCatalogue.LoadDefault().Entries.TryGetValue(id, out var e) ? e.Name : id;
            cat.Text = Localization.Get("menu_cat" + Level.GetCategory());
        };
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_vehicle_selected");
}
