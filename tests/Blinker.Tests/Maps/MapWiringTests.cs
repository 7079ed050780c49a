/*
 * Runs built maps over simulated time and checks that signals, crossings, one-way entries, lamps,
 * trams and placeholders are connected to the right objects. Build loads a network's scene through
 * the TrafficFixture's engine, and the tests then advance that fixture by frames or seconds and
 * read the results. Much of the behaviour shows as the live Tag of a volume, so the tests compare
 * tags before and after a step or call. Recipes and the static state the loaders use must be set
 * before Build.
 */
using Blinker.Boot;
using Blinker.Content.Furniture;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.Replay;
using Blinker.State;
using Blinker.Tests.Traffic;
using Blinker.Tests.World;
using Blinker.Traffic;

namespace Blinker.Tests.Maps;

public class MapWiringTests
{
    /// <summary>
    /// Loads the network as a scene and advances one frame, so components have had their first
    /// update when the root is returned.
    /// </summary>
    private static SceneObject Build(TrafficFixture f, RoadNetwork net)
    {
        f.Engine.Scenes.Register(net.Recipe.Scene, _ => MapSceneBuilder.Build(net));
        f.Engine.Scenes.LoadSceneNow(net.Recipe.Scene);
        f.Frames(1);
        return SceneObject.Find(net.Recipe.Scene)!;
    }

    private static RoadNetwork Tutorial() => new WorldContent().Network("map_tutorial")!;

    [Fact]
    public void The_tutorial_junction_hands_green_to_each_group_in_turn_and_retags_its_stop_volumes()
    {
        using var f = new TrafficFixture();
        var net = Tutorial();
        var root = Build(f, net);
        // Single makes it a condition that the tutorial map has exactly one junction with signal
        // groups.
        var junction = net.Junctions.Single(j => j.SignalGroups.Count > 0);
        var ctrl = root.Transform.Find($"{MapWiring.JunctionsFolder}/Semafor_{junction.Id}")!.SceneObject.GetComponent<Semafor>()!;
        Assert.Equal(junction.SignalGroups.Count, ctrl.semafoare.Length);
        Assert.True(ctrl.semafoare.Length >= 2);
        var volumes = root.Transform.Find("Volumes")!.Children.Select(c => c.SceneObject).ToList();
        // Finds a volume by the id in its VolumeInfo, not by its name, and reads the tag it has
        // now. A missing or duplicate id throws.
        string TagOf(int id) => volumes.Single(v => v.GetComponent<VolumeInfo>()!.id == id).Tag;
        // Every stop volume of a group carries the group's state, the linked ones too.
        string State() => string.Join("|", junction.SignalGroups.Select(g => string.Join(",", g.Select(TagOf))));

        var lamps = ctrl.semafoare[0];
        Assert.NotEmpty(lamps.greens);
        Assert.Equal(lamps.greens.Length, lamps.reds.Length);

        // Each entry joins the tags within a group by commas and the groups by bars, as in
        // "on,on|off,off" for two groups of two. A new entry is added only when the state differs
        // from the last one.
        var seen = new List<string> { State() };
        Assert.All(junction.SignalGroups[0], id => Assert.Equal(VolumeTags.SemaforOn, TagOf(id)));
        Assert.All(junction.SignalGroups[1], id => Assert.Equal(VolumeTags.SemaforOff, TagOf(id)));
        Assert.True(lamps.greens[0].IsOn && !lamps.reds[0].IsOn);
        // Samples once a second for 11 s per group, so 22 s with two groups. That must cover a
        // full round back to the first group without reaching the second again, or the count below
        // would be off.
        for (int s = 0; s < 11 * ctrl.semafoare.Length; s++)
        {
            f.Seconds(1f);
            if (seen[^1] != State()) seen.Add(State());
            // semOn is the index of the group whose turn it is, so the first group's lamps must
            // show red whenever it is not 0.
            if (ctrl.semOn != 0) Assert.True(lamps.reds[0].IsOn && !lamps.greens[0].IsOn);
        }
        // One turn per group and back to the first: at most one group may go at any time.
        Assert.Equal(ctrl.semafoare.Length + 1, seen.Count);
        // With two groups the list reads A, B, A: three entries, the first equal to the last.
        Assert.Equal(seen[0], seen[^1]);
        // Splitting on the bar gives back the groups; a sampled state with no group on, or with
        // two, fails.
        Assert.All(seen, s => Assert.Equal(1, s.Split('|').Count(g => g.Contains(VolumeTags.SemaforOn))));
    }

