using System.Numerics;
using Blinker.Content.Furniture;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class TramTests
{
    /// <summary>A tram at the origin heading +Z on a straight track, floating (no gravity, no ground).</summary>
    private static Tram Tram(params Vector3[] points)
    {
        PhysicsWorld.Current.Gravity = Vector3.Zero;
        var tram = FurnitureModels.TramModel();
        tram.rigidbody!.UseGravity = false;
        tram.waypoints = points.Select((p, i) =>
        {
            var o = new SceneObject("wp" + i);
            o.Transform.Position = p;
            return o.Transform;
        }).ToArray();
        return tram;
    }

    // Timeline: drives off, enters the red group's volume at z 20 and stops; green at t: lifted 0.3 m once, drives on.
    [Fact]
    public void A_tram_waits_at_red_and_a_green_light_lifts_it_once_and_sends_it_on()
    {
        using var f = new TrafficFixture();
        var tram = Tram(new Vector3(0, 0, 200), new Vector3(0, 0, 400));
        var stop = TrafficFixture.Volume("group", new Vector3(0, 1, 30), new Vector3(6, 4, 3), VolumeTags.SemaforOff);
        var group = stop.SceneObject.AddComponent<SemaforPart>();
        group.SetRed();

        f.Seconds(2f);
        Assert.True(tram.rigidbody!.Velocity.Z > 3f);
        f.Seconds(9f);
        Assert.Same(group, tram.semafor);
        Assert.True(tram.rigidbody.Velocity.Length() < 0.05f, $"speed {tram.rigidbody.Velocity.Length()}");
        var waitedAt = tram.rigidbody.Position;
        Assert.InRange(waitedAt.Z + 7f, 28f, 33f);                  // its front in the volume

        group.SetGreen();
        var heights = new List<float>();
        for (int i = 0; i < 64 * 3; i++) { f.Frames(1); heights.Add(tram.rigidbody.Position.Y); }
        Assert.Null(tram.semafor);
        Assert.InRange(heights.Max() - waitedAt.Y, 0.29f, 0.31f);   // once: no second lift
        Assert.True(tram.rigidbody.Position.Z > waitedAt.Z + 3f);
    }

    [Fact]
    public void A_tram_stops_short_of_an_obstacle_and_wraps_its_track_to_the_first_point()
    {
        using var f = new TrafficFixture();
        var tram = Tram(new Vector3(0, 0, 20), new Vector3(0, 0, 40));
        var wall = new SceneObject("car");
        wall.Transform.Position = new Vector3(0, 1.5f, 50);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 1);

        f.Seconds(20f);
        Assert.True(tram.obstacle);
        var front = tram.rigidbody!.Position.Z + 7.2f;
        Assert.InRange(49.5f - front, 0f, 6f);
        Assert.True(tram.rigidbody.Velocity.Length() < 0.1f);

        SceneObject.Destroy(wall);
        var z = new List<float>();
        for (int i = 0; i < 64 * 6; i++) { f.Frames(1); z.Add(tram.rigidbody.Position.Z); }
        // Past the last point it jumps back to the first one and drives the track again.
        int wrap = Enumerable.Range(1, z.Count - 1).First(i => z[i] < z[i - 1] - 10f);
        Assert.InRange(z[wrap], 19.5f, 20.5f);
        Assert.True(z[^1] > z[wrap]);
    }

    // A car stands beside the rails, its body over them by half a metre: the middle ray passes it, and a corner ray
    // stops the tram short of it on either side.
    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_tram_stops_for_a_car_standing_half_over_its_rails(float side)
    {
        using var f = new TrafficFixture();
        var tram = Tram(new Vector3(0, 0, 200), new Vector3(0, 0, 400));
        var car = new SceneObject("car") { Layer = Layers.TrafficCars };
        car.Transform.Position = new Vector3(side * 1.6f, 1f, 50f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 1.5f, 4.5f);

        f.Seconds(20f);
        Assert.True(tram.obstacle);
        float front = tram.rigidbody!.Position.Z + 7.2f;
        Assert.InRange(47.75f - front, 0f, 6f);
        Assert.True(tram.rigidbody.Velocity.Length() < 0.1f);
    }

    // A closed loop as the generator lays it: a block's four sides at 10 m spacing with rounded corners. Sliding
    // sideways, a tram drifted metres off the rails into the car lanes and circled its waypoints.
    [Fact]
    public void A_tram_keeps_to_its_rails_round_a_closed_loop()
    {
        using var f = new TrafficFixture();
        var square = new List<Vector3> { new(0, 0, 0), new(0, 0, 80), new(60, 0, 80), new(60, 0, 0) };
        var sides = new List<Vector3>();
        for (int i = 0; i < 4; i++)
            sides.AddRange(Polyline.Resample([square[i], square[(i + 1) % 4]], 10f).SkipLast(1));
        var track = Polyline.RoundCorners(sides, 8f);
        var tram = Tram(track.ToArray());
        tram.currentWaypoint = 1;

        float worst = 0f, travelled = 0f;
        var last = tram.rigidbody!.Position;
        for (int i = 0; i < 64 * 70; i++)
        {
            f.Frames(1);
            var p = tram.rigidbody.Position;
            travelled += Vector3.Distance(p, last);
            last = p;
            if (f.Engine.Time.Time > 3f) worst = MathF.Max(worst, DistanceToLoop(track, p));
        }
        Assert.True(worst < 1.5f, $"{worst:0.00} m off the rails");      // it cuts a corner a little, no more
        Assert.InRange(travelled, 280f, 370f);                         // a lap and more at its 5 m/s
        Assert.InRange(tram.rigidbody.Position.Y, -0.1f, 0.2f);          // the rails hold its height
    }

    private static float DistanceToLoop(List<Vector3> loop, Vector3 q)
    {
        float best = float.MaxValue;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = new Vector2(loop[i].X, loop[i].Z); var b = new Vector2(loop[(i + 1) % loop.Count].X, loop[(i + 1) % loop.Count].Z);
            var p = new Vector2(q.X, q.Z);
            float t = Math.Clamp(Vector2.Dot(p - a, b - a) / MathF.Max(1e-6f, (b - a).LengthSquared()), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (b - a) * t));
        }
        return best;
    }
}
