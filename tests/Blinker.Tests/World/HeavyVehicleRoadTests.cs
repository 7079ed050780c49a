/*
 * Measures generated roads against what a long vehicle needs: turning loops, hairpins, roundabout
 * links and bends through a via point. Each test builds or alters a MapRecipe, passes it to
 * NetworkGenerator and examines the resulting polylines, mostly through Polyline.TightestRadius.
 * Changes to a recipe must come before Generate. One test damages a finished network instead, to
 * show that WorldValidator reports it.
 */
using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Traffic;

namespace Blinker.Tests.World;

/// <summary>Roads a 12 m bus must be able to drive in its lane: dead ends, hairpins, wide roundabouts.</summary>
public class HeavyVehicleRoadTests
{
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 6f)]
    public void A_dead_ends_turning_loop_is_as_wide_as_a_bus_turns_and_lies_on_its_pad(int lanes, float median)
    {
        var recipe = WorldFixtures.TJunction();
        // The same lanes and median go on each road of the recipe before it is generated, so the
        // three dead ends are alike.
        foreach (var r in recipe.Roads) { r.Lanes = lanes; r.Median = median; }
        var net = NetworkGenerator.Generate(recipe);
        foreach (var end in new[] { "S", "W", "E" })
        {
            var pad = net.Junctions.Single(j => j.Id == end);
            var loops = net.CarLanes.Where(l => l.Junction == end).ToList();
            // Each lane arriving at the dead end gets a loop of its own, so two lanes need two
            // loops.
            Assert.Equal(lanes, loops.Count);
            foreach (var loop in loops)
            {
                Assert.True(Polyline.TightestRadius(loop.Points) >= NetworkGenerator.HeavyTurnRadius,
                    $"loop at {end} bends at {Polyline.TightestRadius(loop.Points):F1} m");
                // Past the node the pad holds the loop and the overhang of a bus swinging out beyond it.
                var into = Mathx.NormalizedOrZero(Polyline.Flat(pad.Position - loop.Points[0]));
                // Only points beyond the node, seen in the direction of arrival, are measured.
                // Those before it lie towards the road, where the pad need not hold them.
                float far = loop.Points.Where(p => Vector3.Dot(Polyline.Flat(p - pad.Position), into) > 0f)
                    .Max(p => Vector3.Distance(Polyline.Flat(p), Polyline.Flat(pad.Position)));
                Assert.True(far <= pad.Radius - 4f, $"loop at {end} reaches {far:F1} m on a {pad.Radius:F1} m pad");
                // Compared to two decimals: the loop's lowest point must be at the pad's height,
                // so no part of it dips under the surface.
                Assert.Equal(pad.Position.Y, loop.Points.Min(p => p.Y), 2);
            }
        }
        // Only findings about lanes or buildings fail the test; other remarks on this altered
        // fixture are let through.
        Assert.DoesNotContain(WorldValidator.ValidateMap(net), f => f.Contains("lane") || f.Contains("building"));
    }

    /// <summary>
    /// A climb of 200 m between nodes 1200 m apart, one in six if it ran straight; the hairpins
    /// lengthen the road. The solid line is asked for from 2 % to 98 % of it, so a gap in between
    /// is the generator's doing.
    /// </summary>
    private static MapRecipe Switchbacks() => new()
    {
        Scene = "switchbacks", Seed = 8,
        Nodes = { new NodeSpec { Id = "A", X = 0, Z = 0, Y = 0 }, new NodeSpec { Id = "B", X = 0, Z = 1200, Y = 200 } },
        Roads =
        {
            new RoadSpec
            {
                Id = "climb", From = "A", To = "B", Kind = RoadKind.Mountain, Hairpins = 4, HairpinRadius = 20, HairpinReach = 110,
                Sections = [new SectionSpec { Kind = "solid", From = 0.02f, To = 0.98f }],
            },
        },
    };

    [Fact]
    public void Hairpins_climb_without_kinks_and_their_solid_line_breaks_only_where_a_bus_needs_both_lanes()
    {
        var net = NetworkGenerator.Generate(Switchbacks());
        var road = net.Roads.Single();
        // The hairpins are laid out at 20 m on the centre line, and a lane on the inside runs
        // tighter, so one lane width is allowed off that figure. Connectors are left out.
        foreach (var lane in net.CarLanes.Where(l => !l.IsConnector))
            Assert.True(Polyline.TightestRadius(lane.Points) >= 20f - NetworkGenerator.CarLaneWidth, $"lane {lane.Id} bends at {Polyline.TightestRadius(lane.Points):F1} m");
        var solids = net.Volumes.Where(v => v.Tag == VolumeTags.LinieContinua).ToList();
        Assert.NotEmpty(solids);
        foreach (var v in solids)
        {
            // No piece of line where the centre bends tighter than a long vehicle can follow in its lane.
            var (_, along) = Polyline.Project(road.Points, v.Position);
            var pts = new[] { -6f, 0f, 6f }.Select(o => Polyline.At(road.Points, along + o).Point).ToList();
            Assert.True(Polyline.TightestRadius(pts, 0.5f) >= NetworkGenerator.SolidBendRadius, $"solid piece at {along:F0} m lies on a tight bend");
        }
        // The legs keep theirs: most of the road still has the line.
        float lined = net.Roads.Single().Sections.Where(s => s.Kind == "solid").Sum(s => s.End - s.Start);
        // An uncut line would cover 0.98 - 0.02 = 0.96 of the road, just over the upper bound, so
        // the test fails if nothing was taken out at the hairpins. The lower bound fails if too
        // much was.
        Assert.InRange(lined / Polyline.Length(road.Points), 0.5f, 0.95f);
    }

    [Fact]
    public void Exits_and_entries_of_a_large_roundabout_on_wide_avenues_turn_no_tighter_than_a_bus()
    {
        var recipe = WorldFixtures.TJunction();
        recipe.Nodes.Single(n => n.Id == "C").Junction = JunctionKind.Roundabout;
        recipe.Nodes.Single(n => n.Id == "C").RingRadius = 30f;
        foreach (var r in recipe.Roads) { r.Kind = RoadKind.Avenue; r.Lanes = 3; r.Median = 6f; }
        var net = NetworkGenerator.Generate(recipe);
        // Lanes outside a junction have a null Junction. An exit is a ring link with such a lane
        // after it, an entry one with such a lane before it; links that lead only from ring to
        // ring are not measured.
        bool exit(Blinker.Content.World.Lane l) => l.Next.Any(n => net.Lane(n).Junction == null);
        bool entry(Blinker.Content.World.Lane l) => net.CarLanes.Any(p => p.Junction == null && p.Next.Contains(l.Id));
        var links = net.CarLanes.Where(l => l.Junction == "C" && (exit(l) || entry(l))).ToList();
        Assert.NotEmpty(links);
        foreach (var c in links)
            Assert.True(Polyline.TightestRadius(c.Points, 2f) >= NetworkGenerator.HeavyTurnRadius,
                $"connector {c.Id} from {c.Road} bends at {Polyline.TightestRadius(c.Points, 2f):F1} m");
    }

    /// <summary>
    /// Each row spoils a sound network in one way and names words the validator's finding must
    /// contain.
    /// </summary>
    [Theory]
    [InlineData("loop", "turning loop")]
    [InlineData("building", "stands on the pad")]
    public void The_content_check_names_a_loop_too_tight_or_a_building_on_a_pad(string damage, string expected)
    {
        var net = NetworkGenerator.Generate(WorldFixtures.TJunction());
        if (damage == "loop")
        {
            // A bulb only a road wide, as a dead end once had.
            var loop = net.CarLanes.First(l => l.Junction == "W");
            var (p0, q0) = (loop.Points[0], loop.Points[^1]);
            var d = Mathx.NormalizedOrZero(Polyline.Flat(q0 - p0));
            var ahead = Polyline.RightOf(d);
            loop.Points.Clear();
            // Thirteen points in steps of 15 degrees draw half an ellipse about the middle of the
            // old ends. It starts 1.75 m to one side, reaches 4 m ahead at i = 6 and ends 1.75 m
            // to the other side, so it is only 3.5 m across.
            for (int i = 0; i <= 12; i++)
            {
                float a = MathF.PI * i / 12f;
                loop.Points.Add((p0 + q0) * 0.5f - d * (MathF.Cos(a) * 1.75f) + ahead * (MathF.Sin(a) * 4f));
            }
        }
        else
        {
            var c = net.Junctions.Single(j => j.Id == "C");
            // The centre lies 3 m outside the pad's radius in X, but the block is 29 m wide, so
            // its near face comes 14.5 - 3 = 11.5 m back inside that radius.
            net.Placements.Add(new Placement("building", "plot", c.Position + new Vector3(c.Radius + 3f, 0, c.Radius * 0.5f), 0, new Vector3(29, 12, 18)));
        }
        Assert.Contains(WorldValidator.ValidateMap(net), f => f.Contains(expected));
    }

    [Theory]
    // kind, the radius the bend must keep at least, m
    [InlineData(RoadKind.Street, 60f)]
    [InlineData(RoadKind.Highway, 250f)]
    public void A_road_bends_through_its_via_point_on_an_arc_not_a_kink(RoadKind kind, float radius)
    {
        // The via point is 100 m off the straight line, halfway along. Two straight legs through
        // it would meet in a single corner of about 37 degrees.
        var recipe = new MapRecipe
        {
            Scene = "via", Seed = 3,
            Nodes = { new NodeSpec { Id = "A", X = 0, Z = 0, Y = 0 }, new NodeSpec { Id = "B", X = 0, Z = 600, Y = 0 } },
            Roads = { new RoadSpec { Id = "bend", From = "A", To = "B", Kind = kind, Via = [[100f, 300f]] } },
        };
        var road = NetworkGenerator.Generate(recipe).Roads.Single();
        Assert.True(Polyline.TightestRadius(road.Points) >= radius, $"bends at {Polyline.TightestRadius(road.Points):F0} m");
        // The road still goes by the via point, a little inside it.
        float miss = Polyline.Project(road.Points, new Vector3(100f, 0f, 300f)).Distance;
        // An arc rounding that corner passes about 0.054 of its radius inside the point: 3.2 m for
        // 60 m and 13.5 m for 250 m. A tenth of the radius leaves room for that but fails a road
        // that ignores the point.
        Assert.InRange(miss, 0f, radius * 0.1f);
    }
}
