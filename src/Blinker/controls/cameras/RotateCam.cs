using Blinker.Platform.Engine;

namespace Blinker.Controls.Cameras;

/// <summary>A menu camera that turns slowly about the vertical axis.</summary>
public class RotateCam : Component
{
    protected override void Update() => Transform.Rotation = Mathx.AngleAxis(-0.1f, Mathx.Up) * Transform.Rotation;
}
