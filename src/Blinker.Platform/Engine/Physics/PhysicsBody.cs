using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blinker.Platform.Engine.Physics;

/// <summary>
/// One Jitter body and the colliders whose shapes it carries: either a <see cref="Rigidbody"/>'s, or the static
/// body a lone collider forms. The Jitter body sits at the centre of mass; the transform at the object's origin.
/// </summary>
internal sealed class PhysicsBody
{
    private static readonly List<(RigidBodyShape shape, JVector offset, JMatrix rotation)> Raw = new();
    private static readonly List<RigidBodyShape> Final = new();

    public readonly JBody Body;
    public readonly Rigidbody? Owner;
    public readonly Collider? StaticOwner;
    public readonly List<Collider> Colliders = new();
    /// <summary>Centre of mass in the owner's axes relative to its origin, m (no scale).</summary>
    public Vector3 Com;
    public int SyncedVersion = -1;
    /// <summary>Farthest point of the shapes from the body's position, m: a sphere that holds them in any pose.</summary>
    public float Reach;
    /// <summary>A pose taken from the transform but not yet given to the solver (see <see cref="PhysicsWorld"/>'s deferral).</summary>
    public bool Deferred;
    /// <summary>Its place in the world's list of waiting bodies, and the last pass that met it (the world's grid of them).</summary>
    internal int WaitingOrder, WaitingMark;
    public JVector PendingPosition;
    public JQuaternion PendingOrientation;
    public Vector3 SyncedScale;
    public bool NeedsRebuild = true;
    /// <summary>In its world's list of bodies (a destroyed one is not rebuilt).</summary>
    public bool InWorld;

    public PhysicsBody(JBody body, Rigidbody? owner, Collider? staticOwner)
    {
        Body = body;
        Owner = owner;
        StaticOwner = staticOwner;
        body.Tag = this;
    }

    public Transform Transform => Owner?.Transform ?? StaticOwner!.Transform;
    public BodyKind Kind => Owner?.Kind ?? BodyKind.Static;

    /// <summary>Moves the Jitter body to the transform's pose.</summary>
    public void PushPose()
    {
        TakePose();
        ApplyPending();
    }

    /// <summary>Reads the transform's pose as the body's next one, without moving the body yet.</summary>
    public void TakePose()
    {
        var t = Transform;
        var rot = t.Rotation;
        PendingOrientation = rot.ToJ();
        PendingPosition = (t.Position + Vector3.Transform(Com, rot)).ToJ();
        SyncedVersion = t.Version;
        Deferred = true;
    }

    /// <summary>Gives the body the pose <see cref="TakePose"/> read, if it has not had it yet.</summary>
    public void ApplyPending()
    {
        if (!Deferred) return;
        Deferred = false;
        var orientation = PendingOrientation;
        var position = PendingPosition;
        ref var d = ref Body.Data;
        if (Kind == BodyKind.Dynamic)
        {
            Moved(d.Position, position);
            Body.Orientation = orientation;
            Body.Position = position;
            return;
        }
        // Walkers and their legs move every step: each setter re-fits the body's shapes in the tree, so a body of
        // infinite mass takes its new orientation directly and one position set (which re-fits with both), and a
        // pose that did not change costs nothing.
        if (d.Position == position && d.Orientation == orientation) return;
        Moved(d.Position, position);
        d.Orientation = orientation;
        Body.Position = position;
    }

    // Every shape lies within reach of the body's position, before the move and after.
    private void Moved(JVector from, JVector to)
    {
        var a = from.ToV();
        var b = to.ToV();
        var r = new Vector3(Reach);
        PhysicsWorld.RaysChangedWithin(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
    }

    /// <summary>Writes the Jitter body's pose into the transform.</summary>
    public void PullPose()
    {
        var t = Transform;
        var rot = Body.Orientation.ToQ();
        t.SetPositionAndRotation(Body.Position.ToV() - Vector3.Transform(Com, rot), rot);
        SyncedVersion = t.Version;
    }

    /// <summary>Rebuilds every shape from the colliders, recomputes the centre of mass unless set, and the mass.</summary>
    public void Rebuild(PhysicsWorld world)
    {
        NeedsRebuild = false;
        PhysicsWorld.RaysChanged();
        var t = Transform;
        foreach (var s in Body.Shapes) world.ForgetShape(s);
        Body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var invPose = Matrix4x4.Invert(JitterMath.Pose(t.Position, t.Rotation), out var inv) ? inv : Matrix4x4.Identity;
        bool moving = Kind != BodyKind.Static;
        Raw.Clear();
        Final.Clear();
        var owners = new List<Collider>();
        foreach (var c in Colliders)
        {
            int before = Raw.Count;
            var toBody = c.Transform.LocalToWorldMatrix * invPose;
            try { c.BuildShapes(toBody, moving, Raw); }
            catch (Exception e) { Log.Warn($"{c.GetType().Name} on '{c.SceneObject.Name}': shape not built ({e.Message})"); }
            for (int i = before; i < Raw.Count; i++) owners.Add(c);
        }

        var com = Vector3.Zero;
        if (Owner is { HasExplicitCenterOfMass: true }) com = Owner.CenterOfMass;
        else if (moving && Raw.Count > 0)
        {
            float total = 0f;
            var sum = Vector3.Zero;
            foreach (var (shape, offset, rotation) in Raw)
            {
                if (shape is TriangleShape) continue;
                shape.CalculateMassInertia(out _, out var c, out float m);
                var rc = rotation;
                sum += (JVector.Transform(c, rc) + offset).ToV() * m;
                total += m;
            }
            if (total > 1e-9f) com = sum / total;
        }
        Com = com;
        if (Owner != null) Owner.computedCom = com;

        var shift = com.ToJ();
        for (int i = 0; i < Raw.Count; i++)
        {
            var (shape, offset, rotation) = Raw[i];
            RigidBodyShape final;
            if (shape is ColliderTriangle tri && com == Vector3.Zero) { tri.Collider = owners[i]; final = tri; }
            else final = new ColliderShape(shape, offset - shift, rotation, owners[i]);
            Final.Add(final);
            world.RememberShape(final);
        }
        // Posed before the shapes join: moving a body re-enters every one of its shapes into the tree, which for a
        // map tile of thousands of triangles cost more than adding them.
        PushPose();
        if (Final.Count > 0) Body.AddShapes(Final, MassInertiaUpdateMode.Preserve);
        MeasureReach();
        UpdateMass();
        // A static body's shapes join the tree as active, and the tree re-fits every active proxy each step until
        // the body is put to sleep: ask for that at once rather than after the usual second at rest.
        if (!moving) Body.SetActivationState(false);
        Raw.Clear();
        Final.Clear();
    }

    private void MeasureReach()
    {
        var at = Body.Position;
        float reach = 0f;
        foreach (var shape in Body.Shapes)
        {
            var box = shape.WorldBoundingBox;
            var far = JVector.Max(JVector.Abs(box.Min - at), JVector.Abs(box.Max - at));
            reach = MathF.Max(reach, far.Length());
        }
        Reach = reach;
    }

    public void UpdateMass()
    {
        if (Owner == null || Owner.Kind != BodyKind.Dynamic) return;
        float mass = MathF.Max(1e-4f, Owner.Mass);
        if (Body.Shapes.Count > 0) Body.SetMassInertia(mass);
        else
        {
            var inertia = new JSymmetricMatrix(1f, 0f, 0f, 1f, 0f, 1f);
            Body.SetMassInertia(in inertia, mass, false);
        }
    }
}
