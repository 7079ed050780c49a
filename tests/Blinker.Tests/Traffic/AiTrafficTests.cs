using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class AiTrafficTests
{
    [Fact]
    public void The_initial_fill_places_cars_near_the_player_and_later_passes_only_inside_the_ring()
    {
        using var t = new AiTrafficFixture();
        var lane = AiTrafficFixture.Straight("lane", 0f, -600f, 600f);
        var spawner = t.Spawner(lane, maxCars: 3);
        var first = AiTrafficFixture.Cars();
        Assert.NotEmpty(first);
        Assert.Equal(first.Count, spawner.totalCars);
        Assert.All(first, c => Assert.InRange(t.FromPlayer(c), 15f, 50f));

        AI_Traffic.KillAllCars();
        Assert.Equal(0, spawner.totalCars);
        var seen = new List<float>();
        for (int i = 0; i < 64 * 8; i++)
        {
            var before = AiTrafficFixture.Cars().Count;
            t.F.Frames(1);
            foreach (var c in AiTrafficFixture.Cars().Skip(before)) seen.Add(t.FromPlayer(c));
        }
        Assert.NotEmpty(seen);
        Assert.All(seen, d => Assert.InRange(d, 120f, 250f));
        Assert.InRange(spawner.totalCars, 1, 3);
        // No two cars of the lane share a clearance circle when they appear.
        var zs = AiTrafficFixture.Cars().Select(c => c.Transform.Position.Z).Order().ToList();
        Assert.All(zs.Zip(zs.Skip(1)), p => Assert.True(p.Second - p.First > 10f));
    }

    [Theory]
    [InlineData(false, 13f, true)]
    [InlineData(false, 17f, false)]
    [InlineData(true, 28f, true)]
    [InlineData(true, 32f, false)]
    public void A_point_with_traffic_within_the_clearance_gets_no_car(bool highway, float distance, bool near)
    {
        using var t = new AiTrafficFixture();
        var lane = AiTrafficFixture.Straight("lane", 0f, 1000f, 1100f);
        var spawner = t.Spawner(lane, highway: highway);
        var other = new SceneObject("parked") { Tag = VolumeTags.Traffic, Layer = Layers.TrafficCars };
        other.Transform.Position = new Vector3(distance + 0.5f, 0f, 1000f);
        other.AddComponent<BoxCollider>().Size = Vector3.One;
        t.F.Frames(1);
        Assert.Equal(near, spawner.CheckSomethingNear(lane.Points[0]));
    }

    [Fact]
    public void On_the_lowest_device_range_a_lane_keeps_one_car_whatever_it_allows()
    {
        using var t = new AiTrafficFixture(deviceRange: 0);
        var spawner = t.Spawner(AiTrafficFixture.Straight("lane", 0f, -600f, 600f), maxCars: 5);
        Assert.Equal(1, spawner.maxCars);
        t.Seconds(10f);
        Assert.True(spawner.totalCars <= 1);
    }

    [Fact]
    public void A_lane_of_one_point_or_a_drive_without_a_pool_spawns_nothing_and_says_why()
    {
        using (var t = new AiTrafficFixture())
        {
            var s = t.Spawner(AiTrafficFixture.Lane("lone", false, new Vector3(0, 0, 30)));
            t.Seconds(5f);
            Assert.Equal(0, s.totalCars);
            Assert.Contains(t.Logged, l => l.Contains("'lone' has 1 point"));
        }
        using (var t = new AiTrafficFixture(pool: false))
        {
            var s = t.Spawner(AiTrafficFixture.Straight("lane", 0f, -600f, 600f));
            t.Seconds(5f);
            Assert.Equal(0, s.totalCars);
            Assert.Contains(t.Logged, l => l.Contains("no object pool named 'Traffic'"));
        }
    }

    [Fact]
    public void A_car_leaves_at_the_end_of_an_open_lane_and_goes_round_a_closed_one()
    {
        using var t = new AiTrafficFixture();
        var open = AiTrafficFixture.Straight("open", 0f, 0f, 40f);
        var spawner = t.Spawner(AiTrafficFixture.Lane("idle", false, new Vector3(500, 0, 500)));
        var car = t.Car(open, spawner: spawner);
        spawner.totalCars = 1;
        t.Seconds(15f);
        Assert.False(car.go);
        Assert.False(car.SceneObject.ActiveSelf);
        Assert.Equal(0, spawner.totalCars);

        var loop = AiTrafficFixture.Lane("loop", true, new(30, 0, 0), new(30, 0, 20), new(50, 0, 20), new(50, 0, 0));
        var looping = t.Car(loop);
        var visited = new HashSet<int>();
        for (int i = 0; i < 64 * 40; i++) { t.F.Frames(1); visited.Add(looping.currentWaypoint); }
        Assert.True(looping.go);
        Assert.Equal(new[] { 0, 1, 2, 3 }, visited.Order());
    }

    [Fact]
    public void A_car_far_from_the_player_gives_itself_back_at_its_next_three_second_check()
    {
        using var t = new AiTrafficFixture();
        var lane = AiTrafficFixture.Straight("lane", 0f, 0f, 600f);
        var car = t.Car(lane);
        t.Player.Transform.Position = new Vector3(-6, 0, -220f);
        t.Seconds(3.5f);
        Assert.True(car.go);                                   // 236 m off at its first check
        t.Player.Transform.Position = new Vector3(-6, 0, -300f);
        t.Seconds(3.1f);
        Assert.False(car.go);
    }

    /// <summary>The stops a car can be held by, each present (held), releasing (set but letting it go) or absent.</summary>
    public enum S { None, Held, Free }

    // First match wins: light, level crossing, pedestrian crossing, merge, then the rays.
    [Theory]
    [InlineData(S.Held, S.Free, S.Free, S.Free, false, AI_Car.Hold.Light)]
    [InlineData(S.Free, S.Held, S.Held, S.Held, true, AI_Car.Hold.None)]   // a green light releases at once, whatever else is set
    [InlineData(S.None, S.Held, S.Free, S.Free, false, AI_Car.Hold.Crossing)]
    [InlineData(S.None, S.None, S.Held, S.Held, true, AI_Car.Hold.Pedestrians)]
    [InlineData(S.None, S.None, S.None, S.Held, true, AI_Car.Hold.Merge)]
    [InlineData(S.None, S.None, S.None, S.Free, true, AI_Car.Hold.None)]
    [InlineData(S.None, S.None, S.None, S.None, true, AI_Car.Hold.Obstacle)]
    [InlineData(S.None, S.None, S.None, S.None, false, AI_Car.Hold.None)]
    public void The_stops_hold_a_car_in_their_order_of_priority(S light, S crossing, S zebra, S merge, bool ray, AI_Car.Hold expected)
    {
        using var t = new AiTrafficFixture();
        var car = t.Car(AiTrafficFixture.Lane("lane", false, new(0, 0, 0), new(20, 0, 40), new(0, 0, 80)));
        var group = new SceneObject("group").AddComponent<SemaforPart>();
        if (light == S.Held) group.SetRed(); else group.SetGreen();
        var cf = new SceneObject("crossing").AddComponent<CaleFerata>();
        cf.traffic_go = crossing != S.Held;
        var zebraVolume = new SceneObject("zebra") { Tag = zebra == S.Held ? VolumeTags.TrafficStopTrecere : SceneObject.Untagged };
        var mergeLane = new SceneObject("merge").AddComponent<Lane>();
        mergeLane.occupied = merge == S.Held;
        car.semafor = light == S.None ? null : group;
        car.caleferata = crossing == S.None ? null : cf;
        car.trecere_pietoni = zebra == S.None ? null : zebraVolume;
        car.lane = merge == S.None ? null : mergeLane;
        car.obstacle = ray;

        car.NavigateTowardsWaypoint();
        Assert.Equal(expected, car.Holding);
        Assert.Equal(expected == AI_Car.Hold.None ? 1f : 0f, car.inputTorque);
        // A stop holds the wheels straight; a car waiting behind an obstacle keeps steering at its point.
        if (expected is not AI_Car.Hold.None and not AI_Car.Hold.Obstacle) Assert.Equal(0f, car.inputSteer);
        else Assert.NotEqual(0f, car.inputSteer);
    }

    // Timeline: two cars 20 m apart drive at the red group's volume (z 60); the first waits in it, the second
    // behind it; green at 30 s sends both on. Nothing touches anything.
    [Fact]
    public void Cars_queue_at_a_red_light_without_touching_and_go_on_green()
    {
        using var t = new AiTrafficFixture();
        var collisions = new List<string>();
        void Count(AI_Car c, Collision k) => collisions.Add(k.SceneObject.Name);
        AI_Car.Collided += Count;
        try
        {
            var lane = AiTrafficFixture.Straight("lane", 0f, -20f, 300f);
            var stop = TrafficFixture.Volume("group", new Vector3(0, 1, 60), new Vector3(4, 4, 3), VolumeTags.SemaforOff);
            var group = stop.SceneObject.AddComponent<SemaforPart>();
            group.SetRed();
            var first = t.Car(lane, 2);
            var second = t.Car(lane, 0);
            t.Seconds(30f);
            Assert.Equal(AI_Car.Hold.Light, first.Holding);
            Assert.Equal(AI_Car.Hold.Obstacle, second.Holding);
            Assert.True(first.rigidbody!.Velocity.Length() < 0.05f && second.rigidbody!.Velocity.Length() < 0.05f);
            float gap = first.Transform.Position.Z - second.Transform.Position.Z - 4.2f;
            Assert.InRange(gap, 0.5f, 6.5f);
            Assert.True(second.StopLampsOn && !first.StopLampsOn);   // brake lamps show what the rays see

            group.SetGreen();
            t.Seconds(10f);
            Assert.True(first.Transform.Position.Z > 90f && second.Transform.Position.Z > 80f);
            Assert.Empty(collisions);
        }
        finally { AI_Car.Collided -= Count; }
    }

    [Fact]
    public void A_merging_car_waits_while_the_lane_is_occupied_and_the_end_volume_ends_the_check()
    {
        using var t = new AiTrafficFixture();
        var lane = AiTrafficFixture.Straight("lane", 0f, 0f, 200f);
        var guarded = new SceneObject("main lane").AddComponent<Lane>();
        guarded.occupied = true;
        var start = TrafficFixture.Volume("check", new Vector3(0, 1, 30), new Vector3(4, 4, 2), VolumeTags.StartLaneCheck);
        start.SceneObject.AddComponent<CheckLane>().lane = guarded;
        TrafficFixture.Volume("end", new Vector3(0, 1, 50), new Vector3(4, 4, 2), VolumeTags.LaneCheck);
        var car = t.Car(lane);
        t.Seconds(15f);
        Assert.Equal(AI_Car.Hold.Merge, car.Holding);
        Assert.InRange(car.Transform.Position.Z, 25f, 33f);

        guarded.occupied = false;
        t.Seconds(1f);
        Assert.Null(car.lane);
        // Occupied again after the car left it: the car no longer checks.
        guarded.occupied = true;
        t.Seconds(10f);
        Assert.True(car.Transform.Position.Z > 55f);
        Assert.False(car.checking_lane);
    }

    [Fact]
    public void A_truck_tows_its_trailer_round_a_bend_and_both_go_back_to_the_pool()
    {
        using var t = new AiTrafficFixture();
        var lane = AiTrafficFixture.Lane("bend", false, Enumerable.Range(0, 20).Select(i =>
            i < 8 ? new Vector3(0, 0, i * 10f) : new Vector3((i - 7) * 10f, 0, 80f)).ToArray());
        var pool = CarTraffic.EnsurePool();
        var truck = t.Car(lane, model: AI_Traffic.FirstTrailerTruck);
        var trailer = pool.Take(AI_Traffic.TrailerItem + "0", truck.trailer_spawn!.Transform.Position, truck.Transform.Rotation)!;
        truck.AttachTraier(trailer);
        t.Seconds(40f);
        Assert.True(truck.Transform.Position.X > 20f);
        // Still hitched: the kingpin stays on the hitch.
        Assert.True(Vector3.Distance(trailer.Transform.Position, truck.trailer_spawn.Transform.Position) < 0.5f);
        truck.KillMe();
        Assert.False(pool.IsTaken(trailer));
        Assert.False(pool.IsTaken(truck.SceneObject));
        Assert.Null(truck.trailer);
    }
}

