/*
 * Keeps a scene object's place in the tree as local position, rotation and scale, and derives its
 * world pose from the chain of parents. Setters store local values and call MarkDirty, which
 * invalidates the cached matrices of the whole subtree; the matrices are rebuilt on the next read,
 * pulling in the parent's. World setters convert the value through the parent and then go through
 * the local setters. SetParent keeps Parent and the parent's child list in step, and Version and
 * HierarchyVersion let readers such as path movers tell whether what they cached still holds.
 */
using System.Numerics;

namespace Blinker.Platform.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, with the world pose cached.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// Two flags, because the inverse is worked out separately, on its first read after a move;
    /// MarkDirty resets both together.
    /// </summary>
    private bool _dirty = true, _inverseValid;
    /// <summary>
    /// Sibling order is list order. SetParent changes this list together with Parent, so an edit
    /// elsewhere must keep the two matching.
    /// </summary>
    internal readonly List<Transform> children = new();

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform Root { get { var t = this; while (t.Parent != null) t = t.Parent; return t; } }
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }

    /// <summary>Bumped on every re-parenting or sibling move anywhere (the UI's draw order follows the tree).</summary>
    public static int HierarchyVersion { get; private set; }

    /// <summary>Bumped whenever this transform or an ancestor moves (renderers and triggers read it to skip work).</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => Mathx.ToEuler(_localRotation); set => LocalRotation = Mathx.Euler(value); }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix in row-vector form (v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // Row vectors apply the left matrix first, so local comes before parent: local
                // (1,0,0) under an unrotated parent at (10,0,0) with scale 2 lands at x = 1 * 2 +
                // 10 = 12.
                _localToWorld = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>Kept until the transform moves: every world position set under a parent reads the parent's.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var m = LocalToWorldMatrix;
            if (!_inverseValid)
            {
                // A matrix with no inverse, such as one with a zero scale axis, yields identity,
                // so points then pass through unconverted.
                _worldToLocal = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // Composed from quaternions up the parent chain rather than taken from the matrix, which
        // keeps scale out of it. The result is not cached, so each read walks all ancestors.
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward { get => Vector3.Transform(Mathx.Forward, Rotation); set => Rotation = Mathx.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Mathx.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Mathx.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>A vector with scale and rotation, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>
    /// A local delta is turned by the rotation but not scaled, so a length of 1 moves the object 1
    /// world unit even under a scaled parent.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        // The right-hand quaternion acts first: q on the left turns about the world axes, q on the
        // right about the object's own axes.
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var d = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it was.
        if (d.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(d, up ?? Mathx.Up);
    }

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so parenting to itself throws too. It runs before
        // anything changes, leaving the tree intact on failure.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        // Read before unlinking, since these getters go through Parent and would afterwards answer
        // for the new one.
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasRoot = Parent == null;
        Parent?.children.Remove(this);
        HierarchyVersion++;
        Parent = parent;
        parent?.children.Add(this);
        if (parent != null && parent.SceneObject.Scene != SceneObject.Scene) SceneObject.MoveToScene(parent.SceneObject.Scene);
        SceneObject.OnParentChanged(wasRoot);
        if (worldPositionStays)
        {
            // Writes the fields directly, so the one MarkDirty below covers all three. World x =
            // 12 under an unrotated parent at x = 10 with scale 2 becomes local (12 - 10) / 2 = 1.
            _localPosition = parent == null ? pos : Vector3.Transform(pos, parent.WorldToLocalMatrix);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed even when the local values are kept, because a new parent changes the world pose
        // of the whole subtree.
        MarkDirty();
        SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// World scale 3 under parent scale 2 gives 1.5; a parent scale near zero returns the world
    /// scale as it is instead of dividing.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        HierarchyVersion++;
        Parent.children.Remove(this);
        // The count is taken after the removal, so with three siblings int.MaxValue clamps to 2,
        // the last place.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names ("Body/Wheel_FL"), active or not.</summary>
    public Transform? Find(string path)
    {
        // Walks the path's segments in place: animation players look their tracks up every frame.
        Transform? t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            // The first child with a matching name wins and there is no backtracking: of two
            // children named alike, the second one's subtree is not searched.
            foreach (var c in t.children) if (part.SequenceEqual(c.Name)) { next = c; break; }
            t = next;
            if (t == null || slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // Searches one child's whole subtree before its next sibling, so a deep match under
            // the first child beats a direct second child.
            if (c.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.Parent) if (t == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        _dirty = true;
        _inverseValid = false;
        Version++;
        // Descends even into children already dirty; stopping there would leave their Version
        // unchanged for this move, and readers comparing versions would miss it.
        foreach (var c in children) c.MarkDirty();
    }
}
