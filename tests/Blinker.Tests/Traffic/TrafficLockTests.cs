using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

// Holds that wait on each other: whatever the order the cars come in, each gets through in the end.
public class TrafficLockTests
{
    private static List<string> Touches(Action run)
    {
        var touches = new List<string>();
        void Count(AI_Car c, Collision k) => touches.Add(c.Name + " " + k.SceneObject.Name);
        AI_Car.Collided += Count;
        try { run(); }
        finally { AI_Car.Collided -= Count; }
        return touches;
    }

    // A slip road ends on the main road at z = 60. The slip car takes the junction first, then comes to the place
    // where it must find the main road's stretch before the junction empty; the main car is in that stretch by then,
    // and waits for the junction the slip car holds:
    //
    //   main  z 0 ---- [stretch z 20..56] ---- z 60 ---->
    //   slip  from (30, 30), 42 m long ---- check ---/
    [Theory]
    [InlineData(37.5f)] // the check short of the junction: the slip car gives the junction back
    [InlineData(45f)]   // the check with the slip car's nose over the point where the roads meet: it goes on
    public void A_merge_and_a_junction_that_wait_on_each_other_both_let_the_cars_through(float checkAt)
    {
        using var t = new AiTrafficFixture();
        t.Player.Transform.Position = new Vector3(-60f, 0f, 60f);
        var main = AiTrafficFixture.Straight("main", 0f, 0f, 160f);
        var slipPoints = Enumerable.Range(0, 7).Select(i => new Vector3(30f - i * 5f, 0f, 30f + i * 5f)).Append(new Vector3(0f, 0f, 64f)).ToArray();
        var slip = AiTrafficFixture.Lane("slip", false, slipPoints);
        var conflicts = TrafficConflicts.Build([main, slip]);
        Assert.NotEmpty(conflicts.Zones);

        var box = TrafficFixture.Volume("main stretch", new Vector3(0f, 1f, 38f), new Vector3(4f, 4f, 36f));
        var guarded = box.SceneObject.AddComponent<Blinker.Traffic.Lane>();
        box.SceneObject.AddComponent<LaneOccupancy>();
        var along = checkAt < 42.43f ? Vector3.Lerp(slipPoints[0], slipPoints[6], checkAt / 42.43f) : slipPoints[6] + Vector3.UnitZ * (checkAt - 42.43f);
        TrafficFixture.Volume("check", along + Vector3.UnitY, new Vector3(1.5f, 4f, 3f), VolumeTags.StartLaneCheck)
            .SceneObject.AddComponent<CheckLane>().lane = guarded;
        TrafficFixture.Volume("check end", new Vector3(0f, 1f, 75f), new Vector3(4f, 4f, 2f), VolumeTags.LaneCheck);

        AI_Car Place(Waypoints lane, int index, Vector3 offset)
        {
            var car = t.Car(lane, index);
            car.rigidbody!.Position = car.Transform.Position = car.Transform.Position + offset;
            car.conflicts = conflicts;
            car.laneId = conflicts.LaneId(lane.SceneObject);
            return car;
        }
        var slipCar = Place(slip, 1, Vector3.Zero);
        var mainCar = Place(main, 1, Vector3.Zero);

        var touches = Touches(() => t.Seconds(50f));
        Assert.Empty(touches);
        Assert.False(slipCar.go, $"the slip car stands: {slipCar.Describe()}");
        Assert.True(mainCar.Transform.Position.Z > 90f || !mainCar.go, $"the main car stands: {mainCar.Describe()}");
    }

    // Ground over the lane's straight line (terrain through the road on a crest) holds a standing car up: it must
    // still get away, not stay pressed into the ground.
    [Fact]
    public void A_car_standing_on_ground_above_its_lane_drives_away()
    {
        using var t = new AiTrafficFixture();
        t.Player.Transform.Position = new Vector3(-60f, 0f, 0f);
        var lane = AiTrafficFixture.Straight("lane", 0f, 0f, 200f);
        var ground = new SceneObject("ground") { Layer = Layers.Default };
        ground.Transform.Position = new Vector3(0f, -0.6f + 0.45f, 20f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(8f, 1.2f, 40f);
        var car = t.Car(lane, 1);
        var start = car.Transform.Position with { Y = 0.3f };
        car.Transform.Position = car.rigidbody!.Position = start;
        t.Seconds(20f);
        Assert.True(car.Transform.Position.Z > 60f, $"the car stands at {car.Transform.Position}");
    }

    // A player standing still beside the lane, waiting, perhaps for this car: the car passes where its body clears
    // the player's, and waits where it would touch.
    [Theory]
    [InlineData(-2.35f, 0f, true)]     // half a metre of room
    [InlineData(-2.85f, 12f, true)]    // angled towards the lane, its corner still clear
    [InlineData(-1.4f, 0f, false)]     // over the lane's edge
    public void A_car_passes_a_standing_player_only_where_it_clears_the_body(float x, float yaw, bool passes)
    {
        using var t = new AiTrafficFixture();
        var lane = AiTrafficFixture.Straight("lane", 0f, 0f, 200f);
        t.Player.Transform.Position = new Vector3(x, 0f, 30f);
        t.Player.Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
        var body = t.Player.GetComponent<Rigidbody>()!;
        body.Position = t.Player.Transform.Position;
        body.Rotation = t.Player.Transform.Rotation;
        var car = t.Car(lane, 0);
        var touches = Touches(() => t.Seconds(25f));
        Assert.Empty(touches);
        if (passes) Assert.True(car.Transform.Position.Z > 60f, $"the car stands at {car.Transform.Position}, {car.Describe()}");
        else Assert.True(car.Transform.Position.Z < 30f, $"the car drove on to {car.Transform.Position}");
    }

    // An open lane ends at a cross road: a car of any length leaves with its front at the last point, not with its
    // centre there and half a bus across the road beyond.
    [Theory]
    [InlineData(0)]
    [InlineData(AI_Traffic.FirstTruck)]
    public void A_car_leaves_an_open_lane_with_its_front_at_the_last_point(int model)
    {
        using var t = new AiTrafficFixture();
        var lane = AiTrafficFixture.Straight("lane", 0f, 0f, 60f);
        var car = t.Car(lane, 1, model);
        float furthest = 0f;
        for (int i = 0; i < 20 * 64 && car.go; i++)
        {
            t.F.Frames(1);
            if (car.go && car.Print(out var body)) furthest = MathF.Max(furthest, body.Centre.Z + body.HalfLength);
        }
        Assert.False(car.go);
        Assert.InRange(furthest, 57f, 60f + car.waypoint_passed + 0.2f);
    }
}
