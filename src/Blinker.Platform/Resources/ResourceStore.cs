using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Resources;

/// <summary>
/// Named content by path ("Vehicles/car7", "MapsTXT/map3"): prefab templates built on first use inside the
/// engine's never-loaded Templates scene, and text resources from registered strings or from files under the
/// content folder (content/PATH.txt, content/PATH.json). One store per engine (<see cref="Current"/>).
/// </summary>
public sealed class ResourceStore : EngineSystem
{
    private static readonly string[] TextExtensions = [".txt", ".json"];

    private readonly Dictionary<string, Func<SceneObject>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _registeredTexts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _fileTexts = new(StringComparer.Ordinal);

    /// <summary>Folder the text files are read from; by default "content" beside the program.</summary>
    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The running engine's store, added on first use.</summary>
    public static ResourceStore Current
    {
        get
        {
            var engine = GameEngine.Current;
            return engine.GetSystem<ResourceStore>() ?? engine.AddSystem(new ResourceStore());
        }
    }

    // ---- prefabs ----

    /// <summary>Registers how to build the prefab at path; the builder runs once, on the first <see cref="Load"/>.</summary>
    public void RegisterPrefab(string path, Func<SceneObject> build)
    {
        _builders[path] = build;
        if (_templates.Remove(path, out var old)) SceneObject.DestroyImmediate(old.Root);
    }

    public bool HasPrefab(string path) => _builders.ContainsKey(path);

    /// <summary>
    /// The template of the prefab at path (never live: instantiate it with <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/>
    /// or <see cref="Instantiate"/>), or null with a single log line when nothing is registered there.
    /// </summary>
    public SceneObject? Load(string path)
    {
        if (_templates.TryGetValue(path, out var cached) && !cached.Root.IsDestroyed) return cached.Root;
        if (!_builders.TryGetValue(path, out var build))
        {
            Log.WarnOnce("resource:" + path, $"resource '{path}' not found");
            return null;
        }
        var scenes = Engine.Scenes;
        SceneObject? root;
        try
        {
            using (scenes.BuildInto(scenes.Templates)) root = build();
        }
        catch (Exception e)
        {
            Log.Error($"prefab '{path}' failed to build: {e.Message}");
            return null;
        }
        if (root == null || root.IsDestroyed)
        {
            Log.WarnOnce("resource:" + path, $"prefab '{path}' built nothing");
            return null;
        }
        // A builder that parented its result elsewhere still gets a template that never runs.
        if (root.Transform.Parent != null) root.Transform.SetParent(null, false);
        root.MoveToScene(scenes.Templates);
        root.RefreshActiveInHierarchy();
        // Every copy of the template carries the marker, so copies made by plain Instantiate count as users too.
        var marker = root.AddComponent<ResourceInstance>();
        marker.path = path;
        _templates[path] = new Template(root);
        return root;
    }

    /// <summary>A live copy of the prefab at path, sharing its meshes; null when the path is unknown.</summary>
    public SceneObject? Instantiate(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var template = Load(path);
        return template == null ? null : SceneObject.Instantiate(template, position, rotation, parent);
    }

    public SceneObject? Instantiate(string path, Transform? parent = null)
    {
        var template = Load(path);
        return template == null ? null : SceneObject.Instantiate(template, parent);
    }

    /// <summary>Copies of the prefab at path that are not destroyed.</summary>
    public int LiveInstanceCount(string path) =>
        _templates.TryGetValue(path, out var t) ? t.CountLive() : 0;

    /// <summary>True while a built template is cached for path.</summary>
    public bool IsCached(string path) => _templates.ContainsKey(path);

    internal void Track(ResourceInstance instance)
    {
        if (instance.path != null && _templates.TryGetValue(instance.path, out var t)) t.Instances.Add(new WeakReference<SceneObject>(instance.SceneObject));
    }

    // ---- text ----

    /// <summary>Registers a text resource (takes precedence over files).</summary>
    public void RegisterText(string path, string text) => _registeredTexts[path] = text;

    /// <summary>The text at path, from a registered string or content/PATH.txt or .json; null with a single log line when missing.</summary>
    public string? LoadText(string path)
    {
        if (_registeredTexts.TryGetValue(path, out var text) || _fileTexts.TryGetValue(path, out text)) return text;
        var file = FindTextFile(path);
        if (file == null)
        {
            Log.WarnOnce("resource:" + path, $"text resource '{path}' not found under '{ContentRoot}'");
            return null;
        }
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarnOnce("resource:" + path, $"text resource '{path}' cannot be read: {e.Message}");
            return null;
        }
        _fileTexts[path] = text;
        return text;
    }

    private string? FindTextFile(string path)
    {
        // Resource paths are relative names, never a way out of the content folder.
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Split('/', '\\').Any(p => p == ".."))
            return null;
        var basePath = Path.Combine(ContentRoot, path);
        foreach (var ext in TextExtensions)
            if (File.Exists(basePath + ext)) return basePath + ext;
        return Path.HasExtension(path) && File.Exists(basePath) ? basePath : null;
    }

    // ---- release ----

    /// <summary>
    /// Drops cached templates that no live copy uses any more (they are rebuilt on the next Load) and the cached
    /// file texts, then lets the garbage collector run. Returns how many templates were released.
    /// </summary>
    public int UnloadUnused()
    {
        int released = 0;
        foreach (var (path, t) in _templates.ToArray())
        {
            if (t.CountLive() > 0) continue;
            _templates.Remove(path);
            SceneObject.DestroyImmediate(t.Root);
            released++;
        }
        _fileTexts.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return released;
    }

    protected internal override void Shutdown()
    {
        _templates.Clear();
        _fileTexts.Clear();
    }

    private sealed class Template(SceneObject root)
    {
        public SceneObject Root { get; } = root;
        // Weak, so a copy the scene dropped without destroying still lets the template go.
        public List<WeakReference<SceneObject>> Instances { get; } = new();

        public int CountLive()
        {
            Instances.RemoveAll(w => !w.TryGetTarget(out var o) || o.IsDestroyed);
            return Instances.Count;
        }
    }
}

/// <summary>Marks a copy of a store prefab, so the store knows the template is still in use.</summary>
public sealed class ResourceInstance : Component
{
    /// <summary>The resource path the copy came from.</summary>
    public string? path;

    protected internal override void OnCloned(Component original)
    {
        if (GameEngine.Current.GetSystem<ResourceStore>() is { } store) store.Track(this);
    }
}
