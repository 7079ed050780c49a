using System.Numerics;

namespace Blinker.Platform.Engine;

/// <summary>A shape attached to a scene object; a trigger reports enter and exit instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Vector3 RelativeVelocity { get; init; }
    public Vector3[] ContactPoints { get; init; } = [];
    public Vector3[] ContactNormals { get; init; } = [];
}

/// <summary>An oriented box in its object's space. (Skeleton: shape data only.)</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
}

/// <summary>A capsule along the object's Y axis (Direction 1), X (0) or Z (2).</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;
}

/// <summary>A static triangle mesh (roads, terrain) or, with Convex, a convex hull of its vertices.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;
    public bool Convex;
}

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>A rigid body for its object and the colliders on it and its children. (Skeleton: fields only.)</summary>
public sealed class Rigidbody : Component
{
    public BodyKind Kind = BodyKind.Dynamic;
    /// <summary>Mass, kg.</summary>
    public float Mass = 1f;
    public bool UseGravity = true;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
}
