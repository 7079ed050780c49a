using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Menu.Garage;

/// <summary>A label standing in the showroom that always turns to the garage camera, however the camera orbits.</summary>
public class Button3D : Component
{
    public Camera? cam;

    protected override void Awake() => cam = SceneObject.Find(Showroom.CameraName)?.GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (cam == null) return;
        Transform.Rotation = Mathx.LookRotation(-cam.Transform.Forward);
    }
}
