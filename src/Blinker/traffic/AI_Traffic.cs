using System.Collections;
using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Pool;
using Blinker.State;

namespace Blinker.Traffic;

/// <summary>
/// The spawner of one car lane: keeps up to <see cref="maxCars"/> AI cars alive on it near the player, filling
/// close by at the start and then, every 2 s, inside a ring around the player; the cars come from the shared
/// "Traffic" pool and give themselves back.
/// </summary>
public sealed class AI_Traffic : Component
{
    /// <summary>Seconds between two periodic passes.</summary>
    public const float PassEvery = 2f;
    /// <summary>The initial fill's ring round the player, m.</summary>
    public const float FillMin = 15f, FillMax = 50f;
    /// <summary>Radius round a lane point within which traffic blocks a spawn, m: highway and other lanes.</summary>
    public const float HighwayClearance = 30f, Clearance = 15f;
    /// <summary>Height over the lane point at which a car is placed, m.</summary>
    public const float SpawnLift = 0.2f;
    /// <summary>Car models on every lane (0-9 cars, 10-12 trucks), and on truck lanes the two that pull a trailer.</summary>
    public const int Models = 13, TruckLaneModels = 15, FirstTruck = 10, FirstTrailerTruck = 13, Trailers = 3;
    /// <summary>Item names in the pool: the prefix and the model number.</summary>
    public const string CarItem = "traffic", TrailerItem = "traffic_trailer";

    public MainGameplay? main;
    public SceneObject? waypointContainer;
    /// <summary>The player's vehicle: the spawner's target.</summary>
    public SceneObject? truck;
    public Transform?[] waypoints = [];
    public int totalCars;
    public int maxCars = 2;
    public float minimumDistance = 200f, maximumDistance = 350f;
    public bool closedTrack = true;
    public bool highway;
    public bool main_menu;
    public bool headlights_on;
    /// <summary>Game time at which the last periodic pass started.</summary>
    public float last_update;
    public bool allow_trucks;
    /// <summary>Where this drive's lanes meet; given to every car this spawner starts.</summary>
    public TrafficConflicts? conflicts;

    private bool _idle;

    /// <summary>Configures the spawner for its lane and performs the initial fill; called once.</summary>
    public void Go(MainGameplay? drive, SceneObject container, SceneObject? player, bool closed, bool hw, int mcars, bool mm,
        float minDist, float maxDist, bool lights_on)
    {
        main = drive;
        waypointContainer = container;
        truck = player;
        closedTrack = closed;
        GetWaypoints();
        main_menu = mm;
        minimumDistance = minDist;
        maximumDistance = maxDist;
        maxCars = mcars;
        headlights_on = lights_on;
        allow_trucks = container.GetComponent<Waypoints>()?.AllowTrucks ?? false;
        if (Level.GetDeviceRange() == 0) maxCars = 1;
        highway = hw;
        if (waypoints.Length < 2)
        {
            // A lone point is its own next point: no direction test could ever pass.
            Log.Warn($"traffic: lane '{container.Name}' has {waypoints.Length} point(s); no cars on it");
            _idle = true;
            return;
        }
        SpawnAroundPlayer();
    }

    public void GetWaypoints() => waypoints = waypointContainer == null ? [] : GetAllChildren(waypointContainer);

    public static Transform?[] GetAllChildren(SceneObject o) => o.Transform.Children.ToArray();

    /// <summary>The point after i on the lane; the last point's next is the first, on open lanes too.</summary>
    public int Next(int i) => i + 1 < waypoints.Length ? i + 1 : 0;

    public void SpawnAroundPlayer() => Walk(FillMin, FillMax, needPlayer: false);

    protected override void LateUpdate()
    {
        if (_idle || Time.time - last_update <= PassEvery) return;
        last_update = Time.time;
        StartRoutine(MyUpdate());
    }

    /// <summary>One periodic pass: tops the lane up inside the ring, then waits a frame.</summary>
    public IEnumerator MyUpdate()
    {
        if (!MainGameplay.paused && totalCars < maxCars) Walk(minimumDistance, maximumDistance, needPlayer: true);
        yield return null;
    }

    private void Walk(float min, float max, bool needPlayer)
    {
        var rnd = GameEngine.Current.Random;
        for (int i = 0; i < waypoints.Length && totalCars < maxCars; i++)
        {
            // A car at an open lane's last point would set off back to its first, across whatever lies between.
            if (!closedTrack && i == waypoints.Length - 1) break;
            var p = Live(waypoints[i]);
            int next = Next(i);
            var n = Live(waypoints[next]);
            if (p == null || n == null) continue;
            if (truck == null || truck.IsDestroyed)
            {
                if (needPlayer) continue;
                return;
            }
            var at = truck.Transform.Position;
            float d1 = Vector3.Distance(at, p.Position), d2 = Vector3.Distance(at, n.Position);
            // The coin: towards the player or away, with even odds whichever way the lane runs.
            int r = rnd.Range(0, 2);
            if (!(d1 > min && d1 < max)) continue;
            if (r == 1 ? !(d1 > d2) : !(d2 > d1)) continue;
            if (CheckSomethingNear(p)) continue;
            Spawn(p, next);
        }
    }

