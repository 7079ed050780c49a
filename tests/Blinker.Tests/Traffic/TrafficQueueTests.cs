/*
 * Runs AI traffic in a simulated scene and checks that cars queue and cross without touching. The
 * first test puts a leader and a follower on one lane, holds them at a red group, measures the gap
 * between them, then turns the group green. The second sends nine cars over five crossing lanes
 * that share one conflict table. Both build a fixture, place cars on lanes, subscribe to the
 * static collision event, step the clock and then assert. The handler comes off in a finally
 * block, since a static event would otherwise carry it into later tests.
 */
using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class TrafficQueueTests
{
    /// <summary>
    /// Shape of the lane under test; Points turns it into waypoints, and the test picks the light's
    /// waypoint and the leader's start by it.
    /// </summary>
    public enum Road { Straight, Crest, Bend }

    // A leader waits at a red light; a follower drives up behind it and must stop short of the leader's real rear
    // (a trailer's tail for a truck): level rays miss a car beyond a crest, and one round a bend.
    [Theory]
    [InlineData(Road.Straight, AI_Traffic.FirstTrailerTruck, 0)]
    [InlineData(Road.Straight, 6, AI_Traffic.FirstTruck)]
    [InlineData(Road.Crest, 0, 0)]
    [InlineData(Road.Bend, 0, 0)]
    [InlineData(Road.Bend, AI_Traffic.FirstTrailerTruck, 0)]
    public void A_car_stops_behind_the_real_rear_of_what_waits_ahead_and_follows_it_on(Road road, int leaderModel, int followerModel)
    {
        using var t = new AiTrafficFixture();
        t.Player.Transform.Position = new Vector3(-60f, 0f, -60f);
        var lane = AiTrafficFixture.Lane("lane", false, Points(road));
        // Index of the waypoint where the light's volume sits. On the crest, point 10 is two past
        // the top at point 8, so the light is on the way down at z 50 and height 0.9 * (8 - 2) =
        // 5.4 m. On the bend, point 6 is the third of the four arc points.
        int stopAt = road switch { Road.Crest => 10, Road.Bend => 6, _ => 9 };
        var stop = TrafficFixture.Volume("group", lane.Points[stopAt].Position + new Vector3(0, 1, 0), new Vector3(5, 6, 3), VolumeTags.SemaforOff);
        // Turned along the segment that leaves the stop point, so the volume lies across the lane
        // on a slope or in the bend too.
        stop.Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(lane.Points[stopAt + 1].Position - lane.Points[stopAt].Position), Mathx.Up);
        var group = stop.SceneObject.AddComponent<SemaforPart>();
        group.SetRed();
        // The leader starts some points ahead of the follower, which takes point 0: 40 m on the
        // straight, 15 m along z on the crest, 30 m on the bend.
        var leader = t.Car(lane, road == Road.Straight ? 4 : 3, model: leaderModel);
        // Models from FirstTrailerTruck up tow, so the trailer has to be hung on before the run
        // for the tail to be what the follower meets.
        if (leaderModel >= AI_Traffic.FirstTrailerTruck)
        {
            var trailer = CarTraffic.EnsurePool().Take(AI_Traffic.TrailerItem + "1", leader.trailer_spawn!.Transform.Position, leader.Transform.Rotation)!;
            leader.AttachTraier(trailer);
        }
        var follower = t.Car(lane, 0, model: followerModel);
        var touches = new List<string>();
        void Count(AI_Car c, Collision k) => touches.Add(c.Name + " " + k.SceneObject.Name);
        AI_Car.Collided += Count;
        try
        {
            t.Seconds(40f);
            Assert.Equal(AI_Car.Hold.Light, leader.Holding);
            Assert.Equal(AI_Car.Hold.Obstacle, follower.Holding);
            Assert.True(follower.rigidbody!.Velocity.Length() < 0.05f);
            Assert.True(follower.Print(out var back));
            // What the follower must stop behind: the towed trailer's footprint if there is one,
            // otherwise the leader's own body.
            var rear = leader.TrailerPrint(out var towed) ? towed : (leader.Print(out var body) ? body : default);
            // Fwd is a flat direction whose Y holds the world's Z. Half a length back from the
            // centre gives the rear end, half a length forward the front.
            var rearEnd = rear.Centre - new Vector3(rear.Fwd.X, 0, rear.Fwd.Y) * rear.HalfLength;
            var frontEnd = back.Centre + new Vector3(back.Fwd.X, 0, back.Fwd.Y) * back.HalfLength;
            // Height is dropped from both ends, so the gap is measured on the ground plan. The
            // upper bound catches a follower that stopped far too early, the lower one a near
            // touch.
            Assert.InRange(Vector3.Distance(rearEnd with { Y = 0 }, frontEnd with { Y = 0 }), 0.5f, AI_Car.RayLength + 1f);

            group.SetGreen();
            t.Seconds(12f);
            // Being past the point after the light shows that the follower drove through and
            // didn't stay held; on the crest that means a waypoint above 11.
            Assert.True(follower.currentWaypoint > stopAt + 1, $"the follower waits at point {follower.currentWaypoint}");
            // The list has been filling since before the red phase, so this covers the approach,
            // the wait and the departure.
            Assert.Empty(touches);
        }
        finally { AI_Car.Collided -= Count; }
    }

    private static Vector3[] Points(Road road) => road switch
    {
        // 5 m steps: up 18 %, over the top at point 8, down 18 %.
        Road.Crest => Enumerable.Range(0, 30).Select(i => new Vector3(0f, 0.9f * (8 - Math.Abs(8 - i)), i * 5f)).ToArray(),
        // North, then a quarter turn of 12 m radius to the east at points 4-7.
        Road.Bend => Enumerable.Range(0, 4).Select(i => new Vector3(0f, 0f, i * 10f))
            .Concat(Enumerable.Range(0, 4).Select(i =>
            {
                // The angle runs from 22.5 to 90 degrees. At 90 the point is (12, 42), where the
                // eastward straight carries on at x 18.
                float a = (i + 1) * MathF.PI / 8f;
                return new Vector3(12f - 12f * MathF.Cos(a), 0f, 30f + 12f * MathF.Sin(a));
            }))
            .Concat(Enumerable.Range(1, 20).Select(i => new Vector3(12f + i * 6f, 0f, 42f))).ToArray(),
        _ => Enumerable.Range(0, 30).Select(i => new Vector3(0f, 0f, i * 10f)).ToArray(),
    };

    // A plain crossing with two cars on each of its four approaches, all arriving together, and a left turn
    // across the oncoming lane: every car gets through, nobody touches and every zone empties.
    [Fact]
    public void A_junction_with_cars_from_every_side_clears_without_a_deadlock()
    {
        using var t = new AiTrafficFixture();
        t.Player.Transform.Position = new Vector3(300f, 0f, 300f);
        // Seventeen points, both ends included: 10 m apart on the 160 m lanes, 4.5 m on the 72 m
        // approach of the left turn.
        Vector3[] Line(Vector3 from, Vector3 to) => Enumerable.Range(0, 17).Select(i => Vector3.Lerp(from, to, i / 16f)).ToArray();
        var lanes = new[]
        {
            AiTrafficFixture.Lane("north", false, Line(new(5.4f, 0, -80), new(5.4f, 0, 80))),
            AiTrafficFixture.Lane("south", false, Line(new(-1.8f, 0, 80), new(-1.8f, 0, -80))),
            AiTrafficFixture.Lane("east", false, Line(new(-80, 0, -1.8f), new(80, 0, -1.8f))),
            AiTrafficFixture.Lane("west", false, Line(new(80, 0, 1.8f), new(-80, 0, 1.8f))),
            // From its own lane beside the northbound one, a quarter turn of 13.4 m across three lanes.
            AiTrafficFixture.Lane("north-left", false, Line(new(1.8f, 0, -80), new(1.8f, 0, -8)).Concat(
                Enumerable.Range(1, 8).Select(i => { float a = i * MathF.PI / 16f; return new Vector3(-11.6f + 13.4f * MathF.Cos(a), 0, -8f + 13.4f * MathF.Sin(a)); }))
                .Concat(Line(new(-11.6f, 0, 5.4f), new(-80, 0, 5.4f)).Skip(1)).ToArray()),
        };
        // Built from the whole set of lanes, so the cars below share the same zones and ids.
        var conflicts = TrafficConflicts.Build(lanes);
        var cars = new List<AI_Car>();
        // The front car of a pair is at point 5, 30 m before the centre, and the second at point
        // 2, 60 m before it.
        foreach (var lane in lanes)
            foreach (int at in lane.Name == "north-left" ? new[] { 3 } : new[] { 5, 2 })
            {
                // Mixes the sizes: cars 3 and 7 are trucks, the rest go by count modulo 3, giving
                // models 0, 1, 2, truck, 1, 2, 0, truck, 2.
                var car = t.Car(lane, at, model: cars.Count % 4 == 3 ? AI_Traffic.FirstTruck : cars.Count % 3);
                car.conflicts = conflicts;
                car.laneId = conflicts.LaneId(lane.SceneObject);
                cars.Add(car);
            }
        var touches = 0;
        void Count(AI_Car c, Collision k) => touches++;
        AI_Car.Collided += Count;
        try { t.Seconds(70f); }
        finally { AI_Car.Collided -= Count; }
        Assert.Equal(0, touches);
        // A car still under way after 70 s fails here, and the message gives its lane, position
        // and hold, which locates the jam.
        Assert.All(cars, c => Assert.False(c.go, $"{c.Name} on {c.laneId} still drives at {c.Transform.Position}, {c.Holding}"));
        // A car that drove off while still listed in a zone would be caught here, even with nobody
        // left waiting.
        Assert.All(conflicts.Zones, z => Assert.Empty(z.Inside));
    }
}
