using Blinker.Platform.Engine;
using Blinker.Platform.Resources;
using Blinker.State;

namespace Blinker.Boot;

/// <summary>
/// Reads the manifests once and holds the shared objects placeholders are swapped for. Lives on the scene object
/// named "MainLoader"; <see cref="FastLoaderLevel"/> and <see cref="Vegetation"/> find it by that name.
/// </summary>
public sealed class MainLoader : Component
{
    public const string ObjectName = "MainLoader";

    /// <summary>Loaded level objects, in load order; named by their resource names. Null where nothing was found.</summary>
    public List<SceneObject?> prefabs = new();
    /// <summary>Loaded plants, in load order.</summary>
    public List<SceneObject?> vegPrefabs = new();
    /// <summary>The current manifest has been loaded.</summary>
    public bool done;
    /// <summary>Every piece of the last level-object manifest read, the one after the final comma included.</summary>
    public string[] pf = [];

    // Each loaded object is held as an inactive copy under this holder, so the store sees it in use and keeps its
    // template through UnloadUnused, and lets it go once the copy is dropped.
    private SceneObject? _holder;

    protected override void Awake()
    {
        pf = Manifest.Split(ResourceStore.Current.LoadText("prefabs_levels"));
        foreach (var name in Manifest.Names(pf)) prefabs.Add(LoadObject("PrefabsLevels/" + name, name));
        done = true;
    }

    /// <summary>Swaps the level objects for those the current map's manifest names, keeping the ones it still names.</summary>
    public void Reload()
    {
        done = false;
        pf = Manifest.Split(ResourceStore.Current.LoadText("MapsTXT/map" + Level.map));
        for (int i = prefabs.Count - 1; i >= 0; i--)
        {
            var p = prefabs[i];
            if (p != null && IsInList(p.Name)) continue;
            if (p != null) SceneObject.DestroyImmediate(p);
            prefabs.RemoveAt(i);
        }
        // Free what the new map does not use before loading what it does, to keep the peak low.
        ResourceStore.Current.UnloadUnused();
        foreach (var name in Manifest.Names(pf))
            if (!IsAPrefab(name)) prefabs.Add(LoadObject("Prefabs/" + name, name));
        done = true;
    }

    /// <summary>Loads the plants the "forest" manifest names, after those already loaded.</summary>
    public void LoadVegetation()
    {
        foreach (var name in Manifest.Names(Manifest.Split(ResourceStore.Current.LoadText("forest"))))
            vegPrefabs.Add(LoadObject("Vegetation/" + name, name));
    }

    public bool IsInList(string name) => Array.IndexOf(pf, name) >= 0;

    public bool IsAPrefab(string name) => prefabs.Exists(p => p != null && p.Name == name);

    private SceneObject? LoadObject(string path, string name)
    {
        var template = ResourceStore.Current.Load(path);
        if (template == null) return null;
        if (_holder == null || _holder.IsDestroyed)
        {
            _holder = new SceneObject("Loaded", Transform);
            _holder.SetActive(false);
        }
        var held = SceneObject.Instantiate(template, _holder.Transform);
        held.Name = name;
        return held;
    }
}
