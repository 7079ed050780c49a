using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content.Maps;

/// <summary>Triangles with per-vertex colour, wound clockwise seen from the front, kept under the 16-bit index limit.</summary>
public sealed class MeshData
{
    public readonly List<Vector3> V = new();
    public readonly List<Vector3> N = new();
    public readonly List<Color> C = new();
    public readonly List<ushort> I = new();
    public int Count => V.Count;

    /// <summary>Corners clockwise seen from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
    {
        var n = Mathx.NormalizedOrZero(Vector3.Cross(b - a, c - a));
        if (n == Vector3.Zero) n = Mathx.Up;
        int s = V.Count;
        V.Add(a); V.Add(b); V.Add(c); V.Add(d);
        for (int k = 0; k < 4; k++) { N.Add(n); C.Add(col); }
        I.Add((ushort)s); I.Add((ushort)(s + 1)); I.Add((ushort)(s + 2));
        I.Add((ushort)s); I.Add((ushort)(s + 2)); I.Add((ushort)(s + 3));
    }

    /// <summary>A quad whose front faces out, whatever order its corners came in.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color col)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) Quad(a, d, c, b, col);
        else Quad(a, b, c, d, col);
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        var n = Mathx.NormalizedOrZero(Vector3.Cross(b - a, c - a));
        int s = V.Count;
        V.Add(a); V.Add(b); V.Add(c);
        for (int k = 0; k < 3; k++) { N.Add(n); C.Add(col); }
        I.Add((ushort)s); I.Add((ushort)(s + 1)); I.Add((ushort)(s + 2));
    }

    public void Add(Mesh mesh, in Matrix4x4 m, Color tint)
    {
        int s = V.Count;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool hasN = mesh.Normals.Length == mesh.VertexCount;
        for (int k = 0; k < mesh.VertexCount; k++)
        {
            V.Add(Vector3.Transform(mesh.Vertices[k], m));
            N.Add(hasN ? Mathx.NormalizedOrZero(Vector3.TransformNormal(mesh.Normals[k], nm)) : Mathx.Up);
            C.Add(mesh.Colors is { } cs && cs.Length == mesh.VertexCount ? cs[k] * tint : tint);
        }
        bool flip = m.GetDeterminant() < 0f;
        var idx = mesh.Indices;
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            I.Add((ushort)(s + idx[k]));
            I.Add((ushort)(s + idx[flip ? k + 2 : k + 1]));
            I.Add((ushort)(s + idx[flip ? k + 1 : k + 2]));
        }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh { Name = name, Vertices = V.ToArray(), Normals = N.ToArray(), Colors = C.ToArray(), Uv = new Vector2[V.Count], Indices = I.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}

/// <summary>
/// Static geometry bucketed into square tiles by group (roads, buildings, plants...), so each tile draws as one
/// mesh per group and the camera skips tiles out of view or past the fog.
/// </summary>
public sealed class MapTiles
{
    public const float TileSize = 100f;
    /// <summary>A tile's mesh starts a new chunk before it passes this many vertices.</summary>
    public const int ChunkVertices = 60000;

    private readonly Dictionary<(string Group, int X, int Z), List<MeshData>> _tiles = new();

    /// <summary>Upright boxes that stand for the buildings in the physics: far fewer shapes than their triangles.</summary>
    public readonly List<(Vector3 Centre, float Yaw, Vector3 Size)> Solids = new();

    public static (int X, int Z) TileOf(Vector3 p) => ((int)MathF.Floor(p.X / TileSize), (int)MathF.Floor(p.Z / TileSize));

    /// <summary>The mesh data of a group's tile that has room for vertices more.</summary>
    public MeshData At(string group, Vector3 where, int vertices = 4)
    {
        var (x, z) = TileOf(where);
        if (!_tiles.TryGetValue((group, x, z), out var list)) _tiles[(group, x, z)] = list = new List<MeshData> { new() };
        if (list[^1].Count + vertices > ChunkVertices) list.Add(new MeshData());
        return list[^1];
    }

    public void Quad(string group, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col) =>
        At(group, (a + c) * 0.5f).Quad(a, b, c, d, col);

    public void QuadFacing(string group, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color col) =>
        At(group, (a + c) * 0.5f).QuadFacing(a, b, c, d, outward, col);

    public void Add(string group, Mesh mesh, Vector3 position, float yaw, Vector3 scale, Color tint) =>
        At(group, position, mesh.VertexCount).Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(position), tint);

    /// <summary>Every chunk of a group, tile by tile.</summary>
    public IEnumerable<MeshData> Data(string group) =>
        _tiles.Where(k => k.Key.Group == group).OrderBy(k => k.Key.X).ThenBy(k => k.Key.Z).SelectMany(k => k.Value);

    /// <summary>
    /// Makes one object per tile and chunk of a group under parent, on the layer, drawn with the material;
    /// with collide, each also gets a static mesh collider.
    /// </summary>
    public List<MeshRenderer> Emit(string group, Transform parent, Material material, int layer, bool collide)
    {
        var made = new List<MeshRenderer>();
        foreach (var ((g, x, z), list) in _tiles.OrderBy(k => k.Key.X).ThenBy(k => k.Key.Z))
        {
            if (g != group) continue;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Count == 0) continue;
                var o = new SceneObject($"{group}_{x}_{z}{(i > 0 ? "_" + i : "")}", parent) { Layer = layer };
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = list[i].ToMesh(o.Name);
                r.Material = material;
                if (collide) o.AddComponent<MeshCollider>().Mesh = r.Mesh;
                made.Add(r);
            }
        }
        return made;
    }
}
