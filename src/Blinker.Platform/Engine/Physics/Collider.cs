using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blinker.Platform.Engine.Physics;

/// <summary>
/// A shape attached to a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> up the hierarchy;
/// without one it forms a static body of its own. A trigger reports enter and exit instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    private bool _isTrigger;

    internal int id = Interlocked.Increment(ref _nextId);
    /// <summary>The body this collider's shapes live in (null for triggers and while detached).</summary>
    internal PhysicsBody? body;
    internal Rigidbody? attached;
    internal TriggerEntry? triggerEntry;
    internal MoverVolume? moverVolume;

    /// <summary>Overlaps report enter and exit and never push.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>Rebuilds the shape at the next physics step or query (after a size or centre change).</summary>
    protected void Changed()
    {
        if (IsActiveAndEnabled && GameEngine.HasCurrent) PhysicsWorld.Current.MarkDirty(this);
    }

    protected internal override void OnEnable() => PhysicsWorld.Current.MarkDirty(this);
    protected internal override void OnDisable() => PhysicsWorld.Current.ColliderDisabled(this);

    protected internal override void OnCloned(Component original)
    {
        id = Interlocked.Increment(ref _nextId);
        body = null;
        attached = null;
        triggerEntry = null;
        moverVolume = null;
    }

    /// <summary>
    /// Adds this collider's Jitter shapes, placed by toBody (collider space to the body's frame, scale included),
    /// as (shape, translation, rotation) without the centre-of-mass shift.
    /// </summary>
    internal abstract void BuildShapes(in Matrix4x4 toBody, bool dynamicBody, List<(RigidBodyShape shape, JVector offset, JMatrix rotation)> into);

    /// <summary>The volume the trigger pass tests, in collider space (a capsule or mesh uses its bounding box).</summary>
    internal abstract LocalVolume Volume { get; }
}

/// <summary>A box or sphere in collider space, before scale.</summary>
internal readonly record struct LocalVolume(Vector3 Center, Vector3 HalfExtents, float Radius, bool IsSphere);
