using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Tests.Maps;

/// <summary>The box a vehicle fills, swept along the lanes of a small built layout with the rays validate-content casts.</summary>
public class MapClearanceTests
{
    /// <summary>
    /// A street that ends in a turning loop under a hill's flank: the ground was pressed under the road and its
    /// (absent) pad only, so beside the loop it rose through the lane.
    /// </summary>
    private static MapRecipe DeadEndUnderHill() => new()
    {
        Scene = "dead_end", Seed = 4,
        Terrain = new TerrainSpec { Base = 0, Hills = { new Hill { X = 230, Z = 0, Radius = 120, Height = 60 } } },
        Nodes = { new NodeSpec { Id = "W", X = -100, Z = 0, Y = 0 }, new NodeSpec { Id = "E", X = 200, Z = 0, Y = 0 } },
        Roads = { new RoadSpec { Id = "in", From = "W", To = "E", Kind = RoadKind.Street, Footpath = false } },
    };

    private static (RoadNetwork Net, SceneObject Root) Build(GameEngine engine, MapRecipe recipe)
    {
        var net = NetworkGenerator.Generate(recipe);
        engine.Scenes.Register(recipe.Scene, _ => MapSceneBuilder.Build(net));
        engine.Scenes.LoadSceneNow(recipe.Scene);
        engine.Step(1, 1f / 60f);
        return (net, SceneObject.Find(recipe.Scene)!);
    }

    [Fact]
    public void Nothing_solid_stands_in_the_vehicle_box_round_a_dead_end_under_a_hill()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var (net, _) = Build(engine, DeadEndUnderHill());

        var report = MapClearance.Check(net, PhysicsWorld.Current);

        Assert.Contains(net.CarLanes, l => l.IsConnector);
        Assert.True(report.Samples > 300, $"only {report.Samples} samples");
        Assert.True(report.Problems.Count == 0, string.Join("\n", report.Deepest(10)));
    }

    [Fact]
    public void A_wall_across_the_lane_is_reported_where_it_stands()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var (net, root) = Build(engine, DeadEndUnderHill());
        var lane = net.CarLanes.First(l => !l.IsConnector);
        var at = Polyline.At(lane.Points, 60f).Point;
        var wall = new SceneObject("Wall", root.Transform);
        wall.Transform.Position = at + new Vector3(0, 1f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2f, 0.3f);
        engine.Step(1, 1f / 60f);

        var report = MapClearance.Check(net, PhysicsWorld.Current);

        var p = Assert.Single(report.Problems, x => x.What == "Wall" && x.Lane == lane.Id);
        Assert.True(Vector3.Distance(Polyline.Flat(p.At), Polyline.Flat(at)) < 1.5f, $"reported at {p.At}, wall at {at}");
    }
}
