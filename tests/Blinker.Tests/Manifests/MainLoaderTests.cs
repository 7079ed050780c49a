/*
 * Covers how comma-separated manifests become loaded objects and how placeholders in a scene are
 * swapped for copies of them. A loader splits the text and loads the named prefabs; a reload then
 * trades that set for the current map's. The level and vegetation components look placeholders up
 * by name in what was loaded, so the tests register texts and create the loader before adding the
 * component. The swap timing differs: the level component waits for a frame, while vegetation
 * makes its copies as it becomes active and only the removal of the placeholders waits.
 */
using System.Numerics;
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.State;

namespace Blinker.Tests.Manifests;

public class MainLoaderTests
{
    [Theory]
    [InlineData("a,b,c,", "a b c")]
    [InlineData("a,b,c", "a b")]          // the piece after the last comma is never a name
    [InlineData("a", "")]
    [InlineData("a, b,\nc,", "a")]        // nothing is trimmed: " b" and "\nc" are not prefabs
    [InlineData("a,,b,", "a b")]          // an empty piece finds nothing and is dropped from the swaps
    public void The_level_manifest_loads_the_names_before_the_last_comma(string text, string expected)
    {
        using var f = new ManifestFixture("PrefabsLevels/a", "PrefabsLevels/b", "PrefabsLevels/c");
        var loader = f.Loader(text);

        Assert.True(loader.done);
        Assert.Equal(text.Split(','), loader.pf);
        Assert.Equal(expected, string.Join(" ", loader.prefabs.Where(p => p != null).Select(p => p!.Name)));
        // IsInList goes by the raw pieces, not by what was loaded: for "a,b,c" it finds "c", which
        // never became a prefab.
        Assert.True(loader.IsInList(text.Split(',')[^1]));
    }

    [Fact]
    public void Reload_keeps_the_objects_the_map_still_names_frees_the_others_and_loads_the_new_ones()
    {
        // Both folders offer a "b", so the tag and build counts can tell the kept object from a
        // fresh load. Reload picks its text by the number in Level.map, which is why that is set
        // before the call.
        using var f = new ManifestFixture("PrefabsLevels/a", "PrefabsLevels/b", "Prefabs/b", "Prefabs/c");
        var loader = f.Loader("a,b,");
        var keptB = loader.prefabs[1];
        f.Store.RegisterText("MapsTXT/map3", "b,c,");
        Level.map = 3;

        loader.Reload();

        // No frame has been stepped since Reload, so the whole exchange has to finish within the
        // call.
        Assert.True(loader.done);
        Assert.Equal(["b", "c"], loader.prefabs.Select(p => p!.Name));
        Assert.Same(keptB, loader.prefabs[0]);
        Assert.Equal("PrefabsLevels/b", loader.prefabs[0]!.Tag); // the kept one, not a second load from Prefabs/
        Assert.False(f.Builds.ContainsKey("Prefabs/b"));
        Assert.Equal(1, f.Builds["PrefabsLevels/b"]);
        Assert.False(f.Store.IsCached("PrefabsLevels/a"));         // released, nothing uses it
        Assert.True(f.Store.IsCached("PrefabsLevels/b"));
        Assert.Equal(["b", "c", ""], loader.pf);
    }

