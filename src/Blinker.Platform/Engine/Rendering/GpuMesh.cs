/*
 * Keeps a mesh's GPU copy in step with its CPU data. For is the entry point: it compares the
 * stored context generation and mesh version with the current ones and returns the cached copy
 * when both match. Otherwise it records the new stamps, validates the mesh and uploads it again.
 * It calls into raylib only while a context is open.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>The uploaded copy of a <see cref="Mesh"/>: vertex arrays on the GPU, only the index array kept natively (raylib's draw reads it).</summary>
internal sealed unsafe class GpuMesh
{
    /// <summary>
    /// Its Indices point to memory allocated in Upload, which Free must release.
    /// </summary>
    public RlMesh Native;
    public int Generation = -1;
    public int Version = -1;
    public bool Failed;

    /// <summary>The native mesh, uploaded on first use and again after <see cref="Mesh.MarkChanged"/>; null when it cannot be drawn.</summary>
    public static GpuMesh? For(Mesh mesh)
    {
        if (!Gfx.Ready) return null;
        var g = mesh.gpu ??= new GpuMesh();
        // A failure is cached too: a bad mesh is not validated again on every draw, only after its
        // version or the context changes.
        if (g.Generation == Gfx.Generation && g.Version == mesh.Version) return g.Failed ? null : g;
        // Handles from an earlier context are not unloaded, since their numbers may now name other
        // objects.
        if (g.Generation == Gfx.Generation) g.Free();
        g.Generation = Gfx.Generation;
        g.Version = mesh.Version;
        g.Failed = !mesh.Validate() || mesh.Vertices.Length == 0 || mesh.Indices.Length == 0;
        if (g.Failed) return null;
        g.Upload(mesh);
        return g;
    }

    private void Upload(Mesh mesh)
    {
        int n = mesh.Vertices.Length;
        if (mesh.Normals.Length != n) mesh.RecalculateNormals();
        var m = new RlMesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        // Zeroed, so a mesh whose UV count does not match its vertices gets (0, 0) everywhere.
        m.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i]; var nn = mesh.Normals[i];
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
        }
        if (mesh.Uv.Length == n)
            for (int i = 0; i < n; i++) { m.TexCoords[i * 2] = mesh.Uv[i].X; m.TexCoords[i * 2 + 1] = mesh.Uv[i].Y; }
        if (mesh.Colors is { } cs && cs.Length == n)
        {
            m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
            for (int i = 0; i < n; i++) { m.Colors[i * 4] = cs[i].R8; m.Colors[i * 4 + 1] = cs[i].G8; m.Colors[i * 4 + 2] = cs[i].B8v; m.Colors[i * 4 + 3] = cs[i].A8; }
        }
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(mesh.Indices.Length * sizeof(ushort)));
        mesh.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, mesh.Indices.Length));
        // Fills in the GPU handles in m, so Native is assigned only afterwards.
        Raylib.UploadMesh(ref m, false);
        // The GPU has the vertices now; keep only the indices, which raylib's draw checks for.
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { NativeMemory.Free(m.Colors); m.Colors = null; }
        Native = m;
    }

    private void Free()
    {
        if (Native.VaoId == 0 && Native.Indices == null) return;
        // Freed by the allocator that made it, and nulled first so that UnloadMesh does not free
        // it again.
        if (Native.Indices != null) { NativeMemory.Free(Native.Indices); Native.Indices = null; }
        if (Gfx.Ready) Raylib.UnloadMesh(Native);
        Native = default;
    }
}
