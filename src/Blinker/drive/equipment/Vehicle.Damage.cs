using System.Numerics;
using Blinker.Platform.Deform;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Drive.Equipment;

// The body's deformable parts: dented where the vehicle is hit, repaired in full by the workshop.
public partial class Vehicle
{
    /// <summary>The body's deformable parts; those under "Body" when content leaves it empty.</summary>
    public MeshDeformer[] damage_scripts = [];

    /// <summary>Every deformable part gets the body's settings: hardness 1, radius 0.2 m, movement 0.2 m.</summary>
    public void SetupBody()
    {
        if (damage_scripts.Length == 0)
            damage_scripts = Transform.Find("Body")?.SceneObject.GetComponentsInChildren<MeshDeformer>(true).ToArray() ?? [];
        foreach (var d in damage_scripts)
        {
            if (d == null) continue;
            d.Hardness = 1f;
            d.MaxDeformRadius = 0.2f;
            d.MaxVertexMove = 0.2f;
            // The vehicle forwards its own collisions; a part on the body's object must not dent twice.
            d.DeformOnCollision = false;
        }
    }

    /// <summary>Dents every part near a world point along the impact (the other body's relative velocity).</summary>
    public int Dent(Vector3 worldPoint, Vector3 impact)
    {
        int moved = 0;
        foreach (var d in damage_scripts) if (d != null) moved += d.Deform(worldPoint, impact);
        return moved;
    }

    /// <summary>Every deformable part back exactly as made.</summary>
    public void RepairBody()
    {
        foreach (var d in damage_scripts) d?.Repair(1f);
    }

    /// <summary>Dents the body at every contact point (the collision callback lives with the rule monitor).</summary>
    private void DentOnCollision(Collision collision)
    {
        foreach (var p in collision.ContactPoints) Dent(p, collision.RelativeVelocity);
    }
}
