/*
 * Measures how the AI traffic behaves and what it costs over a long headless run. Run opens one
 * LevelDrive after another, going round the map's lessons until the simulated time is used up, and
 * steps each frame by frame. A new TrafficWatch per drive counts the faults, while one
 * RoadUsersOut and the list of frame times span the whole run. The totals are printed only after
 * the last drive, and the fault counts decide the exit code. Command also builds the parent soak
 * verb, which holds the rooms sub-verb too.
 */
using System.CommandLine;
using Blinker.Content.Traffic;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Cli;

/// <summary>
/// `soak traffic --map 3 --minutes 10 [--seed 7]`: the instructor drives the map's lessons one after another, with
/// full traffic around it, for the simulated minutes asked; prints the traffic's figures and faults. Exit code 1
/// when any fault (a stuck car, a collision caused by AI, a red light run) was seen.
/// </summary>
public static class SoakTrafficCommand
{
    public static Command Command()
    {
        var map = CliOptions.Map("the map driven");
        map.Required = true;
        var minutes = CliOptions.Float("--minutes", "simulated minutes (default 10)", 10f, "M");
        var seed = CliOptions.Int("--seed", "the simulation's seed (default 1)", 1, min: 0);
        var traffic = new Command("traffic", "the instructor drives a map's lessons in traffic: the traffic's faults and cost") { map, minutes, seed };
        traffic.SetAction(r => Run(r.GetValue(map) ?? 0, r.GetValue(minutes), r.GetValue(seed)));
        var soak = new Command("soak", "long headless runs that count faults") { traffic, SoakCommand.RoomsCommand() };
        soak.SetAction(_ =>
        {
            Console.Error.WriteLine("usage: soak traffic --map N --minutes M [--seed S] | soak rooms --rooms R --players P --minutes M [--loss PCT --latency MS]");
            return 2;
        });
        return soak;
    }

    /// <summary>
    /// Exit code 2 means the map has no lessons or a drive could not be opened; the figures are
    /// then not printed.
    /// </summary>
    public static int Run(int map, float minutes, int seed)
    {
        var content = new WorldContent();
        var paths = ValidateLevelsCommand.Paths(content, "cars", map).ToList();
        if (paths.Count == 0) { Console.Error.WriteLine($"soak traffic: map {map} has no lessons"); return 2; }
        using var progress = new Progress("soak traffic");
        float goal = minutes * 60f, simulated = 0f;
        var frameMs = new List<double>();
        int stuck = 0, hits = 0, aiai = 0, reds = 0, shoves = 0, drives = 0;
        double carsSum = 0, carsWeight = 0;
        var roadUsers = new RoadUsersOut();
        var faults = new List<string>();
        long t0 = WallClock.Ticks;
        // These switches are static and outlive the run, so their old values are kept and put back
        // in the finally block, which also covers the early return. They are set before the first
        // drive opens.
        bool before = CarTraffic.InLessons, beforePeople = TrafficPeople.BikesAndWalkersInLessons;
        CarTraffic.InLessons = true;
        TrafficPeople.BikesAndWalkersInLessons = true;
        try
        {
            // The index picks the lesson and shifts the seed. With 3 lessons and seed 7, the
            // fourth drive (i = 3) is the first lesson again, but with seed 10 instead of 7.
            for (int i = 0; simulated < goal; i++)
            {
                string path = paths[i % paths.Count];
                using var drive = LevelDrive.Open(path, content: content, seed: (ulong)seed + (ulong)i, deviceRange: 2);
                if (drive == null) return 2;
                drives++;
                using var watch = new TrafficWatch(() => drive.Bridge.SceneObject.GetComponent<Rigidbody>());
                // Twice the lesson's time limit caps a drive that does not end by itself, so one
                // blocked lesson cannot use up the whole run.
                float start = drive.Seconds, limit = drive.TimeLimit * 2f;
                roadUsers.Follow(start);
                // The total grows only after a drive, so the current drive's seconds are added
                // here. With a goal of 600 s and 580 s done, this drive stops after about 20 s.
                while (!drive.Over && drive.Seconds - start < limit && simulated + drive.Seconds - start < goal)
                {
                    drive.Step();
                    roadUsers.Sample(drive.Seconds);
                    frameMs.Add(drive.Engine.LastFrame.TotalMs);
                    watch.Sample(drive.Engine.Time.Time);
                    progress.Report(AutopilotCommand.Inv($"{(simulated + drive.Seconds - start) / 60f:0.0} of {minutes:0.#} min, {path}"), now: false);
                }
                float driven = drive.Seconds - start;
                simulated += driven;
                // Each drive's mean is weighted by its length: 100 s with 10 cars and 300 s with
                // 20 give 7000 / 400 = 17.5, not 15.
                carsSum += watch.MeanCarsAlive * driven; carsWeight += driven;
                stuck += watch.StuckCars; hits += watch.CollisionsWithPlayer; aiai += watch.AiAiCollisions; reds += watch.RedLightRuns;
                shoves += watch.PlayerShoves;
                faults.AddRange(watch.Faults.Select(f => path + ": " + f));
            }
        }
        finally { CarTraffic.InLessons = before; TrafficPeople.BikesAndWalkersInLessons = beforePeople; }
        double wall = WallClock.TicksToMs(WallClock.Ticks - t0) / 1000.0;
        // Clears the status line before the results are printed. The using disposes it again at
        // the end, which does nothing as the status is then empty.
        progress.Dispose();
        foreach (var f in faults) Console.Out.WriteLine("fault: " + f);
        // The 99th percentile below is picked by index, so the times must be in ascending order.
        frameMs.Sort();
        BenchVerb.Print("drives", drives, "");
        BenchVerb.Print("simulated_s", simulated, "s");
        BenchVerb.Print("cars_alive", carsWeight > 0 ? carsSum / carsWeight : 0, "cars");
        BenchVerb.Print("bikes_alive", roadUsers.Bikes, "bikes");
        BenchVerb.Print("people_alive", roadUsers.People, "people");
        BenchVerb.Print("stuck_cars", stuck, "cars");
        BenchVerb.Print("ai_collisions_with_player", hits, "collisions");
        BenchVerb.Print("ai_ai_collisions", aiai, "collisions");
        BenchVerb.Print("ai_red_light_runs", reds, "runs");
        // Not the traffic's fault, so not a failure: the driver pushed AI cars into each other.
        BenchVerb.Print("player_shoved_cars", shoves, "touches");
        BenchVerb.Print("frame_ms", frameMs.Count > 0 ? frameMs.Average() : 0, "ms");
        // For 1000 frames the index is 0.99 * 999 = 989.01, cut to 989: the 990th shortest time.
        BenchVerb.Print("frame_ms_p99", frameMs.Count > 0 ? frameMs[(int)(0.99 * (frameMs.Count - 1))] : 0, "ms");
        // Simulated seconds per real second, with the time spent opening drives included: 600 s
        // simulated in 60 s gives 10.
        BenchVerb.Print("realtime_factor", wall > 0 ? simulated / wall : 0, "x");
        return stuck + hits + aiai + reds == 0 ? 0 : 1;
    }
}
