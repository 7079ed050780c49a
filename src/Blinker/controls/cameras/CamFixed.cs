using Blinker.Platform.Engine;

namespace Blinker.Controls.Cameras;

/// <summary>A view fixed to a mount point on the vehicle.</summary>
public class CamFixed : Component
{
    public SceneObject? target;

    protected override void LateUpdate()
    {
        if (target == null) return;
        Transform.Rotation = target.Transform.Rotation;
        Transform.Position = target.Transform.Position;
    }
}
