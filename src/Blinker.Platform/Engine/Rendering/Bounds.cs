/*
 * Stores a box as centre and half-size, which the containment, distance and transform arithmetic
 * reads directly; corners are derived on demand, and merging goes through them and back.
 */
using System.Numerics;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>An axis-aligned box: centre and half-size.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    /// <summary>
    /// Corners are not sorted: a min above max on an axis gives a negative extent, and Contains is
    /// then false for every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new() { Center = (min + max) * 0.5f, Extents = (max - min) * 0.5f };

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;
    public readonly Vector3 Size => Extents * 2f;

    public readonly bool Contains(Vector3 p) =>
        MathF.Abs(p.X - Center.X) <= Extents.X && MathF.Abs(p.Y - Center.Y) <= Extents.Y && MathF.Abs(p.Z - Center.Z) <= Extents.Z;

    /// <summary>
    /// A default box is a point at the origin and would pull the origin into the union, so start
    /// from a real member.
    /// </summary>
    public void Encapsulate(Bounds b)
    {
        var min = Vector3.Min(Min, b.Min);
        var max = Vector3.Max(Max, b.Max);
        this = FromMinMax(min, max);
    }

    /// <summary>Distance from a point to the box; 0 inside.</summary>
    public readonly float DistanceTo(Vector3 p)
    {
        // Clamping each axis keeps slack on one from adding to the length: half-size 1 and offset
        // (4, 5, 0) give (3, 4, 0), so 5.
        var d = Vector3.Max(Vector3.Abs(p - Center) - Extents, Vector3.Zero);
        return d.Length();
    }

    /// <summary>The box around this one after a row-vector transform (v * m).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute values sum the farthest reach on each world axis, so a turned box grows:
        // half-size 1 turned 45 degrees reaches about 1.41.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    public override readonly string ToString() => $"centre {Center}, extents {Extents}";
}
