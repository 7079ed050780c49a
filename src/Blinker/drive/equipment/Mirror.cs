using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Drive.Equipment;

/// <summary>A mirror glass: shows the rear camera's picture from the driver's seat, a plain look from outside.</summary>
public class Mirror : Component
{
    public Texture? exterior, interior;

    public void Show(bool inside)
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        var m = r.GetMaterialInstance();
        m.Texture = inside ? interior : exterior;
        // The picture is what is seen, not a lit surface.
        m.Unlit = inside && interior != null;
    }
}
