/*
 * Checks the road network from recipe to planned lesson: repeatable generation and caching, turns,
 * markings, crossings, one-way streets, limits and signals, and the handling of damaged input.
 * NetworkGenerator turns a recipe into lanes, junctions, volumes and placements; LevelPlanner lays
 * a route over them; WorldValidator returns findings, where an empty list means the level passed.
 * Most tests start from the T junction of WorldFixtures, with its centre at node C, and change the
 * recipe before generating. Distances are taken on the flat plane, along a volume's heading where
 * its length matters.
 */
using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Tests.World;

public class RoadNetworkTests
{
    [Fact]
    public void The_same_recipe_always_gives_the_same_network_and_another_seed_another()
    {
        var content = new WorldContent();
        var path = Path.Combine(content.Root, "maps", "map0.json");
        // The recipe is loaded anew for each network, so a change the generator might make to its
        // recipe cannot carry over from one run to the next.
        var a = NetworkGenerator.Generate(MapRecipe.Load(path)!);
        var b = NetworkGenerator.Generate(MapRecipe.Load(path)!);
        Assert.Equal(a.Hash(), b.Hash());
        Assert.Equal(a.Lanes.Count, b.Lanes.Count);

        var reseeded = MapRecipe.Load(path)!;
        reseeded.Seed += 1;
        // Moving the seed by one is the only difference, so a network that ignored its seed would
        // fail here.
        Assert.NotEqual(a.Hash(), NetworkGenerator.Generate(reseeded).Hash());
    }

