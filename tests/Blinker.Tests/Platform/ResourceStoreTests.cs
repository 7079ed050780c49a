/*
 * Checks a store that builds prefab templates from registered functions, copies them into the
 * scene, and finds texts by path. The constructor points the store at a temporary content folder
 * and registers one prefab whose builder counts its runs. Tests then load, copy and unload it,
 * watching that count, the live copies and the log.
 */
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.Tests.Instructor;

namespace Blinker.Tests.Platform;

public sealed class ResourceStoreTests : IDisposable
{
    private sealed class Body : Component
    {
        public Mesh? mesh;
        public int awakened;
        protected internal override void Awake() => awakened++;
    }

    private readonly GameEngine _engine = new(new EngineOptions { RethrowHookExceptions = true });
    /// <summary>
    /// Field initializers run in the order written, so the engine above exists before the current
    /// store is read.
    /// </summary>
    private readonly ResourceStore _store = ResourceStore.Current;
    private readonly List<string> _log = new();
    private readonly TempFolder _content = new();
    private int _builds;

    public ResourceStoreTests()
    {
        Log.Written += _log.Add;
        _store.ContentRoot = _content.Path;
        _store.RegisterPrefab("Vehicles/car7", () =>
        {
            _builds++;
            var root = new SceneObject("car7");
            // The mesh is created once per build and not per copy, which is what lets copies be
            // compared for sharing it.
            new SceneObject("body", root.Transform).AddComponent<Body>().mesh = new Mesh { Name = "car7" };
            return root;
        });
    }

    public void Dispose()
    {
        Log.Written -= _log.Add;
        _engine.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_template_is_built_once_never_runs_and_its_copies_share_the_mesh()
    {
        var template = _store.Load("Vehicles/car7")!;
        Assert.Same(template, _store.Load("Vehicles/car7"));
        Assert.Equal(1, _builds);
        Assert.False(template.IsLive);
        // The true argument includes inactive objects; the template is not live, so the search
        // would otherwise pass over its body.
        Assert.Equal(0, template.GetComponentInChildren<Body>(true)!.awakened);

        var a = _store.Instantiate("Vehicles/car7", new(1, 0, 0), System.Numerics.Quaternion.Identity)!;
        var b = SceneObject.Instantiate(template);
        Assert.True(a.IsLive);
        Assert.Equal(1, a.GetComponentInChildren<Body>()!.awakened);
        Assert.Same(a.GetComponentInChildren<Body>()!.mesh, b.GetComponentInChildren<Body>()!.mesh);
        // Both copies count, the one made through the store and the one made directly from the
        // template.
        Assert.Equal(2, _store.LiveInstanceCount("Vehicles/car7"));
    }

    [Fact]
    public void A_missing_path_is_named_once_and_gives_null()
    {
        // A new random name ensures that no earlier lookup has already reported this path.
        var path = "Vehicles/missing-" + Guid.NewGuid().ToString("N");
        Assert.Null(_store.Load(path));
        Assert.Null(_store.Load(path));
        Assert.Null(_store.Instantiate(path));
        Assert.Null(_store.LoadText(path));
        // Four failed lookups through three different methods add up to one log line.
        Assert.Single(_log, l => l.Contains(path));
    }

    [Fact]
    public void Unused_templates_are_released_and_rebuilt_on_demand()
    {
        var copy = _store.Instantiate("Vehicles/car7")!;
        var template = _store.Load("Vehicles/car7")!;
        // A living copy keeps its template in use, so nothing is released yet.
        Assert.Equal(0, _store.UnloadUnused());
        Assert.False(template.IsDestroyed);

        SceneObject.Destroy(copy);
        // Destroy takes effect during the frame, so one must run before the template counts as
        // unused.
        _engine.Frame(1f / 60f);
        Assert.Equal(1, _store.UnloadUnused());
        Assert.True(template.IsDestroyed);
        Assert.False(_store.IsCached("Vehicles/car7"));

        Assert.NotNull(_store.Load("Vehicles/car7"));
        Assert.Equal(2, _builds);
    }

    [Fact]
    public void Texts_come_from_registrations_then_txt_then_json_files()
    {
        Directory.CreateDirectory(Path.Combine(_content.Path, "MapsTXT"));
        File.WriteAllText(Path.Combine(_content.Path, "MapsTXT", "map3.txt"), "lamp,1,2,3");
        File.WriteAllText(Path.Combine(_content.Path, "MapsTXT", "forest.json"), "{}");
        _store.RegisterText("prefabs_levels", "Levels/cars/map0/level0");

        // Paths are given without an extension: map3 is found as .txt and forest as .json, while
        // the registered text needs no file.
        Assert.Equal("lamp,1,2,3", _store.LoadText("MapsTXT/map3"));
        Assert.Equal("{}", _store.LoadText("MapsTXT/forest"));
        Assert.Equal("Levels/cars/map0/level0", _store.LoadText("prefabs_levels"));
        // This path leaves the content folder and comes back to the map3 file read above. The file
        // exists, so the null comes from the form of the path.
        Assert.Null(_store.LoadText("../" + Path.GetFileName(_content.Path) + "/MapsTXT/map3"));
    }
}
