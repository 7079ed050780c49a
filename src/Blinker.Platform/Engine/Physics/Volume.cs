using System.Numerics;

namespace Blinker.Platform.Engine.Physics;

/// <summary>A world-space oriented box or sphere, the shape the trigger pass and trigger queries test.</summary>
internal struct Volume
{
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;
    public float Radius;
    public bool IsSphere;

    public static Volume Of(Collider c)
    {
        var local = c.Volume;
        var m = c.Transform.LocalToWorldMatrix;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float sx = x.Length(), sy = y.Length(), sz = z.Length();
        var v = new Volume
        {
            Center = Vector3.Transform(local.Center, m),
            AxisX = JitterMath.SafeNormalize(x, Vector3.UnitX),
            AxisY = JitterMath.SafeNormalize(y, Vector3.UnitY),
            AxisZ = JitterMath.SafeNormalize(z, Vector3.UnitZ),
            IsSphere = local.IsSphere,
        };
        if (local.IsSphere)
        {
            v.Radius = local.Radius * MathF.Max(sx, MathF.Max(sy, sz));
            v.Half = new Vector3(v.Radius);
        }
        else v.Half = local.HalfExtents * new Vector3(sx, sy, sz);
        return v;
    }

    /// <summary>Half size of the world axis-aligned box around this volume.</summary>
    public readonly Vector3 AabbHalf => IsSphere
        ? new Vector3(Radius)
        : Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (IsSphere)
        {
            var d = p - Center;
            float l = d.Length();
            return l <= Radius ? p : Center + d * (Radius / l);
        }
        var r = p - Center;
        return Center
            + AxisX * Math.Clamp(Vector3.Dot(r, AxisX), -Half.X, Half.X)
            + AxisY * Math.Clamp(Vector3.Dot(r, AxisY), -Half.Y, Half.Y)
            + AxisZ * Math.Clamp(Vector3.Dot(r, AxisZ), -Half.Z, Half.Z);
    }

    public static bool Overlap(in Volume a, in Volume b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsSphere) return Vector3.DistanceSquared(b.ClosestPoint(a.Center), a.Center) <= a.Radius * a.Radius;
        if (b.IsSphere) return Vector3.DistanceSquared(a.ClosestPoint(b.Center), b.Center) <= b.Radius * b.Radius;
        return BoxBox(a, b);
    }

    // Separating axes: three faces of each box and the nine edge crossings. A box whose bounding sphere lies inside
    // the other overlaps it without the axes (a walker's limb inside a crossing's volume), and the face axes, which
    // part most boxes that part at all, go before the crossings are formed.
    private static bool BoxBox(in Volume a, in Volume b)
    {
        var t = b.Center - a.Center;
        if (SphereInside(a, t, b.Half.Length()) || SphereInside(b, -t, a.Half.Length())) return true;
        if (Apart(a, b, a.AxisX, t) || Apart(a, b, a.AxisY, t) || Apart(a, b, a.AxisZ, t)) return false;
        if (Apart(a, b, b.AxisX, t) || Apart(a, b, b.AxisY, t) || Apart(a, b, b.AxisZ, t)) return false;
        Span<Vector3> ea = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> eb = [b.AxisX, b.AxisY, b.AxisZ];
        foreach (var u in ea)
        foreach (var w in eb)
        {
            var c = Vector3.Cross(u, w);
            if (c.LengthSquared() > 1e-8f && Apart(a, b, c, t)) return false;
        }
        return true;
    }

    private static bool Apart(in Volume a, in Volume b, Vector3 ax, Vector3 t)
    {
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, ax)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, ax)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, ax));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, ax)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, ax)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, ax));
        return MathF.Abs(Vector3.Dot(t, ax)) > ra + rb;
    }

    /// <summary>Whether a sphere of radius r at offset t from the box's centre lies inside the box.</summary>
    private static bool SphereInside(in Volume box, Vector3 t, float r) =>
        MathF.Abs(Vector3.Dot(t, box.AxisX)) + r <= box.Half.X
        && MathF.Abs(Vector3.Dot(t, box.AxisY)) + r <= box.Half.Y
        && MathF.Abs(Vector3.Dot(t, box.AxisZ)) + r <= box.Half.Z;

    /// <summary>Distance along a unit ray to the volume's surface, with the surface normal; false when missed or beyond max.</summary>
    public readonly bool Ray(Vector3 origin, Vector3 dir, float max, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = -dir;
        if (IsSphere)
        {
            var oc = origin - Center;
            float b = Vector3.Dot(oc, dir);
            float c = oc.LengthSquared() - Radius * Radius;
            if (c <= 0f) return true;
            float disc = b * b - c;
            if (b > 0f || disc < 0f) return false;
            distance = -b - MathF.Sqrt(disc);
            if (distance > max) return false;
            normal = Vector3.Normalize(origin + dir * distance - Center);
            return true;
        }
        float tmin = 0f, tmax = max;
        var r = origin - Center;
        Span<Vector3> axes = [AxisX, AxisY, AxisZ];
        Span<float> half = [Half.X, Half.Y, Half.Z];
        for (int i = 0; i < 3; i++)
        {
            float o = Vector3.Dot(r, axes[i]), d = Vector3.Dot(dir, axes[i]);
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(o) > half[i]) return false;
                continue;
            }
            float t1 = (-half[i] - o) / d, t2 = (half[i] - o) / d;
            var n = -axes[i] * MathF.Sign(d);
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) { tmin = t1; normal = n; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }
}