    [Fact]
    public void A_map_is_generated_once_for_every_content_that_opens_it_until_its_recipe_file_changes()
    {
        using var dir = new Blinker.Tests.Platform.TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "maps"));
        var file = Path.Combine(dir.Path, "maps", "map0.json");
        File.Copy(Path.Combine(new WorldContent().Root, "maps", "map0.json"), file);

        var first = new WorldContent(dir.Path).Network("map0");
        Assert.NotNull(first);
        // Two separate WorldContent objects must hand out the same instance, so the generated map
        // has to be kept outside either of them.
        Assert.Same(first, new WorldContent(dir.Path).Network("map0"));

        var reseeded = MapRecipe.Load(file)!;
        reseeded.Seed += 1;
        File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(reseeded, MapRecipe.Json));
        // The write time is pushed a minute ahead, since the copy and the rewrite can fall so
        // close together that their timestamps would not differ.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        var changed = new WorldContent(dir.Path).Network("map0");
        Assert.NotSame(first, changed);
        Assert.NotEqual(first!.Hash(), changed!.Hash());

        File.Delete(file);
        // With the recipe file gone the answer must be null, even though a network for this map
        // has been generated and handed out before.
        Assert.Null(new WorldContent(dir.Path).Network("map0"));
    }

    [Theory]
    [InlineData("east", Turn.Right, VolumeTags.BlinkerRight)]
    [InlineData("west", Turn.Left, VolumeTags.BlinkerLeft)]
    public void A_turn_off_the_northbound_approach_is_detected_and_announced_on_its_side(string road, Turn turn, string tag)
    {
        var net = NetworkGenerator.Generate(WorldFixtures.TJunction());
        var approach = net.CarLanes.Single(l => l.Road == "south" && !l.IsConnector && l.Direction == 1);
        // Follows the approach lane's links to the one connector whose next lane lies on the
        // wanted road. Single also fails if two connectors lead there.
        var connector = approach.Next.Select(net.Lane).Single(c => c.Next.Any(n => net.Lane(n).Road == road));
        Assert.Equal(turn, connector.Turn);

        var plan = LevelPlanner.Plan(net, "cars", 0, WorldFixtures.Lesson(1, 1, turn == Turn.Right ? "right" : "left"));
        Assert.Empty(WorldValidator.ValidateLevel(net, plan));
        var blinker = Assert.Single(plan.Volumes, v => v.Tag.StartsWith("blinker"));
        Assert.Equal(tag, blinker.Tag);
        // The volume lies on the lane before the turn, so the next lane on the route is the
        // connector, and its turn must match the side announced.
        int i = plan.Route.IndexOf(blinker.Lanes[0]);
        Assert.Equal(turn, net.Lane(plan.Route[i + 1]).Turn);
        // Applies only if the volume is on the approach picked above. Heading along +Z, a car's
        // right is +X, so a volume at negative X would be in the oncoming lane.
        if (blinker.Lanes[0] == approach.Id) Assert.True(blinker.Position.X > 0, "a northbound car keeps right, on +X");
    }

    /// <summary>
    /// A bus turning right into a road sweeps over its first metres, across the centre line, before it is back in
    /// its lane: the opposite approach's stop line, signal stop and solid line end stand behind that stretch.
    /// </summary>
    [Theory]
    [InlineData(JunctionKind.Lights, VolumeTags.SemaforOff)]
    [InlineData(JunctionKind.Lights, VolumeTags.LinieContinua)]
    [InlineData(JunctionKind.Stop, VolumeTags.Stop)]
    public void Approach_markings_stand_back_from_the_mouth_a_turning_bus_sweeps(JunctionKind kind, string tag)
    {
        const float sweptStretch = 8f;
        var recipe = WorldFixtures.TJunction();
        recipe.Nodes.Single(n => n.Id == "C").Junction = kind;
        var net = NetworkGenerator.Generate(recipe);
        var junction = net.Junctions.Single(j => j.Id == "C");
        var guards = net.Volumes.Where(v => v.Tag == tag && v.Junction == "C").ToList();
        // One for each arm of the T. The count matters, because the loop below would pass on an
        // empty list.
        Assert.Equal(3, guards.Count);
        foreach (var v in guards)
        {
            // Heading is in degrees from +Z towards +X: 0 gives (0, 0, 1) and 90 gives (1, 0, 0).
            var fwd = new Vector3(MathF.Sin(v.Heading * Mathx.Deg2Rad), 0, MathF.Cos(v.Heading * Mathx.Deg2Rad));
            // Takes the distance to the junction's centre along the heading, less half the
            // volume's length. With 30 m to the centre, a length of 4 m and a radius of 12 m, the
            // near end is at 28 m and 16 m from the mouth.
            float nearEnd = Vector3.Dot(junction.Position - v.Position, fwd) - v.Size.Z * 0.5f;
            Assert.True(nearEnd - junction.Radius >= sweptStretch,
                $"{tag} on {net.Lane(v.Lanes[0]).Road} ends {nearEnd - junction.Radius:F1} m from the mouth");
        }
        // The signal post moves back with its stop line.
        if (tag == VolumeTags.SemaforOff)
            foreach (var v in guards)
                Assert.Contains(net.Placements, p => p.Kind == "signal" && Vector3.Distance(Polyline.Flat(p.Position), Polyline.Flat(v.Position)) < v.Size.X * 0.5f + 2f);
    }

    /// <summary>
    /// A 12 m bus has to be able to wait for a crossing's walker without standing in the junction or in a signal's
    /// volume, and to wait at the signal without its tail on the crossing; a mid-block crossing that would crowd a
    /// signal's crossing is left out.
    /// </summary>
    [Fact]
    public void Crossings_at_signals_leave_a_bus_room_to_wait_on_either_side()
    {
        // The bus's 12 m and 1.2 m to spare.
        const float busRoom = 12f + 1.2f;
        var recipe = WorldFixtures.TJunction();
        recipe.CrossingsAtLights = true;
        // Two mid-block crossings are requested here besides those the lights add on each arm.
        recipe.Roads.Single(r => r.Id == "south").Crossings = [0.85f, 0.3f];
        var net = NetworkGenerator.Generate(recipe);
        var junction = net.Junctions.Single(j => j.Id == "C");
        var crossings = net.Volumes.Where(v => v.Tag == VolumeTags.TrecerePietoni).ToList();
        string RoadOf(Blinker.Content.World.Volume v) => net.Lane(v.Lanes[0]).Road;
        // South would have three crossings if both requests were kept; two are expected. Sorting
        // makes the comparison independent of the order in which they were generated.
        Assert.Equal(["east", "south", "south", "west"], crossings.Select(RoadOf).Order());

        static Vector3 Fwd(Blinker.Content.World.Volume v) => new(MathF.Sin(v.Heading * Mathx.Deg2Rad), 0, MathF.Cos(v.Heading * Mathx.Deg2Rad));
        // Clear length between two volumes along the first one's heading.
        static float Gap(Blinker.Content.World.Volume a, Blinker.Content.World.Volume b) => MathF.Abs(Vector3.Dot(Polyline.Flat(b.Position - a.Position), Fwd(a))) - (a.Size.Z + b.Size.Z) * 0.5f;
        foreach (var c in crossings)
        {
            // Clear length from the crossing's near edge to the junction's mouth. The absolute
            // value makes it hold whichever way the crossing's heading points.
            float toMouth = MathF.Abs(Vector3.Dot(Polyline.Flat(junction.Position - c.Position), Fwd(c))) - junction.Radius - c.Size.Z * 0.5f;
            if (toMouth < 60f) Assert.True(toMouth >= busRoom, $"crossing on {RoadOf(c)} is {toMouth:F1} m from the mouth");
            // Signals are matched by road name, since the gap along the heading means nothing
            // between volumes on different roads.
            foreach (var sig in net.Volumes.Where(v => v.Tag == VolumeTags.SemaforOff && RoadOf(v) == RoadOf(c)))
                Assert.True(Gap(sig, c) >= busRoom, $"crossing on {RoadOf(c)} is {Gap(sig, c):F1} m from its signal");
            foreach (var other in crossings.Where(o => o != c && RoadOf(o) == RoadOf(c)))
                Assert.True(Gap(c, other) >= busRoom, $"crossings on {RoadOf(c)} are {Gap(c, other):F1} m apart");
        }
    }

    /// <summary>Tightest bend along a polyline: the smallest circle through three consecutive points, m.</summary>
    private static float TightestBend(List<Vector3> pts)
    {
        // Stays at the largest float when nothing bends, as on a straight line or with fewer than
        // three points, so a straight connector passes the radius check.
        float least = float.MaxValue;
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            Vector3 a = Polyline.Flat(pts[i - 1]), b = Polyline.Flat(pts[i]), c = Polyline.Flat(pts[i + 1]);
            float twiceArea = Vector3.Cross(b - a, c - a).Length();
            // The radius is the product of the sides over four times the area, here twice
            // twiceArea. For (5, 0), (0, 5), (-5, 0) the product is 500 and twiceArea 50, giving
            // 500 / 100 = 5 m. Points almost in line are passed over, as they would divide by
            // nearly zero.
            if (twiceArea > 1e-4f) least = MathF.Min(least, (b - a).Length() * (c - b).Length() * (c - a).Length() / (2f * twiceArea));
        }
        return least;
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 4f)]
    public void Right_turns_at_a_two_way_junction_bend_no_tighter_than_a_bus_can_follow(int lanes, float median)
    {
        var recipe = WorldFixtures.TJunction();
        foreach (var r in recipe.Roads) { r.Lanes = lanes; r.Median = median; }
        var net = NetworkGenerator.Generate(recipe);
        // Limited to lanes of junction C marked as right turns, so the loops at the dead ends are
        // not measured here.
        var rights = net.CarLanes.Where(l => l.Junction == "C" && l.Turn == Turn.Right).ToList();
        Assert.NotEmpty(rights);
        // A connector's curve tightens towards its middle; a pad only as wide as its roads left 4.5 m there.
        foreach (var c in rights)
            Assert.True(TightestBend(c.Points) >= 6f,
                $"right turn from {c.Road} bends at {TightestBend(c.Points):F1} m");
    }

    [Fact]
    public void Removing_a_lane_link_on_the_route_fails_the_route_check()
    {
        var net = NetworkGenerator.Generate(WorldFixtures.TJunction());
        var plan = LevelPlanner.Plan(net, "cars", 0, WorldFixtures.Lesson(1, 2, VolumeTags.SemaforOff, "right"));
        // The untouched plan must pass first, otherwise the finding below could have another cause
        // than the cut link.
        Assert.Empty(WorldValidator.ValidateLevel(net, plan));
        Assert.True(plan.Route.Count >= 3);

        // Only the link between the first two lanes is cut. The plan still lists both, so the
        // validator has to follow the links and not just check that the lanes exist.
        net.Lane(plan.Route[0]).Next.Remove(plan.Route[1]);
        Assert.Contains(WorldValidator.ValidateLevel(net, plan), f => f.Contains("route breaks"));
    }

    /// <summary>
    /// Reversing the street swaps its ends, and with them the nodes where the lanes and signs are
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(false, "B", "C")]
    [InlineData(true, "C", "B")]
    public void A_one_way_street_has_lanes_one_way_and_no_entry_at_its_far_end(bool reverse, string entry, string exit)
    {
        var net = NetworkGenerator.Generate(WorldFixtures.OneWayLoop(reverse));
        var lanes = net.CarLanes.Where(l => l.Road == "bc" && !l.IsConnector).ToList();
        var entryPos = net.Junctions.Single(j => j.Id == entry).Position;
        var exitPos = net.Junctions.Single(j => j.Id == exit).Position;
        Assert.NotEmpty(lanes);
        // A lane's points run in driving direction, so its first point must be nearer the entry
        // than its last.
        foreach (var l in lanes)
            Assert.True(Vector3.Distance(l.Points[0], entryPos) < Vector3.Distance(l.Points[^1], entryPos), "every lane runs from the entry");

        // Single asks for exactly one of each sign on the whole map: Interzis within 30 m of the
        // exit and SensUnic within 30 m of the entry. The latter's Link must carry the former's
        // id.
        var wrong = Assert.Single(net.Volumes, v => v.Tag == VolumeTags.Interzis);
        var enter = Assert.Single(net.Volumes, v => v.Tag == VolumeTags.SensUnic);
        Assert.True(Vector3.Distance(wrong.Position, exitPos) < 30f);
        Assert.True(Vector3.Distance(enter.Position, entryPos) < 30f);
        Assert.Equal(wrong.Id, enter.Link);
        Assert.DoesNotContain(WorldValidator.ValidateMap(net), f => f.Contains("lane"));
    }

    [Fact]
    public void A_limit_sign_stands_where_a_limit_changes_and_a_lights_junction_gets_two_signal_groups()
    {
        var net = NetworkGenerator.Generate(WorldFixtures.TJunction());
        var limit30 = Assert.Single(net.Volumes, v => v.Tag == VolumeTags.Limit30);
        Assert.Equal("east", net.Lane(limit30.Lanes[0]).Road);
        Assert.Equal(20, limit30.UsLimit);
        var c = net.Junctions.Single(j => j.Id == "C");
        // The three approaches are shared between two groups; the sum shows that none is left out
        // or listed twice.
        Assert.Equal(2, c.SignalGroups.Count);
        Assert.Equal(3, c.SignalGroups.Sum(g => g.Count));
    }

    [Fact]
    public void Damaged_recipes_are_named_in_the_log_and_give_nothing_or_skip_the_bad_road()
    {
        var lines = new List<string>();
        // A named local function lets the same handler be taken off again in finally. Log.Written
        // is static, so a handler left behind would go on collecting lines from later tests.
        void Listen(string l) => lines.Add(l);
        Log.Written += Listen;
        try
        {
            Assert.Null(MapRecipe.Parse("{ \"roads\": [ { \"from\": ", "broken.json"));
            Assert.Null(MapRecipe.Load("/nonexistent/map9.json"));
            var recipe = WorldFixtures.TJunction();
            // The road leads to Q, a node the fixture is not expected to have, so the generator
            // must leave it out and still return the rest of the network.
            recipe.Roads.Add(new RoadSpec { Id = "nowhere", From = "C", To = "Q" });
            var net = NetworkGenerator.Generate(recipe);
            Assert.DoesNotContain(net.Roads, r => r.Id == "nowhere");
        }
        finally { Log.Written -= Listen; }
        // Each log check looks for one telling name among the collected lines, so wording, order
        // and unrelated entries do not matter.
        Assert.Contains(lines, l => l.Contains("broken.json"));
        Assert.Contains(lines, l => l.Contains("map9.json"));
        Assert.Contains(lines, l => l.Contains("nowhere"));
    }
}