public class TrafficWatchTests
{
    // A queue behind a red light is held; a car facing a post with no stop set is stuck after 60 s; two cars
    // that touch are counted once.
    [Fact]
    public void The_watch_tells_a_queue_from_a_stuck_car_and_counts_a_crash_between_cars_once()
    {
        using var t = new AiTrafficFixture();
        using var watch = new TrafficWatch(() => t.Player.GetComponent<Rigidbody>());
        var stop = TrafficFixture.Volume("group", new Vector3(0, 1, 40), new Vector3(4, 4, 3), VolumeTags.SemaforOff);
        stop.SceneObject.AddComponent<SemaforPart>().SetRed();
        var queue = AiTrafficFixture.Straight("queue", 0f, -20f, 200f);
        t.Car(queue, 2); t.Car(queue, 0);
        var post = new SceneObject("post");
        post.Transform.Position = new Vector3(60, 1, 40);
        post.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        post.AddComponent<Rigidbody>().Kind = BodyKind.Kinematic;    // a thing that moves, though it stays put
        t.Car(AiTrafficFixture.Straight("blocked", 60f, 0f, 200f));
        // Two cars put down nose to tail, 0.3 m into each other: one touch, however long they take to part.
        var bumped = AiTrafficFixture.Straight("bumped", 200f, 0f, 300f);
        var ahead = t.Car(bumped, 1);
        t.Car(bumped, 0).rigidbody!.Position = ahead.Transform.Position - new Vector3(0f, 0f, 3.6f);
        for (int i = 0; i < 64 * 75; i++) { t.F.Frames(1); if (i % 8 == 0) watch.Sample(t.F.Now); }
        Assert.Equal(1, watch.StuckCars);
        Assert.Contains(watch.Faults, f => f.StartsWith("stuck: ") && f.Contains("sees post"));
        Assert.Equal(1, watch.AiAiCollisions);
        Assert.Equal(0, watch.RedLightRuns);
    }
}

