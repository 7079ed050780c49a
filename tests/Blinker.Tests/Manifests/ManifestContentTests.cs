/*
 * Runs the shipped manifests against the registered furniture prefabs to prove that text and
 * content agree. It first checks that each listed name has a prefab in its manifest's folder, then
 * loads the vegetation and one map through the loader, and finally lets the level and vegetation
 * components replace bare placeholders. Log messages are collected from before registration
 * onwards, so a "not found" from any of these stages fails the test at the end.
 */
using System.Numerics;
using Blinker.Boot;
using Blinker.Content.Furniture;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Tests.Manifests;

public class ManifestContentTests
{
    [Fact]
    public void Every_name_in_the_shipped_manifests_is_a_shared_object_and_a_map_reload_loads_them()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var store = ResourceStore.Current;
        var warnings = new List<string>();
        Log.Written += warnings.Add;
        try
        {
            FurniturePrefabs.RegisterAll(store);
            var manifests = new List<(string text, string folder)> { ("prefabs_levels", "PrefabsLevels/"), ("forest", "Vegetation/") };
            for (int m = 0; m <= 8; m++) manifests.Add(("MapsTXT/map" + m, "Prefabs/"));
            foreach (var (text, folder) in manifests)
            {
                var names = Manifest.Names(Manifest.Split(store.LoadText(text))).ToList();
                // Assert.All passes on an empty list, so a manifest that yields no names has to be
                // caught here.
                Assert.True(names.Count > 0, text);
                Assert.All(names, n => Assert.True(store.HasPrefab(folder + n), $"{text}: {folder}{n}"));
            }

            var loader = new SceneObject(MainLoader.ObjectName).AddComponent<MainLoader>();
            loader.LoadVegetation();
            Level.map = 5;
            loader.Reload();
            Assert.DoesNotContain(loader.prefabs, p => p == null);
            Assert.Contains(loader.prefabs, p => p!.Name == "guard_post");
            Assert.DoesNotContain(loader.prefabs, p => p!.Name == "traffic_light_eu"); // the Alps have none

            // A placeholder street placed in content: a lamp, a pine and a stray name.
            var level = new SceneObject("Level");
            var lamp = new SceneObject("street_light", level.Transform);
            lamp.Transform.LocalPosition = new Vector3(4, 0, 10);
            new SceneObject("unknown_prop", level.Transform);
            level.AddComponent<FastLoaderLevel>();
            var forest = new SceneObject("Forest");
            new SceneObject("pine", forest.Transform).Transform.LocalPosition = new Vector3(-8, 0, 3);
            forest.AddComponent<Vegetation>();
            engine.Step(2, 0.02f);
            Assert.NotNull(level.Transform.Find("street_light")!.SceneObject.GetComponent<StreetLight>());
            Assert.NotNull(level.Transform.Find("unknown_prop"));
            // The placeholder was a bare object without children, so three or more show that a
            // copy of the prefab stands in its place.
            Assert.True(forest.Transform.Find("pine")!.ChildCount >= 3);
            Assert.DoesNotContain(warnings, w => w.Contains("not found"));
        }
        finally
        {
            // The log event and the map number are static and outlive the engine, so both are put
            // back even when an assertion fails.
            Log.Written -= warnings.Add;
            Level.map = 0;
        }
    }
}
