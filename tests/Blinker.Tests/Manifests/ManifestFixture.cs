/*
 * Gives a test a headless engine and prefabs that are built on request, counting each build by
 * path. Prefabs are registered through the constructor or Prefab, Loader then supplies the level
 * text and attaches the loader that works from it, and Frame advances the engine one step.
 */
using System.Numerics;
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;
using Blinker.State;

namespace Blinker.Tests.Manifests;

/// <summary>A headless engine with a store of tiny prefabs ("root" with a "mesh" child) and counted builds.</summary>
internal sealed class ManifestFixture : IDisposable
{
    public readonly GameEngine Engine = new(new EngineOptions { Headless = true, RethrowHookExceptions = true });
    public readonly ResourceStore Store = ResourceStore.Current;
    public readonly Dictionary<string, int> Builds = new();

    public ManifestFixture(params string[] prefabPaths)
    {
        foreach (var path in prefabPaths) Prefab(path);
    }

    public void Prefab(string path)
    {
        Store.RegisterPrefab(path, () =>
        {
            Builds[path] = Builds.GetValueOrDefault(path) + 1;
            // The name is what follows the first slash and the tag is the full path: "props/lamp"
            // gives "lamp". Without a slash IndexOf returns -1, so the whole path becomes the
            // name.
            var root = new SceneObject(path[(path.IndexOf('/') + 1)..]) { Tag = path };
            new SceneObject("mesh", root.Transform);
            return root;
        });
    }

    public MainLoader Loader(string prefabsLevels)
    {
        Store.RegisterText("prefabs_levels", prefabsLevels);
        return new SceneObject(MainLoader.ObjectName).AddComponent<MainLoader>();
    }

    public static SceneObject Placeholder(string name, Transform parent, Vector3 at, float scale = 1f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(scale);
        return o;
    }

    public void Frame() => Engine.Step(1, 0.02f);

    public void Dispose()
    {
        // Level.map is static and would otherwise carry over into the next test.
        Level.map = 0;
        Engine.Dispose();
    }
}
