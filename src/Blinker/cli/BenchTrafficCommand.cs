using System.CommandLine;
using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Traffic;

namespace Blinker.Cli;

/// <summary>
/// `bench traffic --map 1 --cars 100`: K AI cars driving the map's car lanes around a parked player; prints what one
/// car costs per physics step (physics world and components, the same map without them taken off), so runs at
/// several K show whether the cost per car stays flat.
/// </summary>
public static class BenchTrafficCommand
{
    /// <summary>Simulated seconds: settling after the map loads, the empty map, the cars finding their pace, the measure.</summary>
    public const float Settle = 8f, Baseline = 10f, Warm = 3f, Measure = 15f;
    /// <summary>Least distance between two cars placed at the start, m.</summary>
    public const float Spacing = 16f;

    public static Command Command()
    {
        var map = CliOptions.Map("the map (default 1)");
        var cars = CliOptions.Int("--cars", "AI cars on the map (default 100)", 100, min: 1, max: 400, helpName: "K");
        var c = new Command("traffic", "the cost of one AI car per physics step, with K cars on a map") { map, cars };
        c.SetAction(r => Run(r.GetValue(map) ?? 1, r.GetValue(cars)));
        return c;
    }

    public static int Run(int map, int k)
    {
        using var progress = new Progress("bench traffic");
        progress.Report($"building map {map}");
        using var drive = LevelDrive.Open($"Levels/cars/map{map}/level1", deviceRange: 2);
        if (drive == null) return 2;
        // The player stands still so that only the cars change between the two measures.
        drive.Instructor.Enabled = false;
        drive.Bridge.handbrakeValue = 1f;
        drive.Bridge.gas = 0f;
        var e = drive.Engine;
        float step = Time.fixedDeltaTime;
        Run(e, step, Settle, null);
        progress.Report("the map without cars");
        var empty = Run(e, step, Baseline, null);
        int placed = Place(drive, k);
        if (placed < k) Log.Warn($"bench traffic: room for {placed} of {k} cars on map {map}");
        Run(e, step, Warm, null);
        progress.Report($"{placed} cars");
        long alive = 0;
        var full = Run(e, step, Measure, () => alive += TrafficWatch.Cars().Count);
        progress.Dispose();
        double perStepEmpty = empty.Ms / Math.Max(1, empty.Steps);
        double carsMs = full.Ms - perStepEmpty * full.Steps;
        BenchVerb.Print("cars", placed, "");
        BenchVerb.Print("cars_alive_mean", (double)alive / Math.Max(1, full.Steps), "");
        BenchVerb.Print("physics_steps", full.Steps, "");
        BenchVerb.Print("step_ms_without_cars", perStepEmpty, "ms");
        BenchVerb.Print("step_ms_with_cars", full.Ms / Math.Max(1, full.Steps), "ms");
        BenchVerb.Print("us_per_car_step", alive > 0 ? carsMs * 1000.0 / alive : 0, "us");
        double physicsMs = full.PhysicsMs - empty.PhysicsMs / Math.Max(1, empty.Steps) * full.Steps;
        BenchVerb.Print("physics_us_per_car_step", alive > 0 ? physicsMs * 1000.0 / alive : 0, "us");
        BenchVerb.Print("components_us_per_car_step", alive > 0 ? (carsMs - physicsMs) * 1000.0 / alive : 0, "us");
        return 0;
    }

    /// <summary>Frames of one physics step each for the simulated seconds: their physics and component time.</summary>
    private static (double Ms, double PhysicsMs, int Steps) Run(GameEngine e, float step, float seconds, Action? each)
    {
        double ms = 0, physics = 0; int steps = 0;
        for (int i = 0; i < (int)MathF.Round(seconds / step); i++)
        {
            e.Step(1, step);
            var f = e.LastFrame;
            ms += f.PhysicsMs + f.PhysicsHooksMs + f.UpdateMs + f.LateUpdateMs + f.RoutinesMs;
            physics += f.PhysicsMs;
            steps += Math.Max(1, f.PhysicsSteps);
            each?.Invoke();
        }
        return (ms, physics, steps);
    }

    /// <summary>Up to k cars on the map's car lanes, round the lanes in turn, spaced apart; none despawns.</summary>
    private static int Place(LevelDrive drive, int k)
    {
        var map = drive.Main.map;
        if (map == null) return 0;
        var pool = CarTraffic.EnsurePool();
        var lanes = map.waypoints.Where(w => w != null && w.Points.Count >= 2).ToList();
        // The cars meet at the map's junctions as a drive's do: the cost of giving way is part of a car's cost.
        var conflicts = TrafficConflicts.Build(map.waypoints);
        var taken = new List<Vector3>();
        var cursor = new int[lanes.Count];
        var rnd = drive.Engine.Random;
        int placed = 0;
        for (bool any = true; placed < k && any;)
        {
            any = false;
            for (int l = 0; l < lanes.Count && placed < k; l++)
            {
                var pts = lanes[l].Points.ToArray();
                while (cursor[l] < pts.Length - 1)
                {
                    int i = cursor[l]++;
                    var at = pts[i].Position;
                    if (taken.Any(t => Vector3.DistanceSquared(t, at) < Spacing * Spacing)) continue;
                    var dir = Vector3.Normalize(pts[i + 1].Position - at);
                    if (!float.IsFinite(dir.X)) continue;
                    var obj = pool.Take(AI_Traffic.CarItem + rnd.Range(0, AI_Traffic.Models), at + new Vector3(0f, AI_Traffic.SpawnLift, 0f), Mathx.LookRotation(dir, Mathx.Up));
                    var car = obj?.GetComponent<AI_Car>();
                    if (car == null) return placed;
                    car.despawn_distance = int.MaxValue;
                    car.Initiate(null, lanes[l].closed, pts, i + 1, drive.Bridge.Transform, false, false, false);
                    car.conflicts = conflicts;
                    car.laneId = conflicts.LaneId(lanes[l].SceneObject);
                    taken.Add(at);
                    placed++;
                    any = true;
                    break;
                }
            }
        }
        return placed;
    }
}
