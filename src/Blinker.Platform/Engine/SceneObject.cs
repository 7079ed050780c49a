using System.Buffers;
using System.Numerics;

namespace Blinker.Platform.Engine;

/// <summary>
/// A named object in a scene: tag, layer, active flag, a transform in a hierarchy and a list of components.
/// An object is "live" (its components receive hooks) while it is active in the hierarchy of an activated scene.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private bool _activeSelf = true;
    private int _layer;
    internal bool live;
    internal bool pendingDestroy;
    internal readonly List<Component> components = new();

    /// <summary>Creates an object at the root of the scene being built (or the active scene).</summary>
    public SceneObject(string name = "SceneObject") : this(name, GameEngine.Current.Scenes.CreationTarget) { }

    /// <summary>Creates an object as a child of parent, with local position zero.</summary>
    public SceneObject(string name, Transform parent) : this(name, parent.SceneObject.Scene!)
    {
        Transform.SetParent(parent, false);
    }

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene.AddRoot(this);
        RefreshActiveInHierarchy();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Engine layer, 0 to 31 (11 bicycles, 23 pedestrians, ...).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "a layer is 0 to 31");
            // Rays choose what they meet by layer.
            if (_layer != value) Physics.PhysicsWorld.RaysChanged();
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
    /// <summary>True while components receive hooks: active in the hierarchy of an activated scene.</summary>
    public bool IsLive => live;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type) => AttachComponent((Component)Activator.CreateInstance(type)!);

    internal Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.SceneObject = this;
        components.Add(c);
        if (live) GameEngine.Current.ComponentBecameLive(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills a list the caller keeps (cleared first), so that a per-frame look-up allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- finding ----

    /// <summary>The first active object with this name in the loaded scenes; a path ("Canvas/Panel") walks children.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/', 2);
        foreach (var scene in GameEngine.Current.Scenes.LoadedScenes)
        foreach (var root in scene.RootsSnapshot())
        {
            if (parts.Length == 2)
            {
                if (root.Name == parts[0] && root.live)
                {
                    var t = root.Transform.Find(parts[1]);
                    if (t != null && t.SceneObject.live) return t.SceneObject;
                }
                continue;
            }
            var found = FindLive(root, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindLive(SceneObject o, string name)
    {
        if (!o.live) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.children)
        {
            var r = FindLive(c.SceneObject, name);
            if (r != null) return r;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag) => AllLive().FirstOrDefault(o => o.Tag == tag);

    public static List<SceneObject> FindAllWithTag(string tag) => AllLive().Where(o => o.Tag == tag).ToList();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in GameEngine.Current.Scenes.LoadedScenes)
        foreach (var root in scene.RootsSnapshot())
            root.CollectInChildren(list, includeInactive);
        return list;
    }

    private static IEnumerable<SceneObject> AllLive()
    {
        var stack = new Stack<SceneObject>();
        foreach (var scene in GameEngine.Current.Scenes.LoadedScenes)
        foreach (var root in scene.RootsSnapshot())
        {
            stack.Push(root);
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (!o.live) continue;
                yield return o;
                for (int i = o.Transform.children.Count - 1; i >= 0; i--) stack.Push(o.Transform.children[i].SceneObject);
            }
        }
    }

    // ---- creation and destruction ----

    /// <summary>A copy of original and its hierarchy; components are copied field by field, references inside the hierarchy point into the copy, meshes and materials are shared.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Cloner.Clone(original, parent, worldPositionStays);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.Clone(original, parent, false, position, rotation);
        return copy;
    }

    /// <summary>Destroys at the end of the frame (or after delay seconds of game time).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        GameEngine.Current.ScheduleDestroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        GameEngine.Current.ScheduleDestroy(component);
    }

    /// <summary>Destroys now: hooks run and the object leaves its scene before this returns.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Removes a component now: a prefab builder can take equipment off a template before any copy is made.</summary>
    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        GameEngine.Current.DestroyComponentNow(component, component.SceneObject.live);
    }

    /// <summary>Keeps a root object (and its hierarchy) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.MoveToScene(GameEngine.Current.Scenes.Persistent);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first, as a parent's teardown may read them.
        for (int i = Transform.children.Count - 1; i >= 0; i--) Transform.children[i].SceneObject.DestroyNow();
        bool wasLive = live;
        live = false;
        foreach (var c in components.ToArray()) GameEngine.Current.DestroyComponentNow(c, wasLive);
        IsDestroyed = true;
        if (Transform.Parent != null) Transform.Parent.children.Remove(Transform);
        else Scene?.RemoveRoot(this);
        Scene = null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void MoveToScene(Scene? scene)
    {
        if (scene == null || scene == Scene) return;
        if (Transform.Parent == null) { Scene?.RemoveRoot(this); scene.AddRoot(this); }
        SetSceneRecursive(scene);
        RefreshActiveInHierarchy();
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.children) c.SceneObject.SetSceneRecursive(scene);
    }

    internal void OnParentChanged(bool wasRoot)
    {
        if (wasRoot && Transform.Parent != null) Scene?.RemoveRoot(this);
        else if (!wasRoot && Transform.Parent == null) Scene?.AddRoot(this);
    }

    /// <summary>Recomputes liveness here and below and runs the enable and disable hooks that follow.</summary>
    internal void RefreshActiveInHierarchy()
    {
        if (IsDestroyed) return;
        bool nowLive = ActiveInHierarchy && Scene is { IsLoaded: true };
        if (nowLive != live)
        {
            live = nowLive;
            var engine = GameEngine.Current;
            // Copy: a hook may add components. Pooled, as lamps and blinkers switch objects every few frames.
            int n = components.Count;
            var copy = ArrayPool<Component>.Shared.Rent(n);
            components.CopyTo(copy);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var c = copy[i];
                    if (c.IsDestroyed) continue;
                    if (nowLive) engine.ComponentBecameLive(c); else engine.ComponentLeftLive(c);
                }
            }
            finally { ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
        }
        int m = Transform.children.Count;
        if (m == 0) return;
        var kids = ArrayPool<Transform>.Shared.Rent(m);
        Transform.children.CopyTo(kids);
        try { for (int i = 0; i < m; i++) kids[i].SceneObject.RefreshActiveInHierarchy(); }
        finally { ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }

    public override string ToString() => $"{Name} ({Tag}, layer {Layer})";
}
