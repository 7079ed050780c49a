using System.Numerics;
using Blinker.Content.World;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

// Road users that meet head on: long bodies in tight bends, where a coach's ends swing out over the lane beside it;
// riders placed on the last point of an open lane, facing back up it.
public class TrafficMeetingTests
{
    // A hairpin round (0, 0): the inner lane climbs x = -radius northwards, turns over the top and comes down
    // x = radius; the outer lane, 3.5 m out, runs the other way.
    private static Waypoints Hairpin(string name, float radius, bool reverse)
    {
        var pts = new List<Vector3>();
        for (float z = -80f; z < 0f; z += 10f) pts.Add(new Vector3(-radius, 0f, z));
        int n = (int)MathF.Ceiling(MathF.PI * radius / 10f);
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.PI - i * MathF.PI / n;
            pts.Add(new Vector3(radius * MathF.Cos(a), 0f, radius * MathF.Sin(a)));
        }
        for (float z = -10f; z >= -80f; z -= 10f) pts.Add(new Vector3(radius, 0f, z));
        if (reverse) pts.Reverse();
        return AiTrafficFixture.Lane(name, false, pts.ToArray());
    }

    [Fact]
    public void Only_a_tight_bend_makes_lanes_a_few_metres_apart_take_turns()
    {
        using var t = new AiTrafficFixture();
        var tight = TrafficConflicts.Build([Hairpin("in", 10f, false), Hairpin("out", 13.5f, true)]);
        Assert.Contains(tight.Zones, z => z.Sweeping.Contains((0, 1)) && !z.Conflicting.Contains((0, 1)));
        var wide = TrafficConflicts.Build([Hairpin("in", 80f, false), Hairpin("out", 83.5f, true)]);
        Assert.Empty(wide.Zones);
    }

    // Model 12 is the coach, 1 a sedan; both set off together and would meet in the bend. Driven into it at once,
    // the coach's swinging front and the sedan stand nose to nose for ever; two short cars share the bend.
    [Theory]
    [InlineData(12, 1, true)]
    [InlineData(1, 12, true)]
    [InlineData(1, 1, false)]
    public void Opposite_cars_in_a_hairpin_both_get_round_without_touching(int innerModel, int outerModel, bool takeTurns)
    {
        using var t = new AiTrafficFixture();
        t.Player.Transform.Position = new Vector3(0f, 0f, -200f);
        var inner = Hairpin("inner", 10f, false);
        var outer = Hairpin("outer", 13.5f, true);
        var conflicts = TrafficConflicts.Build([inner, outer]);
        AI_Car Place(Waypoints lane, int model)
        {
            var car = t.Car(lane, 4, model);
            car.conflicts = conflicts;
            car.laneId = conflicts.LaneId(lane.SceneObject);
            return car;
        }
        var a = Place(inner, innerModel);
        var b = Place(outer, outerModel);
        var touches = new List<string>();
        void Count(AI_Car c, Blinker.Platform.Engine.Physics.Collision k) => touches.Add(c.Name + " " + k.SceneObject.Name);
        bool waited = false;
        AI_Car.Collided += Count;
        try
        {
            for (int i = 0; i < 600; i++)
            {
                t.Seconds(0.1f);
                waited |= a.Holding == AI_Car.Hold.Junction || b.Holding == AI_Car.Hold.Junction;
            }
        }
        finally { AI_Car.Collided -= Count; }
        Assert.Empty(touches);
        // Each started on one leg of the hairpin; round the bend it is on the other.
        Assert.True(!a.go || a.Transform.Position.X > 0f, $"the inner car is stuck: {a.Describe()}");
        Assert.True(!b.go || b.Transform.Position.X < 0f, $"the outer car is stuck: {b.Describe()}");
        Assert.Equal(takeTurns, waited);
    }

    // Every point is in the ring and both coins are tried (the player stands far off the lane's line, so each
    // point is as near as the next one way or the other over many passes): an open lane never gets a rider on its
    // last point heading back to its first; a loop does.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lane_spawn_pass_places_nobody_heading_from_an_open_lane_s_end_back_to_its_start(bool closed)
    {
        using var f = new TrafficFixture();
        var lane = AiTrafficFixture.Lane("bikes", closed, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 20f));
        var player = new Blinker.Platform.Engine.SceneObject("player").Transform;
        player.Position = new Vector3(0f, 0f, 60f);
        var nexts = new HashSet<int>();
        var pts = lane.Points.ToArray<Blinker.Platform.Engine.Transform?>();
        for (int i = 0; i < 64; i++)
            LaneSpawnPass.Walk(pts, player, 10f, 200f, () => false, _ => false, (_, next) => nexts.Add(next), closed);
        Assert.Equal(closed, nexts.Contains(0));
        Assert.Contains(2, nexts);
    }
}
