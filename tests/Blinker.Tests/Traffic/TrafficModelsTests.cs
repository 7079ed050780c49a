/*
 * Builds cars, trailers, walkers, bikes and whole maps in a headless engine and checks that they
 * carry the parts, names, tags and layers the traffic relies on. The first class takes its models
 * straight from the TrafficModels factory and its maps from MapSceneBuilder. The second takes a
 * truck and a trailer, couples them and switches the truck's lights, to see the glow follow on
 * both. Tests create their fixture before they make scene objects.
 */
using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Content.Traffic;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class TrafficModelsTests
{
    [Fact]
    public void Every_car_and_trailer_has_its_lamps_hitch_and_ray_colliders_tagged_traffic_and_shares_its_meshes()
    {
        using var f = new TrafficFixture();
        for (int m = 0; m < TrafficModels.CarCount; m++)
        {
            var car = TrafficModels.Car(m);
            var p = car.GetComponent<TrafficCarParts>()!;
            Assert.Equal("traffic" + m, car.Name);
            Assert.Equal(m, p.model);
            // Two nulls count as the same, so a model without a hitch passes as long as its field
            // is empty too.
            Assert.Same(p.trailer_spawn, car.Transform.Find("trailer_spawn"));
            Assert.NotNull(p.ray_F);
            Assert.All(new[] { p.headLights, p.tailLights, p.brakeLights, p.indicatorsLeft, p.indicatorsRight }, l => Assert.NotEmpty(l));
            Assert.Equal(2, p.frontWheels.Length);
            // The tag is read from the object that holds the collider, so tagging the car's root
            // alone would not be enough.
            Assert.All(car.GetComponentsInChildren<Collider>(), c => Assert.Equal(VolumeTags.Traffic, c.SceneObject.Tag));
            Assert.NotNull(p.body);
            // Compares the mesh of this car with that of a second one built from the same model;
            // equal shapes in separate mesh objects would fail.
            Assert.Same(car.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh,
                TrafficModels.Car(m).Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        }
        // The two trailer-pulling trucks carry the hitch over their rear axle, in front of their tail.
        Assert.All(new[] { 13, 14 }, m => Assert.True(TrafficModels.Car(m).Transform.Find("trailer_spawn")!.LocalPosition.Z > -TrafficModels.Cars[m].Length / 2f));
        for (int t = 0; t < TrafficModels.TrailerCount; t++)
        {
            var tr = TrafficModels.Trailer(t);
            Assert.True(tr.GetComponent<TrafficCarParts>()!.isTrailer);
            Assert.All(tr.GetComponentsInChildren<Collider>(), c => Assert.Equal(VolumeTags.Traffic, c.SceneObject.Tag));
        }
        Assert.Equal("traffic14", TrafficModels.Car(99).Name); // clamped, logged
    }

    [Fact]
    public void The_nine_people_differ_and_walk_on_layer_23_and_the_bike_rides_on_layer_11_tagged_bike()
    {
        using var f = new TrafficFixture();
        // People are compared by all four values together, so two may share a height or a colour
        // as long as something else differs.
        Assert.Equal(9, TrafficModels.People.Select(p => (p.Height, p.Girth, p.Top, p.Bottom)).Distinct().Count());
        // People are numbered from 1, whereas cars and trailers above count from 0.
        for (int n = 1; n <= 9; n++)
        {
            var o = TrafficModels.Person(n);
            Assert.Equal("char_" + n, o.Name);
            Assert.All(o.GetComponentsInChildren<Collider>(), c => Assert.Equal(Layers.Pedestrians, c.SceneObject.Layer));
            var h = o.GetComponent<AI_Human>()!;
            Assert.True(h.anim!.GetClip(AI_Human.WalkClip) != null);
            Assert.True(h.human!.GetComponentsInChildren<Rigidbody>().Count >= 6);
        }
        var bike = TrafficModels.Bike();
        Assert.Equal((Layers.Bikes, VolumeTags.Bike), (bike.Layer, bike.Tag));
        var r = bike.GetComponent<BikeRider>()!;
        Assert.NotNull(r.anim!.GetClip(BikeRider.RideClip));
        Assert.NotNull(r.anim.GetClip(BikeRider.StandClip));
        Assert.False(r.rider_ragdoll!.ActiveSelf);
    }

    [Theory]
    [InlineData(BikeRider.RideClip)]
    [InlineData(BikeRider.StandClip)]
    public void A_riders_hands_rest_on_the_handlebar_riding_and_standing(string clip)
    {
        using var f = new TrafficFixture();
        var bike = TrafficModels.Bike();
        var r = bike.GetComponent<BikeRider>()!;
        r.anim!.Play(clip);
        // Lets the clip run for 32 frames, so the arms are measured in the pose it gives them and
        // not as they were built.
        f.Seconds(0.5f);
        foreach (var side in new[] { "ArmL", "ArmR" })
        {
            var arm = r.rider!.Transform.Find(side)!;
            // The hand is the lowest point of the arm's mesh, taken from the arm's own space to
            // the world and from there into the bike's. The result can be compared with Handlebar
            // however the arm is turned and wherever the bike stands.
            var hand = bike.Transform.InverseTransformPoint(arm.TransformPoint(new Vector3(0, arm.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Min.Y, 0)));
            // Measured in the side view, height and length alone, because the hands lie left and
            // right of the middle. The check after it takes the sideways distance without its
            // sign, so one range serves both arms.
            Assert.True(Vector2.Distance(new(hand.Y, hand.Z), new(TrafficModels.Handlebar.Y, TrafficModels.Handlebar.Z)) < 0.08f, $"{side} ends at {hand}");
            Assert.InRange(MathF.Abs(hand.X), 0.1f, 0.25f);
        }
    }

    [Theory]
    [InlineData("map7", "tumbleweed")]
    [InlineData("map0", "birds")]
    [InlineData("map5", "fences")]
    [InlineData("map1", "signs")]
    public void Each_map_places_the_ambient_actors_of_its_theme(string scene, string what)
    {
        var net = new WorldContent().Network(scene)!;
        using var f = new TrafficFixture();
        // The builder must be registered under the scene's name before the load asks for that
        // name; the root object is then found by the same name.
        f.Engine.Scenes.Register(scene, _ => MapSceneBuilder.Build(net));
        f.Engine.Scenes.LoadSceneNow(scene);
        f.Frames(1);
        var root = SceneObject.Find(scene)!;
        switch (what)
        {
            case "tumbleweed":
                var volumes = root.Transform.Find("Volumes")!.Children.Where(v => v.SceneObject.Tag == VolumeTags.Tumbleweed).ToList();
                // Needed before the next check, because Assert.All passes on an empty list.
                Assert.NotEmpty(volumes);
                Assert.All(volumes, v => Assert.NotEmpty(v.SceneObject.GetComponent<Tumbleweed>()!.tumbleweeds));
                break;
            // Passing true counts inactive objects as well, so actors that are placed but still
            // switched off are found.
            case "birds": Assert.NotEmpty(root.GetComponentsInChildren<BirdsBehaviour>(true)); break;
            case "fences": Assert.NotEmpty(root.GetComponentsInChildren<Fence>(true)); break;
            default:
                // The signs row asks for two kinds of actor, and the map must have both.
                Assert.NotEmpty(root.GetComponentsInChildren<Hanging>(true));
                Assert.NotEmpty(root.GetComponentsInChildren<SmokingCharacter>(true));
                break;
        }
    }
}

public class TrafficLampGlowTests
{
    // A lit lens alone is a grey box at night: each lamp of a pooled copy must show its own glow while lit, the
    // trailer's tail lamps with the truck's, and hide it again when the lamps go off.
    [Fact]
    public void A_pooled_truck_and_its_trailer_show_the_glow_of_their_lamps_only_while_lit()
    {
        using var t = new AiTrafficFixture();
        var truck = t.Car(AiTrafficFixture.Straight("lane", 0f, 0f, 100f), model: AI_Traffic.FirstTrailerTruck);
        var trailer = CarTraffic.EnsurePool().Take(AI_Traffic.TrailerItem + "0", truck.trailer_spawn!.Transform.Position, truck.Transform.Rotation)!;
        // The trailer has to be coupled before the lights are switched, since Lights is called on
        // the truck alone and the trailer's tail lamps are expected to follow.
        truck.AttachTraier(trailer);
        var lamps = new[] { truck.farL, truck.poz_spate0 }.Select(l => l!)
            .Concat(trailer.GetComponent<TrafficCarParts>()!.tailLights.Select(l => l.SceneObject)).ToList();
        // ActiveSelf is the glow's own switch, whatever the state of the objects above it. A lamp
        // without a Glow child fails the test here.
        static bool Glows(SceneObject lamp) => lamp.Transform.Find("Glow")!.SceneObject.ActiveSelf;

        // The dark state is checked first, so that a glow left on from the start cannot pass for
        // one switched on by Lights.
        Assert.DoesNotContain(lamps, Glows);
        truck.Lights(true);
        Assert.All(lamps, l => Assert.True(Glows(l), l.Name));
        truck.Lights(false);
        Assert.DoesNotContain(lamps, Glows);
    }
}
