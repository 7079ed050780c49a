using Blinker.Platform.Engine;

namespace Blinker.Controls.Cameras;

/// <summary>Camera data a vehicle model carries: orbit centre, distance and pitch, driver's eye, fixed mount, meshes to swap.</summary>
public class VehicleCameras : Component
{
    public bool needs_interior_change;
    public bool needs_human_hide;
    public SceneObject? interiorMesh, exteriorMesh, human_mesh;
    /// <summary>The driver's eye point.</summary>
    public SceneObject? interiorCamera;
    /// <summary>Mount point of the fixed view.</summary>
    public SceneObject? topCamera;
    /// <summary>Centre of the exterior orbit.</summary>
    public SceneObject? CameraLookAtPoint;
    /// <summary>Exterior orbit distance, m.</summary>
    public float viewDistance = 10f;
    /// <summary>Exterior orbit pitch offset, degrees.</summary>
    public float viewHeight = 20f;
    // Carried by the models; no view reads them.
    public SceneObject? leftCamera, rightCamera, upCamera;
    public float viewMinDistance = 5f;

    /// <summary>Fills the points and meshes left empty from the model's standard child names.</summary>
    public void FindParts()
    {
        var t = Transform;
        CameraLookAtPoint ??= t.Find("Cameras/Orbit")?.SceneObject;
        interiorCamera ??= t.Find("Cameras/DriverEye")?.SceneObject;
        topCamera ??= t.Find("Cameras/Fixed")?.SceneObject;
        exteriorMesh ??= t.Find("Body")?.SceneObject;
        interiorMesh ??= t.Find("Interior")?.SceneObject;
        human_mesh ??= t.Find("Driver")?.SceneObject;
    }

    protected override void Awake() => FindParts();
}
