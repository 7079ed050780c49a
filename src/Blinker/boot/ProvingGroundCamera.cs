using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>A simple chase camera for the proving ground: behind and above the target, smoothed.</summary>
public sealed class ChaseCamera : Component
{
    public Transform? Target;
    /// <summary>Distance behind, height above, m; smoothing time, s.</summary>
    public float Distance = 9f, Height = 3.2f, Smooth = 0.25f;
    /// <summary>Yaw around the target, degrees (0 is straight behind).</summary>
    public float Yaw;

    /// <summary>Jumps to the resting place without smoothing.</summary>
    public void Snap()
    {
        if (Target == null) return;
        Transform.Position = Wanted();
        Look();
    }

    private Vector3 Wanted()
    {
        var fwd = Target!.Forward;
        fwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-4f));
        var dir = Vector3.Transform(fwd, Mathx.Euler(0, Yaw, 0));
        return Target.Position - dir * Distance + Vector3.UnitY * Height;
    }

    private void Look()
    {
        var to = Target!.Position + Vector3.UnitY * 1.0f - Transform.Position;
        if (to.LengthSquared() > 1e-4f) Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(to));
    }

    protected override void LateUpdate()
    {
        if (Target == null) return;
        Transform.Position = Vector3.Lerp(Transform.Position, Wanted(), 1f - MathF.Exp(-Time.deltaTime / MathF.Max(1e-3f, Smooth)));
        Look();
    }
}
