using System.Numerics;

namespace Blinker.Platform.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 Normal;
    /// <summary>From the ray's origin, m.</summary>
    public float Distance;
    public Collider Collider;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
