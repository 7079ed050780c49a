using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Blinker.Platform.Engine.Physics;

/// <summary>
/// Couples this object's rigid body (a trailer) to another at an anchor: a ball socket with a swing cone and
/// twist limits, solved without softness so the hitch holds under tonne-scale loads. Disabling or removing it
/// uncouples; the two bodies never collide with each other while coupled.
/// </summary>
public sealed class CharacterJoint : Component
{
    private Rigidbody? _connected;
    private Vector3 _anchor, _axis = Vector3.UnitZ;
    private float _swing = 45f, _lowTwist = -20f, _highTwist = 20f;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;
    private RigidBody? _bodyA, _bodyB;

    /// <summary>The body this one hangs on (the towing vehicle).</summary>
    public Rigidbody? ConnectedBody { get => _connected; set { _connected = value; Invalidate(); } }
    /// <summary>Hitch point in this object's space, m.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Invalidate(); } }
    /// <summary>Twist axis in this object's space (forward by default).</summary>
    public Vector3 Axis { get => _axis; set { _axis = value; Invalidate(); } }
    /// <summary>Largest angle between the two bodies' axes, degrees.</summary>
    public float SwingLimit { get => _swing; set { _swing = value; Invalidate(); } }
    /// <summary>Twist about the axis, degrees.</summary>
    public float LowTwistLimit { get => _lowTwist; set { _lowTwist = value; Invalidate(); } }
    public float HighTwistLimit { get => _highTwist; set { _highTwist = value; Invalidate(); } }

    public bool IsCoupled => _socket != null;

    protected internal override void OnEnable() => PhysicsWorld.Current.AddJoint(this);
    protected internal override void OnDisable() => PhysicsWorld.Current.RemoveJoint(this);

    protected internal override void OnCloned(Component original)
    {
        _socket = null; _cone = null; _twist = null; _bodyA = _bodyB = null;
    }

    private void Invalidate()
    {
        PhysicsWorld.JointInputsChanged();
        if (_socket != null && GameEngine.HasCurrent) Unbuild(PhysicsWorld.Current);
    }

    /// <summary>Builds or drops the constraints so they match the bodies now present.</summary>
    internal void Refresh(PhysicsWorld world)
    {
        var own = SceneObject.GetComponentInParent<Rigidbody>();
        var a = own is { IsActiveAndEnabled: true } ? own.body?.Body : null;
        var b = _connected is { IsActiveAndEnabled: true } ? _connected.body?.Body : null;
        bool want = IsActiveAndEnabled && a != null && b != null && a != b;
        if (_socket != null && (!want || a != _bodyA || b != _bodyB || !_socket.IsValid)) Unbuild(world);
        if (!want || _socket != null) return;

        var w = world.Jitter;
        var anchor = Transform.TransformPoint(_anchor);
        var axis = JitterMath.SafeNormalize(Transform.TransformDirection(_axis), Transform.Forward);
        _socket = w.CreateConstraint<BallSocket>(a!, b!);
        _socket.Initialize(anchor.ToJ());
        _socket.Softness = 0f;
        _cone = w.CreateConstraint<ConeLimit>(a!, b!);
        _cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, Math.Clamp(_swing, 0.1f, 179f)));
        _cone.Softness = 0f;
        float lo = Math.Clamp(MathF.Min(_lowTwist, _highTwist), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(_lowTwist, _highTwist), -179f, 179f);
        _twist = w.CreateConstraint<TwistAngle>(a!, b!);
        _twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(lo, hi));
        _twist.Softness = 0f;
        _bodyA = a; _bodyB = b;
        world.IgnorePair(a!, b!, true);
    }

    internal void Unbuild(PhysicsWorld world)
    {
        if (_socket == null) return;
        var w = world.Jitter;
        foreach (Constraint? c in new Constraint?[] { _socket, _cone, _twist })
            if (c is { IsValid: true }) w.Remove(c);
        if (_bodyA != null && _bodyB != null) world.IgnorePair(_bodyA, _bodyB, false);
        _socket = null; _cone = null; _twist = null; _bodyA = _bodyB = null;
    }
}
