using System.Collections;

namespace Blinker.Platform.Engine;

/// <summary>
/// Scenes by name. A scene is a registered builder that creates its objects; loading runs the builder into a
/// held scene (no hooks yet), then activates it, in the same frame or, for background loads, when allowed.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Func<Scene, IEnumerator?>> _builders = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly Stack<Scene> _buildTargets = new();
    private readonly GameEngine _engine;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        Persistent = new Scene("DontDestroyOnLoad") { IsLoaded = true };
        Templates = new Scene("Templates");
        var untitled = new Scene("Untitled") { IsLoaded = true };
        _loaded.Add(untitled);
        ActiveScene = untitled;
    }

    /// <summary>Objects kept across scene changes.</summary>
    public Scene Persistent { get; }
    /// <summary>Holds prefab templates: never loaded, so templates never run.</summary>
    public Scene Templates { get; }
    /// <summary>The scene new objects go to when no builder is running.</summary>
    public Scene ActiveScene { get; set; }

    public IEnumerable<Scene> LoadedScenes { get { yield return Persistent; foreach (var s in _loaded.ToArray()) yield return s; } }
    public int LoadedCount => _loaded.Count;

    /// <summary>Raised after a scene has activated (every load, single or additive).</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal Scene CreationTarget => _buildTargets.Count > 0 ? _buildTargets.Peek() : ActiveScene;

    public void Register(string name, Action<Scene> build) => _builders[name] = s => { build(s); return null; };

    /// <summary>Registers a builder that may spread its work over frames (yield between chunks).</summary>
    public void RegisterRoutine(string name, Func<Scene, IEnumerator> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? GetScene(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Objects created inside the using block go to scene.</summary>
    public IDisposable BuildInto(Scene scene)
    {
        _buildTargets.Push(scene);
        return new PopOnDispose(_buildTargets);
    }

    /// <summary>Loads at the start of the next frame (a component may call it from its own scene).</summary>
    public SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode, background: false);
        _pending.Add(op);
        return op;
    }

    /// <summary>Loads in the background; the scene activates once built and <see cref="SceneLoadOperation.AllowSceneActivation"/> is true.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode, background: true);
        _pending.Add(op);
        return op;
    }

    /// <summary>Builds and activates now. For tests and tools that set up a world before the first frame.</summary>
    public Scene? LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode, background: false);
        while (!op.IsDone) Advance(op);
        return op.Scene;
    }

    /// <summary>Creates an empty loaded scene (additively), for tests and generated worlds.</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(name) { IsLoaded = true };
        _loaded.Add(s);
        return s;
    }

    public void UnloadScene(string name)
    {
        var s = GetScene(name);
        if (s == null) { Log.Warn($"scene '{name}' is not loaded"); return; }
        Unload(s);
    }

    internal void Unload(Scene s)
    {
        foreach (var root in s.RootsSnapshot()) root.DestroyNow();
        s.IsLoaded = false;
        _loaded.Remove(s);
        if (ActiveScene == s) ActiveScene = _loaded.FirstOrDefault() ?? CreateScene("Untitled");
        SceneUnloaded?.Invoke(s);
    }

    /// <summary>Advances pending loads by one frame's worth of work.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        foreach (var op in _pending.ToArray())
        {
            Advance(op);
            if (op.IsDone) _pending.Remove(op);
        }
    }

    private void Advance(SceneLoadOperation op)
    {
        if (op.Scene == null && !op.IsDone)
        {
            if (!_builders.TryGetValue(op.Name, out var builder))
            {
                Log.Error($"scene '{op.Name}' is not registered; nothing loaded");
                op.Finish(null);
                return;
            }
            op.Scene = new Scene(op.Name);
            using (BuildInto(op.Scene)) op.Builder = builder(op.Scene);
            if (op.Builder == null) op.Progress = 0.9f;
            if (op.Background) return; // the rest comes in later frames
        }
        if (op.Builder != null)
        {
            bool more;
            do
            {
                using (BuildInto(op.Scene!)) more = op.Builder.MoveNext();
            } while (more && !op.Background);
            if (more) { op.Progress = MathF.Min(0.89f, op.Progress + 0.05f); return; }
            op.Builder = null;
            op.Progress = 0.9f;
        }
        if (op.Background && !op.AllowSceneActivation) return;
        Activate(op);
    }

    private void Activate(SceneLoadOperation op)
    {
        var scene = op.Scene!;
        if (op.Mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) Unload(s);
        _loaded.Add(scene);
        if (op.Mode == LoadSceneMode.Single || ActiveScene.RootCount == 0 && ActiveScene.Name == "Untitled") ActiveScene = scene;
        scene.IsLoaded = true;
        foreach (var root in scene.RootsSnapshot()) root.RefreshActiveInHierarchy();
        op.Finish(scene);
        SceneLoaded?.Invoke(scene, op.Mode);
    }

    private sealed class PopOnDispose(Stack<Scene> stack) : IDisposable
    {
        public void Dispose() => stack.Pop();
    }
}

/// <summary>A scene load under way; yield it from a routine to wait until it is done.</summary>
public sealed class SceneLoadOperation : IWait
{
    internal SceneLoadOperation(string name, LoadSceneMode mode, bool background)
    {
        Name = name; Mode = mode; Background = background;
    }

    public string Name { get; }
    public LoadSceneMode Mode { get; }
    internal bool Background { get; }
    internal IEnumerator? Builder { get; set; }
    /// <summary>0 to 0.9 while building, 0.9 while held back, 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    /// <summary>Background loads stop at 0.9 until this is true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public Scene? Scene { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;

    bool IWait.KeepWaiting => !IsDone;

    internal void Finish(Scene? scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
