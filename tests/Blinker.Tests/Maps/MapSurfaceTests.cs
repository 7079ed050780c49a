/*
 * Builds small sloped maps and lets MapSurface.Check probe the physics world beneath their lanes.
 * One test expects no problems on difficult layouts; the other switches the roads off and expects
 * holes, which shows that the check can fail. Build returns the network together with the scene
 * root, because the check reads lanes from the first and the second test alters the other.
 */
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Tests.World;
using Blinker.Traffic;

namespace Blinker.Tests.Maps;

/// <summary>The drivable surface under the lanes of small sloped layouts, felt with the same rays validate-content casts.</summary>
public class MapSurfaceTests
{
    /// <summary>
    /// The scene is loaded and stepped once before it is returned, so the checks run on a world
    /// that has had a frame.
    /// </summary>
    private static (RoadNetwork Net, SceneObject Root) Build(GameEngine engine, MapRecipe recipe)
    {
        var net = NetworkGenerator.Generate(recipe);
        engine.Scenes.Register(recipe.Scene, _ => MapSceneBuilder.Build(net));
        engine.Scenes.LoadSceneNow(recipe.Scene);
        engine.Step(1, 1f / 60f);
        return (net, SceneObject.Find(recipe.Scene)!);
    }

    /// <summary>A T junction on an 8 % hillside: its flat pad once sat 0.8 m off the graded roads entering it.</summary>
    private static MapRecipe SlopedT()
    {
        var r = WorldFixtures.TJunction();
        r.Terrain = new TerrainSpec { Base = 10, SlopeX = 0.08f, SlopeZ = 0.03f };
        return r;
    }

    /// <summary>Two roads leave one node 30° apart, one climbing and one falling: their surfaces used to cross.</summary>
    private static MapRecipe SteepFork() => new()
    {
        Scene = "fork", Seed = 9,
        Nodes =
        {
            new NodeSpec { Id = "W", X = -200, Z = 0, Y = 0 }, new NodeSpec { Id = "F", X = 0, Z = 0, Y = 0 },
            new NodeSpec { Id = "Up", X = 200, Z = 54, Y = 24 }, new NodeSpec { Id = "Down", X = 200, Z = -54, Y = -12 },
        },
        Roads =
        {
            new RoadSpec { Id = "in", From = "W", To = "F", Kind = RoadKind.Mountain },
            new RoadSpec { Id = "up", From = "F", To = "Up", Kind = RoadKind.Mountain },
            new RoadSpec { Id = "down", From = "F", To = "Down", Kind = RoadKind.Mountain },
        },
    };

    /// <summary>
    /// Holds names, not recipes; the test turns them into recipes and treats any name but sloped_t
    /// as the fork. In the fork one arm climbs 24 over about 207 units, near 11.6 %, while the
    /// other falls 12, near 5.8 %.
    /// </summary>
    public static TheoryData<string> Layouts => new() { "sloped_t", "steep_fork" };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_car_lane_and_connector_runs_on_one_continuous_surface(string layout)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var (net, _) = Build(engine, layout == "sloped_t" ? SlopedT() : SteepFork());

        var report = MapSurface.Check(net, PhysicsWorld.Current);

        // A check that probed almost nothing would also report no problems, so a minimum sample
        // count comes first.
        Assert.True(report.Samples > 1000, $"only {report.Samples} samples");
        // Connectors are the lanes through the junction, where the surfaces meet; without any, the
        // hard part would go untested.
        Assert.Contains(net.CarLanes, l => l.IsConnector);
        Assert.True(report.Problems.Count == 0, string.Join("\n", report.Worst(10)));
    }

    [Fact]
    public void A_lane_with_no_road_under_it_is_reported_as_a_hole()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var (net, root) = Build(engine, SlopedT());
        root.Transform.Find("Geometry/Roads")!.SceneObject.SetActive(false);
        // Gives the engine a frame with the roads inactive before the surface is probed again.
        engine.Step(1, 1f / 60f);

        var report = MapSurface.Check(net, PhysicsWorld.Current);

        // Counts lanes, not problems: 40 holes spread over 5 lanes count as 5. Equality therefore
        // means that each checked lane reported at least one.
        Assert.Equal(report.Lanes, report.Problems.Select(p => p.Lane).Distinct().Count());
        Assert.All(report.Problems, p => Assert.Equal(MapSurface.Fault.Hole, p.Kind));
    }
}
