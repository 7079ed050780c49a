using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blinker.Platform.Engine.Physics;

/// <summary>A sphere; the largest axis of the object's scale sets its radius.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    /// <summary>Centre in the object's space, m.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    /// <summary>Radius before scale, m.</summary>
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal override LocalVolume Volume => new(_center, new Vector3(MathF.Abs(_radius)), MathF.Abs(_radius), true);

    internal override void BuildShapes(in Matrix4x4 toBody, bool dynamicBody, List<(RigidBodyShape, JVector, JMatrix)> into)
    {
        JitterMath.RotationOf(toBody, out var scale);
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        into.Add((new SphereShape(r), Vector3.Transform(_center, toBody).ToJ(), JMatrix.Identity));
    }
}
