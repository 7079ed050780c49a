namespace Blinker.Platform.Engine;

/// <summary>A named set of root objects. Objects of a scene that is not yet loaded (held-back activation, templates) get no hooks.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    /// <summary>True once activated: its active objects are live.</summary>
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public int RootCount => _roots.Count;

    internal SceneObject[] RootsSnapshot() => _roots.ToArray();
    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Finds a root, or any descendant, by name, active or not.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var t = r.Transform.FindDeep(name);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }
