using System.Numerics;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// Triangle mesh data on the CPU. The renderer uploads it once, lazily, and every copy of a prefab shares it.
/// Triangles are clockwise seen from their front, in the world's left-handed convention.
/// </summary>
public sealed class Mesh
{
    /// <summary>16-bit indices: the most vertices one mesh may hold.</summary>
    public const int MaxVertices = 65535;

    public string Name = "mesh";
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] Uv = [];
    public Color[]? Colors;
    /// <summary>Triangle list; 16-bit, so a mesh holds at most 65,535 vertices.</summary>
    public ushort[] Indices = [];

    /// <summary>Local axis-aligned box around the vertices; <see cref="RecalculateBounds"/> refreshes it.</summary>
    public Bounds Bounds;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it differs from what it sent.</summary>
    public int Version { get; private set; }

    internal GpuMesh? gpu;

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Call after editing the arrays in place (deformation): bounds follow and the GPU copy is refreshed.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted); split vertices keep hard edges.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            if (a >= n.Length || b >= n.Length || c >= n.Length) continue;
            // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out of the front.
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Mathx.Up;
        Normals = n;
    }

    /// <summary>Checks the arrays agree and indices are in range; logs and returns false otherwise.</summary>
    public bool Validate()
    {
        if (Vertices.Length > MaxVertices) { Log.WarnOnce("mesh-size:" + Name, $"mesh '{Name}' has {Vertices.Length} vertices, more than {MaxVertices}"); return false; }
        if (Indices.Length % 3 != 0) { Log.WarnOnce("mesh-idx:" + Name, $"mesh '{Name}' has {Indices.Length} indices, not a multiple of 3"); return false; }
        foreach (var i in Indices)
            if (i >= Vertices.Length) { Log.WarnOnce("mesh-range:" + Name, $"mesh '{Name}' has an index {i} past its {Vertices.Length} vertices"); return false; }
        return true;
    }
}
