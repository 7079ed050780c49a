using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blinker.Platform.Engine.Physics;

/// <summary>A capsule along the object's Y axis (Direction 1), X (0) or Z (2); Height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    /// <summary>Radius before scale, m.</summary>
    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    /// <summary>End-to-end length before scale, caps included, m.</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }
    /// <summary>Axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }

    internal override LocalVolume Volume
    {
        get
        {
            float r = MathF.Abs(_radius);
            var half = new Vector3(r);
            half = _direction switch
            {
                0 => half with { X = MathF.Max(r, _height * 0.5f) },
                2 => half with { Z = MathF.Max(r, _height * 0.5f) },
                _ => half with { Y = MathF.Max(r, _height * 0.5f) },
            };
            return new LocalVolume(_center, half, 0f, false);
        }
    }

    internal override void BuildShapes(in Matrix4x4 toBody, bool dynamicBody, List<(RigidBodyShape, JVector, JMatrix)> into)
    {
        var rows = new[]
        {
            new Vector3(toBody.M11, toBody.M12, toBody.M13),
            new Vector3(toBody.M21, toBody.M22, toBody.M23),
            new Vector3(toBody.M31, toBody.M32, toBody.M33),
        };
        int d = _direction;
        var axis = rows[d];
        var a = rows[(d + 2) % 3];
        var b = rows[(d + 1) % 3];
        float axisScale = axis.Length();
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * MathF.Max(a.Length(), b.Length()));
        float length = MathF.Max(0f, MathF.Abs(_height) * axisScale - 2f * r);
        // The Jitter capsule runs along its own Y; map that onto the chosen axis with a proper rotation.
        var y = JitterMath.SafeNormalize(axis, Vector3.UnitY);
        var x = JitterMath.SafeNormalize(a - Vector3.Dot(a, y) * y, Vector3.UnitX);
        var z = Vector3.Cross(x, y);
        var cx = x.ToJ(); var cy = y.ToJ(); var cz = z.ToJ();
        into.Add((new CapsuleShape(r, length), Vector3.Transform(_center, toBody).ToJ(), JMatrix.FromColumns(in cx, in cy, in cz)));
    }
}
