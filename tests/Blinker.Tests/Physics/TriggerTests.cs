/*
 * Runs small physics scenes and checks which trigger and collision events reach the objects
 * involved. Each test builds a fixture world, attaches Listener components that log events as
 * text, advances time by steps or seconds, then compares the logs. Trigger lines carry the other
 * object's tag and collision lines its name, so the two sides of one meeting log different words.
 * A listener has to be attached before the steps whose events it should record.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Tests.Physics;

public class TriggerTests
{
    // Timeline: the car enters the volume at z = 4, is inside while the volume is re-tagged, leaves past z = 8.
    [Fact]
    public void A_body_driving_through_a_volume_enters_once_and_exits_once_with_the_tag_of_the_moment()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var volume = f.Trigger("zone", new Vector3(0, 0, 6), new Vector3(4, 4, 2), tag: "StopLine");
        var zoneLog = volume.AddComponent<Listener>();
        var car = f.Box("car", Vector3.Zero, new Vector3(1, 1, 2));
        var carLog = car.SceneObject.AddComponent<Listener>();
        // The volume spans z 5 to 7 and the car reaches 1 m either way, so they overlap while its
        // centre is between 4 and 8. At 5 m/s the centre is near 6 after 1.2 s and near 13.5 after
        // 2.7 s.
        car.Velocity = new Vector3(0, 0, 5f);

        f.Seconds(1.2f); // front at 6.5: inside
        Assert.Equal(["enter StopLine"], carLog.Events);
        Assert.Equal(["enter Untagged"], zoneLog.Events);
        // The exit line must show the tag held when the exit fires, not one remembered from the
        // enter. The volume's own log stays at Untagged because it names the car, whose tag is not
        // touched.
        volume.Tag = "Passed";
        f.Seconds(1.5f); // well past
        Assert.Equal(["enter StopLine", "exit Passed"], carLog.Events);
        Assert.Equal(["enter Untagged", "exit Untagged"], zoneLog.Events);
    }

    [Theory]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Dynamic)]
    public void Kinematic_and_sleeping_bodies_in_a_volume_still_report(BodyKind kind)
    {
        using var f = new PhysicsFixture();
        f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var car = f.Box("car", new Vector3(0, 0.5f, 0), Vector3.One, kind: kind);
        var log = car.SceneObject.AddComponent<Listener>();
        f.Seconds(3f);
        // Sleep is the precondition of the dynamic case: the volume must find a body that the
        // solver has stopped moving.
        if (kind == BodyKind.Dynamic) Assert.True(car.IsSleeping);
        // A volume appears around the parked car (the game spawns checkpoints at run time).
        var zone = f.Trigger("zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3), tag: "Zone");
        // Settling on the ground can log collision lines, so the log is emptied to leave only what
        // the new volume causes.
        log.Events.Clear();
        f.Steps(2);
        Assert.Equal(["enter Zone"], log.Events);
        zone.Transform.Position = new Vector3(20, 1, 0);
        f.Steps(2);
        Assert.Equal(["enter Zone", "exit Zone"], log.Events);
    }

    [Fact]
    public void A_disabled_volume_drops_its_pairs_without_an_exit_and_reports_again_when_back()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var zone = f.Trigger("zone", Vector3.Zero, new Vector3(4, 4, 4), tag: "Zone");
        var car = f.Box("car", Vector3.Zero, Vector3.One);
        var log = car.SceneObject.AddComponent<Listener>();
        f.Steps(1);
        // Disabling forgets the pair silently, so the log still holds one line after three steps.
        // Since the pair is gone, enabling the volume around the unmoved car counts as a fresh
        // enter.
        zone.SetActive(false);
        f.Steps(3);
        Assert.Equal(["enter Zone"], log.Events);
        zone.SetActive(true);
        f.Steps(1);
        Assert.Equal(["enter Zone", "enter Zone"], log.Events);
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_rigidbody_object()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        f.Trigger("zone", Vector3.Zero, new Vector3(4, 4, 4), tag: "Zone");
        var car = new SceneObject("car");
        var rbLog = car.AddComponent<Listener>();
        car.AddComponent<Rigidbody>();
        var body = new SceneObject("body", car.Transform);
        // The collider sits on the child and the Rigidbody on the parent, so one overlap has to be
        // delivered to two objects, once each.
        body.AddComponent<SphereCollider>();
        var bodyLog = body.AddComponent<Listener>();
        f.Steps(1);
        Assert.Equal(["enter Zone"], rbLog.Events);
        Assert.Equal(["enter Zone"], bodyLog.Events);
    }

    [Fact]
    public void A_collision_reports_the_relative_velocity_and_contacts_to_both_sides()
    {
        using var f = new PhysicsFixture();
        var ground = f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var groundLog = ground.AddComponent<Listener>();
        var box = f.Box("box", new Vector3(0, 2.5f, 0), Vector3.One, mass: 5f);
        var log = box.SceneObject.AddComponent<Listener>();
        f.Seconds(1.5f);
        Assert.Equal("hit ground", log.Events[0]);
        Assert.Equal("hit box", groundLog.Events[0]);
        var hit = log.Collisions[0];
        Assert.Equal(ground.GetComponent<Collider>(), hit.Collider);
        // Fell 2 m: about 6.3 m/s, the ground seen rising towards the box.
        Assert.InRange(hit.RelativeVelocity.Y, 5.5f, 7f);
        Assert.NotEmpty(hit.ContactPoints);
        // Normals point towards the object that receives the report: up for the box, down for the
        // ground. Contacts lie near y = 0, the ground's top face, with some room for penetration.
        Assert.All(hit.ContactNormals, n => Assert.True(n.Y > 0.9f, $"normal {n}"));
        Assert.All(hit.ContactPoints, p => Assert.InRange(p.Y, -0.15f, 0.05f));
        Assert.All(groundLog.Collisions[0].ContactNormals, n => Assert.True(n.Y < -0.9f));
        box.Velocity = new Vector3(0, 8, 0);
        f.Steps(3);
        Assert.Contains("part ground", log.Events);
    }
}