    [Fact]
    public void The_tutorial_pedestrian_walks_across_and_the_crossing_volume_is_tagged_only_while_he_is_on_the_road()
    {
        using var f = new TrafficFixture();
        var root = Build(f, Tutorial());
        var cross = root.Transform.Find("StreetObjects/Crossings")!.Children[0].SceneObject.GetComponent<TrecerePietoni>()!;
        Assert.NotNull(cross.trigger_om);
        // The volume whose tag changes belongs to the map's Volumes folder, so the crossing has to
        // be linked to it across the tree.
        Assert.Equal("Volumes", cross.trigger_om!.Transform.Parent!.SceneObject.Name);
        var tags = new HashSet<string>();
        var onRoad = new HashSet<bool>();
        for (int i = 0; i < 64 * 30; i++)
        {
            f.Frames(1);
            // The test works out the pedestrian's position in the zone itself after each frame, so
            // the tag must follow him within that same frame.
            bool inside = TrecerePietoni.Contains(cross.trigger_masini, cross.human!.Transform.Position);
            onRoad.Add(inside);
            Assert.Equal(inside ? VolumeTags.TrecerePietoni : SceneObject.Untagged, cross.trigger_om.SceneObject.Tag);
            tags.Add(cross.trigger_om.SceneObject.Tag);
        }
        // Both sets need two values, otherwise a pedestrian who never stepped onto the road, or
        // never left it, would pass the loop.
        Assert.Equal(2, onRoad.Count);
        Assert.Equal(2, tags.Count);
    }

    [Fact]
    public void A_level_crossing_on_a_map_closes_its_stop_volumes_when_started_and_reopens_for_the_train()
    {
        using var f = new TrafficFixture();
        var recipe = WorldFixtures.TJunction();
        // Set before Generate runs, because the crossing's objects are built from the generated
        // network.
        recipe.Roads[0].RailCrossing = 0.5f;
        var root = Build(f, NetworkGenerator.Generate(recipe));
        var cf = root.Transform.Find("StreetObjects/Railway/LevelCrossing/Crossing")!.SceneObject.GetComponent<CaleFerata>()!;
        Assert.NotNull(cf.dont_cross0);
        Assert.NotNull(cf.dont_cross1);
        Assert.NotNull(cf.Transform.Find("Barrier_L"));
        // The player's approach volumes hang under the crossing, where the rule monitor finds it.
        Assert.Equal(2, cf.Transform.Children.Count(c => c.SceneObject.Tag == VolumeTags.CaleFerata));
        // Lets the crossing settle, so that the next line reads its state at rest.
        f.Frames(2);
        Assert.Equal(SceneObject.Untagged, cf.dont_cross0!.SceneObject.Tag);

        cf.Initiate();
        // No frame runs between Initiate and this check: tags and barrier clip must change within
        // the call itself.
        Assert.Equal((VolumeTags.CaleFerataStop, VolumeTags.CaleFerataStop, "close slow"), (cf.dont_cross0.SceneObject.Tag, cf.dont_cross1!.SceneObject.Tag, cf.bariera0!.anim!.CurrentClip));
        while (!cf.traffic_go && f.Now < 30f) f.Frames(1);
        // The wait ends either when traffic may go or when the clock reaches 30 s; this tells the
        // two apart.
        Assert.True(cf.traffic_go);
        Assert.Equal(SceneObject.Untagged, cf.dont_cross0.SceneObject.Tag);
        Assert.Equal("open slow", cf.bariera1!.anim!.CurrentClip);
    }