    private static Transform? Live(Transform? t) => t == null || t.SceneObject.IsDestroyed ? null : t;

    /// <summary>Whether a traffic vehicle stands within the lane's clearance of the point.</summary>
    public bool CheckSomethingNear(Transform point)
    {
        float radius = highway ? HighwayClearance : Clearance;
        // Cars spawned this frame (the fill, a pass over several points, another lane's pass) are not yet in the
        // physics world's queries.
        if (TrafficSpace.Current.AnyWithin(point.Position, radius)) return true;
        // The road meshes hold most of a map's triangles and never carry the traffic tag.
        foreach (var c in PhysicsWorld.Current.OverlapSphere(point.Position, radius, ~Layers.Mask(Layers.Roads)))
            if (c.Tag == VolumeTags.Traffic) return true;
        return false;
    }

    /// <summary>Takes one car (and on a truck lane maybe a trailer) from the pool at the point, heading for point next.</summary>
    public void Spawn(Transform? point, int next)
    {
        if (point == null) return;
        var pool = ObjectPool.Find(AI_Car.PoolName);
        if (pool == null) return;
        var towards = Live(next >= 0 && next < waypoints.Length ? waypoints[next] : null);
        if (towards != null)
        {
            var dir = Vector3.Normalize(towards.Position - point.Position);
            if (float.IsFinite(dir.X)) point.Rotation = Mathx.LookRotation(dir, Mathx.Up);
        }
        var rnd = GameEngine.Current.Random;
        int model = rnd.Range(0, allow_trucks ? TruckLaneModels : Models);
        // The clearance round the point covers a car, not a trailer's length behind it: a truck whose trailer
        // would come down on a car waits for a later pass.
        if (model >= FirstTrailerTruck && TrailerPlaceTaken(point)) return;
        var car = pool.Take(CarItem + model, point.Position + new Vector3(0f, SpawnLift, 0f), point.Rotation);
        var driver = car?.GetComponent<AI_Car>();
        if (car == null || driver == null)
        {
            Log.WarnOnce("traffic:item:" + model, $"traffic: the pool has no driven car '{CarItem}{model}'; the lane waits");
            if (car != null) pool.GiveBack(car);
            return;
        }
        totalCars++;
        driver.Initiate(this, closedTrack, waypoints, next, truck?.Transform, highway, headlights_on, model >= FirstTruck);
        if (model < FirstTrailerTruck) return;
        var hitch = driver.trailer_spawn?.Transform.Position ?? car.Transform.Position;
        var trailer = pool.Take(TrailerItem + rnd.Range(0, Trailers), hitch, point.Rotation);
        if (trailer == null) return;
        driver.AttachTraier(trailer);
        if (trailer.GetComponent<Rigidbody>() is { } rb) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
    }

    /// <summary>How far behind the lane point a towed trailer's middle comes, and the radius it needs, m.</summary>
    public const float TrailerBehind = 9.5f, TrailerRoom = 7.5f;

    private static bool TrailerPlaceTaken(Transform point)
    {
        var at = point.Position - point.Forward * TrailerBehind;
        if (TrafficSpace.Current.AnyWithin(at, TrailerRoom)) return true;
        foreach (var c in PhysicsWorld.Current.OverlapSphere(at, TrailerRoom, ~Layers.Mask(Layers.Roads)))
            if (c.Tag == VolumeTags.Traffic) return true;
        return false;
    }

    public void DecreaseCars() => totalCars--;

    /// <summary>Every AI car out of the pool gives itself back, emptying every spawner.</summary>
    public static void KillAllCars()
    {
        var pool = ObjectPool.Find(AI_Car.PoolName);
        if (pool == null) return;
        foreach (var car in pool.TakenComponents<AI_Car>()) car.KillMe();
    }

    /// <summary>Makes vehicle the target of this spawner and the followed player of every car out of the pool.</summary>
    public void ChangeTarget(SceneObject? vehicle)
    {
        truck = vehicle;
        var pool = ObjectPool.Find(AI_Car.PoolName);
        if (pool == null) return;
        foreach (var car in pool.TakenComponents<AI_Car>()) car.SetPlayer(vehicle?.Transform);
    }
}
