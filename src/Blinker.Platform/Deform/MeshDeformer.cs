using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Platform.Deform;

/// <summary>
/// A body part that dents where it is hit. It takes its own copy of the renderer's mesh on first use (prefab
/// copies share meshes), pushes the vertices near a hit inwards, and can be repaired back towards the original.
/// </summary>
public sealed class MeshDeformer : Component
{
    /// <summary>Resistance to denting: the dent is divided by it (1 is ordinary sheet metal).</summary>
    public float Hardness = 1f;
    /// <summary>Vertices within this distance of the hit move, m (in the mesh's own space).</summary>
    public float MaxDeformRadius = 0.2f;
    /// <summary>No vertex ever ends further than this from where it was made, m.</summary>
    public float MaxVertexMove = 0.2f;
    /// <summary>Dent depth per metre per second of impact speed at hardness 1, m.</summary>
    public float DentPerSpeed = 0.01f;
    /// <summary>Impacts slower than this leave no mark, m/s.</summary>
    public float MinImpactSpeed = 1.5f;
    /// <summary>Dent itself when its own object's body collides (parts on the body's object).</summary>
    public bool DeformOnCollision = true;

    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private Vector3[] _original = [], _originalNormals = [];

    /// <summary>This part's own mesh (null until the renderer has one).</summary>
    public Mesh? Mesh => EnsureMesh();

    /// <summary>Largest distance of any vertex from its original place, m.</summary>
    public float MaxDisplacement
    {
        get
        {
            if (_mesh == null) return 0f;
            float m = 0f;
            for (int i = 0; i < _original.Length; i++) m = MathF.Max(m, Vector3.Distance(_mesh.Vertices[i], _original[i]));
            return m;
        }
    }

    protected internal override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected internal override void OnCloned(Component original)
    {
        // The copy must dent its own vertices, never the template's.
        _renderer = null;
        _mesh = null;
        _original = _originalNormals = [];
    }

    private Mesh? EnsureMesh()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        var shared = _renderer?.Mesh;
        if (shared == null) return null;
        if (ReferenceEquals(shared, _mesh)) return _mesh;
        _mesh = new Mesh
        {
            Name = shared.Name + " (deformable)",
            Vertices = (Vector3[])shared.Vertices.Clone(),
            Normals = (Vector3[])shared.Normals.Clone(),
            Uv = (Vector2[])shared.Uv.Clone(),
            Colors = (Color[]?)shared.Colors?.Clone(),
            Indices = shared.Indices,
            Bounds = shared.Bounds,
        };
        _original = (Vector3[])shared.Vertices.Clone();
        _originalNormals = (Vector3[])shared.Normals.Clone();
        _renderer!.Mesh = _mesh;
        return _mesh;
    }

    /// <summary>
    /// Dents the part at a world point, pushing along a world direction (usually the other body's relative
    /// velocity) by an amount that grows with the impact speed; returns how many vertices moved.
    /// </summary>
    public int Deform(Vector3 worldPoint, Vector3 worldImpact)
    {
        var mesh = EnsureMesh();
        float speed = worldImpact.Length();
        if (mesh == null || speed < MinImpactSpeed || MaxDeformRadius <= 0f) return 0;
        var toLocal = Transform.WorldToLocalMatrix;
        var p = Vector3.Transform(worldPoint, toLocal);
        var dir = Vector3.Normalize(Vector3.TransformNormal(worldImpact, toLocal));
        float depth = MathF.Min(MaxVertexMove, speed * DentPerSpeed / MathF.Max(0.01f, Hardness));
        int moved = 0;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            // Measured from where the panel was made, so an already dented spot still takes the next hit.
            float d = Vector3.Distance(_original[i], p);
            if (d >= MaxDeformRadius) continue;
            float falloff = 1f - d / MaxDeformRadius;
            var next = v[i] + dir * (depth * falloff);
            var off = next - _original[i];
            if (off.Length() > MaxVertexMove) next = _original[i] + Vector3.Normalize(off) * MaxVertexMove;
            v[i] = next;
            moved++;
        }
        if (moved > 0)
        {
            mesh.RecalculateNormals();
            mesh.MarkChanged();
        }
        return moved;
    }

    /// <summary>Brings every vertex back towards its original place by a share (1: fully repaired, exactly as made).</summary>
    public void Repair(float amount = 1f)
    {
        var mesh = EnsureMesh();
        if (mesh == null) return;
        amount = Mathx.Clamp01(amount);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = amount >= 1f ? _original[i] : Vector3.Lerp(v[i], _original[i], amount);
        if (amount >= 1f) mesh.Normals = (Vector3[])_originalNormals.Clone();
        else mesh.RecalculateNormals();
        mesh.MarkChanged();
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (!DeformOnCollision) return;
        // The other body comes at us along its relative velocity: that is the way the panel gives.
        var impact = collision.RelativeVelocity;
        foreach (var c in collision.ContactPoints) Deform(c, impact);
    }
}
