using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Pool;
using Blinker.Platform.Resources;
using Blinker.State;

namespace Blinker.Traffic;

/// <summary>Starts a drive's car traffic: the shared "Traffic" pool and one spawner per car lane of the map.</summary>
public static class CarTraffic
{
    /// <summary>
    /// Lessons drive with AI cars, as free ride always does. Off until every lesson passes with them: the instructor
    /// gives way to traffic, but AI queues that lock at junctions and merges still leave some lessons unwinnable.
    /// </summary>
    public static bool InLessons = System.Environment.GetEnvironmentVariable(LessonTrafficVariable) == "1";

    /// <summary>The environment switch that turns lesson traffic on ("1"), for measuring the lessons with it.</summary>
    public const string LessonTrafficVariable = "BLINKER_LESSON_TRAFFIC";

    /// <summary>Resource path of pool item name (the prefabs "Traffic/traffic0" ...).</summary>
    public static string PrefabPath(string item) => "Traffic/" + item;

    /// <summary>Whether a drive of this selection gets car traffic: single-player, free ride or (switched on) lessons.</summary>
    public static bool Wanted(int multiplayer, int freeride) => multiplayer == 0 && (freeride == 1 || InLessons);

    /// <summary>
    /// One started spawner per car lane container of the map, in the map's order, aimed at the player's vehicle;
    /// the ring comes from the map's highway flag.
    /// </summary>
    public static List<AI_Traffic> Start(MainGameplay main, Map map, SceneObject? player) =>
        Wanted(Level.multiplayer, Level.freeride) ? StartOn(main.SceneObject, main, map, player, false) : new();

    /// <summary>The spawners of every car lane of the map on host, whatever the drive (demos and benchmarks start them so).</summary>
    public static List<AI_Traffic> StartOn(SceneObject host, MainGameplay? main, Map map, SceneObject? player, bool lightsOn)
    {
        var started = new List<AI_Traffic>();
        if (map.waypoints.Length == 0) return started;
        EnsurePool();
        var (min, max) = MainGameplay.SpawnDistances(map.isHighway);
        var conflicts = TrafficConflicts.Build(map.waypoints);
        foreach (var c in map.waypoints)
        {
            if (c == null || c.IsDestroyed) continue;
            var spawner = host.AddComponent<AI_Traffic>();
            spawner.conflicts = conflicts;
            spawner.Go(main, c.SceneObject, player, c.closed, c.Highway, c.max_cars, false, min, max, lightsOn);
            started.Add(spawner);
        }
        Log.Info($"drive: {started.Count} car spawners started; {conflicts.Zones.Count} places where lanes meet");
        return started;
    }

    /// <summary>The live "Traffic" pool, made in the current scene from the registered prefabs when there is none.</summary>
    public static ObjectPool EnsurePool()
    {
        // The cars float at their lanes' height: a long body kept level in a dip would catch on the road and stop.
        PhysicsWorld.Current.IgnoreLayerCollision(Layers.TrafficCars, Layers.Roads);
        // The ground beside and under a hump or dip holds a long body just the same; the rays still see what moves there.
        PhysicsWorld.Current.IgnoreLayerCollision(Layers.TrafficCars, Layers.Default);
        // A walker's legs move by the gait, not by forces: one stepping past a car waiting at a crossing would shove it
        // out of its lane. The car's rays and the walker's see each other all the same.
        PhysicsWorld.Current.IgnoreLayerCollision(Layers.TrafficCars, Layers.Pedestrians);
        PhysicsWorld.Current.IgnoreLayerCollision(Layers.TrafficCars, Layers.CrossingPedestrian);
        if (ObjectPool.FindQuietly(AI_Car.PoolName) is { } found) return found;
        var pool = ObjectPool.Create(AI_Car.PoolName);
        var store = ResourceStore.Current;
        int items = 0;
        for (int i = 0; i < AI_Traffic.TruckLaneModels; i++) items += Add(pool, store, AI_Traffic.CarItem + i);
        for (int i = 0; i < AI_Traffic.Trailers; i++) items += Add(pool, store, AI_Traffic.TrailerItem + i);
        if (items == 0) Log.Warn("traffic: no traffic models are registered; the lanes stay empty");
        return pool;
    }

    private static int Add(ObjectPool pool, ResourceStore store, string item)
    {
        if (!store.HasPrefab(PrefabPath(item))) return 0;
        var template = store.Load(PrefabPath(item));
        if (template == null) return 0;
        // Instances are made as they are first taken, so a lane that never sees a truck never builds one.
        pool.AddItem(item, template, 0);
        return 1;
    }
}
