/*
 * Checks a pool that hands out prepared copies of template objects and takes them back for reuse.
 * The constructor starts an engine, builds two templates in the engine's template scene and
 * creates a pool from them, so each test begins with two free cars and one free trailer. Tests
 * then take and give back instances and compare the counts, identities and active states. The
 * engine must exist before the templates, and disposing it ends the test.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Pool;

namespace Blinker.Tests.Platform;

public sealed class ObjectPoolTests : IDisposable
{
    private sealed class Driver : Component
    {
        /// <summary>
        /// Counts activations, which shows whether a copy was switched on while it was being made
        /// or waiting.
        /// </summary>
        public int enables;
        protected internal override void OnEnable() => enables++;
    }

    private readonly GameEngine _engine = new(new EngineOptions { RethrowHookExceptions = true });
    private readonly ObjectPool _pool;

    public ObjectPoolTests()
    {
        var templates = _engine.Scenes.Templates;
        SceneObject car, trailer;
        // Objects created inside this scope go into the template scene, so the car and trailer
        // serve as patterns to copy.
        using (_engine.Scenes.BuildInto(templates))
        {
            car = new SceneObject("car");
            car.AddComponent<Driver>();
            trailer = new SceneObject("trailer");
        }
        _pool = ObjectPool.Create("Traffic", ("traffic0", car, 2), ("traffic_trailer0", trailer, 1));
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Instances_wait_inactive_and_a_take_places_and_activates_one()
    {
        Assert.Equal(2, _pool.FreeCountOf("traffic0"));
        Assert.All(_pool.SceneObject.Transform.Children, t => Assert.False(t.SceneObject.IsLive));

        var at = new Vector3(5, 0.2f, -3);
        var car = _pool.Take("traffic0", at, Mathx.Euler(0, 90, 0))!;

        Assert.True(car.IsLive);
        Assert.Equal(at, car.Transform.Position);
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 3);
        Assert.Equal(1, _pool.FreeCountOf("traffic0"));
        Assert.Same(_pool, ObjectPool.Find("Traffic"));
    }

    [Fact]
    public void An_empty_item_grows_and_given_back_instances_are_reused()
    {
        var a = _pool.Take("traffic0", Vector3.Zero, Quaternion.Identity)!;
        var b = _pool.Take("traffic0", Vector3.Zero, Quaternion.Identity)!;
        // Only two cars were prepared, so the third take has to create one, and the total rises
        // from 2 to 3.
        var c = _pool.Take("traffic0", Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(3, _pool.CountOf("traffic0"));
        Assert.Equal(3, new HashSet<SceneObject> { a, b, c }.Count);

        _pool.GiveBack(b);
        _pool.GiveBack(b); // twice is harmless
        Assert.False(b.ActiveSelf);
        // With a and c still out, b is the one free car, so the take must return that same object
        // and leave the total at 3.
        Assert.Same(b, _pool.Take("traffic0", Vector3.One, Quaternion.Identity));
        Assert.Equal(3, _pool.CountOf("traffic0"));
        Assert.Equal(2, b.GetComponent<Driver>()!.enables); // once per take, none at creation
    }

    [Fact]
    public void The_taken_list_holds_exactly_what_is_out_with_its_components()
    {
        var a = _pool.Take("traffic0", Vector3.Zero, Quaternion.Identity)!;
        var t = _pool.Take("traffic_trailer0", Vector3.Zero, Quaternion.Identity)!;
        var b = _pool.Take("traffic0", Vector3.Zero, Quaternion.Identity)!;
        _pool.GiveBack(a);

        // The list spans both items and keeps the order of taking: a, t, b without a leaves t, b.
        // The component query skips the trailer, which has no Driver.
        Assert.Equal([t, b], _pool.TakenInstances());
        Assert.Equal([b.GetComponent<Driver>()!], _pool.TakenComponents<Driver>());
    }

    [Fact]
    public void Unknown_items_pools_and_foreign_objects_are_refused()
    {
        Assert.Null(_pool.Take("traffic99", Vector3.Zero, Quaternion.Identity));
        Assert.Null(ObjectPool.Find("Humans"));
        var stranger = new SceneObject("stranger");
        _pool.GiveBack(stranger);
        // An object the pool did not make is left as it was: still active, and not entered in the
        // pool's lists.
        Assert.True(stranger.ActiveSelf);
        Assert.Empty(_pool.TakenInstances());
    }
}
