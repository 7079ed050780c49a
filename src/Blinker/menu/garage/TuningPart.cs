using System.Globalization;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Menu.Garage;

/// <summary>One tuning item of the garage: a paint (its swatch coloured from the palette) or a part, with its price. Shown only.</summary>
public class TuningPart : Component
{
    public int group_id, part_id, price;
    public UiLabel? price_val;
    public string nameplatetext = "";
    public bool active;
    public SceneObject? checkbox_on;
    public UiSprite? paint_texture;

    protected override void OnEnable()
    {
        if (price_val != null) price_val.Text = PriceText(price);
        if (paint_texture != null) paint_texture.Color = VehiclePaints.GetColorByID(part_id);
    }

    /// <summary>The price as the item shows it: plain decimal, then the euro sign.</summary>
    public static string PriceText(int price) => price.ToString(CultureInfo.InvariantCulture) + " €";

    public void Activate()
    {
        active = true;
        checkbox_on?.SetActive(true);
    }

    public void Deactivate()
    {
        active = false;
        checkbox_on?.SetActive(false);
    }
}
