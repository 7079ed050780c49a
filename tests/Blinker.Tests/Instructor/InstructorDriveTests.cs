using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Traffic;

namespace Blinker.Tests.Instructor;

/// <summary>The shipped maps and curricula, generated once for every drive of these tests.</summary>
internal static class Levels
{
    public static readonly WorldContent Content = new();

    public static LevelDrive Open(string path, bool careless = false)
    {
        var d = LevelDrive.Open(path, careless, Content);
        Assert.NotNull(d);
        return d!;
    }

    public static void Seconds(this LevelDrive d, float s) => d.Engine.StepSeconds(s, LevelDrive.Dt);

    public static bool Has(this LevelDrive d, string key) => d.Events.Any(e => e.Key.StartsWith(key, StringComparison.Ordinal));
}

public class InstructorDriveTests
{
    [Theory]
    // Signals and a left turn.
    [InlineData("Levels/cars/map1/level3", "green_light")]
    // A stop sign.
    [InlineData("Levels/cars/map1/level4", "finish")]
    // Night: lights on before moving off.
    [InlineData("Levels/cars/map1/level9", "headlights_on")]
    // Pedestrian crossings whose walkers keep crossing: in only while the walker is off the road.
    [InlineData("Levels/cars/map3/level1", "finish")]
    // A bus on limits and a stop.
    [InlineData("Levels/buses_trucks/map4/level1", "finish")]
    // Reversing uphill into the bay: the car must not roll forward in reverse gear.
    [InlineData("Levels/cars/map2/level10", "levelcomplete")]
    public void The_instructor_wins_a_level_with_no_mistake(string path, string expected)
    {
        using var d = Levels.Open(path);
        var s = d.Run();
        Assert.True(s.Clean, $"{s.Result} with {s.Mistakes} mistakes: {string.Join(", ", d.Events.Where(e => e.Xp < 0).Select(e => e.Key))}");
        Assert.True(d.Has(expected), $"no {expected} event");
        Assert.True(d.Main.seatbelt_on && d.Main.engine_on);
        Assert.Equal(1f, s.Completion, 2);
        Assert.True(s.MaxOverLimitKmh <= 0f, $"over the limit by {s.MaxOverLimitKmh} km/h");
        Assert.True(s.Stars >= 2, $"{s.Stars} stars with {s.Xp} XP");
    }

    [Fact]
    public void At_a_stop_sign_it_stops_before_the_line_then_crawls_through()
    {
        using var d = Levels.Open("Levels/cars/map1/level4");
        var stop = d.Route.Marks.First(m => m.Kind == RouteMarkKind.Stop);
        bool held = false;
        while (d.Instructor.S < stop.S + stop.HalfLength + 5f && d.Engine.Time.Time < 200f)
        {
            d.Seconds(0.1f);
            if (d.Instructor.HeldFor == "stop" && MathF.Abs(d.Bridge.SpeedKmh) < 0.5f)
            {
                held = true;
                Assert.True(d.Instructor.S + 2f < stop.S - stop.HalfLength, "stopped past the line");
            }
        }
        Assert.True(held, "never came to a stop at the sign");
        Assert.True(d.Stats.StopsMade >= 1);
        Assert.False(d.Has("STOP!"));
    }

    [Fact]
    public void It_waits_at_a_red_light_as_long_as_it_stays_red_and_goes_on_green()
    {
        using var d = Levels.Open("Levels/cars/map1/level3");
        var mark = d.Route.Marks.First(m => m.Kind == RouteMarkKind.Signal);
        var volume = d.Instructor.Volumes[mark.VolumeId];
        foreach (var junction in d.MapRoot.GetComponentsInChildren<Semafor>()) junction.Enabled = false;
        var part = volume.GetComponent<SemaforPart>()!;
        part.SetRed();

        d.Seconds(60f);
        Assert.Equal("red", d.Instructor.HeldFor);
        Assert.True(MathF.Abs(d.Bridge.SpeedKmh) < 0.5f);
        Assert.True(d.Instructor.S < mark.S - mark.HalfLength, "crept into the junction");
        Assert.False(d.Has("red_light"));

        part.SetGreen();
        d.Seconds(15f);
        Assert.True(d.Instructor.S > mark.S + mark.HalfLength + 5f);
        Assert.True(d.Has("green_light"));
    }

