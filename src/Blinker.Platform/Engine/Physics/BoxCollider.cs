using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blinker.Platform.Engine.Physics;

/// <summary>An oriented box in its object's space; the object's scale stretches it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre in the object's space, m.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    /// <summary>Edge lengths in the object's space, m.</summary>
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    internal override LocalVolume Volume => new(_center, Vector3.Abs(_size) * 0.5f, 0f, false);

    internal override void BuildShapes(in Matrix4x4 toBody, bool dynamicBody, List<(RigidBodyShape, JVector, JMatrix)> into)
    {
        var rot = JitterMath.RotationOf(toBody, out var scale);
        var size = Vector3.Max(Vector3.Abs(_size) * scale, new Vector3(1e-3f));
        into.Add((new BoxShape(size.X, size.Y, size.Z), Vector3.Transform(_center, toBody).ToJ(), rot));
    }
}