public class TrafficWatchShoveTests
{
    // The player's box presses on the back of a queue of cars that touch: the touches are the player's doing.
    [Fact]
    public void A_touch_between_cars_the_player_pushes_together_is_the_players_not_the_traffics()
    {
        using var t = new AiTrafficFixture();
        using var watch = new TrafficWatch(() => t.Player.GetComponent<Rigidbody>());
        var lane = AiTrafficFixture.Straight("queue", 0f, 0f, 300f);
        // The player touches the last of three; the touch between the first two is the shove's too.
        var ahead = t.Car(lane, 4);
        var middle = t.Car(lane, 2);
        var behind = t.Car(lane, 0);
        middle.rigidbody!.Position = ahead.Transform.Position - new Vector3(0f, 0f, 3.6f);
        behind.rigidbody!.Position = ahead.Transform.Position - new Vector3(0f, 0f, 7.2f);
        t.Player.Transform.Position = behind.Transform.Position - new Vector3(0f, 0f, 4.1f);
        t.F.Frames(4);
        Assert.Equal(0, watch.AiAiCollisions);
        Assert.Equal(2, watch.PlayerShoves);
    }
}

public class TrafficConflictTests
{
    // Two lanes cross at (200, 30); both cars arrive together. The first to ask takes the crossing, the other
    // waits short of it and goes once the first is clear: nobody touches.
    [Fact]
    public void Cars_on_crossing_lanes_take_the_crossing_in_turn()
    {
        using var t = new AiTrafficFixture();
        var north = AiTrafficFixture.Straight("north", 200f, 0f, 300f);
        var east = AiTrafficFixture.Lane("east", false, Enumerable.Range(0, 30).Select(i => new Vector3(170f + i * 5f, 0, 30f)).ToArray());
        var parallel = AiTrafficFixture.Straight("parallel", 206f, 0f, 300f);
        var conflicts = TrafficConflicts.Build([north, east, parallel]);
        // One junction; the two northbound lanes meet the eastbound one in it, never each other.
        var zone = Assert.Single(conflicts.Zones);
        Assert.Contains((0, 1), zone.Conflicting);
        Assert.Contains((2, 1), zone.Conflicting);
        Assert.DoesNotContain((0, 2), zone.Conflicting);
        var cars = new[] { t.Car(north), t.Car(east), t.Car(parallel) };
        foreach (var (car, lane) in cars.Zip(new[] { north, east, parallel }))
        {
            car.conflicts = conflicts;
            car.laneId = conflicts.LaneId(lane.SceneObject);
        }
        var collisions = 0;
        void Count(AI_Car c, Collision k) => collisions++;
        AI_Car.Collided += Count;
        var holds = new HashSet<(string, AI_Car.Hold)>();
        try
        {
            for (int i = 0; i < 64 * 25; i++) { t.F.Frames(1); foreach (var c in cars) holds.Add((c.Name, c.Holding)); }
        }
        finally { AI_Car.Collided -= Count; }
        Assert.Equal(0, collisions);
        Assert.Contains(holds, h => h.Item2 == AI_Car.Hold.Junction);
        Assert.True(cars[0].Transform.Position.Z > 60f && cars[2].Transform.Position.Z > 60f && cars[1].Transform.Position.X > 230f);
        Assert.All(conflicts.Zones, z => Assert.Empty(z.Inside));
    }
}

