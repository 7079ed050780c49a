/*
 * Covers lessons driven with a trailer, from the plan to the finished drive. The first two tests
 * build a LevelPlan from a small lesson on a crossroads and measure where the trailer, the first
 * prompt and the bay lie. The last two open the same kind of lesson as a running level: in one the
 * instructor drives it through, in the other the trailer is dropped and the truck is set into the
 * finish without it.
 */
using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive.Equipment;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.State;
using Blinker.Tests.Instructor;

namespace Blinker.Tests.Trailers;

public class TrailerLessonTests
{
    private const string Trucks = "buses_trucks";

    /// <summary>
    /// Copies the fixture lesson's level, needs, turns and length into a new spec and adds the
    /// trailer start and the bay. The "is var" pattern just names the intermediate result; it
    /// matches whatever the value, so the null branch isn't reached.
    /// </summary>
    private static LessonSpec Lesson(string start, bool bay, string[] needs, int[] turns) =>
        FixtureMaps.Lesson(8, needs, turns) is var l ? new LessonSpec { Level = l.Level, Lesson = "lesson_trailer_fixture", Needs = l.Needs, Turns = l.Turns, Length = l.Length, Trailer = start, TrailerBay = bay } : null!;

    /// <summary>
    /// Plans the lesson as the sole one of its category, on a crossroads with stop signs.
    /// </summary>
    private static LevelPlan Plan(LessonSpec lesson) =>
        FixtureMaps.Content(Trucks, [lesson], FixtureMaps.Crossroads(JunctionKind.Stop)).Level(Trucks, FixtureMaps.Map, lesson.Level)!;

    /// <summary>How far behind the spawn, along its heading, a point lies, m.</summary>
    private static float Behind(LevelPlan p, Vector3 at) => Vector3.Dot(p.Spawn.Position - at, Mathx.Euler(0, p.Spawn.Yaw, 0) is var q ? Vector3.Transform(Vector3.UnitZ, q) : default);

    /// <summary>
    /// The depot start expects the trailer DepotGap further back than the coupled start, leaving
    /// the truck a stretch to reverse.
    /// </summary>
    [Theory]
    [InlineData("coupled", TrailerStart.Coupled, LevelPlanner.TruckHitchBehind)]
    [InlineData("depot", TrailerStart.Depot, LevelPlanner.TruckHitchBehind + LevelPlanner.DepotGap)]
    public void A_trailer_lesson_stands_its_trailer_behind_the_truck_on_the_first_lane(string start, TrailerStart expected, float behind)
    {
        var p = Plan(Lesson(start, bay: false, ["left"], [1, 1]));
        Assert.Equal(expected, p.Trailer);
        Assert.True(p.StartAlong >= LevelPlanner.TrailerStartAlong - 0.01f, $"starts {p.StartAlong} m along");
        // Compared to one decimal, so a few centimetres of rounding along the lane don't matter.
        Assert.Equal(behind, Behind(p, p.TrailerAt), 1);
        Assert.DoesNotContain(p.Placements, pl => pl.Name == "trailer_bay");
        // The first blinker prompt is clear of the truck's nose.
        var first = p.Passes.First(x => x.Tag is VolumeTags.BlinkerLeft);
        // A prompt on a later stretch of the route is far enough by itself; on the first stretch
        // it must lie more than 10 m past the start.
        Assert.True(first.RouteIndex > 0 || first.Along > p.StartAlong + 10f);
    }

    [Fact]
    public void A_bay_lesson_marks_the_bay_behind_the_finish_where_the_trailer_stops()
    {
        var p = Plan(Lesson("depot", bay: true, [], [0, 0]));
        var bay = Assert.Single(p.Placements, pl => pl.Name == "trailer_bay");
        var finish = p.Volumes.Single(v => v.Tag == VolumeTags.FinishPoint).Position;
        var heading = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, bay.Yaw, 0));
        // The bay's front is just past the truck's finishing centre; the trailer, hitched behind, lies within it.
        float front = Vector3.Dot(bay.Position - finish, heading) + bay.Size.Z * 0.5f;
        // The offset of the bay's centre along its heading plus half its length gives its front
        // edge. A 14 m bay centred 5 m behind the finish would end 2 m ahead of it.
        Assert.Equal(LevelPlanner.TrailerBayAhead, front, 1);
        // The bay must take the trailer, the hitch's distance behind the truck's centre and 2 m to
        // spare.
        Assert.True(bay.Size.Z >= TrailerRig.Length + LevelPlanner.TruckHitchBehind + 2f);
    }

    [Fact]
    public void The_instructor_couples_at_the_depot_and_stops_with_the_trailer_in_its_bay()
    {
        using var d = Lessons.Open(FixtureMaps.Crossroads(JunctionKind.Stop), Lesson("depot", bay: true, [], [0, 0]), Trucks);
        var trailer = d.Main.map_level!.trailer!;
        Assert.False(trailer.Coupled);
        Assert.Equal(2, d.Main.vehicle!.category);
        var s = d.Run();
        Assert.True(s.Clean, $"{s.Result} with {s.Mistakes} mistakes: {d.Penalties()}");
        Assert.Same(d.Main.vehicle, trailer.vehicle);
        var bay = d.Plan.Placements.Single(pl => pl.Name == "trailer_bay");
        // The trailer's origin is its kingpin, so its middle is half a length back. Undoing the
        // bay's yaw gives the offset in the bay's own axes, X across and Z along.
        var local = Vector3.Transform(trailer.Transform.TransformPoint(new Vector3(0, 0, -TrailerRig.Length * 0.5f)) - bay.Position,
            Quaternion.Inverse(Mathx.Euler(0, bay.Yaw, 0)));
        // Less than 1 m off to the side, and neither end more than 0.5 m outside. For a 12 m
        // trailer in a 16 m bay the middle may be just under 2.5 m off lengthwise.
        Assert.True(MathF.Abs(local.X) < 1f && MathF.Abs(local.Z) + TrailerRig.Length * 0.5f < bay.Size.Z * 0.5f + 0.5f, $"trailer at {local} in the bay");
    }

    [Fact]
    public void A_coupled_lesson_starts_on_the_hitch_and_the_finish_waits_for_the_trailer()
    {
        using var d = Lessons.Open(FixtureMaps.Crossroads(JunctionKind.Stop), Lesson("coupled", bay: false, ["left"], [1, 1]), Trucks);
        var trailer = d.Main.map_level!.trailer!;
        Assert.Same(d.Main.vehicle, trailer.vehicle);
        d.StepSeconds(3f);
        Assert.True(d.Main.vehicle!.trailer_joint!.IsCoupled);
        // Dropped on the way, the trailer keeps the level from finishing: the truck alone drives into the finish.
        d.Main.vehicle.DetachTrailer();
        // Without this the instructor would go on driving while the truck is placed by hand.
        d.Instructor.Enabled = false;
        var finish = d.Plan.Volumes.Single(v => v.Tag == VolumeTags.FinishPoint);
        var body = d.Main.vehicle.GetComponent<Blinker.Platform.Engine.Physics.Rigidbody>()!;
        // The finish volume's position is above the road, so the body goes 1.2 m lower, turned to
        // the finish's heading as if it had driven in.
        body.Position = finish.Position with { Y = finish.Position.Y - 1.2f };
        body.Rotation = Mathx.Euler(0, finish.Heading, 0);
        d.StepSeconds(2f);
        // Standing in the finish for two seconds neither counts as entering it nor ends the level
        // in any way.
        Assert.False(d.Main.enteredfinish || d.Main.win_or_fail);
    }
}