    [Fact]
    public void It_stops_for_a_green_that_turns_red_before_the_car_could_clear_the_line()
    {
        using var d = Levels.Open("Levels/cars/map1/level3");
        var mark = d.Route.Marks.First(m => m.Kind == RouteMarkKind.Signal);
        var part = d.Instructor.Volumes[mark.VolumeId].GetComponent<SemaforPart>()!;
        var junction = d.MapRoot.GetComponentsInChildren<Semafor>()
            .First(j => j.semafoare.Any(p => p == part || p.linked.Contains(part)));
        int group = Array.FindIndex(junction.semafoare, p => p == part || p.linked.Contains(part));
        while (d.Instructor.S + 45f < mark.S && d.Engine.Time.Time < 200f) d.Seconds(0.1f);
        Assert.True(d.Bridge.SpeedKmh > 25f, "not at speed on the approach");

        // Green with 4 s left: too little to reach and clear the stop volume from 45 m out at town speed.
        junction.semOn = group;
        junction.ChangeLights();
        junction.startTime = (int)d.Engine.Time.Time - junction.greenTime + 4;
        Assert.InRange(d.Instructor.TimeToRed(mark), 3f, 5f);
        float redAt = d.Engine.Time.Time + d.Instructor.TimeToRed(mark);
        while (d.Engine.Time.Time < redAt + 1f) d.Seconds(0.1f);
        Assert.Equal("red", d.Instructor.HeldFor);
        Assert.True(d.Instructor.S < mark.S - mark.HalfLength, "went into the volume");

        // The junction's cycle comes round to this group again; it drives through on that green.
        d.Seconds(junction.greenTime * junction.semafoare.Length + 10f);
        Assert.True(d.Instructor.S > mark.S + mark.HalfLength + 5f, "still waiting");
        Assert.False(d.Has("red_light"));
        Assert.True(d.Has("green_light"));
    }

    [Theory]
    [InlineData("trecere_pietoni", RouteMarkKind.Crossing, "crossing")]
    public void It_gives_way_while_a_crossing_is_taken(string tag, RouteMarkKind kind, string heldFor)
    {
        using var d = Levels.Open("Levels/cars/map3/level1");
        var mark = d.Route.Marks.First(m => m.Kind == kind);
        var volume = d.Instructor.Volumes[mark.VolumeId];
        // The crossing's own pedestrian would re-tag the volume as it walks: this test holds the tag itself.
        foreach (var crossing in d.MapRoot.GetComponentsInChildren<TrecerePietoni>()) crossing.Enabled = false;
        volume.Tag = tag;
        d.Seconds(30f);
        Assert.Equal(heldFor, d.Instructor.HeldFor);
        Assert.True(MathF.Abs(d.Bridge.SpeedKmh) < 0.5f);
        Assert.True(d.Instructor.S + 2f < mark.S - mark.HalfLength);

        volume.Tag = SceneObject.Untagged;
        d.Seconds(10f);
        Assert.True(d.Instructor.S > mark.S + mark.HalfLength);
        Assert.False(d.Has("pedestrian"));
    }

