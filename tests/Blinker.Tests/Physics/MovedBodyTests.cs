using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Tests.Physics;

/// <summary>
/// Bodies that nothing pushes but that content moves every step (walkers and their legs): far from every dynamic
/// body the world may hold a static one's new pose back, so these check that nobody can tell, for either kind.
/// </summary>
public class MovedBodyTests
{
    private static SceneObject Moved(PhysicsFixture f, BodyKind kind)
    {
        if (kind == BodyKind.Static) return f.StaticBox("walker", new Vector3(100, 1, 0), new Vector3(1, 2, 1));
        return f.Box("walker", new Vector3(100, 1, 0), new Vector3(1, 2, 1), mass: 10f, kind: kind).SceneObject;
    }

    /// <summary>A moved body of the kind, with the one dynamic body (a car) far away and no gravity.</summary>
    private static SceneObject FarFromTheCar(PhysicsFixture f, BodyKind kind)
    {
        f.World.Gravity = Vector3.Zero;
        f.Box("car", new Vector3(-200, 1, 0), Vector3.One, mass: 1000f);
        return Moved(f, kind);
    }

    [Theory]
    [InlineData(BodyKind.Static)]
    [InlineData(BodyKind.Kinematic)]
    public void Rays_and_overlaps_find_a_moved_body_where_its_transform_last_was_at_a_step(BodyKind kind)
    {
        using var f = new PhysicsFixture();
        var walker = FarFromTheCar(f, kind);
        for (int i = 1; i <= 20; i++)
        {
            walker.Transform.Position = new Vector3(100 + i * 0.5f, 1, 0);
            f.Steps(1);
        }
        var at = new Vector3(110, 1, 0);
        // The transform is the truth while the solver waits: nothing writes the old pose back into it.
        Assert.Equal(at, walker.Transform.Position);
        Assert.True(f.World.Raycast(at + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(walker, hit.Collider.SceneObject);
        Assert.False(f.World.Raycast(new Vector3(100, 11, 0), -Vector3.UnitY, 20f, out _));
        Assert.Contains(f.World.OverlapSphere(at, 0.2f), c => c.SceneObject == walker);
        Assert.Single(f.World.RaycastAll(at + new Vector3(0, 10, 0), -Vector3.UnitY, 20f), h => h.Collider.SceneObject == walker);
        if (kind == BodyKind.Kinematic) Assert.Equal(at, walker.GetComponent<Rigidbody>()!.Position);
    }

    [Theory]
    [InlineData(BodyKind.Static)]
    [InlineData(BodyKind.Kinematic)]
    public void A_ray_beside_one_that_met_nothing_finds_a_body_moved_there_since(BodyKind kind)
    {
        using var f = new PhysicsFixture();
        var walker = FarFromTheCar(f, kind);
        f.Steps(1);
        walker.Transform.Position = new Vector3(100.5f, 1, 0);
        f.Steps(1);
        // Far enough from the walker that the space around this ray is remembered as empty of waiting bodies.
        Assert.False(f.World.Raycast(new Vector3(112, 11, 0), -Vector3.UnitY, 20f, out _));
        walker.Transform.Position = new Vector3(110, 1, 0);
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(110, 11, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(walker, hit.Collider.SceneObject);
    }

    [Theory]
    [InlineData(BodyKind.Static)]
    [InlineData(BodyKind.Kinematic)]
    public void A_dynamic_body_that_comes_near_meets_a_body_moved_while_it_was_far(BodyKind kind)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var walker = Moved(f, kind);
        // Moved across while nothing is near, then left standing in the way.
        for (int i = 1; i <= 20; i++)
        {
            walker.Transform.Position = new Vector3(100 - i * 5f, 1, 0);
            f.Steps(1);
        }
        var car = f.Box("car", new Vector3(-40, 1, 0), Vector3.One, mass: 1000f);
        car.Velocity = new Vector3(15, 0, 0);
        f.Seconds(6f);
        Assert.InRange(car.Transform.Position.X, -40f, -0.9f);
    }

    [Fact]
    public void A_kinematic_body_with_a_velocity_of_its_own_moves_on_far_from_everything()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        f.Box("car", new Vector3(-200, 1, 0), Vector3.One, mass: 1000f);
        var train = f.Box("train", new Vector3(100, 1, 0), new Vector3(3, 3, 10), mass: 10f, kind: BodyKind.Kinematic);
        train.Velocity = new Vector3(0, 0, 10);
        f.Steps(20);
        Assert.Equal(7f, train.Transform.Position.Z, 0.01f);
        // Moved by its transform while it also has a velocity: the solver carries it on from the new place.
        train.Transform.Position = new Vector3(100, 1, 50);
        f.Steps(1);
        Assert.Equal(50.35f, train.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void A_waiting_body_destroyed_before_anything_comes_near_leaves_queries_alone()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        f.Box("car", new Vector3(-200, 1, 0), Vector3.One, mass: 1000f);
        var leg = f.Box("leg", new Vector3(100, 1, 0), new Vector3(0.3f, 1, 0.3f), mass: 10f, kind: BodyKind.Kinematic).SceneObject;
        f.Steps(1);
        leg.Transform.Position = new Vector3(101, 1, 0);
        f.Steps(1);
        SceneObject.DestroyImmediate(leg);
        Assert.False(f.World.Raycast(new Vector3(101, 11, 0), -Vector3.UnitY, 20f, out _));
        Assert.Empty(f.World.OverlapSphere(new Vector3(101, 1, 0), 1f));
    }
    [Theory]
    [InlineData(15.5f, 16.5f)]
    [InlineData(0.3f, -0.3f)]
    [InlineData(-47.9f, -48.1f)]
    [InlineData(100f, 131f)]
    public void Many_waiting_bodies_each_meet_the_ray_at_their_new_place_across_the_ground_grid(float fromX, float toX)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        f.Box("car", new Vector3(-400, 1, 0), Vector3.One, mass: 1000f);
        // A row of walkers every 4 m, each stepped from one side of a grid line to the other, all far from the car.
        var walkers = Enumerable.Range(0, 12).Select(i => f.StaticBox("walker" + i, new Vector3(fromX, 1, i * 4f), new Vector3(1, 2, 1))).ToList();
        f.Steps(1);
        foreach (var w in walkers) w.Transform.Position = w.Transform.Position with { X = toX };
        f.Steps(1);
        // A ray between old and new places meets nothing the width of a walker away, then each walker where it went.
        Assert.False(f.World.Raycast(new Vector3(toX + (toX > fromX ? 3f : -3f), 11, 2), -Vector3.UnitY, 20f, out _));
        for (int i = walkers.Count - 1; i >= 0; i--)
        {
            Assert.True(f.World.Raycast(new Vector3(toX, 11, i * 4f), -Vector3.UnitY, 20f, out var hit));
            Assert.Same(walkers[i], hit.Collider.SceneObject);
            Assert.False(f.World.Raycast(new Vector3(fromX - (toX - fromX) * 2f, 11, i * 4f), -Vector3.UnitY, 20f, out _));
        }
    }
}
