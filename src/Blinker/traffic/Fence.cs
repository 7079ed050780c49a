using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

/// <summary>A fence piece that breaks loose under an impact stronger than its threshold, once, and then moves under physics.</summary>
public sealed class Fence : Component
{
    /// <summary>Least impact that breaks the piece loose: relative speed (m/s) × the other body's mass (kg).</summary>
    public float MinImpactForce = 3000f;
    /// <summary>Mass of the piece once loose, kg.</summary>
    public float MassOfFinalObject = 20f;
    /// <summary>The last impact.</summary>
    public float force;
    public Rigidbody? body;

    protected override void OnCollisionEnter(Collision collision)
    {
        Log.Info("==================");
        var other = collision.Rigidbody;
        if (other == null) return;
        force = collision.RelativeVelocity.Length() * other.Mass;
        if (force <= MinImpactForce) return;
        body = SceneObject.AddComponent<Rigidbody>();
        body.Mass = MassOfFinalObject;
        Enabled = false;
        SceneObject.Destroy(this);
    }
}
