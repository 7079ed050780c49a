using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Traffic;

/// <summary>A flat figure that always faces the main camera, turning about the vertical only.</summary>
#pragma warning disable CS8981 // the component keeps the name content refers to it by
public sealed class lookatcamera : Component
{
    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var d = cam.Transform.Position - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-6f) Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(d));
    }
}
#pragma warning restore CS8981
