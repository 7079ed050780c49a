using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>Circles the sandbox slowly; at angle 0 it stands on -Z looking down +Z.</summary>
public sealed class SandboxOrbit : Component
{
    public Vector3 Centre;
    /// <summary>m</summary>
    public float Radius = 20f;
    /// <summary>Height above the centre, m.</summary>
    public float Height = 4.5f;
    /// <summary>Degrees per second.</summary>
    public float Speed = 5f;
    private float _angle;

    public void Place(float angleDeg)
    {
        _angle = angleDeg;
        float a = angleDeg * Mathx.Deg2Rad;
        var pos = Centre + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.Position = pos;
        Transform.Rotation = Mathx.LookRotation(Centre - pos);
    }

    protected override void LateUpdate() => Place(_angle + Speed * Time.deltaTime);
}
