using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

/// <summary>
/// The tyres of a traffic trailer: it floats like the cars (no gravity, nothing rubbing on the road), so without
/// them it would swing on its hitch like a pendulum. Hitched, its truck moves it each physics step as a trailer on
/// a steered axle goes: the nose with the hitch, the axle only along the line to the hitch, so it trails round a
/// turn without folding. Unhitched it keeps only the speed along its own heading.
/// </summary>
public sealed class TrafficTrailer : Component
{
    public Rigidbody? rigidbody;
    /// <summary>The truck towing it, while hitched.</summary>
    public AI_Car? towedBy;
    /// <summary>How far behind the hitch the trailer turns about, m: a steered axle, nearer than its wheels, so it cuts a turn less.</summary>
    public const float SteeredReach = 5f;

    protected override void Awake() => rigidbody ??= GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (rigidbody == null || MainGameplay.paused || towedBy is { go: true }) return;
        var fwd = Mathx.NormalizedOrZero(Vector3.Transform(Vector3.UnitZ, rigidbody.Rotation) * new Vector3(1f, 0f, 1f));
        var v = rigidbody.Velocity;
        var flat = new Vector3(v.X, 0f, v.Z);
        rigidbody.Velocity = fwd * Vector3.Dot(flat, fwd) + new Vector3(0f, v.Y, 0f);
    }

    /// <summary>
    /// Moves the trailer with the hitch of a truck whose body has this step's velocity and rotation set; the truck
    /// stood turned as given before this step, and the hitch sits at a point of its own frame.
    /// </summary>
    public void Follow(AI_Car truck, Quaternion before, Vector3 hitchLocal, float dt)
    {
        if (rigidbody == null || truck.rigidbody is not { } tb || dt <= 0f) return;
        var hitchNow = tb.Position + Vector3.Transform(hitchLocal, before);
        var hitchNext = tb.Position + tb.Velocity * dt + Vector3.Transform(hitchLocal, tb.Rotation);
        var vh = (hitchNext - hitchNow) / dt;
        vh.Y = 0f;
        var axle = rigidbody.Position + Vector3.Transform(new Vector3(0f, 0f, -SteeredReach), rigidbody.Rotation);
        var r = new Vector3(hitchNow.X - axle.X, 0f, hitchNow.Z - axle.Z);
        float len2 = r.LengthSquared();
        if (len2 < 1e-4f) return;
        var u = r / MathF.Sqrt(len2);
        // The axle rolls only along the trailer; what the hitch does across it turns the trailer about the axle.
        var va = u * Vector3.Dot(vh, u);
        var spin = Vector3.Cross(r, vh - va) / len2;
        // The body's velocity is that of its centre of mass.
        var com = rigidbody.WorldCenterOfMass;
        var vc = va + Vector3.Cross(spin, new Vector3(com.X - axle.X, 0f, com.Z - axle.Z));
        rigidbody.Velocity = vc + new Vector3(0f, rigidbody.Velocity.Y, 0f);
        rigidbody.AngularVelocity = new Vector3(0f, spin.Y, 0f);
    }
}
