/*
 * Registers one build function per level path in the resource store; calling one assembles a scene
 * object carrying a MapLevel and its spawn point. RegisterAll only stores closures, which ask the
 * shared WorldContent for the plan and road network when they run. Lesson levels go through Build,
 * free ride and multiplayer through FreeRide, and both rely on Point and Weather. A missing lesson
 * plan or free-ride network logs a warning and still gives a level that has a spawn point.
 */
using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Content.Maps;

/// <summary>
/// Level objects in the ResourceStore at the paths the drive loads: "Levels/cars/map0/level3",
/// "Levels/buses_trucks/map2/level4", "Levels/freeride/map5", "Levels/multiplayer/map1".
/// </summary>
public static class LevelPrefabs
{
    /// <summary>
    /// Returns the number of paths registered: 10 lessons over all groups and 6 playable maps would
    /// give 10 × 6 + 2 × 6 = 72.
    /// </summary>
    public static int RegisterAll(ResourceStore store, WorldContent? content = null)
    {
        var c = content ?? new WorldContent();
        int count = 0;
        // A group without a curriculum counts as having no lessons.
        foreach (var group in WorldContent.Groups)
            foreach (var lesson in c.Curriculum(group)?.Lessons ?? new())
                for (int map = 0; map < WorldContent.PlayableMaps; map++)
                {
                    // A for loop has a single variable for all its passes, so a closure over map
                    // itself would read its final value, PlayableMaps, by the time it runs.
                    int m = map, level = lesson.Level; string g = group;
                    store.RegisterPrefab($"Levels/{g}/map{m}/level{level}", () => Build(c.Level(g, m, level), $"level{level}", c.Network(WorldContent.LevelScene(m, level))));
                    count++;
                }
        for (int map = 0; map < WorldContent.PlayableMaps; map++)
        {
            int m = map;
            store.RegisterPrefab($"Levels/freeride/map{m}", () => FreeRide(c.Network(WorldContent.SceneName(m)), "freeride"));
            store.RegisterPrefab($"Levels/multiplayer/map{m}", () => FreeRide(c.Network(WorldContent.SceneName(m)), "multiplayer"));
            count += 2;
        }
        return count;
    }

    /// <summary>
    /// With no spawn point the object keeps its default pose, so callers get a usable transform
    /// either way.
    /// </summary>
    private static Transform Point(SceneObject parent, string name, SpawnPoint? sp)
    {
        var o = new SceneObject(name, parent.Transform);
        if (sp != null)
        {
            // A little above the lane so the wheels settle onto it.
            o.Transform.Position = sp.Position + new Vector3(0, 0.3f, 0);
            o.Transform.Rotation = Mathx.Euler(0, sp.Yaw, 0);
        }
        return o.Transform;
    }

    /// <summary>
    /// Case is ignored, and text that does not parse gives Sunny.
    /// </summary>
    private static MapLevel.WeatherType Weather(string w) =>
        Enum.TryParse<MapLevel.WeatherType>(w, true, out var t) ? t : MapLevel.WeatherType.Sunny;

    /// <summary>A level object from its plan: spawn point, sky, thresholds, its own volumes and markings.</summary>
    public static SceneObject Build(LevelPlan? plan, string name, RoadNetwork? net = null)
    {
        var root = new SceneObject(name);
        var level = root.AddComponent<MapLevel>();
        if (plan == null)
        {
            Log.Warn($"level {name}: no plan; an empty level at the origin");
            // Leaves the other settings at MapLevel's own defaults.
            level.SpawnPoint = Point(root, "SpawnPoint", null);
            return root;
        }
        level.exam = plan.Exam;
        level.hour = plan.Hour;
        level.weather = Weather(plan.Weather);
        level.xp_1_stars = plan.Xp1; level.xp_2_stars = plan.Xp2; level.xp_3_stars = plan.Xp3;
        level.SpawnPoint = Point(root, "SpawnPoint", plan.Spawn);
        MapSceneBuilder.Volumes(root, plan.Volumes, "Volumes");
        // Route ids index net.Lanes, and those outside it are dropped: with 5 lanes, route 3, 9, 4
        // gives the points of lane 3, then lane 4. Without a network there is no LevelRoute at
        // all.
        if (net != null)
            root.AddComponent<LevelRoute>().Points = plan.Route.Where(id => id >= 0 && id < net.Lanes.Count).SelectMany(id => net.Lane(id).Points).ToList();
        if (plan.Trailer != TrailerStart.None)
        {
            // Standing on its legs; a coupled start lifts it onto the fifth wheel.
            var t = TrailerRig.Build(plan.TrailerAt + new Vector3(0, TrailerRig.StandHeight, 0), Mathx.Euler(0, plan.TrailerYaw, 0));
            t.SceneObject.Name = "LessonTrailer";
            t.Transform.SetParent(root.Transform, true);
            level.trailer = t;
            // Only a flag is set here; the trailer is placed standing in both cases.
            level.trailer_coupled = plan.Trailer == TrailerStart.Coupled;
        }
        foreach (var p in plan.Placements.Where(p => p.Kind == "parking_bay"))
        {
            var bay = new SceneObject("ParkingBay", root.Transform) { Layer = Layers.Roads };
            bay.Transform.Position = p.Position + new Vector3(0, 0.07f, 0);
            bay.Transform.Rotation = Mathx.Euler(0, p.Yaw, 0);
            var paint = new Material(new Color(0.95f, 0.95f, 0.92f), "bay paint");
            var bar = MeshBuilder.Box(new Vector3(0.15f, 0.02f, p.Size.Z));
            var end = MeshBuilder.Box(new Vector3(p.Size.X, 0.02f, 0.15f));
            // Two sides and the +Z end are painted, leaving −Z open: a 3 by 6 bay has bars at x =
            // ±1.5 and its end line at z = 3.
            foreach (var (mesh, at) in new[] { (bar, new Vector3(-p.Size.X * 0.5f, 0, 0)), (bar, new Vector3(p.Size.X * 0.5f, 0, 0)), (end, new Vector3(0, 0, p.Size.Z * 0.5f)) })
            {
                var line = new SceneObject("Line", bay.Transform) { Layer = Layers.Roads };
                line.Transform.LocalPosition = at;
                var r = line.AddComponent<MeshRenderer>();
                r.Mesh = mesh; r.Material = paint;
            }
        }
        return root;
    }

    /// <summary>Free ride and multiplayer: one spawn point, and the room's start places.</summary>
    public static SceneObject FreeRide(RoadNetwork? net, string name)
    {
        var root = new SceneObject(name);
        var level = root.AddComponent<MapLevel>();
        // Set before the null check so that the early return also leaves a spawn point.
        level.SpawnPoint = Point(root, "SpawnPoint", net?.FreeRide);
        if (net == null) { Log.Warn($"{name}: no road network; spawn at the origin"); return root; }
        level.weather = Weather(net.Recipe.Theme.Weather);
        var spawns = new SceneObject("MultiplayerSpawns", root.Transform);
        // Array order follows the network's list, so entry i is the object named "Spawn" plus i.
        level.multiplayer_spawnpoints = net.MultiplayerSpawns.Select((s, i) => Point(spawns, "Spawn" + i, s)).ToArray();
        return root;
    }
}
