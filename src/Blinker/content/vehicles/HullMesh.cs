using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content.Vehicles;

/// <summary>
/// Low-poly vehicle panels: a hull is a box whose top face is narrower and shorter than its bottom, which is
/// all a bonnet slope, a windscreen rake or a tapering roof needs. Faces clockwise seen from outside.
/// </summary>
internal sealed class HullMesh
{
    private readonly List<Vector3> _v = new(), _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<ushort> _i = new();
    private readonly List<Color> _c = new();

    /// <summary>
    /// Bottom rectangle: half-width wb, z from zb0 (rear) to zb1 (front) at height y0; top: half-width wt,
    /// z from zt0 to zt1 at y1.
    /// </summary>
    public HullMesh Hull(float y0, float y1, float wb, float zb0, float zb1, float wt, float zt0, float zt1, Color color, float x = 0f)
    {
        var o = new Vector3(x, 0, 0);
        Vector3 B(float sx, float z) => o + new Vector3(sx * wb, y0, z);
        Vector3 T(float sx, float z) => o + new Vector3(sx * wt, y1, z);
        // Front (+Z): seen from the front, +X is on the viewer's left.
        Quad(B(1, zb1), T(1, zt1), T(-1, zt1), B(-1, zb1), color);
        Quad(B(-1, zb0), T(-1, zt0), T(1, zt0), B(1, zb0), color);
        Quad(B(1, zb0), T(1, zt0), T(1, zt1), B(1, zb1), color);
        Quad(B(-1, zb1), T(-1, zt1), T(-1, zt0), B(-1, zb0), color);
        Quad(T(-1, zt0), T(-1, zt1), T(1, zt1), T(1, zt0), color);
        Quad(B(1, zb0), B(1, zb1), B(-1, zb1), B(-1, zb0), color);
        return this;
    }

    /// <summary>An axis-aligned box given by its centre and size.</summary>
    public HullMesh Box(Vector3 centre, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        return Hull(centre.Y - h.Y, centre.Y + h.Y, h.X, centre.Z - h.Z, centre.Z + h.Z, h.X, centre.Z - h.Z, centre.Z + h.Z, color, centre.X);
    }

    /// <summary>A cylinder along X (wheels, exhaust pipes run along Z when rotated by the caller).</summary>
    public HullMesh CylinderX(Vector3 centre, float radius, float width, int segments, Color color, bool caps = true)
    {
        float hw = width * 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            Vector3 P(float a, float x) => centre + new Vector3(x, MathF.Cos(a) * radius, MathF.Sin(a) * radius);
            Quad(P(a0, -hw), P(a1, -hw), P(a1, hw), P(a0, hw), color);
            if (!caps) continue;
            Tri(centre + new Vector3(hw, 0, 0), P(a0, hw), P(a1, hw), color);
            Tri(centre - new Vector3(hw, 0, 0), P(a1, -hw), P(a0, -hw), color);
        }
        return this;
    }

    /// <summary>A ring of square section in the XY plane around centre (a steering-wheel rim).</summary>
    public HullMesh RingZ(Vector3 centre, float radius, float thickness, int segments, Color color)
    {
        float t = thickness * 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            Vector3 P(float a, float r, float z) => centre + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
            float ri = radius - t, ro = radius + t;
            Quad(P(a0, ro, -t), P(a1, ro, -t), P(a1, ro, t), P(a0, ro, t), color);
            Quad(P(a0, ri, t), P(a1, ri, t), P(a1, ri, -t), P(a0, ri, -t), color);
            Quad(P(a0, ri, -t), P(a1, ri, -t), P(a1, ro, -t), P(a0, ro, -t), color);
            Quad(P(a0, ro, t), P(a1, ro, t), P(a1, ri, t), P(a0, ri, t), color);
        }
        return this;
    }

    /// <summary>A flat face seen from above, corners in either order (ground markings, track surfaces).</summary>
    public void QuadUp(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (Vector3.Cross(b - a, c - a).Y >= 0f) Quad(a, b, c, d, color);
        else Quad(d, c, b, a, color);
    }

    /// <summary>Corners clockwise seen from outside.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
        for (int k = 0; k < 4; k++) { _n.Add(n); _c.Add(color); }
        _uv.Add(new(0, 0)); _uv.Add(new(0, 1)); _uv.Add(new(1, 1)); _uv.Add(new(1, 0));
        Idx(s, s + 1, s + 2); Idx(s, s + 2, s + 3);
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        for (int k = 0; k < 3; k++) { _n.Add(n); _c.Add(color); _uv.Add(Vector2.Zero); }
        Idx(s, s + 1, s + 2);
    }

    private void Idx(int a, int b, int c) { _i.Add((ushort)a); _i.Add((ushort)b); _i.Add((ushort)c); }

    public bool IsEmpty => _v.Count == 0;

    public Mesh Build(string name)
    {
        var m = new Mesh { Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), Uv = _uv.ToArray(), Indices = _i.ToArray(), Colors = _c.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}
