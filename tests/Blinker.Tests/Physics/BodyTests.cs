/*
 * Checks how rigid bodies fall, collide, take forces and go to sleep, and how they enter and leave
 * the physics world. Each test opens its own PhysicsFixture, places objects through it, sets a
 * velocity, force or kind, and reads the result back from transforms, velocities or ray queries.
 * Simulated time passes only when the fixture steps, so expected distances come from step count
 * times 0.035 s times speed. Tests that check plain velocity arithmetic turn gravity off before
 * they place a body.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_box_falls_and_rests_on_the_ground_then_sleeps()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = f.Box("box", new Vector3(0, 3, 0), Vector3.One, mass: 50f);
        f.Seconds(3f);
        // The ground's top is at -0.5 + 0.5 = 0, so a unit cube rests with its centre near 0.5;
        // the range allows 0.05 of sinking and 0.02 of hovering.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f);
        Assert.True(box.IsSleeping);
    }

    // The broad phase keeps no candidate pairs between two bodies that do not move, and a static ground sleeps from
    // its first step: a parked body that is let go on a map's tiled triangles must still find them under it.
    [Theory]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Static)]
    public void A_body_let_go_on_tiled_mesh_ground_comes_to_rest_on_it(BodyKind parked)
    {
        using var f = new PhysicsFixture();
        Tile("tile_a", new Vector3(-5, 0, 0));
        Tile("tile_b", new Vector3(5, 0, 0));
        // The box straddles the seam at x = 0 where the two tiles meet. Its underside starts at
        // 0.6 - 0.5 = 0.1 above them, so a fall while still parked would show in the first check.
        var box = f.Box("box", new Vector3(0, 0.6f, 0), Vector3.One, mass: 50f, kind: parked);
        f.Seconds(1.5f);
        Assert.Equal(0.6f, box.Transform.Position.Y, 0.001f);

        // Woken and stepped while still parked, and only then made dynamic, so the ground must be
        // found by a body that has not moved since it was placed.
        box.WakeUp();
        f.Steps(1);
        box.Kind = BodyKind.Dynamic;
        f.Seconds(3f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(box.IsSleeping);

        static void Tile(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            // Both triangles wind so that their normal points up: for 0, 2, 1 the edges give (10,
            // 0, 10) x (10, 0, 0) = (0, 100, 0).
            o.AddComponent<MeshCollider>().Mesh = new Mesh
            {
                Vertices = [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)],
                Indices = [0, 2, 1, 0, 3, 2],
            };
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_at_50_kmh_does_not_pass_a_thin_wall(bool ccd)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        f.StaticBox("wall", new Vector3(0, 0, 10), new Vector3(10, 10, 0.1f));
        var car = f.Box("car", Vector3.Zero, new Vector3(1.8f, 1.4f, 4f), mass: 1300f);
        car.EnableCcd = ccd;
        // 50 km/h is 13.9 m/s, or 0.49 m a step, nearly five times the wall's thickness, so a
        // check of end positions alone could step over it.
        car.Velocity = new Vector3(0, 0, 50f / 3.6f);
        f.Seconds(2f);
        // The car's nose is 2 m ahead of its centre and the wall's near face is at 9.95, so
        // contact holds the centre near 7.95. The bound of 8.4 leaves room for some overlap; an
        // unhindered car would be near 27.8.
        Assert.True(car.Transform.Position.Z < 10f - 2f + 0.4f, $"car at z={car.Transform.Position.Z}");
    }

    [Fact]
    public void A_kinematic_body_moves_exactly_ignores_gravity_and_pushes_a_dynamic_one()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var pusher = f.Box("pusher", new Vector3(0, 1, 0), new Vector3(1, 2, 1), kind: BodyKind.Kinematic);
        var crate = f.Box("crate", new Vector3(0, 0.5f, 3), Vector3.One, mass: 20f);
        pusher.Velocity = new Vector3(0, 0, 2f);
        f.Steps(100); // 3.5 s
        Assert.Equal(7f, pusher.Transform.Position.Z, 0.05f);
        Assert.Equal(1f, pusher.Transform.Position.Y, 0.001f);
        // The pusher ends at 2 * 3.5 = 7 with its front face at 7.5, so the crate's centre must be
        // at about 8 or beyond; 7.9 allows a little overlap.
        Assert.True(crate.Transform.Position.Z > 7.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Forces_and_impulses_change_velocity_by_their_mode()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var rb = f.Box("b", Vector3.Zero, Vector3.One, mass: 10f);
        rb.AngularDrag = 0f;
        // An impulse is divided by the mass, 5 / 10 = 0.5 m/s, while VelocityChange is not. Both
        // are read back with no step between, whereas Force below needs a step to act: 100 / 10 *
        // 0.035 = 0.35 m/s.
        rb.AddForce(new Vector3(5, 0, 0), ForceMode.Impulse);
        Assert.Equal(0.5f, rb.Velocity.X, 0.01f);
        rb.AddForce(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        Assert.Equal(2f, rb.Velocity.Y, 0.01f);
        rb.AddForce(new Vector3(0, 0, 100), ForceMode.Force); // 100 N on 10 kg for one step
        f.Steps(1);
        Assert.Equal(10f * PhysicsFixture.StepTime, rb.Velocity.Z, 0.02f);
        f.Steps(1);
        Assert.Equal(10f * PhysicsFixture.StepTime, rb.Velocity.Z, 0.02f); // forces last one step only
        var p = rb.WorldCenterOfMass + new Vector3(1, 0, 0);
        Assert.Equal(rb.Velocity + Vector3.Cross(rb.AngularVelocity, p - rb.WorldCenterOfMass), rb.GetPointVelocity(p));
    }

    [Fact]
    public void Frozen_axes_stay_put_and_the_centre_of_mass_follows_the_colliders()
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject("car");
        var child = new SceneObject("body", o.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var rb = o.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        f.Steps(1);
        Assert.Equal(1f, rb.CenterOfMass.Y, 0.01f);
        // The push is along the frozen X axis and 2 m off the centre of mass, so without the
        // constraints it would both shift and yaw the body.
        rb.AddForceAtPosition(new Vector3(100, 0, 0), rb.WorldCenterOfMass + new Vector3(0, 0, 2), ForceMode.Impulse);
        f.Steps(10);
        Assert.Equal(0f, o.Transform.Position.X, 0.001f);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f);
        Assert.True(o.Transform.Position.Y < -0.4f, "still falls along Y");
    }

    [Fact]
    public void A_cloned_object_gets_its_own_body()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var a = f.Box("a", Vector3.Zero, Vector3.One);
        var copy = SceneObject.Instantiate(a.SceneObject, new Vector3(5, 0, 0), Quaternion.Identity);
        var b = copy.GetComponent<Rigidbody>()!;
        // Only the copy gets a velocity, so a body shared with the source would move that one too.
        // 1 m/s for 10 steps gives the 0.35 m expected below.
        b.Velocity = new Vector3(0, 1, 0);
        f.Steps(10);
        Assert.Equal(0f, a.Transform.Position.Y, 0.001f);
        Assert.Equal(0.35f, copy.Transform.Position.Y, 0.01f);
        Assert.Equal(5f, copy.Transform.Position.X, 0.001f);
        Assert.Equal(2, f.World.BodyCount);
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_takes_it_out_of_the_world()
    {
        using var f = new PhysicsFixture();
        var wall = f.StaticBox("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));
        // Switching the object off or on must show in the very next ray, with no step between;
        // Destroy is given one step before the query.
        wall.SetActive(false);
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));
        wall.SetActive(true);
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));
        SceneObject.Destroy(wall);
        f.Steps(1);
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));
        Assert.Equal(0, f.World.BodyCount);
    }
}
