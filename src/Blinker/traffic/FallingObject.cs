using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

/// <summary>An object held in place until the player's vehicle knocks into it; then it falls and tumbles.</summary>
public sealed class FallingObject : Component
{
    public Rigidbody? rigidbody;

    protected override void Awake()
    {
        rigidbody = GetComponent<Rigidbody>();
        if (rigidbody != null) rigidbody.Kind = BodyKind.Kinematic;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (rigidbody == null || rigidbody.Kind != BodyKind.Kinematic) return;
        if (collision.SceneObject.Layer != Layers.Exterior && collision.Rigidbody?.SceneObject.Layer != Layers.Exterior) return;
        rigidbody.Kind = BodyKind.Dynamic;
        rigidbody.WakeUp();
    }
}
