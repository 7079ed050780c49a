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
