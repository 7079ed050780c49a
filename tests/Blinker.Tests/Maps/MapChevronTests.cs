using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Minimap;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Maps;

public class MapChevronTests
{
    /// <summary>A straight, then a right-hand arc of <paramref name="degrees"/> and radius r, then a straight.</summary>
    private static List<Vector3> Bend(float degrees, float r)
    {
        var p = new List<Vector3>();
        for (float z = 0; z < 100; z += 5) p.Add(new Vector3(0, 0, z));
        var centre = new Vector3(r, 0, 100);
        int n = (int)MathF.Ceiling(degrees / 5f);
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.PI - i * degrees / n * Mathx.Deg2Rad;
            p.Add(centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r);
        }
        var end = p[^1];
        var dir = Vector3.Normalize(end - p[^2]);
        for (int i = 1; i <= 20; i++) p.Add(end + dir * 5f * i);
        return p;
    }

    [Theory]
    [InlineData(90f, 30f, 1)]   // a hairpin-like right angle: one bend
    [InlineData(180f, 20f, 1)]  // a hairpin: still one bend, at its sharpest
    [InlineData(20f, 40f, 0)]   // a gentle kink
    [InlineData(60f, 60f, 0)]   // a bend a driver takes at the road's pace
    [InlineData(90f, 400f, 0)]  // a sweeping highway curve
    public void Only_sharp_bends_are_found(float degrees, float radius, int expected)
    {
        var bends = MapChevrons.SharpBends(Bend(degrees, radius));
        Assert.Equal(expected, bends.Count);
        Assert.All(bends, b => Assert.True(b.Turn > 0, "a right-hand bend turns right"));
    }

    [Fact]
    public void A_two_way_bend_gets_a_board_per_direction_outside_the_bend_facing_the_driver()
    {
        var line = Bend(90f, 30f);
        var road = new Road { Id = "r1", Kind = RoadKind.Mountain, From = "a", To = "b", Points = line, LanesForward = 1, LanesBack = 1, Width = 7f };
        var net = new RoadNetwork { Recipe = new MapRecipe { Scene = "bend" } };
        net.Roads.Add(road);
        var boards = MapChevrons.Boards(net);
        Assert.Equal(2, boards.Count);
        var (apex, _) = Polyline.At(line, MapChevrons.SharpBends(line)[0].S);
        var centre = new Vector3(30f, 0, 100);
        foreach (var b in boards)
        {
            // Outside the curve: further from its centre than the road's edge.
            Assert.True(Vector3.Distance(Polyline.Flat(b.Position), centre) > 30f + 3.5f);
            Assert.InRange(Vector3.Distance(b.Position, apex), 3.5f, 8f);
        }
        // Going up the line the driver heads north into a right turn; coming back he heads east into a left one.
        Assert.Equal(1, boards[0].Side);
        Assert.InRange(Mathx.DeltaAngle(0f, boards[0].Yaw), -10f, 10f);
        Assert.Equal(-1, boards[1].Side);
        Assert.InRange(Mathx.DeltaAngle(270f, boards[1].Yaw), -10f, 10f);

        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var root = new SceneObject("bend");
        var folder = MapChevrons.Place(root, net)!;
        var arrow = folder.Transform.Children[0].SceneObject.GetComponent<Arrow>()!;
        Assert.Equal(MapChevrons.ChevronsPerBoard, arrow.arrows.Length);
        // The sign faces the driver: its face (−Z) points back along his heading.
        var face = Vector3.Transform(-Mathx.Forward, folder.Transform.Children[0].Rotation);
        Assert.True(Vector3.Dot(face, new Vector3(0, 0, -1)) > 0.95f);
        engine.Step(1, 0.1f);
        engine.Step(6, 0.1f);
        Assert.Equal(1, arrow.index);
        Assert.Same(arrow.arrow_red, arrow.arrows[1].Material);
        Assert.Same(arrow.arrow_white, arrow.arrows[0].Material);
    }

    [Theory]
    [InlineData("map5", true)]
    [InlineData("map8", true)]
    [InlineData("map0", false)]
    [InlineData("map6", false)]
    public void The_mountain_maps_have_chevrons_and_the_cities_none(string scene, bool expected)
    {
        var net = new WorldContent().Network(scene)!;
        var boards = MapChevrons.Boards(net);
        Console.WriteLine($"{scene}: {boards.Count} chevron boards");
        Assert.Equal(expected, boards.Count > 0);
    }
}
