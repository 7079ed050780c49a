using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.VehiclePhysics;
using Blinker.Platform.VehiclePhysics.Sound;

namespace Blinker.Controls.Cameras;

/// <summary>
/// The drive's camera switcher: one of the exterior orbit, the driver's view and the fixed view is enabled at a
/// time, and the vehicle's meshes, mirrors and engine sound follow the view.
/// </summary>
public class CameraController : Component
{

    /// <summary>True while an on-screen control is held; the input bridge sets it so drags on controls do not turn the view.</summary>
    public static Func<bool>? SomethingPressed;
    internal static bool ControlHeld() => SomethingPressed?.Invoke() ?? false;

    public Camera? cam;
    public MainGameplay? main;
    /// <summary>0 exterior, 1 interior, 2 fixed.</summary>
    public int curr_cam;
    public VehicleCameras? veh_cameras;
    public CamTouchExt? cam_exterior;
    public CamTouchInt? cam_interior;
    public CamFixed? cam_fixed;
    public int culling_mask;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        culling_mask = cam?.CullingMask ?? ~0;
        cam_exterior = GetComponent<CamTouchExt>() ?? SceneObject.AddComponent<CamTouchExt>();
        cam_interior = GetComponent<CamTouchInt>() ?? SceneObject.AddComponent<CamTouchInt>();
        cam_fixed = GetComponent<CamFixed>() ?? SceneObject.AddComponent<CamFixed>();
        cam_exterior.Enabled = true;
        cam_interior.Enabled = false;
        cam_fixed.Enabled = false;
        cam_exterior.main = main;
        cam_interior.main = main;
    }

    /// <summary>The vehicle whose mirrors and sound follow the view.</summary>
    public Vehicle? PlayerVehicle => main?.vehicle ?? veh_cameras?.GetComponent<Vehicle>();

    /// <summary>Takes the targets and settings from the vehicle's camera data and applies the current view's meshes.</summary>
    public void UpdateTargets()
    {
        if (cam_exterior != null) cam_exterior.main = main;
        if (cam_interior != null) cam_interior.main = main;
        var vc = veh_cameras;
        if (vc == null) { Log.Warn("camera: no vehicle camera data"); return; }
        if (cam_exterior != null)
        {
            cam_exterior.height_adjustment = vc.viewHeight;
            cam_exterior.target = vc.CameraLookAtPoint;
            cam_exterior.distance = vc.viewDistance;
        }
        if (cam_interior != null) cam_interior.target = vc.interiorCamera;
        ApplyMeshes(curr_cam == 1);
    }

    /// <summary>Exterior → interior → fixed → exterior.</summary>
    public void NextCamera()
    {
        switch (curr_cam)
        {
            case 0:
                Enable(false, true, false);
                ApplyMeshes(true);
                main?.dashboard_ext?.SetActive(false);
                main?.dashboard_int?.SetActive(true);
                curr_cam = 1;
                break;
            case 1:
                if (cam_fixed != null) cam_fixed.target = veh_cameras?.topCamera;
                Enable(false, false, true);
                ApplyMeshes(false);
                main?.dashboard_ext?.SetActive(true);
                main?.dashboard_int?.SetActive(false);
                curr_cam = 2;
                break;
            case 2:
                Enable(true, false, false);
                curr_cam = 0;
                break;
        }
    }

    /// <summary>Moves the exterior orbit out for a trailer, or back; only in the exterior view.</summary>
    public void ZoomTrailer(bool zoomout)
    {
        if (curr_cam != 0 || cam_exterior == null) return;
        cam_exterior.distance = zoomout ? 19f : 10f;
        cam_exterior.trailer_attached = zoomout;
    }

    /// <summary>Puts the object and all its descendants on the layer.</summary>
    public static void SetLayerRecursively(SceneObject? obj, int layer)
    {
        if (obj == null) return;
        obj.Layer = layer;
        foreach (var c in obj.Transform.Children) SetLayerRecursively(c.SceneObject, layer);
    }

    private void Enable(bool ext, bool inside, bool fixedView)
    {
        if (cam_exterior != null) cam_exterior.Enabled = ext;
        if (cam_interior != null) cam_interior.Enabled = inside;
        if (cam_fixed != null) cam_fixed.Enabled = fixedView;
    }

    private void ApplyMeshes(bool inside)
    {
        var vc = veh_cameras;
        if (vc == null) return;
        SetLayerRecursively(vc.exteriorMesh, inside ? Layers.Interior : Layers.Exterior);
        if (vc.needs_interior_change) vc.interiorMesh?.SetActive(inside);
        if (vc.needs_human_hide) vc.human_mesh?.SetActive(!inside);
        var v = PlayerVehicle;
        v?.SwitchMirrors(inside);
        var sound = v?.GetComponentInChildren<EngineSound>() ?? vc.GetComponentInChildren<EngineSound>();
        sound?.SetInterior(inside);
    }
}