public class AiCarLampTests
{
    // Timeline: the player stands ahead, facing the car; the game clock starts at 0, so the first flash comes at
    // 10 s. From each flash: 0-0.2 on, 0.2-1.0 off, 1.0-1.2 on, then off;
    // the next flash no sooner than 10 s later. A bump from the player then puts the hazards on, both sides together.
    [Fact]
    public void A_car_flashes_an_oncoming_player_twice_at_most_every_ten_seconds_and_a_bump_starts_its_hazards()
    {
        using var t = new AiTrafficFixture();
        var car = t.Car(AiTrafficFixture.Straight("lane", 0f, 0f, 300f));
        t.Player.Transform.Position = new Vector3(0, 0.7f, 12.5f);
        t.Player.Transform.Rotation = Mathx.Euler(0, 180, 0);
        var flashes = new List<float>();
        var lamp = new List<(float T, bool On)>();
        for (int i = 0; i < 64 * 22; i++)
        {
            t.F.Frames(1);
            if (car.flashuri && car.last_update_flashuri2 == t.F.Now) flashes.Add(t.F.Now);
            if (flashes.Count == 1 && t.F.Now - flashes[0] < 1.5f) lamp.Add((t.F.Now - flashes[0], AI_Car.Lit(car.farL)));
        }
        Assert.Equal(2, flashes.Count);
        Assert.InRange(flashes[1] - flashes[0], 10f, 10.1f);
        // The flash starts after this frame's lamps were set: it shows from the next frame.
        Assert.All(lamp.Skip(1), l => Assert.Equal(l.T <= 0.2f || (l.T >= 1f && l.T <= 1.2f), l.On));

        // Night: the 3-second check puts the lamps on, and a car with its lamps on never flashes.
        car.trafficScript = t.Spawner(AiTrafficFixture.Lane("idle", false, new Vector3(900, 0, 900)));
        t.Main.sky_hour = 19.5f;
        t.Seconds(3.2f);
        Assert.True(car.lights && AI_Car.Lit(car.farL));
        t.Seconds(12f);
        Assert.True(t.F.Now - car.last_update_flashuri > 11f);

        Assert.False(car.avarii);
        t.Player.GetComponent<Rigidbody>()!.Kind = BodyKind.Dynamic;
        t.Player.Transform.Position = car.Transform.Position + new Vector3(0, 0.7f, 4.3f);
        t.Player.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -3f);
        t.Seconds(1f);
        Assert.True(car.avarii);
        var both = new List<(bool L, bool R)>();
        for (int i = 0; i < 64; i++) { t.F.Frames(1); both.Add((AI_Car.Lit(car.blinkers_left[0]), AI_Car.Lit(car.blinkers_right[0]))); }
        Assert.All(both, b => Assert.Equal(b.L, b.R));
        Assert.Contains(both, b => b.L);
        Assert.Contains(both, b => !b.L);
    }
}
