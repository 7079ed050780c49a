using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blinker.Platform.Engine.Physics;

/// <summary>A Jitter shape that knows its collider, so filters, rays and contacts can find layers and owners.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderShape(RigidBodyShape shape, JVector translation, JMatrix rotation, Collider collider)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; set; } = null!;
}
