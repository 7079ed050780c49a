using System.Numerics;

namespace Blinker.Platform.Engine.Physics;

/// <summary>What a collision callback receives, seen from the receiver.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public required Collider Collider { get; init; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to the receiver's just before the contact, m/s.</summary>
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>World contact points (empty on exit).</summary>
    public Vector3[] ContactPoints { get; init; } = [];
    /// <summary>Contact normals, pointing from the other collider towards the receiver.</summary>
    public Vector3[] ContactNormals { get; init; } = [];
}