    [Fact]
    public void Fast_loader_replaces_after_the_first_frame_keeps_scale_and_parent_and_drops_nested_placeholders()
    {
        using var f = new ManifestFixture("PrefabsLevels/house", "PrefabsLevels/tree");
        var loader = f.Loader("house,tree,");
        var level = new SceneObject("Level");
        var group = new SceneObject("Street", level.Transform);
        var house = ManifestFixture.Placeholder("house", group.Transform, new Vector3(5, 0, 2), 2f);
        ManifestFixture.Placeholder("tree", house.Transform, new Vector3(1, 0, 0)); // nested: dies with the house
        var stray = ManifestFixture.Placeholder("lamp", group.Transform, Vector3.Zero);
        level.AddComponent<FastLoaderLevel>();

        Assert.Same(house, group.Transform.Find("house")!.SceneObject); // nothing before the frame's per-frame work
        f.Frame();

        Assert.True(house.IsDestroyed);
        var copy = group.Transform.Find("house")!;
        Assert.Equal("PrefabsLevels/house", copy.SceneObject.Tag);
        Assert.Equal(new Vector3(5, 0, 2), copy.Position);
        Assert.Equal(new Vector3(2f), copy.LocalScale);
        Assert.NotNull(copy.Find("mesh"));
        Assert.Null(copy.Find("tree"));
        Assert.Equal(0, f.Store.LiveInstanceCount("PrefabsLevels/tree") - 1); // only the loader's own
        Assert.False(stray.IsDestroyed);
        Assert.Equal(0, stray.Transform.ChildCount);

        // Once only: a placeholder added later stays.
        var late = ManifestFixture.Placeholder("tree", group.Transform, Vector3.Zero);
        f.Frame();
        Assert.False(late.IsDestroyed);
    }

    [Fact]
    public void The_later_of_two_loaded_objects_with_one_name_is_the_one_copied()
    {
        using var f = new ManifestFixture("PrefabsLevels/bench");
        var loader = f.Loader("bench,bench,");
        // The two entries share a name, so one gets its own tag; a copy carries the tag of its
        // source, which shows which entry was used.
        loader.prefabs[1]!.Tag = "second";
        var level = new SceneObject("Level");
        ManifestFixture.Placeholder("bench", level.Transform, Vector3.Zero);
        var fast = level.AddComponent<FastLoaderLevel>();
        Assert.Equal(1, fast.GetIndexByName("bench"));
        // An unknown name gives 0, which is also the index of the first entry, so the result alone
        // does not show that a name was found.
        Assert.Equal(0, fast.GetIndexByName("nothing"));

        f.Frame();

        Assert.Equal("second", level.Transform.Find("bench")!.SceneObject.Tag);
    }

    [Fact]
    public void Vegetation_replaces_nested_plants_in_the_same_pass_and_their_copies_go_with_the_outer_one()
    {
        using var f = new ManifestFixture("Vegetation/hedge", "Vegetation/birch");
        var loader = f.Loader("");
        f.Store.RegisterText("forest", "hedge,birch,");
        // LoadVegetation takes its names from the text called "forest", so that has to be
        // registered first. The empty level manifest leaves the vegetation as the only prefabs in
        // play.
        loader.LoadVegetation();
        var forest = new SceneObject("Forest");
        var hedge = ManifestFixture.Placeholder("hedge", forest.Transform, new Vector3(3, 0, 0));
        var birch = ManifestFixture.Placeholder("birch", hedge.Transform, new Vector3(0, 0, 1));

        // Both placeholders must already hang in the tree here, because adding the component to an
        // active object runs the swap within this call.
        forest.AddComponent<Vegetation>(); // its pass runs as it becomes active

        Assert.Equal(2, forest.Transform.ChildCount);                // the placeholder and its copy, until the frame ends
        // The hedge placeholder now holds the birch placeholder and its copy. Both are destroyed
        // with it at the end of the frame, and neither is carried over to the hedge's copy.
        Assert.Equal("Vegetation/birch", hedge.Transform.Children.Single(c => c.SceneObject != birch).SceneObject.Tag);
        var firstCopy = forest.Transform.Children.Single(c => c.SceneObject != hedge);
        f.Frame();
        Assert.True(hedge.IsDestroyed && birch.IsDestroyed);
        var copy = forest.Transform.Children.Single();
        Assert.Same(firstCopy, copy);                                // the deferred pass left the copies alone
        Assert.Equal("Vegetation/hedge", copy.SceneObject.Tag);
        Assert.Null(copy.Find("birch"));
        f.Frame();
        Assert.Single(forest.Transform.Children);                    // the deferred pass found nothing more to do
    }
}
