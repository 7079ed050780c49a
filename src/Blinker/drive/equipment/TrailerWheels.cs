using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Drive.Equipment;

/// <summary>
/// The rear axle of a coupled trailer: a sprung wheel each side that carries the back of the deck, rolls freely
/// along the trailer and grips across it, so the trailer follows its truck round a bend instead of sliding on its
/// frame. Standing uncoupled, the front rests on the legs, lower than the fifth wheel, and the parking brake holds
/// the wheels.
/// </summary>
public sealed class TrailerWheels : Component
{
    /// <summary>Axle position under the kingpin's frame (x is half the track), m.</summary>
    public Vector3 axle = new(0.9f, 0f, -8.5f);
    /// <summary>Deck height above the road at rest, m.</summary>
    public float rideHeight = 1.2f;
    /// <summary>Deck height standing uncoupled, m: level with the legs.</summary>
    public float standHeight = 0.9f;
    /// <summary>Spring stiffness per wheel, N/m, and damping, N·s/m.</summary>
    public float stiffness = 90000f, damping = 11000f;
    /// <summary>Tyre grip across the trailer, as a share of the wheel's load.</summary>
    public float grip = 0.9f;
    /// <summary>Rolling resistance, as a share of the wheel's load.</summary>
    public float rolling = 0.008f;
    /// <summary>Braking force at full pedal, as a share of the wheel's load: the trailer brakes with its truck.</summary>
    public float brakeShare = 0.5f;
    public Rigidbody? rigidbody;
    public Trailer? trailer;
    private PhysicsWorld? _world;
    private readonly Vector3[] _groundPoint = new Vector3[2], _groundNormal = new Vector3[2];
    private readonly bool[] _grounded = new bool[2];
    private float _stillFor;

    /// <summary>How long, s, a free trailer stands still on its wheels before it is parked: held kinematic where it
    /// stands, it costs no wheel forces, no rays and no solver work until something touches it or a truck comes near.</summary>
    public const float RestAfter = 1f;
    /// <summary>Slower than this, m/s at the centre and rad/s, it stands still.</summary>
    private const float StillSpeed = 0.02f, StillTurn = 0.02f;

    /// <summary>Whether the trailer stands parked.</summary>
    public bool Resting => trailer is { parked: true };

    /// <summary>Lets a parked trailer roll again (something touched it, a truck came near, or one couples it) and
    /// starts the count to the next rest again.</summary>
    public void Rouse()
    {
        _stillFor = 0f;
        if (trailer is not { parked: true } t) return;
        t.parked = false;
        if (rigidbody != null) { rigidbody.Kind = BodyKind.Dynamic; rigidbody.WakeUp(); }
    }

    /// <summary>Whether the wheels carry the trailer: no longer held kinematic nor frozen where it was left.</summary>
    public bool Rolling => rigidbody is { Kind: BodyKind.Dynamic, Constraints: RigidbodyConstraints.None };

    protected override void Awake()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        trailer ??= GetComponent<Trailer>();
    }

    protected override void OnCloned(Component original) { rigidbody = null; trailer = null; _world = null; _stillFor = 0f; }

    protected override void OnEnable()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        trailer ??= GetComponent<Trailer>();
        _world = PhysicsWorld.Current;
        _world.PreSubStep += OnSubStep;
    }

    protected override void OnDisable()
    {
        if (_world != null) _world.PreSubStep -= OnSubStep;
        _world = null;
    }

    private Vector3 Hub(int side) => Transform.TransformPoint(new Vector3(side == 0 ? -axle.X : axle.X, axle.Y, axle.Z));

    // The ground under each wheel is found once a physics step; the substeps meet the plane it gave.
    protected override void FixedUpdate()
    {
        if (!Rolling || _world == null || Rest(Time.fixedDeltaTime)) return;
        int mask = trailer?.vehicle?.vehicleController?.GroundMask ?? ~0;
        for (int i = 0; i < 2; i++)
        {
            var hub = Hub(i);
            _grounded[i] = _world.Raycast(hub + Vector3.UnitY * 0.5f, -Vector3.UnitY, rideHeight + 1.5f, out var hit, mask, false, rigidbody);
            if (_grounded[i]) { _groundPoint[i] = hit.Point; _groundNormal[i] = hit.Normal; }
        }
    }

    private void OnSubStep(float h)
    {
        var rb = rigidbody;
        if (rb == null || !Rolling || MainGameplay.paused) return;
        var rot = rb.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        // Standing alone, the parking brake holds it.
        float brake = trailer?.vehicle is { } towing ? towing.BrakeInput : 1f;
        for (int i = 0; i < 2; i++)
        {
            if (!_grounded[i]) continue;
            var n = _groundNormal[i];
            var hub = rb.Position + Vector3.Transform(new Vector3(i == 0 ? -axle.X : axle.X, axle.Y, axle.Z), rot);
            float height = Vector3.Dot(hub - _groundPoint[i], n);
            float compression = (trailer is { Coupled: true } ? rideHeight : standHeight) + StaticSag - height;
            if (compression <= 0f) continue;
            var v = rb.GetPointVelocity(hub);
            float load = MathF.Max(0f, stiffness * compression - damping * Vector3.Dot(v, n));
            var contact = hub - n * height;
            var impulse = n * load * h;

            // Across the trailer the tyre takes out the slide, up to its grip; along it the wheel rolls.
            var side = Mathx.NormalizedOrZero(right - n * Vector3.Dot(right, n));
            var along = Mathx.NormalizedOrZero(fwd - n * Vector3.Dot(fwd, n));
            float wheelMass = rb.Mass * 0.25f;
            float slide = Vector3.Dot(v, side);
            float lateral = Math.Clamp(-slide * wheelMass, -grip * load * h, grip * load * h);
            float roll = Vector3.Dot(v, along);
            float resist = (rolling + brakeShare * brake) * load * h;
            float longitudinal = -MathF.Sign(roll) * MathF.Min(resist, MathF.Abs(roll) * wheelMass);
            rb.ApplyImpulseAtPoint(impulse + side * lateral + along * longitudinal, contact);
        }
    }

    // Counts how long a free trailer has stood still and parks it once that is long enough; whether it parked.
    private bool Rest(float dt)
    {
        var rb = rigidbody!;
        if (trailer == null || trailer.Coupled || MainGameplay.paused
            || rb.Velocity.LengthSquared() > StillSpeed * StillSpeed || rb.AngularVelocity.LengthSquared() > StillTurn * StillTurn)
        {
            _stillFor = 0f;
            return false;
        }
        _stillFor += dt;
        if (_stillFor < RestAfter) return false;
        trailer.parked = true;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Kind = BodyKind.Kinematic;
        return true;
    }

    /// <summary>Spring compression at rest, m: the ride height is met with the deck's share of the load on it.</summary>
    private const float StaticSag = 0.1f;
}
