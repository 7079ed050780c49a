using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Paths;
using Blinker.Platform.Pool;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Content.Traffic;

/// <summary>
/// Starts the bicycles and pedestrians of a single-player drive: fills the pools with the bicycle and the nine
/// people, then one bicycle spawner per bike lane and, above the lowest device class, one pedestrian spawner per
/// footpath.
/// </summary>
public static class TrafficPeople
{
    /// <summary>
    /// Bicycles and pedestrians also ride and walk in lessons, not only in free ride. Off until every lesson passes
    /// with traffic on (see <see cref="CarTraffic.InLessons"/>).
    /// </summary>
    public static bool BikesAndWalkersInLessons = System.Environment.GetEnvironmentVariable(LessonPeopleVariable) == "1";

    /// <summary>The environment switch that turns bicycles and pedestrians in lessons on ("1").</summary>
    public const string LessonPeopleVariable = "BLINKER_LESSON_PEOPLE";

    /// <summary>Copies of each item made when the pool is filled; more are made as a lane asks.</summary>
    public const int BikesPerPool = 4, CopiesPerPerson = 2;

    /// <summary>Ring of the pedestrian spawners, m.</summary>
    public const float HumansMin = 90f, HumansMax = 200f;

    /// <summary>The spawners started, bicycles first.</summary>
    public static (List<AI_BikeTraffic> bikes, List<AI_Pedestrians> humans) Start(MainGameplay main, Map? map, SceneObject? player)
    {
        var bikes = new List<AI_BikeTraffic>();
        var humans = new List<AI_Pedestrians>();
        if (map == null || (!BikesAndWalkersInLessons && Level.freeride == 0)) return (bikes, humans);
        bool people = Level.GetDeviceRange() > 0;
        bool anyBikes = map.bike_waypoints.Any(w => w != null), anyHumans = people && map.humans_waypoints.Any(w => w != null);
        if (anyBikes || anyHumans) FillPools(anyBikes, anyHumans);
        var (min, max) = MainGameplay.SpawnDistances(map.isHighway);
        foreach (var c in map.bike_waypoints)
        {
            if (c == null) continue;
            var s = main.SceneObject.AddComponent<AI_BikeTraffic>();
            s.Go(main, c.SceneObject, player, min, max, c.closed, c.max_cars);
            bikes.Add(s);
        }
        if (people)
            foreach (var c in map.humans_waypoints)
            {
                if (c == null) continue;
                var s = main.SceneObject.AddComponent<AI_Pedestrians>();
                s.Go(main, c.GetComponent<SplinePath>(), c.SceneObject, player, HumansMin, HumansMax, c.closed, c.max_cars);
                humans.Add(s);
            }
        if (bikes.Count + humans.Count > 0) Log.Info($"drive: {bikes.Count} bike lanes and {humans.Count} footpaths started");
        return (bikes, humans);
    }

    /// <summary>Adds the bicycle to the "Traffic" pool and the nine people to "Humans", making either pool when missing.</summary>
    public static void FillPools(bool bikes = true, bool humans = true)
    {
        var templates = SceneObject.Find("TrafficPeopleTemplates") ?? new SceneObject("TrafficPeopleTemplates");
        templates.SetActive(false);
        if (bikes)
        {
            var pool = Pool(AI_BikeTraffic.Pool);
            if (!pool.HasItem(AI_BikeTraffic.Item)) pool.AddItem(AI_BikeTraffic.Item, Template(templates, TrafficModels.Bike()), BikesPerPool);
        }
        if (humans)
        {
            var pool = Pool(AI_Pedestrians.Pool);
            for (int n = 1; n <= TrafficModels.PersonCount; n++)
                if (!pool.HasItem(AI_Pedestrians.ItemPrefix + n)) pool.AddItem(AI_Pedestrians.ItemPrefix + n, Template(templates, TrafficModels.Person(n)), CopiesPerPerson);
        }
    }

    // The car pool may already exist (the car spawners fill it); looked for quietly, made when missing.
    private static ObjectPool Pool(string name) => ObjectPool.FindQuietly(name) ?? ObjectPool.Create(name);

    private static SceneObject Template(SceneObject holder, SceneObject model)
    {
        model.Transform.SetParent(holder.Transform, false);
        return model;
    }
}
