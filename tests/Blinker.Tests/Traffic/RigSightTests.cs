using System.Numerics;
using Blinker.Content.Traffic;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Paths;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

/// <summary>Walkers and riders see a trailer's box, which stands on its wheels above their front ray.</summary>
public class RigSightTests
{
    // Across the way at x = 20 (18.8 to 21.2), a box of the given floor height whose near edge is edge m to the
    // walker's left of its line (negative: across it).
    private static SceneObject BoxAhead(float floor, float edge)
    {
        new SceneObject("ground").AddComponent<BoxCollider>().Size = new Vector3(400, 0.1f, 400);
        var box = new SceneObject("rig");
        float height = 2.8f - floor;
        box.Transform.Position = new Vector3(20f, floor + height / 2f, edge + TrailerRig.Length / 2f);
        box.AddComponent<BoxCollider>().Size = new Vector3(2.4f, height, TrailerRig.Length);
        return box;
    }

    [Theory]
    // A coupled trailer's box, its floor above the front ray, met by the shortest and the tallest walker.
    [InlineData(5, TrailerRig.DeckHeight, -5f)]
    [InlineData(9, TrailerRig.DeckHeight, -5f)]
    // A lorry's corner met at the shoulder, clear of a ray down the walker's middle.
    [InlineData(5, 0.3f, 0.2f)]
    public void A_walker_stops_short_of_a_rig_and_walks_on_when_it_has_gone(int person, float floor, float edge)
    {
        using var f = new TrafficFixture();
        var player = new SceneObject("player").Transform;
        var path = new SceneObject("path").AddComponent<SplinePath>();
        path.points.AddRange([new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(40, 0, 0)]);
        var rig = BoxAhead(floor, edge);
        var walker = TrafficModels.Person(person).GetComponent<AI_Human>()!;
        walker.Initiate(null, path, 1, false, player);
        f.Seconds(20f);
        Assert.False(walker.moving);
        Assert.InRange(walker.Transform.Position.X, 12f, 18.5f);

        SceneObject.Destroy(rig);
        f.Seconds(10f);
        Assert.True(walker.moving);
        Assert.True(walker.Transform.Position.X > 21.5f);
    }

    [Fact]
    public void A_rider_stops_short_of_a_trailer_box()
    {
        using var f = new TrafficFixture();
        var lane = new SceneObject("bikes").AddComponent<Waypoints>();
        for (int i = 0; i < 8; i++) new SceneObject("p" + i, lane.Transform).Transform.Position = new Vector3(i * 10f, 0, 0);
        BoxAhead(TrailerRig.DeckHeight, -5f);
        var bike = TrafficModels.Bike();
        var rider = bike.GetComponent<BikeRider>()!;
        bike.Transform.EulerAngles = new Vector3(0, 90f, 0);
        rider.Initiate(null, false, lane.Points.ToArray<Transform?>(), 1, new SceneObject("player").Transform);
        f.Seconds(15f);
        // Held by its own sight, not by running into the box.
        Assert.True(rider.obstacle);
        Assert.True(rider.rigidbody!.Velocity.Length() < 0.1f);
        Assert.InRange(rider.Transform.Position.X, 10f, 17.5f);
    }
}
