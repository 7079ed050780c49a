/*
 * Puts walkers and bike riders on straight lanes or short paths and checks how they move, stop,
 * fall and get spawned. Some tests call Initiate on a single AI_Human or BikeRider; others fill
 * the pools and let AI_Pedestrians or AI_BikeTraffic take from them, then look up who was taken.
 * Each test builds its own fixture and moves time on only through it. Log.Written,
 * PrefStore.Current and Level.freeride are shared statics, so the tests that change them put them
 * back in a finally block.
 */
using System.Numerics;
using Blinker.Content.Traffic;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Paths;
using Blinker.Platform.Pool;
using Blinker.Platform.Prefs;
using Blinker.State;
using Blinker.Tests.Rules;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class PeopleTests
{
    /// <summary>A straight line of lane points along +x at z, spacing apart, under a container.</summary>
    private static Waypoints Lane(string name, int count, float z, float spacing = 10f, float x0 = 0f)
    {
        var w = new SceneObject(name).AddComponent<Waypoints>();
        // Point i lies at x0 + i * spacing, so 4 points from -3 at spacing 10 stand at x -3, 7, 17
        // and 27. The children are made in lane order, which tests rely on when they index Points.
        for (int i = 0; i < count; i++) new SceneObject("p" + i, w.Transform).Transform.Position = new Vector3(x0 + i * spacing, 0, z);
        return w;
    }

    private static SplinePath Path(params Vector3[] points)
    {
        var p = new SceneObject("path").AddComponent<SplinePath>();
        p.points.AddRange(points);
        return p;
    }

    [Fact]
    public void A_walker_crossing_stands_while_a_car_is_in_its_way_and_walks_on_to_the_far_kerb_when_it_goes()
    {
        using var f = new TrafficFixture();
        var player = new SceneObject("player").Transform;
        // Kerb to kerb across a road along z: the walker heads +x.
        var path = Path(new Vector3(-6, 0, 0), new Vector3(-4, 0, 0), new Vector3(4, 0, 0), new Vector3(6, 0, 0));
        var walker = TrafficModels.Person(3).GetComponent<AI_Human>()!;
        walker.Initiate(null, path, 1, false, player);
        f.Seconds(1f);
        float x0 = walker.Transform.Position.X;
        Assert.True(walker.moving);
        // The walker has left the kerb at -6 but is still short of the road's middle, which leaves
        // room to put a car ahead of it.
        Assert.InRange(x0, -5f, -3.5f);

        // A car stops on the crossing 3 m ahead of it.
        var car = new SceneObject("car") { Tag = VolumeTags.Traffic };
        car.Transform.Position = new Vector3(x0 + 3.5f, 1f, 0);
        // The box is 2 m wide along x and centred 3.5 m ahead, so its near side is 2.5 m from
        // where the walker was at x0.
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4.5f);
        f.Seconds(2f);
        Assert.False(walker.moving);
        Assert.False(walker.anim!.IsPlaying);
        // Two seconds were allowed for stopping; the same position after two more shows that it
        // really stands and does not creep.
        float held = walker.Transform.Position.X;
        f.Seconds(2f);
        Assert.Equal(held, walker.Transform.Position.X, 3);

        SceneObject.Destroy(car);
        f.Seconds(8f);
        Assert.True(walker.moving);
        Assert.True(walker.anim.IsPlaying);
        // Point 2 is the one at x 4, across the road from where the walker started.
        Assert.True(walker.path_script!.LastReachedPoint >= 2, "reached the far kerb");
    }

    [Theory]
    [InlineData("walker")]
    [InlineData("rider")]
    public void Hitting_a_walker_or_a_rider_knocks_it_down_as_a_ragdoll_and_fails_the_level(string who)
    {
        using var f = new RulesFixture();
        var player = f.Vehicle.Transform;
        SceneObject model;
        if (who == "walker")
        {
            model = TrafficModels.Person(5);
            // Walking away along the road ahead of the car, which catches up.
            model.GetComponent<AI_Human>()!.Initiate(null, Path(new Vector3(0, 0, 5), new Vector3(0, 0, 40)), 1, false, player);
        }
        else
        {
            model = TrafficModels.Bike();
            // The points are at x -3, 7, 17 and 27, and the bike is put at x 0 between the first
            // two. Heading for point 1 with a yaw of 90 degrees, it rides along +x, across the
            // car's path.
            var lane = Lane("bikes", 4, 5f, 10f, -3f);
            model.Transform.Position = new Vector3(0, 0, 5f);
            model.Transform.EulerAngles = new Vector3(0, 90f, 0);
            model.GetComponent<BikeRider>()!.Initiate(null, false, lane.Points.ToArray<Transform?>(), 1, player);
        }
        f.Drive(25f, 1.2f);
        Assert.True(f.Main.rules_failed);
        if (who == "walker")
        {
            Assert.Equal(RuleTable.HitPedestrian.Key, f.Main.fail_reason);
            var h = model.GetComponent<AI_Human>()!;
            // The walker falls with its own body: its main collider goes off, its path stops and
            // its rigidbodies turn dynamic.
            Assert.True(h.IsRagdoll);
            Assert.False(h.main_collider!.Enabled);
            Assert.False(h.path_script!.IsStarted);
            Assert.All(h.human!.GetComponentsInChildren<Rigidbody>(), rb => Assert.Equal(BodyKind.Dynamic, rb.Kind));
        }
        else
        {
            Assert.Equal(RuleTable.HitRider.Key, f.Main.fail_reason);
            var r = model.GetComponent<BikeRider>()!;
            Assert.True(r.crashed);
            // The rider falls differently from the walker: the seated figure is hidden and a
            // separate FallenRider carries the dynamic bodies.
            Assert.False(r.rider!.ActiveSelf);
            Assert.NotNull(r.FallenRider);
            Assert.All(r.FallenRider!.GetComponentsInChildren<Rigidbody>(), rb => Assert.Equal(BodyKind.Dynamic, rb.Kind));
            // With no constraints left, the bike itself is free to tip over.
            Assert.Equal(RigidbodyConstraints.None, r.rigidbody!.Constraints);
        }
    }

    [Fact]
    public void A_walker_starts_with_its_ragdoll_off_and_a_reused_one_stands_up_again()
    {
        using var f = new TrafficFixture();
        var h = TrafficModels.Person(1).GetComponent<AI_Human>()!;
        f.Frames(1);
        Assert.All(h.human!.GetComponentsInChildren<Rigidbody>(), rb => Assert.Equal(BodyKind.Kinematic, rb.Kind));
        var head = h.human.Transform.Find("Head")!;
        // The head's rest pose is taken in local space before the hit, so it can be compared later
        // wherever the body ends up.
        var rest = head.LocalPosition;
        h.Hit();
        f.Seconds(1.5f);
        Assert.NotEqual(rest, head.LocalPosition);
        // Initiate alone has to undo the hit. No frame runs before the checks, so pose, collider
        // and kinematic bodies must be restored within the call.
        h.Initiate(null, Path(Vector3.Zero, new Vector3(10, 0, 0)), 1, true, new SceneObject("p").Transform);
        Assert.Equal(rest, head.LocalPosition);
        Assert.True(h.main_collider!.Enabled);
        Assert.All(h.human.GetComponentsInChildren<Rigidbody>(), rb => Assert.Equal(BodyKind.Kinematic, rb.Kind));
    }

    /// <summary>
    /// A footpath of 30 points 10 m apart along +x, the player at its start: the pass every 2 s spawns only
    /// inside the 90-200 m ring.
    /// </summary>
    [Fact]
    public void Pedestrians_come_only_from_the_passes_inside_their_ring_up_to_the_limit_and_go_back_when_far()
    {
        using var f = new TrafficFixture();
        var player = new SceneObject("player");
        var lane = Lane("footpath", 30, 0f);
        var path = lane.SceneObject.AddComponent<SplinePath>();
        // The pool is filled before Go, since the spawner only takes people from it.
        TrafficPeople.FillPools(bikes: false);
        var s = new SceneObject("Main").AddComponent<AI_Pedestrians>();
        s.Go(null, path, lane.SceneObject, player, 90f, 200f, false, 3);
        // Ends before the first 2 s pass, so a walker here would mean that Go had spawned one
        // itself.
        f.Seconds(1.5f);
        Assert.Equal(0, s.totalHumans);
        f.Seconds(10f);
        // By 11.5 s there has been time for five passes, so stopping at 3 shows the limit at work.
        Assert.Equal(3, s.totalHumans);
        var walkers = ObjectPool.Find("Humans")!.TakenComponents<AI_Human>();
        Assert.Equal(3, walkers.Count);
        // Wider than the 90-200 m ring because the walkers have been moving since they were
        // spawned.
        Assert.All(walkers, w => Assert.InRange(w.Transform.Position.X, 85f, 215f));
        // 15 m clearance: no two spawned at one point's neighbours.
        var xs = walkers.Select(w => w.Transform.Position.X).OrderBy(x => x).ToList();
        // Pairs each walker with the next one along x. The bound is under the 15 m clearance, as
        // two walkers may have closed in on each other since spawning.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second - p.First > 10f));

        // The nearest walker is now at least 385 m away, and 4 s gives the 2 s pass time to
        // notice.
        player.Transform.Position = new Vector3(-300f, 0, 0);
        f.Seconds(4f);
        Assert.Equal(0, s.totalHumans);
        // The count and the pool must agree: a walker dropped from the total but not returned
        // would still be listed here.
        Assert.Empty(ObjectPool.Find("Humans")!.TakenInstances());
    }

    /// <summary>
    /// One pass may spawn at the first point (heading for point 1) and at the last (heading, by the wrap, for
    /// point 0). Each walker must set off from where it was placed, or the second lands on the first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walkers_spawned_at_both_ends_of_a_footpath_in_one_pass_walk_apart(bool closed)
    {
        using var f = new TrafficFixture();
        var lane = Lane("footpath", 6, 0f);
        var path = lane.SceneObject.AddComponent<SplinePath>();
        path.closed = closed;
        TrafficPeople.FillPools(bikes: false);
        var s = new SceneObject("Main").AddComponent<AI_Pedestrians>();
        s.Go(null, path, lane.SceneObject, new SceneObject("player"), 90f, 200f, closed, 4);
        var points = lane.Points.ToArray();
        // Spawn is called directly, so neither the pass timer nor the ring decides: the player is
        // at the origin, right beside point 0.
        s.Spawn(points[0], 1);
        s.Spawn(points[^1], 0);
        var walkers = ObjectPool.Find("Humans")!.TakenComponents<AI_Human>();
        Assert.Equal(2, walkers.Count);
        for (int i = 0; i < 64 * 3; i++)
        {
            f.Frames(1);
            // The walkers start 50 m apart, and the gap is checked in each frame so that even a
            // brief jump onto one another is caught.
            float gap = Vector3.Distance(walkers[0].Transform.Position, walkers[1].Transform.Position);
            Assert.True(gap > 5f, $"walkers {gap:F2} m apart at {Time.time:F2} s");
        }
        // The one from the last point walks away from it: on to the first round a loop, back along an open path.
        Assert.InRange(walkers[1].Transform.Position.X, 40f, 48f);
    }

    [Fact]
    public void A_spawner_with_an_empty_pool_waits_and_says_so_once()
    {
        using var f = new TrafficFixture();
        var lines = new List<string>();
        void Keep(string l) => lines.Add(l);
        // The event is static, so the handler is taken off in the finally block and later tests do
        // not write into this list.
        Log.Written += Keep;
        try
        {
            var player = new SceneObject("player");
            var lane = Lane("bikes", 40, 0f);
            var s = new SceneObject("Main").AddComponent<AI_BikeTraffic>();
            s.Go(null, lane.SceneObject, player, 120f, 250f, false, 2);
            var one = new SceneObject("Main2").AddComponent<AI_BikeTraffic>();
            // A second spawner on a lane with a single point, which has no next point to head for.
            // It must stay at 0 bikes even once the pool is filled.
            one.Go(null, Lane("short", 1, 50f).SceneObject, player, 120f, 250f, false, 2);
            f.Seconds(7f);
            Assert.Equal(0, s.totalBikes);
            Assert.Single(lines, l => l.Contains("waits") && l.Contains("'bikes'"));
            Assert.Contains(lines, l => l.Contains("'short' has 1 point"));
            // Only the bike pool is filled, and Go is not called again: the waiting spawner has to
            // find the bikes by itself.
            TrafficPeople.FillPools(humans: false);
            f.Seconds(5f);
            Assert.Equal(2, s.totalBikes);
            Assert.Equal(0, one.totalBikes);
        }
        finally { Log.Written -= Keep; }
    }

    [Fact]
    public void A_bike_stops_at_a_red_light_standing_and_rides_on_at_green_switching_its_pose_once_each_way()
    {
        using var f = new TrafficFixture();
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 0.1f, 400);
        var player = new SceneObject("player").Transform;
        var lane = Lane("bikes", 8, 0f, 10f);
        var bike = TrafficModels.Bike();
        var rider = bike.GetComponent<BikeRider>()!;
        bike.Transform.EulerAngles = new Vector3(0, 90f, 0);
        rider.Initiate(null, false, lane.Points.ToArray<Transform?>(), 1, player);
        // The volume reaches from x 29 to 31 across the lane, between the bike's start and the
        // lane's end at x 70.
        var light = TrafficFixture.Volume("semafor", new Vector3(30f, 1f, 0f), new Vector3(2f, 3f, 4f), VolumeTags.SemaforOff);
        var group = light.SceneObject.AddComponent<SemaforPart>();
        var switches = new List<int>();
        int last = rider.anim_state;
        // Steps frame by frame and logs anim_state only when it differs from the last value. Time
        // after Initiate must pass through Watch, or a switch could go unseen.
        void Watch(int frames) { for (int i = 0; i < frames; i++) { f.Frames(1); if (rider.anim_state != last) switches.Add(last = rider.anim_state); } }
        Watch(64 * 4);
        Assert.True(rider.rigidbody!.Velocity.Length() > 2f);
        Watch(64 * 10);
        Assert.InRange(rider.Transform.Position.X, 26f, 32f);
        Assert.True(rider.rigidbody.Velocity.Length() < 0.1f);
        Assert.Equal(BikeRider.StandClip, rider.anim!.CurrentClip);
        group.isOn = true;
        Watch(64 * 4);
        Assert.True(rider.Transform.Position.X > 36f);
        Assert.Equal(BikeRider.RideClip, rider.anim.CurrentClip);
        // Setting off from rest, stopping at red, setting off at green: one switch each.
        Assert.Equal([1, 0, 1, 0], switches);
    }

    [Theory]
    [InlineData(0, 1, 1, false)]
    [InlineData(1, 1, 1, true)]
    [InlineData(2, 1, 1, true)]
    [InlineData(2, 0, 0, false)]
    public void In_free_ride_the_drive_starts_bike_lanes_always_and_footpaths_above_the_lowest_device_class(int deviceRange, int freeride, int bikeLanes, bool humans)
    {
        var saved = PrefStore.Current;
        // A fresh store stands in for the shared one while the test sets device class and drive
        // mode; the saved one returns in the finally block.
        PrefStore.Current = new PrefStore();
        try
        {
            using var f = new TrafficFixture();
            Level.SetDeviceRange(deviceRange);
            Level.freeride = freeride;
            var map = new SceneObject("map").AddComponent<Map>();
            var bikes = Lane("bikes", 4, 0f);
            // The lane's own max_cars must reach the spawner as maxBikes, which is why it is set
            // to 5 and checked below.
            bikes.max_cars = 5;
            var foot = Lane("foot", 4, 5f);
            foot.SceneObject.AddComponent<SplinePath>();
            map.bike_waypoints = [bikes];
            map.humans_waypoints = [foot];
            var main = new SceneObject("Main").AddComponent<MainGameplay>();
            var (b, h) = TrafficPeople.Start(main, map, new SceneObject("player"));
            Assert.Equal(bikeLanes, b.Count);
            Assert.All(b, s => Assert.Equal(5, s.maxBikes));
            // Device class 0 in free ride gives one bike spawner and no walkers; class 2 outside
            // free ride gives neither.
            Assert.Equal(humans ? 1 : 0, h.Count);
            // The returned list is checked against the components on Main, so a footpath spawner
            // cannot be added there without being reported.
            Assert.Equal(humans ? 1 : 0, main.SceneObject.GetComponents<AI_Pedestrians>().Count());
        }
        finally { PrefStore.Current = saved; Level.freeride = 0; }
    }
}
