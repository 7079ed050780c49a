/*
 * Builds road networks into scenes in a headless engine and compares the object tree with the data
 * it came from. A RoadNetwork is generated from a fixture or a shipped recipe, loaded as a scene,
 * and its children are then looked up by path, tag or component. The level tests go through the
 * resource store instead, after LevelPrefabs has registered into it. Each test creates its engine
 * first and disposes it at the end, while scenes and resources are reached through statics such as
 * SceneObject.Find and ResourceStore.Current.
 */
using Blinker.Boot;
using Blinker.Cli;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.Tests.Instructor;
using Blinker.Tests.World;
using Blinker.Traffic;

namespace Blinker.Tests.Maps;

public class MapSceneTests
{
    /// <summary>
    /// Registers a builder under the recipe's scene name, loads that scene at once and runs a
    /// single 1/60 s frame, so the returned root has already been through its first update. The
    /// final lookup needs the root object to carry the scene name.
    /// </summary>
    private static SceneObject BuildInto(GameEngine engine, RoadNetwork net)
    {
        engine.Scenes.Register(net.Recipe.Scene, _ => MapSceneBuilder.Build(net));
        engine.Scenes.LoadSceneNow(net.Recipe.Scene);
        engine.Step(1, 1f / 60f);
        return SceneObject.Find(net.Recipe.Scene)!;
    }

    [Fact]
    public void Every_volume_of_the_network_is_a_tagged_trigger_box_where_the_network_put_it()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var net = NetworkGenerator.Generate(WorldFixtures.TJunction());
        var root = BuildInto(engine, net);

