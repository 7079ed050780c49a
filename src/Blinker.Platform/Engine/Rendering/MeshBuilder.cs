using System.Numerics;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// Collects triangles and merged meshes, then builds one or more meshes, each within 16-bit indices.
/// The static helpers make the primitive shapes procedural content is made of. All faces are clockwise
/// seen from the front (left-handed).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<ushort> _i = new();
    private readonly List<Mesh> _done = new();
    private bool _anyColor;

    public string Name = "merged";

    /// <summary>Vertices in the mesh being filled (not counting finished chunks).</summary>
    public int PendingVertexCount => _v.Count;
    public int ChunkCount => _done.Count + (_v.Count > 0 ? 1 : 0);

    /// <summary>Appends a mesh through a row-vector transform, tinted by its vertex colours times tint. Starts a new chunk when this one would pass 65,535 vertices.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int count = mesh.Vertices.Length;
        if (count == 0) return this;
        if (count > Mesh.MaxVertices)
        {
            Log.Warn($"mesh '{mesh.Name}' has {count} vertices and cannot be merged");
            return this;
        }
        if (_v.Count + count > Mesh.MaxVertices) FlushChunk();
        int baseIndex = _v.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        bool hasNormals = mesh.Normals.Length == count;
        bool hasUv = mesh.Uv.Length == count;
        bool hasColors = mesh.Colors is { } cs && cs.Length == count;
        if (hasColors || tint.HasValue) EnsureColors();
        for (int k = 0; k < count; k++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[k], transform));
            _n.Add(hasNormals ? Mathx.NormalizedOrZero(Vector3.TransformNormal(mesh.Normals[k], normalM)) : Mathx.Up);
            _uv.Add(hasUv ? mesh.Uv[k] : Vector2.Zero);
            if (_anyColor)
            {
                var c = hasColors ? mesh.Colors![k] : Color.White;
                _c.Add(tint.HasValue ? c * tint.Value : c);
            }
        }
        // A mirroring transform turns clockwise into anticlockwise: swap to keep the front in front.
        bool flip = transform.GetDeterminant() < 0f;
        var idx = mesh.Indices;
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            _i.Add((ushort)(baseIndex + idx[k]));
            _i.Add((ushort)(baseIndex + idx[flip ? k + 2 : k + 1]));
            _i.Add((ushort)(baseIndex + idx[flip ? k + 1 : k + 2]));
        }
        return this;
    }

    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    private void EnsureColors()
    {
        if (_anyColor) return;
        _anyColor = true;
        while (_c.Count < _v.Count) _c.Add(Color.White);
    }

    private void FlushChunk()
    {
        if (_v.Count == 0) return;
        var m = new Mesh
        {
            Name = $"{Name}#{_done.Count}",
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Uv = _uv.ToArray(),
            Colors = _anyColor ? _c.ToArray() : null,
            Indices = _i.ToArray(),
        };
        m.RecalculateBounds();
        _done.Add(m);
        _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _i.Clear();
        _anyColor = false;
    }

    /// <summary>Every chunk built so far; each holds at most 65,535 vertices. The builder is empty afterwards.</summary>
    public List<Mesh> BuildAll()
    {
        FlushChunk();
        var list = new List<Mesh>(_done);
        _done.Clear();
        return list;
    }

    /// <summary>One mesh; logs and returns only the first chunk if the content needed more.</summary>
    public Mesh Build()
    {
        var all = BuildAll();
        if (all.Count == 0) return new Mesh { Name = Name };
        if (all.Count > 1) Log.Warn($"'{Name}' needed {all.Count} meshes; use BuildAll");
        return all[0];
    }

    // ---- primitives ----

    /// <summary>A box centred on the origin with a hard normal per face.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var h = size * 0.5f;
        var m = new Raw("box");
        // Each face: normal, and two axes u (right) and v (up) as seen from outside.
        Face(m, Mathx.Forward, -Mathx.Right, Mathx.Up, h);
        Face(m, Mathx.Back, Mathx.Right, Mathx.Up, h);
        Face(m, Mathx.Right, Mathx.Forward, Mathx.Up, h);
        Face(m, Mathx.Left, Mathx.Back, Mathx.Up, h);
        Face(m, Mathx.Up, Mathx.Right, Mathx.Forward, h);
        Face(m, Mathx.Down, Mathx.Right, Mathx.Back, h);
        return m.ToMesh(color);
    }

    private static void Face(Raw m, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        var c = n * h; var du = u * h; var dv = v * h;
        m.Quad(c - du - dv, c - du + dv, c + du + dv, c + du - dv, n, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
    }

    /// <summary>A flat grid in XZ facing up, centred on the origin; uv runs 0 to uvTiles (default 1, 1) across it.</summary>
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, Color? color = null, Vector2? uvTiles = null)
    {
        segmentsX = Math.Max(1, segmentsX); segmentsZ = Math.Max(1, segmentsZ);
        if ((segmentsX + 1) * (segmentsZ + 1) > Mesh.MaxVertices) throw new ArgumentException("grid too fine for one mesh");
        var m = new Raw("plane");
        var tiles = uvTiles ?? Vector2.One;
        for (int z = 0; z <= segmentsZ; z++)
        for (int x = 0; x <= segmentsX; x++)
        {
            float fx = (float)x / segmentsX, fz = (float)z / segmentsZ;
            m.V.Add(new((fx - 0.5f) * width, 0, (fz - 0.5f) * depth));
            m.N.Add(Mathx.Up);
            m.Uv.Add(new Vector2(fx, fz) * tiles);
        }
        int row = segmentsX + 1;
        for (int z = 0; z < segmentsZ; z++)
        for (int x = 0; x < segmentsX; x++)
        {
            int a = z * row + x, b = a + row, c = b + 1, d = a + 1;
            m.Tri(a, b, c); m.Tri(a, c, d);
        }
        return m.ToMesh(color);
    }

    /// <summary>A quad in XY facing -Z (towards a camera looking down +Z), centred on the origin.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, Color? color = null)
    {
        var m = new Raw("quad");
        float w = width * 0.5f, hh = height * 0.5f;
        m.Quad(new(-w, -hh, 0), new(-w, hh, 0), new(w, hh, 0), new(w, -hh, 0), Mathx.Back, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return m.ToMesh(color);
    }

    /// <summary>An upright cylinder centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null, bool caps = true) =>
        Frustum(radius, radius, height, segments, color, caps, "cylinder");

    /// <summary>An upright cone, base at y = -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, Color? color = null) =>
        Frustum(radius, 0f, height, segments, color, true, "cone");

    private static Mesh Frustum(float r0, float r1, float height, int segments, Color? color, bool caps, string name)
    {
        segments = Math.Max(3, segments);
        var m = new Raw(name);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        float slope = (r0 - r1) / MathF.Max(height, 1e-6f);
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            m.V.Add(dir * r0 + new Vector3(0, y0, 0)); m.N.Add(n); m.Uv.Add(new((float)s / segments, 0));
            m.V.Add(dir * r1 + new Vector3(0, y1, 0)); m.N.Add(n); m.Uv.Add(new((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2, b = a + 1, c = a + 3, d = a + 2;
            // Increasing angle runs to the viewer's left seen from outside.
            m.Tri(a, c, b); m.Tri(a, d, c);
        }
        if (caps)
        {
            Cap(m, r0, y0, segments, Mathx.Down);
            if (r1 > 0f) Cap(m, r1, y1, segments, Mathx.Up);
        }
        return m.ToMesh(color);
    }

    private static void Cap(Raw m, float r, float y, int segments, Vector3 n)
    {
        int centre = m.V.Count;
        m.V.Add(new(0, y, 0)); m.N.Add(n); m.Uv.Add(new(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            m.V.Add(new(MathF.Sin(a) * r, y, MathF.Cos(a) * r)); m.N.Add(n);
            m.Uv.Add(new(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = centre + 1 + s, b = a + 1;
            // Increasing angle is clockwise seen from above.
            if (n.Y > 0) m.Tri(centre, a, b); else m.Tri(centre, b, a);
        }
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int longitude = 24, int latitude = 16, Color? color = null)
    {
        longitude = Math.Max(3, longitude); latitude = Math.Max(2, latitude);
        var m = new Raw("sphere");
        for (int la = 0; la <= latitude; la++)
        {
            float phi = MathF.PI * la / latitude; // 0 at the bottom pole
            float y = -MathF.Cos(phi), ring = MathF.Sin(phi);
            for (int lo = 0; lo <= longitude; lo++)
            {
                float a = lo * MathF.Tau / longitude;
                var n = new Vector3(MathF.Sin(a) * ring, y, MathF.Cos(a) * ring);
                m.V.Add(n * radius); m.N.Add(n); m.Uv.Add(new((float)lo / longitude, (float)la / latitude));
            }
        }
        int row = longitude + 1;
        for (int la = 0; la < latitude; la++)
        for (int lo = 0; lo < longitude; lo++)
        {
            int a = la * row + lo, b = a + row, c = b + 1, d = a + 1;
            m.Tri(a, c, b); m.Tri(a, d, c);
        }
        return m.ToMesh(color);
    }

    private sealed class Raw(string name)
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<ushort> I = new();

        public void Tri(int a, int b, int c) { I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c); }

        /// <summary>Corners in clockwise order seen from the front.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            int s = V.Count;
            V.Add(a); V.Add(b); V.Add(c); V.Add(d);
            N.Add(n); N.Add(n); N.Add(n); N.Add(n);
            Uv.Add(ua); Uv.Add(ub); Uv.Add(uc); Uv.Add(ud);
            Tri(s, s + 1, s + 2); Tri(s, s + 2, s + 3);
        }

        public Mesh ToMesh(Color? color)
        {
            var mesh = new Mesh
            {
                Name = name, Vertices = V.ToArray(), Normals = N.ToArray(), Uv = Uv.ToArray(), Indices = I.ToArray(),
                Colors = color.HasValue ? Enumerable.Repeat(color.Value, V.Count).ToArray() : null,
            };
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
