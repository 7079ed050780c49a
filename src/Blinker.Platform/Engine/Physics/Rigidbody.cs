using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Blinker.Platform.Engine.Physics;

/// <summary>
/// A rigid body for its object and the colliders on it and its children (down to the next Rigidbody).
/// Values set before the body is live are kept and applied when it joins the world.
/// </summary>
public sealed class Rigidbody : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private float _mass = 1f;
    private bool _useGravity = true, _ccd, _comExplicit;
    private Vector3 _velocity, _angularVelocity, _com;
    private RigidbodyConstraints _constraints;
    internal PhysicsBody? body;
    internal Vector3 computedCom;
    internal Vector3 pendingForce, pendingTorque;
    internal bool hasPendingForce;
    internal Vector3? moveTargetPosition;
    internal Quaternion? moveTargetRotation;
    internal Vector3 savedVelocity, savedAngular;

    /// <summary>Linear drag, 1/s: the velocity loses this fraction per second.</summary>
    public float Drag;
    /// <summary>Angular drag, 1/s.</summary>
    public float AngularDrag = 0.05f;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            if (body == null) return;
            body.Body.MotionType = ToMotion(value);
            body.NeedsRebuild = true;
            PhysicsWorld.Current.MarkDirty(body);
        }
    }

    /// <summary>Mass, kg.</summary>
    public float Mass { get => _mass; set { _mass = MathF.Max(1e-4f, value); body?.UpdateMass(); } }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (body != null) body.Body.AffectedByGravity = value; } }

    /// <summary>Continuous collision detection for fast bodies.</summary>
    public bool EnableCcd { get => _ccd; set { _ccd = value; if (body != null) body.Body.EnableCcd = value; } }

    /// <summary>World axes frozen for this body.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (body != null) body.Body.AllowedMotion = ToAxes(value); }
    }

    /// <summary>Centre of mass in the object's axes relative to its origin, m (scale not applied). Computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get => _comExplicit ? _com : computedCom;
        set
        {
            _com = value;
            _comExplicit = true;
            if (body != null) { body.NeedsRebuild = true; PhysicsWorld.Current.MarkDirty(body); }
        }
    }

    internal bool HasExplicitCenterOfMass => _comExplicit;

    /// <summary>Forgets a set centre of mass; the colliders decide it again.</summary>
    public void ResetCenterOfMass()
    {
        _comExplicit = false;
        if (body != null) { body.NeedsRebuild = true; PhysicsWorld.Current.MarkDirty(body); }
    }

    /// <summary>A body the world left waiting for its pose (nothing near it) takes it before it is read.</summary>
    private PhysicsBody? Current
    {
        get
        {
            if (body is { Deferred: true })
            {
                body.ApplyPending();
                if (_kind != BodyKind.Static) body.Body.SetActivationState(true);
            }
            return body;
        }
    }

    public Vector3 WorldCenterOfMass => Current is { } cb ? cb.Body.Position.ToV() : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>Linear velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => body != null ? body.Body.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            // A waiting body takes its pose first: the solver carries it on from there.
            if (Current is not { } cb) return;
            cb.Body.Velocity = value.ToJ();
            if (_kind != BodyKind.Static) cb.Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity, rad/s, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.Body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Current is not { } cb) return;
            cb.Body.AngularVelocity = value.ToJ();
            if (_kind != BodyKind.Static) cb.Body.SetActivationState(true);
        }
    }

    /// <summary>Origin of the object as the body has it.</summary>
    public Vector3 Position
    {
        get => Current is { } cb ? cb.Body.Position.ToV() - Vector3.Transform(cb.Com, Rotation) : Transform.Position;
        set { Transform.Position = value; if (body != null) { body.PushPose(); WakeUp(); } }
    }

    public Quaternion Rotation
    {
        get => Current is { } cb ? cb.Body.Orientation.ToQ() : Transform.Rotation;
        set { Transform.Rotation = value; if (body != null) { body.PushPose(); WakeUp(); } }
    }

    public bool IsSleeping => body != null && _kind == BodyKind.Dynamic && !body.Body.IsActive;
    public void WakeUp() { if (body != null && _kind != BodyKind.Static) body.Body.SetActivationState(true); }
    public void Sleep() { if (body != null && _kind == BodyKind.Dynamic) body.Body.SetActivationState(false); }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null || _kind != BodyKind.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(force, Vector3.Zero); break;
            case ForceMode.Acceleration: Accumulate(force * _mass, Vector3.Zero); break;
            case ForceMode.Impulse: ApplyImpulse(force); break;
            case ForceMode.VelocityChange: ApplyImpulse(force * _mass); break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (body == null || _kind != BodyKind.Dynamic) return;
        var arm = worldPoint - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(force, Vector3.Cross(arm, force)); break;
            case ForceMode.Acceleration: Accumulate(force * _mass, Vector3.Cross(arm, force * _mass)); break;
            case ForceMode.Impulse: ApplyImpulseAtPoint(force, worldPoint); break;
            case ForceMode.VelocityChange: ApplyImpulseAtPoint(force * _mass, worldPoint); break;
        }
    }

    /// <summary>Torque in world axes, N·m (Force) or N·m·s (Impulse).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body == null || _kind != BodyKind.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(Vector3.Zero, torque); break;
            case ForceMode.Acceleration: Accumulate(Vector3.Zero, torque * _mass); break;
            default: ApplyAngularImpulse(mode == ForceMode.Impulse ? torque : torque * _mass); break;
        }
    }

    /// <summary>Changes the velocity now, as an impulse (N·s) at a world point; meant for the physics sub-step hook.</summary>
    public void ApplyImpulseAtPoint(Vector3 impulse, Vector3 worldPoint)
    {
        if (body == null || _kind != BodyKind.Dynamic) return;
        var j = impulse.ToJ();
        var p = worldPoint.ToJ();
        body.Body.ApplyImpulse(in j, in p, true);
    }

    /// <summary>Changes the velocity of the centre of mass now by impulse / mass.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (body == null || _kind != BodyKind.Dynamic) return;
        var j = impulse.ToJ();
        body.Body.ApplyImpulse(in j, true);
    }

    internal void ApplyAngularImpulse(Vector3 angularImpulse)
    {
        if (body == null) return;
        var l = angularImpulse.ToJ();
        var invI = body.Body.Data.InverseInertiaWorld;
        var dw = JVector.Transform(l, invI);
        body.Body.AngularVelocity += dw;
        body.Body.SetActivationState(true);
    }

    /// <summary>Velocity of a world point fixed to the body, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves a kinematic body to this position over the next physics step, pushing what it meets (teleports others).</summary>
    public void MovePosition(Vector3 position)
    {
        if (_kind == BodyKind.Kinematic && body != null) { moveTargetPosition = position; PhysicsWorld.Current.MarkMoving(this); }
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (_kind == BodyKind.Kinematic && body != null) { moveTargetRotation = Quaternion.Normalize(rotation); PhysicsWorld.Current.MarkMoving(this); }
        else Rotation = rotation;
    }

    private void Accumulate(Vector3 force, Vector3 torque)
    {
        pendingForce += force;
        pendingTorque += torque;
        if (!hasPendingForce) { hasPendingForce = true; PhysicsWorld.Current.MarkForced(this); }
        body?.Body.SetActivationState(true);
    }

    protected internal override void OnEnable() => PhysicsWorld.Current.AddRigidbody(this);
    protected internal override void OnDisable()
    {
        if (body != null) { _velocity = body.Body.Velocity.ToV(); _angularVelocity = body.Body.AngularVelocity.ToV(); }
        PhysicsWorld.Current.RemoveRigidbody(this);
    }

    // A joint below a disabled body looks past it once it is gone.
    protected internal override void OnDestroy() => PhysicsWorld.JointInputsChanged();

    protected internal override void OnCloned(Component original)
    {
        body = null;
        pendingForce = pendingTorque = Vector3.Zero;
        hasPendingForce = false;
        moveTargetPosition = null;
        moveTargetRotation = null;
        if (original is Rigidbody o && o.body != null) { _velocity = o.Velocity; _angularVelocity = o.AngularVelocity; }
    }

    internal void ConfigureBody(PhysicsBody b)
    {
        body = b;
        var jb = b.Body;
        jb.MotionType = ToMotion(_kind);
        jb.AffectedByGravity = _useGravity;
        jb.EnableCcd = _ccd;
        jb.AllowedMotion = ToAxes(_constraints);
        if (_kind != BodyKind.Static)
        {
            jb.Velocity = _velocity.ToJ();
            jb.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    internal static MotionType ToMotion(BodyKind k) => k switch
    {
        BodyKind.Kinematic => MotionType.Kinematic,
        BodyKind.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }
}
