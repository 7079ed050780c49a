using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Platform.VehiclePhysics;

/// <summary>
/// Tyre marks on the road: one mesh of quads laid in world space, a bounded ring of segments where the oldest
/// is reused first, so a long drift never grows memory or draw cost.
/// </summary>
public sealed class SkidMarks : Component
{
    /// <summary>Segments kept before the oldest is reused.</summary>
    public int Capacity = 1024;
    /// <summary>Width of a mark, m.</summary>
    public float MarkWidth = 0.25f;
    /// <summary>Marks sit this far above the road so they do not flicker into it, m.</summary>
    public float GroundOffset = 0.02f;
    /// <summary>A new segment is laid once the wheel has moved this far, m.</summary>
    public float MinDistance = 0.1f;

    private struct Mark
    {
        public Vector3 Position, Normal, Side;
        public float Intensity;
    }

    private Mark[] _marks = [];
    private int _next, _count;
    private Mesh? _mesh;
    private MeshRenderer? _renderer;

    /// <summary>Segments laid and still shown (at most <see cref="Capacity"/>).</summary>
    public int SegmentCount => _count;
    public Mesh? Mesh => _mesh;

    // Built on start so content can set the capacity first.
    protected internal override void Start()
    {
        if (_mesh == null) Build();
    }

    protected internal override void OnCloned(Component original)
    {
        _mesh = null;
        _renderer = null;
        _marks = [];
        _next = _count = 0;
    }

    private void Build()
    {
        int n = Math.Clamp(Capacity, 1, Mesh.MaxVertices / 4);
        Capacity = n;
        _marks = new Mark[n];
        var idx = new ushort[n * 6];
        for (int i = 0; i < n; i++)
        {
            int v = i * 4;
            // Two triangles per segment, clockwise seen from above.
            idx[i * 6] = (ushort)v; idx[i * 6 + 1] = (ushort)(v + 2); idx[i * 6 + 2] = (ushort)(v + 1);
            idx[i * 6 + 3] = (ushort)(v + 1); idx[i * 6 + 4] = (ushort)(v + 2); idx[i * 6 + 5] = (ushort)(v + 3);
        }
        _mesh = new Mesh
        {
            Name = "skid marks",
            Vertices = new Vector3[n * 4],
            Normals = Enumerable.Repeat(Mathx.Up, n * 4).ToArray(),
            Uv = new Vector2[n * 4],
            Colors = new Color[n * 4],
            Indices = idx,
        };
        _mesh.MarkChanged();
        _renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        _renderer.Mesh = _mesh;
        _renderer.Material ??= new Material(new Color(0.05f, 0.05f, 0.05f, 1f), "skid marks") { Transparent = true, DoubleSided = true };
        _renderer.CastShadows = false;
    }

    /// <summary>
    /// Lays a mark at a road point; pass the index this wheel's last mark returned (−1 to start a new trail).
    /// Returns the index to pass next time. Intensity 0..1 sets how dark the mark is.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex)
    {
        if (_mesh == null) Build();
        intensity = Mathx.Clamp01(intensity);
        normal = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Mathx.Up;
        var p = position + normal * GroundOffset;
        if (lastIndex >= 0 && lastIndex < _marks.Length && Vector3.DistanceSquared(_marks[lastIndex].Position, p) < MinDistance * MinDistance)
            return lastIndex;
        var mark = new Mark { Position = p, Normal = normal, Intensity = intensity };
        int i = _next;
        if (lastIndex >= 0 && lastIndex < _marks.Length && lastIndex != i)
        {
            var prev = _marks[lastIndex];
            var along = p - prev.Position;
            var side = Vector3.Cross(along, normal);
            mark.Side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * (MarkWidth * 0.5f) : prev.Side;
            _marks[i] = mark;
            WriteSegment(i, prev, mark);
        }
        else
        {
            // The first point of a trail has no segment yet; it only anchors the next one.
            mark.Side = Vector3.Zero;
            _marks[i] = mark;
            WriteSegment(i, mark, mark);
        }
        _next = (_next + 1) % _marks.Length;
        _count = Math.Min(_count + 1, _marks.Length);
        _mesh!.MarkChanged();
        return i;
    }

    private void WriteSegment(int i, in Mark a, in Mark b)
    {
        var m = _mesh!;
        int v = i * 4;
        var sideA = a.Side == Vector3.Zero ? b.Side : a.Side;
        m.Vertices[v] = a.Position - sideA;
        m.Vertices[v + 1] = a.Position + sideA;
        m.Vertices[v + 2] = b.Position - b.Side;
        m.Vertices[v + 3] = b.Position + b.Side;
        m.Normals[v] = m.Normals[v + 1] = a.Normal;
        m.Normals[v + 2] = m.Normals[v + 3] = b.Normal;
        m.Uv[v] = new Vector2(0, 0); m.Uv[v + 1] = new Vector2(1, 0); m.Uv[v + 2] = new Vector2(0, 1); m.Uv[v + 3] = new Vector2(1, 1);
        var ca = new Color(0.05f, 0.05f, 0.05f, a.Intensity);
        var cb = new Color(0.05f, 0.05f, 0.05f, b.Intensity);
        m.Colors![v] = m.Colors[v + 1] = ca;
        m.Colors[v + 2] = m.Colors[v + 3] = cb;
    }

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        if (_mesh == null) return;
        Array.Clear(_mesh.Vertices);
        _next = _count = 0;
        _mesh.MarkChanged();
    }
}
