using Blinker.Content;
using Blinker.Content.Vehicles;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Menu.Garage;

/// <summary>The data of the vehicle standing in the showroom, and its plates and paint.</summary>
public class ShowroomVehicle : Component
{
    public int id, cat_id;
    /// <summary>Engine power, HP; torque, N·m; mass, kg; drive layout.</summary>
    public int hp = 500, torque = 2500, weight = 5000;
    public string traction = "RWD";
    /// <summary>The body paint of this copy (its own, so a preview never tints the other copies).</summary>
    public readonly List<Material> color_material = new();

    /// <summary>Takes the figures from the catalogue entry the model was built from.</summary>
    public void Fill(VehicleCatalogueEntry e, int number, int category)
    {
        id = number;
        cat_id = category;
        hp = (int)MathF.Round(e.PowerHp);
        torque = (int)MathF.Round(e.TorqueNm);
        weight = (int)MathF.Round(e.Mass);
        traction = e.Drive;
    }

    /// <summary>Prints the text on both plates of this copy.</summary>
    public void ChangeNumberPlateText(string text) => PlateTexture.Paint(SceneObject, text);

    /// <summary>Shows a paint on the body of this copy; the drive keeps the factory paint.</summary>
    public void Paint(Color c)
    {
        if (color_material.Count == 0)
            foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(true))
                if (r.SharedMaterial?.Name.StartsWith("paint ", StringComparison.Ordinal) == true) color_material.Add(r.GetMaterialInstance());
        foreach (var m in color_material) m.Color = c;
    }
}
