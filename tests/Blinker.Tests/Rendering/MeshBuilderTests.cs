/*
 * Checks the geometry that MeshBuilder makes: counts, sizes, winding, normals, merging and
 * mirroring. Primitives holds the sample meshes with their expected figures, and Shapes reuses its
 * names and meshes for the winding test. The remaining tests build their own meshes and compare
 * the results with values worked out by hand.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Counts follow from the divisions. A 4 x 2 plane has 5 x 3 = 15 vertices and 4 x 2 x 2 = 16
    /// triangles. A box has 24 vertices, not 8, as its six faces need separate normals at shared
    /// corners.
    /// </summary>
    public static TheoryData<string, Mesh, int, int, Vector3> Primitives => new()
    {
        // name, mesh, vertices, triangles, bounds size
        { "box", MeshBuilder.Box(new Vector3(2, 3, 4)), 24, 12, new Vector3(2, 3, 4) },
        { "plane 4x2", MeshBuilder.Plane(10, 6, 4, 2), 15, 16, new Vector3(10, 0, 6) },
        { "quad", MeshBuilder.Quad(2, 1), 4, 2, new Vector3(2, 1, 0) },
        { "cylinder 8", MeshBuilder.Cylinder(1, 2, 8), 18 + 2 * 10, 16 + 16, new Vector3(2, 2, 2) },
        { "cone 8", MeshBuilder.Cone(1, 2, 8), 18 + 10, 16 + 8, new Vector3(2, 2, 2) },
        { "sphere 8x4", MeshBuilder.Sphere(1, 8, 4), 9 * 5, 8 * 4 * 2, new Vector3(2, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_have_expected_counts_and_bounds(string name, Mesh mesh, int vertices, int triangles, Vector3 size)
    {
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-4f, $"{name}: bounds {mesh.Bounds.Size}");
        Assert.True(mesh.Validate());
    }

    public static TheoryData<string, Mesh> Shapes()
    {
        var data = new TheoryData<string, Mesh>();
        foreach (var row in Primitives) data.Add((string)row[0], (Mesh)row[1]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_is_clockwise_seen_from_the_side_its_normals_face(string name, Mesh mesh)
    {
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // In this left-handed world (X right, Y up, Z forward) the cross product of a
            // clockwise triangle's edges points towards the viewer, so it must agree with the
            // normals.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            // A triangle without area has no direction: its dot product would be about 0 and fail
            // the test below.
            if (face.LengthSquared() < 1e-12f) continue; // a pole's degenerate sliver
            var n = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{name}: triangle {i / 3} faces away from its normals");
        }
    }

    [Fact]
    public void Merging_moves_vertices_and_keeps_every_chunk_under_the_16_bit_limit()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var b = new MeshBuilder { Name = "tile" };
        const int boxes = 3000; // 72,000 vertices: more than one mesh can hold
        for (int i = 0; i < boxes; i++) b.Add(box, Matrix4x4.CreateTranslation(i * 2f, 0, 0));
        var chunks = b.BuildAll();

        // 16-bit indices can address at most 65,536 vertices, so 72,000 need a second mesh.
        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, m => Assert.True(m.VertexCount <= Mesh.MaxVertices && m.Validate()));
        Assert.Equal(boxes * 24, chunks.Sum(m => m.VertexCount));
        Assert.Equal(boxes * 36, chunks.Sum(m => m.Indices.Length));
        var all = chunks[0].Bounds;
        all.Encapsulate(chunks[1].Bounds);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), all.Min);
        // The last box is centred at 2999 x 2 = 5998 and reaches half a metre further, to 5998.5.
        Assert.Equal(new Vector3((boxes - 1) * 2f + 0.5f, 0.5f, 0.5f), all.Max);
    }

    [Fact]
    public void A_mirroring_transform_keeps_faces_facing_out_and_tint_reaches_the_colours()
    {
        var b = new MeshBuilder();
        // A negative scale on one axis reverses the winding, so the builder has to turn the
        // triangles round again to keep them facing out.
        b.Add(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1), Color.Red);
        var m = b.Build();
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var (a, bb, c) = (m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]);
            // The box is centred on the origin, so the middle of a triangle also serves as its
            // outward direction.
            var centre = (a + bb + c) / 3f;
            Assert.True(Vector3.Dot(Vector3.Cross(bb - a, c - a), centre) > 0, "a mirrored face turned inwards");
            Assert.True(Vector3.Dot(m.Normals[m.Indices[i]], centre) > 0, "a mirrored normal turned inwards");
        }
        Assert.All(m.Colors!, c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void Recalculated_normals_of_a_plane_point_up_and_a_broken_mesh_is_refused()
    {
        var p = MeshBuilder.Plane(2, 2, 2, 2);
        // Emptied first, so that the normals checked below can only come from the recalculation.
        p.Normals = [];
        p.RecalculateNormals();
        Assert.All(p.Normals, n => Assert.True(Vector3.Distance(n, Mathx.Up) < 1e-5f));

        // Two vertices allow indices 0 and 1 only; index 2 points past the end.
        var broken = new Mesh { Name = "broken", Vertices = [Vector3.Zero, Vector3.One], Indices = [0, 1, 2] };
        Assert.False(broken.Validate());
    }
}
