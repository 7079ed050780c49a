using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

/// <summary>
/// The tyres of a traffic trailer: it floats like the cars (no gravity, nothing rubbing on the road), so without
/// them it would swing on its hitch like a pendulum. Each physics step it keeps only the speed along its own
/// heading, which makes it trail its truck round a turn instead.
/// </summary>
public sealed class TrafficTrailer : Component
{
    public Rigidbody? rigidbody;
    /// <summary>The truck towing it, while hitched.</summary>
    public AI_Car? towedBy;

    protected override void Awake() => rigidbody ??= GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (rigidbody == null || MainGameplay.paused) return;
        var fwd = Mathx.NormalizedOrZero(Vector3.Transform(Vector3.UnitZ, rigidbody.Rotation) * new Vector3(1f, 0f, 1f));
        var v = rigidbody.Velocity;
        var flat = new Vector3(v.X, 0f, v.Z);
        rigidbody.Velocity = fwd * Vector3.Dot(flat, fwd) + new Vector3(0f, v.Y, 0f);
    }
}
