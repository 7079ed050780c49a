/*
 * Sets up the static state that traffic tests share, then offers helpers to lay lanes, start a
 * spawner or put down one car. The constructor swaps in an empty preference store, switches
 * gravity off, collects log lines, stores the device range, and only then builds the drive, the
 * pool and the player's box. Tests make lanes with Lane or Straight and pass them to Spawner or
 * Car; nothing moves until Seconds or F runs frames. Dispose must run, because the log handler and
 * the preference store outlive the fixture.
 */
using System.Numerics;
using Blinker.Content.Traffic;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Prefs;
using Blinker.Platform.Resources;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

/// <summary>A headless engine with the traffic pool, a player's box and helpers to lay lanes and spawn cars on them.</summary>
internal sealed class AiTrafficFixture : IDisposable
{
    public readonly TrafficFixture F = new();
    public readonly List<string> Logged = new();
    public readonly MainGameplay Main;
    public readonly SceneObject Player;

    private readonly Blinker.Platform.Prefs.PrefStore _savedPrefs = Blinker.Platform.Prefs.PrefStore.Current;

    public AiTrafficFixture(bool pool = true, int deviceRange = 2)
    {
        // Has to come before SetDeviceRange, which would otherwise write into the store that
        // Dispose later restores.
        Blinker.Platform.Prefs.PrefStore.Current = new Blinker.Platform.Prefs.PrefStore();
        PhysicsWorld.Current.Gravity = Vector3.Zero;
        Log.Written += Logged.Add;
        Level.SetDeviceRange(deviceRange);
        Main = TrafficFixture.Drive(12f);
        // Without a pool a spawner has nothing to take cars from, which one test needs; Car and
        // Cars ask for the pool themselves, so use them only with pool left true.
        if (pool)
        {
            TrafficPoolItems.Register(ResourceStore.Current);
            CarTraffic.EnsurePool();
        }
        // Beside the lanes the tests lay along x = 0, never in a car's way.
        Player = new SceneObject("player") { Layer = Layers.Exterior };
        Player.Transform.Position = new Vector3(-6f, 0f, 0f);
        Player.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
        var rb = Player.AddComponent<Rigidbody>();
        // Kinematic, so a car that bumps the box cannot push it; a test that wants the player to
        // hit something switches it to Dynamic first.
        rb.Kind = BodyKind.Kinematic;
    }

    public void Seconds(float s) => F.Seconds(s);

    public float FromPlayer(AI_Car c) => Vector3.Distance(c.Transform.Position, Player.Transform.Position);

    /// <summary>A lane container with points along the given positions.</summary>
    public static Waypoints Lane(string name, bool closed, params Vector3[] points)
    {
        var o = new SceneObject(name);
        var w = o.AddComponent<Waypoints>();
        w.closed = closed;
        for (int i = 0; i < points.Length; i++) new SceneObject("p" + i, o.Transform).Transform.Position = points[i];
        return w;
    }

    /// <summary>A straight lane along +Z at x, from z0 to z1 in steps of 10 m.</summary>
    public static Waypoints Straight(string name, float x, float z0, float z1, bool closed = false)
    {
        // Both ends are included: 0 to 40 gives 5 points. A remainder is dropped, so 0 to 45 also
        // ends at 40; equal ends give a single point.
        int n = (int)MathF.Abs((z1 - z0) / 10f) + 1;
        float step = MathF.Sign(z1 - z0) * 10f;
        return Lane(name, closed, Enumerable.Range(0, n).Select(i => new Vector3(x, 0f, z0 + i * step)).ToArray());
    }

    public AI_Traffic Spawner(Waypoints lane, int maxCars = 3, bool highway = false, float min = 120f, float max = 250f)
    {
        lane.max_cars = maxCars;
        var s = Main.SceneObject.AddComponent<AI_Traffic>();
        // Go can place cars near the player before it returns, so a test that wants an idle
        // spawner gives it a distant lane.
        s.Go(Main, lane.SceneObject, Player, lane.closed, highway, maxCars, false, min, max, false);
        return s;
    }

    /// <summary>One car of model 0 placed at lane point index, driving to the next point.</summary>
    public AI_Car Car(Waypoints lane, int index = 0, int model = 0, AI_Traffic? spawner = null)
    {
        var pts = lane.Points.ToArray();
        var p = pts[index];
        // Clamped to the last point, so a car put on the final point has itself as its next one.
        var next = pts[Math.Min(index + 1, pts.Length - 1)];
        // The tiny +Z nudge matters when next equals p: normalizing a zero vector gives NaN, while
        // this yields a heading along +Z. On a 10 m step it turns the car by a negligible angle.
        var rot = Mathx.LookRotation(Vector3.Normalize(next.Position - p.Position + new Vector3(0, 0, 1e-4f)), Mathx.Up);
        var obj = CarTraffic.EnsurePool().Take(AI_Traffic.CarItem + model, p.Position, rot)!;
        var car = obj.GetComponent<AI_Car>()!;
        // This goes round the spawner's distance and clearance checks and does not raise its
        // totalCars; a test that follows the count sets it by hand.
        car.Initiate(spawner, lane.closed, pts, Math.Min(index + 1, pts.Length - 1), Player.Transform, false, false, model >= AI_Traffic.FirstTruck);
        return car;
    }

    public static List<AI_Car> Cars() => CarTraffic.EnsurePool().TakenComponents<AI_Car>();

    public void Dispose()
    {
        // Delegates with the same target and method are equal, so this removes the handler added
        // in the constructor; left in place, it would collect the log lines of later tests.
        Log.Written -= Logged.Add;
        F.Dispose();
        Blinker.Platform.Prefs.PrefStore.Current = _savedPrefs;
    }
}
