using System.Numerics;
using Jitter2.LinearMath;

namespace Blinker.Platform.Engine.Physics;

/// <summary>Conversions at the physics seam; Jitter's vector types never leave this folder.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    /// <summary>Rotation part of a row-vector matrix as a column-vector JMatrix; scale and shear removed.</summary>
    public static JMatrix RotationOf(in Matrix4x4 m, out Vector3 scale)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(x.Length(), y.Length(), z.Length());
        x = SafeNormalize(x, Vector3.UnitX);
        y = SafeNormalize(y - Vector3.Dot(y, x) * x, Vector3.UnitY);
        z = Vector3.Cross(x, y);
        var cx = x.ToJ(); var cy = y.ToJ(); var cz = z.ToJ();
        return JMatrix.FromColumns(in cx, in cy, in cz);
    }

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : fallback;
    }

    /// <summary>World pose of a transform without its scale, as a row-vector matrix.</summary>
    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
