namespace Blinker.Platform.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _instance;
    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1, _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;

    public Mesh? Mesh;
    /// <summary>The shared material; setting it drops any instance taken before.</summary>
    public Material? Material
    {
        get => _instance ?? _shared;
        set { _shared = value; _instance = null; }
    }
    private Material? _shared;

    /// <summary>The material every copy shares, even when this renderer has its own instance.</summary>
    public Material? SharedMaterial => _shared;
    public bool HasMaterialInstance => _instance != null;

    /// <summary>Drawn into shadows and reflections in the future; kept so content can say it now.</summary>
    public bool CastShadows = true;

    /// <summary>A copy of the material owned by this renderer alone (a lamp switching its own emission).</summary>
    public Material GetMaterialInstance()
    {
        if (_instance != null) return _instance;
        _instance = (_shared ?? new Material()).Clone();
        return _instance;
    }

    /// <summary>World-space box around the mesh, recomputed only when the object or the mesh moved.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds { Center = Transform.Position };
            int tv = Transform.Version;
            if (tv != _boundsTransformVersion || mesh.Version != _boundsMeshVersion || !ReferenceEquals(mesh, _boundsMesh))
            {
                _worldBounds = mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
                _boundsTransformVersion = tv;
                _boundsMeshVersion = mesh.Version;
                _boundsMesh = mesh;
            }
            return _worldBounds;
        }
    }

    internal CullGrid.Slot cull = CullGrid.Slot.None;

    protected internal override void OnEnable() => RenderRegistry.Current.Renderers.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Current.Renderers.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        // A copy of a renderer with its own material gets its own too, so switching one lamp never switches the other.
        if (_instance != null) _instance = _instance.Clone();
        cull = CullGrid.Slot.None;
        _boundsTransformVersion = -1;
        _boundsMesh = null;
    }
}
