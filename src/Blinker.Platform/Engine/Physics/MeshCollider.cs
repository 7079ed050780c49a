/*
 * Turns a mesh's vertices and indices into physics shapes for PhysicsBody.Rebuild: a single hull,
 * or one shape per triangle of a shared TriangleMesh. Vertices are carried through toBody first,
 * so scale and placement are baked in and the shapes go out with zero offset and identity
 * rotation. Volume instead stays in collider space, before scale.
 */
using System.Numerics;
using Blinker.Platform.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blinker.Platform.Engine.Physics;

/// <summary>
/// A static triangle mesh (roads, terrain) or, with Convex, the convex hull of its vertices. A moving body
/// cannot carry a triangle mesh, so a non-convex mesh on one is treated as convex.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; Changed(); } }
    public bool Convex { get => _convex; set { _convex = value; Changed(); } }

    internal override LocalVolume Volume
    {
        get
        {
            // Without vertices the extremes below would never be replaced and the box would be
            // meaningless, so a zero-size volume is returned.
            if (_mesh == null || _mesh.Vertices.Length == 0) return new LocalVolume(Vector3.Zero, Vector3.Zero, 0f, false);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in _mesh.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return new LocalVolume((min + max) * 0.5f, (max - min) * 0.5f, 0f, false);
        }
    }

    internal override void BuildShapes(in Matrix4x4 toBody, bool dynamicBody, List<(RigidBodyShape, JVector, JMatrix)> into)
    {
        if (_mesh == null || _mesh.Vertices.Length == 0)
        {
            Log.WarnOnce($"meshcollider-empty-{SceneObject.Name}", $"MeshCollider on '{SceneObject.Name}' has no mesh; it collides with nothing");
            return;
        }
        var verts = new JVector[_mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(_mesh.Vertices[i], toBody).ToJ();

        // Rebuild passes true for kinematic bodies as well as dynamic ones, so both get the hull.
        if (_convex || dynamicBody)
        {
            if (!_convex) Log.WarnOnce($"meshcollider-convex-{SceneObject.Name}", $"MeshCollider on moving '{SceneObject.Name}' is used as its convex hull");
            try { into.Add((new PointCloudShape(verts), JVector.Zero, JMatrix.Identity)); }
            catch (Exception e) { Log.Warn($"MeshCollider on '{SceneObject.Name}': no convex hull ({e.Message})"); }
            return;
        }

        var idx = _mesh.Indices;
        // Drops a trailing partial triangle: 8 indices give n = 6.
        int n = idx.Length / 3 * 3;
        var ints = new int[n];
        for (int i = 0; i < n; i++)
        {
            // One bad index rejects the whole mesh before any shape has been added.
            if (idx[i] >= verts.Length)
            {
                Log.Warn($"MeshCollider on '{SceneObject.Name}': index {idx[i]} past {verts.Length} vertices; mesh ignored");
                return;
            }
            ints[i] = idx[i];
        }
        if (n == 0) return;
        TriangleMesh tm;
        try { tm = new TriangleMesh(verts, ints, true); }
        catch (Exception e) { Log.Warn($"MeshCollider on '{SceneObject.Name}': {e.Message}"); return; }
        // The triangle's Collider is still null here; Rebuild sets it, or wraps the triangle in a
        // ColliderShape that holds the owner.
        for (int i = 0; i < tm.Indices.Length; i++) into.Add((new ColliderTriangle(tm, i), JVector.Zero, JMatrix.Identity));
    }
}