    // A tram sent at the crossing just as the bus comes up to it: the bus waits short of the track, lets it by and
    // crosses behind it.
    [Fact]
    public void It_waits_for_a_tram_coming_across_its_path_and_crosses_behind_it()
    {
        using var d = Levels.Open("Levels/buses_trucks/map0/level4");
        var (tram, s0, s1) = d.Instructor.TramCrossings.First(z => z.S0 > 100f);
        // Under way towards it, nothing else holding it (a red light there would hold it anyway).
        for (int i = 0; i < 2400 && !(d.Instructor.S + 45f > s0 && d.Instructor.HeldFor == null && d.Bridge.SpeedKmh > 3f); i++) d.Seconds(0.25f);
        // Put the tram on its track three points (about 30 m, six seconds) before the crossing.
        var at = d.Route.At((s0 + s1) * 0.5f).Point;
        int near = Enumerable.Range(0, tram.waypoints.Length).MinBy(i => Vector3.Distance(tram.waypoints[i].Position, at));
        int n = tram.waypoints.Length, from = (near - 3 + n) % n;
        var p = tram.waypoints[from].Position; var next = tram.waypoints[(from + 1) % n].Position;
        tram.rigidbody!.Position = p;
        tram.rigidbody.Rotation = Mathx.LookRotation(next - p, Vector3.UnitY);
        tram.rigidbody.Velocity = Vector3.Normalize(next - p) * tram.maxSpeed_toSet;
        tram.currentWaypoint = (from + 1) % n;
        tram.semafor = null;

        bool held = false;
        var log = new List<string>();
        for (int i = 0; i < 60 && d.Instructor.S - 10f < s1; i++)
        {
            d.Seconds(0.5f);
            if (d.Instructor.HeldFor == "tram") held = true;
            log.Add($"{d.Instructor.S:0}/{s0:0}-{s1:0} {d.Instructor.HeldFor} {d.Bridge.SpeedKmh:0} tram {Vector3.Distance(tram.rigidbody.Position, at):0}");
            // The bus's body (about 6 m either side of its centre) and the tram's are never on the crossing together.
            bool busOn = d.Instructor.S + 6f > s0 && d.Instructor.S - 6f < s1;
            Assert.False(busOn && Vector3.Distance(tram.rigidbody.Position, at) < 8f, $"on the track with the tram at {Vector3.Distance(tram.rigidbody.Position, at):0.0} m");
        }
        Assert.True(held, "never waited for the tram: " + string.Join("; ", log));
        Assert.True(d.Instructor.S - 10f > s1, "did not cross after the tram");
        Assert.False(d.Has("crashed"));
    }

    [Fact]
    public void It_passes_the_bay_and_reverses_into_it_where_the_lesson_asks()
    {
        using var d = Levels.Open("Levels/cars/map3/level10");
        Assert.True(d.Route.ParkInReverse);
        var s = d.Run();
        Assert.True(s.Clean, string.Join(", ", d.Events.Select(e => e.Key)));
        d.Seconds(10f);
        Assert.Equal(global::Blinker.Drive.Instructor.Instructor.Phase.Parked, d.Instructor.State);
        Assert.True(d.Main.gear_reverse);
        Assert.False(d.Has("parkreverse"));
        Assert.True(MathF.Abs(d.Instructor.S - d.Route.FinishS) < 3f);
    }

    [Fact]
    public void Careless_it_runs_lights_speeds_skips_blinkers_and_fails()
    {
        using var d = Levels.Open("Levels/cars/map0/level2", careless: true);
        var s = d.Run();
        Assert.Equal("failed", s.Result);
        Assert.True(s.Xp < -500);
        foreach (var key in new[] { "red_light", "speedlimit", "blinker_no", "no_seatbelt" })
            Assert.True(d.Has(key), $"no {key}: {string.Join(", ", d.Events.Select(e => e.Key))}");
        Assert.False(d.Main.seatbelt_on);
    }

    [Fact]
    public void The_player_key_takes_the_wheel_back_and_hands_it_over_again()
    {
        using var d = Levels.Open("Levels/cars/map1/level3");
        d.Seconds(6f);
        Assert.True(d.Bridge.autopilot);
        Assert.Null(global::Blinker.Drive.Instructor.Instructor.Toggle(d.Plan.Path, d.Bridge, d.Main, d.MapRoot, Levels.Content));
        Assert.False(d.Bridge.autopilot);
        Assert.Equal(0f, d.Bridge.gas);
        float at = d.Instructor.S;
        d.Seconds(3f);
        Assert.Same(d.Instructor, global::Blinker.Drive.Instructor.Instructor.Toggle(d.Plan.Path, d.Bridge, d.Main, d.MapRoot, Levels.Content));
        d.Seconds(8f);
        Assert.True(d.Bridge.autopilot);
        Assert.True(d.Instructor.S > at + 20f);
    }

    [Fact]
    public void It_reads_the_exam_notice_and_closes_it_with_its_button()
    {
        using var d = Levels.Open("Levels/buses_trucks/map0/level4");
        Assert.True(d.Main.map_level!.exam);
        d.Seconds(1f);
        Assert.True(d.Main.NoticeShown, "the exam notice shows at the start");
        d.Seconds(global::Blinker.Drive.Instructor.Instructor.NoticeReadTime + 1f);
        Assert.False(d.Main.NoticeShown);
        Assert.True(d.Main.Panel_Dashboard!.active, "the driving panels come back as they do after OK");
    }
}