        // The loop below would pass on an empty network, so volumes must exist, a signal stop
        // volume among them.
        Assert.NotEmpty(net.Volumes);
        Assert.Contains(net.Volumes, v => v.Tag == VolumeTags.SemaforOff);
        foreach (var v in net.Volumes)
        {
            // The object's name holds the tag and id the network gave it, so a volume can still be
            // found here after its live Tag has changed.
            var o = root.Transform.Find($"Volumes/{v.Tag}_{v.Id}")?.SceneObject;
            Assert.NotNull(o);
            // The junction and the pedestrian re-tag their volumes from the first frame on.
            if (v.Tag is not (VolumeTags.SemaforOff or VolumeTags.TrecerePietoni)) Assert.Equal(v.Tag, o!.Tag);
            var box = o.GetComponent<BoxCollider>();
            Assert.True(box is { IsTrigger: true }, $"{o.Name} must be a trigger");
            Assert.Equal(v.Size, box!.Size);
            Assert.True(System.Numerics.Vector3.Distance(v.Position, o.Transform.Position) < 1e-3f);
            Assert.Equal(Layers.Volumes, o.Layer);
        }
        // First throws when no volume carries the Limit30 tag, so the fixture has to contain one.
        var limit = root.Transform.Find("Volumes")!.Children.First(c => c.SceneObject.Tag == VolumeTags.Limit30).SceneObject.GetComponent<VolumeInfo>();
        Assert.Equal(30, limit!.limit);
        Assert.Empty(ValidateContent.CheckScene(root, net));
    }

    [Fact]
    public void Each_traffic_path_becomes_a_lane_container_whose_children_are_its_points()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var net = NetworkGenerator.Generate(WorldFixtures.TJunction());
        var map = BuildInto(engine, net).GetComponent<Map>()!;

        // Lanes are paired by index: map.waypoints must keep the order in which car paths appear
        // in net.Traffic. Foot paths are only counted, at the end.
        var carPaths = net.Traffic.Where(t => t.Kind == LaneKind.Car).ToList();
        Assert.Equal(carPaths.Count, map.waypoints.Length);
        for (int i = 0; i < carPaths.Count; i++)
        {
            var w = map.waypoints[i];
            Assert.Equal(carPaths[i].Closed, w.closed);
            Assert.Equal(carPaths[i].MaxCars, w.max_cars);
            Assert.Equal(carPaths[i].Points.Count, w.Transform.ChildCount);
            // With the point counts already equal, comparing the last point catches an open path
            // laid down in reverse.
            Assert.True(System.Numerics.Vector3.Distance(carPaths[i].Points[^1], w.Points[^1].Position) < 1e-3f);
        }
        Assert.Equal(net.Traffic.Count(t => t.Kind == LaneKind.Foot), map.humans_waypoints.Length);
    }

    [Theory]
    [InlineData("map0")]
    [InlineData("map1")]
    [InlineData("map2")]
    [InlineData("map3")]
    [InlineData("map4")]
    [InlineData("map5")]
    [InlineData("map6")]
    [InlineData("map7")]
    [InlineData("map8")]
    [InlineData("map_tutorial")]
    public void A_shipped_map_builds_with_its_lanes_volumes_layers_and_tiles_under_the_vertex_limit(string scene)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var content = new WorldContent();
        MapSceneBuilder.Register(engine.Scenes, content);
        engine.Scenes.LoadSceneNow(scene);
        var root = SceneObject.Find(scene);
        // The network comes from the same WorldContent that registered the scene, so the tree is
        // checked against its own source data.
        Assert.Empty(ValidateContent.CheckScene(root, content.Network(scene)!));
        var tiles = root!.Transform.Find("Geometry/Roads")!.Children;
        Assert.True(tiles.Count > 1, "roads are split into tiles");
        // The limit applies to each mesh, not to the map's total, which is why the roads must come
        // as more than one tile.
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.Mesh!.VertexCount <= Mesh.MaxVertices));
    }

    [Fact]
    public void The_same_recipe_builds_the_same_scene()
    {
        // Builds the map in an engine of its own and reduces it to a transform count, a vertex
        // count and a weighted coordinate sum. The weights differ per axis so that swapped
        // coordinates show: (1, 2, 3) gives 0.37 + 2.6 + 2.13 = 5.10, but (3, 2, 1) gives 4.42.
        // The sums are compared exactly, with no tolerance.
        static (int Objects, long Vertices, double Sum) Digest()
        {
            using var engine = new GameEngine(new EngineOptions { Headless = true });
            var root = BuildInto(engine, NetworkGenerator.Generate(MapRecipe.Load(Path.Combine(new WorldContent().Root, "maps", "map3.json"))!));
            var rs = root.GetComponentsInChildren<MeshRenderer>(true);
            double sum = rs.Sum(r => r.Mesh!.Vertices.Sum(v => (double)v.X * 0.37 + v.Y * 1.3 + v.Z * 0.71));
            return (root.GetComponentsInChildren<Transform>(true).Count, rs.Sum(r => (long)r.Mesh!.VertexCount), sum);
        }
        Assert.Equal(Digest(), Digest());
    }

    [Theory]
    [InlineData("Levels/cars/map0/level0", true)]
    [InlineData("Levels/cars/map3/level10", true)]
    [InlineData("Levels/buses_trucks/map2/level4", true)]
    [InlineData("Levels/freeride/map5", false)]
    [InlineData("Levels/multiplayer/map1", false)]
    public void Level_objects_resolve_at_their_paths_with_spawn_and_finish(string path, bool finish)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var store = ResourceStore.Current;
        LevelPrefabs.RegisterAll(store);
        Assert.Empty(ValidateContent.CheckLevel(store, path, finish));
        var level = store.Instantiate(path, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!.GetComponent<MapLevel>()!;
        Assert.NotNull(level.SpawnPoint);
        // Only the multiplayer row has this extra demand, a minimum number of spawn points taken
        // from WorldValidator.
        if (path.Contains("multiplayer")) Assert.True(level.multiplayer_spawnpoints.Length >= WorldValidator.MinMultiplayerSpawns);
    }

    [Fact]
    public void An_unknown_level_path_gives_nothing_and_does_not_throw()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        LevelPrefabs.RegisterAll(ResourceStore.Current);
        // Exactly one message is expected: a path that resolves to nothing ends the check, so no
        // complaint about a missing spawn or finish may follow it.
        Assert.Equal(["does not resolve"], ValidateContent.CheckLevel(ResourceStore.Current, "Levels/cars/map9/level0", true));
    }
}
