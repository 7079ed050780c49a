/*
 * Checks the world's ray and sphere queries, and the layer table that decides which bodies
 * collide. The two query tests place objects at known distances and compare the names of the
 * colliders found as the mask, ignored body, trigger flag or range changes. The layer test instead
 * steps a falling box and looks at where it ends up.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Traffic;

namespace Blinker.Tests.Physics;

public class QueryTests
{
    private const int Pedestrians = 23;

    [Fact]
    public void A_ray_respects_the_layer_mask_the_ignored_body_and_triggers()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var self = f.Box("self", Vector3.Zero, Vector3.One);
        f.Box("walker", new Vector3(0, 0, 3), Vector3.One, layer: Pedestrians);
        f.Trigger("zone", new Vector3(0, 0, 5), new Vector3(2, 2, 0.5f));
        f.StaticBox("wall", new Vector3(0, 0, 8), new Vector3(4, 4, 1));

        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out var hit));
        Assert.Equal("self", hit.Collider.Name); // starts inside its own box

        // With self ignored, the first face met is the walker's at 3 - 0.5 = 2.5, and its normal
        // points back along the ray.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out hit, ignore: self));
        Assert.Equal("walker", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 0.01f);
        Assert.Equal(-1f, hit.Normal.Z, 0.01f);
        Assert.Equal(hit.Collider.AttachedRigidbody, hit.Rigidbody);

        // Clears bit 23 alone and leaves the other layers in the mask.
        int notPedestrians = ~(1 << Pedestrians);
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out hit, notPedestrians, ignore: self));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.Equal(7.5f, hit.Point.Z, 0.01f);

        // The zone's face at 5 - 0.25 = 4.75 lies before the wall's at 7.5, yet it counts only
        // with hitTriggers set.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out hit, notPedestrians, hitTriggers: true, ignore: self));
        Assert.Equal("zone", hit.Collider.Name);
        Assert.Equal(4.75f, hit.Distance, 0.01f);

        // A 7 m ray ends short of the wall's face at 7.5, and the zone on the way is a trigger, so
        // nothing is left to hit.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 7f, out _, notPedestrians, ignore: self));
        // No mask is given, so the walker is back; the names must come in order of distance: 2.5,
        // 4.75, 7.5.
        var all = f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 50f, hitTriggers: true, ignore: self);
        Assert.Equal(["walker", "zone", "wall"], all.Select(h => h.Collider.Name));
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through()
    {
        using var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(Pedestrians, 0);
        // Set as (23, 0) and read as (0, 23): the rule must hold in either order.
        Assert.True(f.World.GetIgnoreLayerCollision(0, Pedestrians));
        f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ghost = f.Box("ghost", new Vector3(0, 1, 0), Vector3.One, layer: Pedestrians);
        f.Seconds(1f);
        // If the ground held it, the box would rest near 0.5; below -1 its centre has passed the
        // ground's underside.
        Assert.True(ghost.Transform.Position.Y < -1f);
    }

    [Fact]
    public void OverlapSphere_finds_what_it_touches_by_mask_and_triggers()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("near", new Vector3(2, 0, 0), Vector3.One);
        f.StaticBox("far", new Vector3(6, 0, 0), Vector3.One);
        f.StaticBox("walker", new Vector3(-2, 0, 0), Vector3.One, layer: Pedestrians);
        f.Trigger("zone", new Vector3(0, 2, 0), Vector3.One);
        var mesh = new Mesh
        {
            Vertices = [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        var road = new SceneObject("road");
        road.Transform.Position = new Vector3(0, -1.65f, 0);
        road.AddComponent<MeshCollider>().Mesh = mesh;

        // The near and walker boxes have faces 1.5 from the centre and the road lies 1.65 below
        // it, so radius 1.6 misses the road and 1.7 reaches it.
        Assert.Equal(["near", "walker"], Names(f.World.OverlapSphere(Vector3.Zero, 1.6f)));
        Assert.Equal(["near", "road", "walker"], Names(f.World.OverlapSphere(Vector3.Zero, 1.7f)));
        Assert.Equal(["near", "road"], Names(f.World.OverlapSphere(Vector3.Zero, 1.7f, ~(1 << Pedestrians))));
        Assert.Equal(["near", "road", "walker", "zone"], Names(f.World.OverlapSphere(Vector3.Zero, 1.7f, hitTriggers: true)));
        Assert.Empty(f.World.OverlapSphere(new Vector3(0, 50, 0), 1f));
    }

    /// <summary>
    /// Sorted, so the checks do not depend on the order in which a query returns colliders.
    /// </summary>
    private static List<string> Names(List<Collider> cs) => cs.Select(c => c.Name).Order().ToList();
}
