using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Net.Remote;

/// <summary>
/// The trailer of a remote truck: its lamps follow the truck's (the truck switches them) and it turns toward the
/// rotation a trailer record gives. Its position hangs on the truck's hitch, since no record ever carries it;
/// until a rotation arrives it keeps the truck's heading rather than swinging to the world's axes.
/// </summary>
public class TrailerMultiplayer : Component
{
    public Rigidbody? rigidbody;
    public Vector3 syncPosition;
    public Quaternion syncRotation = Quaternion.Identity;
    /// <summary>Never read.</summary>
    public Vector3 syncVelocity;
    public VehicleLight? stops, blinkers_left, blinkers_right, pozitii_spate, rear_lights;
    public Transform? Wheel_FL, Wheel_FR, Wheel_ML, Wheel_MR, Wheel_RL, Wheel_RR;

    /// <summary>The truck's coupling point this trailer hangs on; none leaves the trailer where it is.</summary>
    public Transform? hitch;
    /// <summary>The trailer's own coupling point in its axes, m: it is kept on <see cref="hitch"/>.</summary>
    public Vector3 kingpin;
    /// <summary>A truck moves this trailer after itself each frame; a trailer on its own moves in its own after-frame hook.</summary>
    public VehicleMultiplayer? towed_by;

    /// <summary>Share of the way to the target rotation covered per second of frame time.</summary>
    public const float TurnRate = 15f;

    private bool _hasTarget;

    protected override void Awake()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        if (rigidbody != null) rigidbody.Kind = BodyKind.Kinematic;
        stops?.TurnLight(false);
        blinkers_left?.TurnLight(false);
        blinkers_right?.TurnLight(false);
        pozitii_spate?.TurnLight(false);
        rear_lights?.TurnLight(false);
        syncPosition = Vector3.Zero;
        syncRotation = Quaternion.Identity;
    }

    protected override void OnCloned(Component original) => _hasTarget = false;

    /// <summary>The rotation to turn toward, from a trailer record.</summary>
    public void SetTargetRotation(Quaternion rotation)
    {
        syncRotation = Quaternion.Normalize(rotation);
        _hasTarget = true;
    }

    protected override void LateUpdate()
    {
        if (towed_by == null) Follow(Time.deltaTime);
    }

    /// <summary>Turns toward the target and keeps the coupling on the hitch.</summary>
    public void Follow(float dt)
    {
        var current = RemoteBody.Rotation(rigidbody, Transform);
        var target = _hasTarget ? syncRotation : hitch?.Rotation ?? current;
        var rotation = Quaternion.Lerp(current, target, Mathx.Clamp01(TurnRate * dt));
        var position = hitch != null ? hitch.Position - Vector3.Transform(kingpin, rotation) : Transform.Position;
        RemoteBody.Place(rigidbody, Transform, position, rotation);
    }
}
