/*
 * Runs whole lessons on small fixture maps and checks how the instructor, the automatic driver,
 * handles them. Lessons.Open turns a map, a lesson and a vehicle group into a LevelDrive, which a
 * test either runs to its end or steps in small slices while it watches the instructor and the
 * recorded events. Positions are distances along the route: Instructor.S is the vehicle's, and a
 * mark covers S plus or minus HalfLength. Tests that need one exact situation set up the light,
 * crossing or tram themselves before time moves on.
 */
using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Tests.Instructor;

public class InstructorDriveTests
{
    /// <summary>
    /// Vehicle groups as Lessons.Open and the fixture content expect them. Tests that pass no group
    /// use the default of Open.
    /// </summary>
    private const string Cars = "cars", Buses = "buses_trucks";

    /// <summary>The lessons the instructor must win cleanly, by name: group, map and lesson.</summary>
    private static (string Group, MapRecipe Map, LessonSpec Lesson) Case(string name) => name switch
    {
        "signals and a left turn" => (Cars, FixtureMaps.Crossroads(JunctionKind.Lights), FixtureMaps.Lesson(3, ["semaforOff", "left"], [1, 1])),
        "a stop sign" => (Cars, FixtureMaps.Crossroads(JunctionKind.Stop), FixtureMaps.Lesson(4, ["stop"], [0, 0])),
        "night: lights on before moving off" => (Cars, FixtureMaps.Crossroads(JunctionKind.Lights), FixtureMaps.Lesson(9, ["semaforOff"], [0, 1], hour: 22f)),
        // Two crossings whose walkers keep crossing: in only while the walker is off the road.
        "walkers on the crossings" => (Cars, FixtureMaps.Street(crossings: [0.3f, 0.7f]), FixtureMaps.Lesson(8, ["trecere_pietoni"], [0, 0])),
        "a bus on limits and a stop" => (Buses, FixtureMaps.Crossroads(JunctionKind.Stop, northLimit: 30), FixtureMaps.Lesson(3, ["stop", "limit"], [0, 1])),
        // The street falls to the north, the way the route runs: backing into the bay is uphill, and the car must
        // not roll forward in reverse gear.
        "reversing uphill into the bay" => (Cars, FixtureMaps.Street(grade: -0.1f), FixtureMaps.Lesson(10, ["park"], [0, 0])),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Each row names a case, an event that must be recorded during the run, and the reason the
    /// instructor must have held for. A null reason leaves that last check out, as whether a light
    /// is red on arrival is not what those rows test.
    /// </summary>
    [Theory]
    [InlineData("signals and a left turn", "green_light", null)]
    [InlineData("a stop sign", "finish", "stop")]
    [InlineData("night: lights on before moving off", "headlights_on", null)]
    [InlineData("walkers on the crossings", "finish", "crossing")]
    [InlineData("a bus on limits and a stop", "finish", "stop")]
    [InlineData("reversing uphill into the bay", "levelcomplete", null)]
    public void The_instructor_wins_a_level_with_no_mistake(string name, string expected, string? heldFor)
    {
        var (group, map, lesson) = Case(name);
        using var d = Lessons.Open(map, lesson, group);
        // The plan must have no open demands before the drive starts; otherwise a later failure
        // would be blamed on the driving.
        Assert.Empty(d.Plan.Unmet);
        // Attached before Run, because the holds are gathered while the drive is stepped.
        var holds = d.WatchHolds();
        var s = d.Run();
        Assert.True(s.Clean, $"{s.Result} with {s.Mistakes} mistakes: {d.Penalties()}");
        Assert.True(d.Has(expected), $"no {expected} event");
        Assert.True(d.Main.seatbelt_on && d.Main.engine_on);
        Assert.Equal(1f, s.Completion, 2);
        // Zero tolerance: the highest excess over the limit during the run must not be above 0
        // km/h.
        Assert.True(s.MaxOverLimitKmh <= 0f, $"over the limit by {s.MaxOverLimitKmh} km/h");
        Assert.True(s.Stars >= 2, $"{s.Stars} stars with {s.Xp} XP");
        // The scene did ask what its case is about (a walker stepped out in front of the car, say).
        if (heldFor != null) Assert.Contains(heldFor, holds);
    }

    [Fact]
    public void Backing_uphill_into_the_bay_it_never_rolls_forward_in_reverse_gear()
    {
        var (group, map, lesson) = Case("reversing uphill into the bay");
        using var d = Lessons.Open(map, lesson, group);
        // Checks the slope before relying on it. A grade of -0.1 over 25 m drops about 2.5 m, so
        // the required 1.5 m holds with room to spare, while a map sloping the other way would
        // fail here.
        Assert.True(d.Route.At(d.Route.FinishS).Point.Y > d.Route.At(d.Route.FinishS + 25f).Point.Y + 1.5f, "the bay is not above the pass");
        float most = 0f;
        bool reversed = false;
        // The time limit ends the loop if the car gets stuck, and the assertion on Won then
        // reports it.
        while (!d.Over && d.Seconds < d.TimeLimit)
        {
            d.Step();
            if (!d.Main.gear_reverse) continue;
            reversed = true;
            // The maximum starts at 0 and the speed is signed, so backing up leaves it alone and
            // just forward motion in reverse gear raises it.
            most = MathF.Max(most, d.Bridge.SpeedKmh);
        }
        // Without the reversed flag a drive that never engaged reverse would pass with a maximum
        // of 0.
        Assert.True(reversed && d.Won, $"reversed {reversed}, won {d.Won}");
        // The gear may go in while the car still creeps on from its stop past the bay; rolling forward down the
        // slope against the gear is faster than that.
        Assert.True(most < 1.2f, $"rolled forward at {most:0.0} km/h in reverse gear");
    }

    [Fact]
    public void At_a_stop_sign_it_stops_before_the_line_then_crawls_through()
    {
        using var d = Lessons.Open(FixtureMaps.Crossroads(JunctionKind.Stop), FixtureMaps.Lesson(4, ["stop"], [0, 0]));
        var stop = d.Route.Marks.First(m => m.Kind == RouteMarkKind.Stop);
        bool held = false;
        // Runs until the car is 5 m beyond the far edge of the stop zone. The 200 s cap turns a
        // car that never moves off into a failed assertion instead of an endless loop.
        while (d.Instructor.S < stop.S + stop.HalfLength + 5f && d.Engine.Time.Time < 200f)
        {
            d.StepSeconds(0.1f);
            if (d.Instructor.HeldFor == "stop" && d.Stopped())
            {
                held = true;
                // S is taken at the vehicle, so 2 m are added for the part ahead of it. With a
                // mark at 100 and a half length of 3, the car must stand before 95.
                Assert.True(d.Instructor.S + 2f < stop.S - stop.HalfLength, "stopped past the line");
            }
        }
        Assert.True(held, "never came to a stop at the sign");
        Assert.True(d.Stats.StopsMade >= 1);
        Assert.False(d.Has("STOP!"));
    }

    /// <summary>
    /// Shared by the two signal tests, which need the same junction but take control of its lights
    /// in different ways.
    /// </summary>
    private static LevelDrive Lights() => Lessons.Open(FixtureMaps.Crossroads(JunctionKind.Lights), FixtureMaps.Lesson(3, ["semaforOff"], [0, 0]));

    [Fact]
    public void It_waits_at_a_red_light_as_long_as_it_stays_red_and_goes_on_green()
    {
        using var d = Lights();
        var mark = d.Route.Marks.First(m => m.Kind == RouteMarkKind.Signal);
        var volume = d.Instructor.Volumes[mark.VolumeId];
        // The junction controllers are switched off so their cycle can't overwrite the red set
        // below. The light then changes just when the test says so.
        foreach (var junction in d.MapRoot.GetComponentsInChildren<Semafor>()) junction.Enabled = false;
        var part = volume.GetComponent<SemaforPart>()!;
        part.SetRed();

        // A full minute at red shows that the instructor has no patience limit and doesn't creep:
        // it must still stand short of the zone's near edge.
        d.StepSeconds(60f);
        Assert.Equal("red", d.Instructor.HeldFor);
        Assert.True(d.Stopped());
        Assert.True(d.Instructor.S < mark.S - mark.HalfLength, "crept into the junction");
        Assert.False(d.Has("red_light"));

        part.SetGreen();
        d.StepSeconds(15f);
        // Clear of the far edge by 5 m within 15 s of green, so it has crossed and not merely
        // rolled into the zone.
        Assert.True(d.Instructor.S > mark.S + mark.HalfLength + 5f);
        Assert.True(d.Has("green_light"));
    }

    [Fact]
    public void It_stops_for_a_green_that_turns_red_before_the_car_could_clear_the_line()
    {
        using var d = Lights();
        var mark = d.Route.Marks.First(m => m.Kind == RouteMarkKind.Signal);
        var part = d.Instructor.Volumes[mark.VolumeId].GetComponent<SemaforPart>()!;
        // A light belongs to a junction either directly or through the linked list of one of its
        // lights, so both are searched. The group index found the same way is what semOn needs.
        var junction = d.MapRoot.GetComponentsInChildren<Semafor>()
            .First(j => j.semafoare.Any(p => p == part || p.linked.Contains(part)));
        int group = Array.FindIndex(junction.semafoare, p => p == part || p.linked.Contains(part));
        // The lights are set after the approach, with the car at speed 45 m out. Setting them
        // earlier would let the green run out before the car arrived.
        d.DriveTo(mark.S - 45f);
        Assert.True(d.Bridge.SpeedKmh > 25f, "not at speed on the approach");

        // Green with 4 s left: too little to reach and clear the stop volume from 45 m out at town speed.
        //   t0 -------- t0+4 -------- t0+5 ------ one whole cycle ------ green again
        //   green set   red           held short      waiting             through, no red_light
        junction.semOn = group;
        junction.ChangeLights();
        // Moves the start of the green back so that about 4 s remain. The clock is cut to whole
        // seconds, so up to one second is lost: at 20.7 s with a green of 15 s the start becomes
        // 9, the green ends at 24 and 3.3 s are left. The range on the next line allows for that.
        junction.startTime = (int)d.Engine.Time.Time - junction.greenTime + 4;
        Assert.InRange(d.Instructor.TimeToRed(mark), 3f, 5f);
        // Fixed once as a clock time, because TimeToRed changes while the drive is stepped.
        float redAt = d.Engine.Time.Time + d.Instructor.TimeToRed(mark);
        while (d.Engine.Time.Time < redAt + 1f) d.StepSeconds(0.1f);
        Assert.Equal("red", d.Instructor.HeldFor);
        Assert.True(d.Instructor.S < mark.S - mark.HalfLength, "went into the volume");

        // The junction's cycle comes round to this group again; it drives through on that green.
        d.StepSeconds(junction.greenTime * junction.semafoare.Length + 10f);
        Assert.True(d.Instructor.S > mark.S + mark.HalfLength + 5f, "still waiting");
        Assert.False(d.Has("red_light"));
        Assert.True(d.Has("green_light"));
    }

    [Fact]
    public void It_gives_way_while_a_crossing_is_taken()
    {
        using var d = Lessons.Open(FixtureMaps.Street(crossings: [0.6f]), FixtureMaps.Lesson(8, ["trecere_pietoni"], [0, 0]));
        var mark = d.Route.Marks.First(m => m.Kind == RouteMarkKind.Crossing);
        var volume = d.Instructor.Volumes[mark.VolumeId];
        // The crossing's own pedestrian would re-tag the volume as it walks: this test holds the tag itself.
        foreach (var crossing in d.MapRoot.GetComponentsInChildren<TrecerePietoni>()) crossing.Enabled = false;
        // The tag is how the instructor knows that the crossing is taken. Setting it back to
        // Untagged below frees the crossing.
        volume.Tag = VolumeTags.TrecerePietoni;
        d.StepSeconds(30f);
        Assert.Equal("crossing", d.Instructor.HeldFor);
        Assert.True(d.Stopped());
        // Holding for the crossing is not enough: with 2 m added for the front, the car must also
        // be short of the volume.
        Assert.True(d.Instructor.S + 2f < mark.S - mark.HalfLength);

        volume.Tag = SceneObject.Untagged;
        d.StepSeconds(10f);
        Assert.True(d.Instructor.S > mark.S + mark.HalfLength);
        Assert.False(d.Has("pedestrian"));
    }

    // A tram sent at the crossing just as the bus comes up to it: the bus waits short of the track, lets it by and
    // crosses behind it.
    [Fact]
    public void It_waits_for_a_tram_coming_across_its_path_and_crosses_behind_it()
    {
        using var d = Lessons.Open(FixtureMaps.TramBlock(), FixtureMaps.Lesson(4, ["limit30"], [0, 0]), Buses);
        // Takes a crossing more than 100 m along the route, so the bus has room to get under way
        // before the tram is placed.
        var (tram, s0, s1) = d.Instructor.TramCrossings.First(z => z.S0 > 100f);
        // Under way towards it, nothing else holding it.
        for (int i = 0; i < 2400 && !(d.Instructor.S + 45f > s0 && d.Instructor.HeldFor == null && d.Bridge.SpeedKmh > 3f); i++) d.StepSeconds(0.25f);
        // Put the tram on its track three points (about 30 m, six seconds) before the crossing.
        var at = d.Route.At((s0 + s1) * 0.5f).Point;
        // Finds the waypoint nearest to the middle of the crossing, from which the tram's starting
        // point is counted back.
        int near = Enumerable.Range(0, tram.waypoints.Length).MinBy(i => Vector3.Distance(tram.waypoints[i].Position, at));
        // The track is a loop, so n is added before the remainder to avoid a negative index: with
        // 20 points and the nearest at 1, three back is 18.
        int n = tram.waypoints.Length, from = (near - 3 + n) % n;
        var p = tram.waypoints[from].Position; var next = tram.waypoints[(from + 1) % n].Position;
        // Position, heading, speed and next waypoint are set together. If one kept its old value,
        // the tram would start by turning or speeding up and miss the planned meeting with the
        // bus.
        tram.rigidbody!.Position = p;
        tram.rigidbody.Rotation = Mathx.LookRotation(next - p, Vector3.UnitY);
        tram.rigidbody.Velocity = Vector3.Normalize(next - p) * tram.maxSpeed_toSet;
        tram.currentWaypoint = (from + 1) % n;
        // With no signal assigned, no light can hold the tram back and spoil the timing.
        tram.semafor = null;

        bool held = false;
        var log = new List<string>();
        // At most 60 half-second steps, 30 s in all, or until the bus centre is 10 m past the
        // track. The check after the loop tells these two endings apart.
        for (int i = 0; i < 60 && d.Instructor.S - 10f < s1; i++)
        {
            d.StepSeconds(0.5f);
            if (d.Instructor.HeldFor == "tram") held = true;
            // Kept for the failure message: position against the crossing, reason for holding,
            // speed and the tram's distance at each step.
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
        using var d = Lessons.Open(FixtureMaps.Street(), FixtureMaps.Lesson(10, ["park"], [0, 0]));
        Assert.True(d.Route.ParkInReverse);
        var s = d.Run();
        Assert.True(s.Clean, string.Join(", ", d.Events.Select(e => e.Key)));
        // The win comes before the manoeuvre has fully settled, so the drive goes on for 10 s
        // before the Parked state and the gear are checked.
        d.StepSeconds(10f);
        // The global prefix is needed because Instructor alone would mean this test's own
        // namespace.
        Assert.Equal(global::Blinker.Drive.Instructor.Instructor.Phase.Parked, d.Instructor.State);
        Assert.True(d.Main.gear_reverse);
        Assert.False(d.Has("parkreverse"));
        Assert.True(MathF.Abs(d.Instructor.S - d.Route.FinishS) < 3f);
    }

    [Fact]
    public void Careless_it_runs_lights_speeds_skips_blinkers_and_fails()
    {
        // The same kind of set-up as the winning cases but with careless driving switched on. The
        // map brings a light, a 30 limit and a left turn, so there is something to get wrong for
        // the penalties expected below.
        using var d = Lessons.Open(FixtureMaps.Crossroads(JunctionKind.Lights, northLimit: 30), FixtureMaps.Lesson(2, ["semaforOff", "limit", "left"], [1, 2]), careless: true);
        var s = d.Run();
        Assert.Equal("failed", s.Result);
        Assert.True(s.Xp < -500);
        // Checked one by one so that the message names the missing penalty and lists the events
        // that did occur.
        foreach (var key in new[] { "red_light", "speedlimit", "blinker_no", "no_seatbelt" })
            Assert.True(d.Has(key), $"no {key}: {string.Join(", ", d.Events.Select(e => e.Key))}");
        Assert.False(d.Main.seatbelt_on);
    }

    [Fact]
    public void The_player_key_takes_the_wheel_back_and_hands_it_over_again()
    {
        var lesson = FixtureMaps.Lesson(3, ["semaforOff"], [0, 0]);
        // The content is built here and not inside Open because Toggle needs the same content
        // object later.
        var content = FixtureMaps.Content(Cars, [lesson], FixtureMaps.Crossroads(JunctionKind.Lights));
        using var d = Lessons.Open(content, Cars, lesson.Level);
        d.StepSeconds(6f);
        Assert.True(d.Bridge.autopilot);
        // Toggle returns null when it hands control to the player. The pedal must then read 0, or
        // the car would keep accelerating with nobody driving.
        Assert.Null(global::Blinker.Drive.Instructor.Instructor.Toggle(d.Plan.Path, d.Bridge, d.Main, d.MapRoot, content));
        Assert.False(d.Bridge.autopilot);
        Assert.Equal(0f, d.Bridge.gas);
        float at = d.Instructor.S;
        d.StepSeconds(3f);
        // Switching back returns the existing instructor, not a new one, so it carries on with the
        // same drive from wherever the car now is.
        Assert.Same(d.Instructor, global::Blinker.Drive.Instructor.Instructor.Toggle(d.Plan.Path, d.Bridge, d.Main, d.MapRoot, content));
        d.StepSeconds(8f);
        Assert.True(d.Bridge.autopilot);
        // The distance is measured from the hand-over point, so 20 m show that it really drives
        // again and not just that the flag is set.
        Assert.True(d.Instructor.S > at + 20f);
    }

    [Fact]
    public void It_reads_the_exam_notice_and_closes_it_with_its_button()
    {
        using var d = Lessons.Open(FixtureMaps.Crossroads(JunctionKind.Stop), FixtureMaps.Lesson(4, ["stop"], [0, 0], exam: true), Buses);
        Assert.True(d.Main.map_level!.exam);
        // One second lets the notice appear before it is checked; the wait after it covers the
        // reading time plus a second to press the button.
        d.StepSeconds(1f);
        Assert.True(d.Main.NoticeShown, "the exam notice shows at the start");
        d.StepSeconds(global::Blinker.Drive.Instructor.Instructor.NoticeReadTime + 1f);
        Assert.False(d.Main.NoticeShown);
        // Closing the notice by its button also restores the dashboard. Hiding the notice alone
        // would pass the previous check but fail here.
        Assert.True(d.Main.Panel_Dashboard!.active, "the driving panels come back as they do after OK");
    }
}