    [Fact]
    public void One_way_entries_disarm_their_wrong_way_volume_and_lamps_and_trams_get_their_behaviours()
    {
        using var f = new TrafficFixture();
        var root = Build(f, NetworkGenerator.Generate(WorldFixtures.OneWayLoop(false)));
        // Volumes without a SensUnic yield null and are filtered out, and Single then demands
        // exactly one entry on the loop.
        var entry = root.Transform.Find("Volumes")!.Children.Select(c => c.SceneObject.GetComponent<SensUnic>()).Single(s => s != null)!;
        Assert.Equal(VolumeTags.Interzis, entry.interzis_to_disable!.SceneObject.Tag);
        entry.DisableIntersiz();
        // Disarming works by clearing the tag; the volume object itself is still there to be read.
        Assert.Equal(SceneObject.Untagged, entry.interzis_to_disable.SceneObject.Tag);

        // A lit tram block stands in for a city map: every lamp and every tram lane gets its behaviour.
        var town = Build(f, NetworkGenerator.Generate(FixtureMaps.TramBlock().InTown()));
        var lamps = town.Transform.Find("StreetObjects/Lamps")!.Children.Where(c => c.SceneObject.Name == "StreetLight").ToList();
        Assert.NotEmpty(lamps);
        Assert.All(lamps, l => Assert.False(l.SceneObject.GetComponent<StreetLight>()!.halos[0].ActiveSelf));
        int tramLanes = town.Transform.Find("Waypoints/Trams")!.ChildCount;
        // Guards the next comparison, which would also hold with zero lanes and zero trams. One
        // tram object is expected per lane.
        Assert.True(tramLanes > 0);
        Assert.Equal(tramLanes, town.Transform.Find("StreetObjects/Trams")!.ChildCount);
    }

    [Fact]
    public void With_the_shared_objects_registered_props_and_plants_are_placeholders_the_loaders_swap_in_the_first_frame()
    {
        using var f = new TrafficFixture();
        // Registration and the map number come before the build, as the placeholders depend on
        // shared objects being available. The map number matches the recipe's On(0).
        Blinker.Content.Furniture.FurniturePrefabs.RegisterAll(Blinker.Platform.Resources.ResourceStore.Current);
        Blinker.State.Level.map = 0;
        // Map 0's kinds of plant along a town crossroads, one arm out in the country where they grow.
        var recipe = FixtureMaps.Crossroads(JunctionKind.Lights).InTown().On(0);
        recipe.Theme.Vegetation = ["linden", "plane_tree", "hedge"];
        recipe.Theme.VegetationDensity = 3f;
        recipe.Roads[0].BuiltUp = false;
        var net = NetworkGenerator.Generate(recipe);
        var root = Build(f, net);
        f.Frames(2);
        var plants = root.Transform.Find(MapPlaceholders.PlantsFolder)!.Children;
        Assert.NotEmpty(plants);
        // The swap must keep one child per vegetation placement, neither dropping nor doubling
        // any.
        Assert.Equal(net.Placements.Count(p => p.Kind == "vegetation"), plants.Count);
        Assert.All(plants, p => Assert.NotEmpty(p.SceneObject.GetComponentsInChildren<MeshRenderer>()));
        // Plants standing as placeholders must not also be built into the map's own geometry, or
        // they would appear twice.
        Assert.Empty(root.Transform.Find("Geometry/Vegetation")!.Children);
        var props = root.Transform.Find(MapPlaceholders.PropsFolder)!.Children;
        Assert.NotEmpty(props);
        Assert.All(props, p => Assert.NotEmpty(p.SceneObject.GetComponentsInChildren<MeshRenderer>()));
        // Copies share the loaded objects' meshes, so the renderer can instance them.
        var meshes = plants.SelectMany(p => p.SceneObject.GetComponentsInChildren<MeshRenderer>()).Select(r => r.Mesh).Distinct().Count();
        Assert.True(meshes < 40, $"{meshes} distinct plant meshes");
    }
}
