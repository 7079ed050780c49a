using System.Numerics;
using Blinker.Content.Furniture;
using Blinker.Platform.Engine;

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
        var stop = TrafficFixture.Volume("group", new Vector3(0, 1, 30), new Vector3(6, 4, 3), SemaforPart.TagStop);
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
}
