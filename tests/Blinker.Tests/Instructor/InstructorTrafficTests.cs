using System.Numerics;
using Blinker.Content.Traffic;
using Blinker.Drive.Equipment;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Pool;
using Blinker.Traffic;

namespace Blinker.Tests.Instructor;

/// <summary>
/// The instructor among traffic on the straight fixture street (north along x = 0, the car's lane on the right):
/// each test puts one road user where the lesson's route will meet it and drives the lesson through the frame loop.
/// </summary>
public class InstructorTrafficTests
{
    private static LevelDrive Street(float crossing = 0.9f) =>
        Lessons.Open(FixtureMaps.Street(crossings: [crossing]), FixtureMaps.Lesson(8, ["trecere_pietoni"], [0, 0]));

    /// <summary>An AI car from the pool on a lane through the given points, driving to its second point.</summary>
    internal static AI_Car Car(LevelDrive d, params Vector3[] points)
    {
        var lane = new SceneObject("test_lane");
        for (int i = 0; i < points.Length; i++) new SceneObject("p" + i, lane.Transform).Transform.Position = points[i];
        var pts = lane.Transform.Children.ToArray<Transform?>();
        var rot = Mathx.LookRotation(Vector3.Normalize(points[1] - points[0]), Mathx.Up);
        var car = CarTraffic.EnsurePool().Take(AI_Traffic.CarItem + 0, points[0], rot)!.GetComponent<AI_Car>()!;
        car.Initiate(null, false, pts, 1, d.Bridge.Transform, false, false, false);
        return car;
    }

    /// <summary>Points along the route from s0 to s1 every 10 m, on the car's own line.</summary>
    private static IEnumerable<Vector3> Along(LevelDrive d, float s0, float s1)
    {
        for (float s = s0; s <= s1 + 0.01f; s += 10f) yield return d.Route.At(s).Point;
    }

    [Fact]
    public void It_waits_behind_a_stopped_car_with_room_to_spare_and_follows_it_off()
    {
        using var d = Street();
        float at = d.Route.StartS + 70f;
        var car = Car(d, Along(d, at, at + 60f).ToArray());
        // The car ahead waits at a merge that stays taken until the test frees it.
        var merge = car.SceneObject.AddComponent<Lane>();
        merge.occupied = true;
        car.lane = merge;
        var holds = d.WatchHolds();
        d.StepSeconds(25f);
        Assert.True(d.Stopped(), $"moving at {d.Bridge.SpeedKmh:0} km/h");
        Assert.Equal("traffic", d.Instructor.HeldFor);
        var back = car.Transform.Position - car.Transform.Forward * car.BodyLength * 0.5f;
        float gap = d.Route.Project(back, d.Instructor.S).S - d.Instructor.S - 2.3f;
        Assert.InRange(gap, 1.5f, 8f);

        merge.occupied = false;
        var s = d.Run();
        Assert.True(s.Clean, $"{s.Result}: {d.Penalties()}");
        Assert.Contains("traffic", holds);
    }

    // The AI car comes down a slip road that joins the car's lane 60 m ahead of it, due there first: the car lets
    // it in and keeps its distance behind it.
    [Fact]
    public void At_a_merge_it_lets_in_the_car_that_gets_there_first()
    {
        using var d = Street();
        d.DriveTo(d.Route.StartS + 30f);
        Assert.True(d.Bridge.SpeedKmh > 15f, $"only {d.Bridge.SpeedKmh:0} km/h when the car appears");
        float join = d.Instructor.S + 60f;
        var (p, dir) = d.Route.At(join);
        var right = new Vector3(dir.Z, 0f, -dir.X);
        var slip = new[] { p - dir * 24f + right * 18f, p - dir * 14f + right * 10f, p - dir * 6f + right * 3f }.Concat(Along(d, join, join + 50f)).ToArray();
        var car = Car(d, slip);
        bool carFirst = false, ourFirst = false;
        while (!carFirst && !ourFirst && d.Seconds < 60f)
        {
            d.Step();
            carFirst = d.Route.Project(car.Transform.Position, join).S > join && MathF.Abs(d.Route.Project(car.Transform.Position, join).Lateral) < 1f;
            ourFirst = d.Instructor.S + 2.3f > join;
        }
        Assert.True(carFirst, "the car went into the merge first");
        var s = d.Run();
        Assert.True(s.Clean, $"{s.Result}: {d.Penalties()}");
    }

    /// <summary>A walker from the pool walking the given points from the first, as a footpath's walker does.</summary>
    private static AI_Human Walker(LevelDrive d, params Vector3[] points)
    {
        TrafficPeople.FillPools(bikes: false, humans: true);
        var path = new SceneObject("test_path").AddComponent<Blinker.Platform.Paths.SplinePath>();
        path.points.AddRange(points);
        var walker = ObjectPool.Find(AI_Pedestrians.Pool)!.Take(AI_Pedestrians.ItemPrefix + 3, points[0], Mathx.LookRotation(Vector3.Normalize(points[1] - points[0]), Mathx.Up))!.GetComponent<AI_Human>()!;
        walker.Initiate(null, path, 1, false, d.Bridge.Transform);
        return walker;
    }

    // Passing the bay the car leaves its lane. A walker comes head on along the line it passes on: the car waits on
    // its lane before swinging out until the walker is by, rather than stop in its way (or not see it, off the lane).
    [Fact]
    public void It_waits_to_pass_the_bay_while_a_walker_comes_along_beside_it()
    {
        using var d = Lessons.Open(FixtureMaps.Street(), FixtureMaps.Lesson(10, ["park"], [0, 0]));
        float f = d.Route.FinishS;
        d.DriveTo(f - 90f);
        Vector3 Beside(float s) { var (p, dir) = d.Route.At(s); return p + new Vector3(-dir.Z, 0f, dir.X) * 3.7f; }
        var walker = Walker(d, Beside(f + 25f), Beside(f - 120f));
        var holds = d.WatchHolds();
        var s = d.Run();
        Assert.True(s.Clean, $"{s.Result}: {d.Penalties()}");
        Assert.False(walker.IsRagdoll);
        Assert.Contains("traffic", holds);
    }

    // The box of a standing truck's trailer rides above an AI car's rays: the car coming up behind stops short of
    // it all the same, as it does behind the truck itself.
    [Fact]
    public void An_ai_car_stops_behind_the_trailer_of_a_standing_truck()
    {
        var lesson = FixtureMaps.Lesson(8, [], [0, 0]);
        lesson.Trailer = "coupled";
        using var d = Lessons.Open(FixtureMaps.Content("buses_trucks", [lesson], FixtureMaps.Street()), "buses_trucks", 8);
        d.StepSeconds(1f);
        var trailer = d.Main.vehicle!.trailer!;
        d.Instructor.Enabled = false;
        d.Bridge.brakeValue = 1f;
        float tail = d.Route.Project(trailer.Transform.Position - trailer.Transform.Forward * TrailerRig.Length, d.Instructor.S).S;
        var car = Car(d, Along(d, tail - 40f, tail + 60f).ToArray());
        d.StepSeconds(15f);
        float nose = d.Route.Project(car.Transform.Position + car.Transform.Forward * car.BodyLength * 0.5f, tail).S;
        Assert.False(d.Has("trailer_crashed"), d.Penalties());
        Assert.InRange(tail - nose, 0.3f, 8f);
        Assert.True(car.rigidbody!.Velocity.Length() < 0.2f, $"still at {car.rigidbody.Velocity.Length():0.0} m/s");
    }

    // A car comes up behind while the instructor has stopped past the bay: reversing, it stops short of that car
    // instead of backing into it.
    [Fact]
    public void Reversing_into_the_bay_it_stops_short_of_a_car_behind()
    {
        using var d = Lessons.Open(FixtureMaps.Street(), FixtureMaps.Lesson(10, ["park"], [0, 0]));
        while (d.Instructor.State != global::Blinker.Drive.Instructor.Instructor.Phase.Reverse && d.Seconds < 120f) d.StepSeconds(0.1f);
        float tail = d.Instructor.S - 2.3f;
        var car = Car(d, Along(d, tail - 8f, tail + 60f).ToArray());
        // It waits where it stands, as one held at a merge does.
        var merge = car.SceneObject.AddComponent<Lane>();
        merge.occupied = true;
        car.lane = merge;
        d.StepSeconds(20f);
        float nose = d.Route.Project(car.Transform.Position + car.Transform.Forward * car.BodyLength * 0.5f, tail).S;
        Assert.False(d.Has("crashed"), d.Penalties());
        Assert.InRange(d.Instructor.S - 2.3f - nose, 0.5f, 4f);
        Assert.Equal("traffic", d.Instructor.HeldFor);
    }

    // A walker steps off the kerb on the car's side onto the zebra while the car is 30 m off it: the car stops
    // short of the walker's line and goes on once the walker is across its lane.
    [Fact]
    public void It_stops_for_a_walker_on_the_zebra()
    {
        using var d = Street(0.6f);
        var mark = d.Route.Marks.First(m => m.Kind == RouteMarkKind.Crossing);
        // The crossing's own pedestrian is not the one this test is about.
        foreach (var crossing in d.MapRoot.GetComponentsInChildren<TrecerePietoni>()) crossing.Enabled = false;
        d.DriveTo(mark.S - 30f);
        TrafficPeople.FillPools(bikes: false, humans: true);
        var (p, dir) = d.Route.At(mark.S);
        var right = new Vector3(dir.Z, 0f, -dir.X);
        var path = new SceneObject("zebra_path").AddComponent<Blinker.Platform.Paths.SplinePath>();
        path.points.AddRange([p + right * 4.5f, p + right * 3f, p - right * 6f, p - right * 8f]);
        var walker = ObjectPool.Find(AI_Pedestrians.Pool)!.Take(AI_Pedestrians.ItemPrefix + 3, path.points[0], Mathx.LookRotation(-right, Mathx.Up))!.GetComponent<AI_Human>()!;
        walker.Initiate(null, path, 1, false, d.Bridge.Transform);
        var holds = d.WatchHolds();
        float closest = float.MaxValue;
        while (!d.Over && d.Seconds < d.TimeLimit && d.Instructor.S < mark.S + 10f)
        {
            d.Step();
            var local = d.Bridge.Transform.InverseTransformPoint(walker.Transform.Position);
            if (MathF.Abs(local.X) < 1.5f && local.Z > 0f) closest = MathF.Min(closest, local.Z - 2.3f);
        }
        Assert.Contains("traffic", holds);
        Assert.False(walker.IsRagdoll);
        Assert.True(closest > 1f, $"the nose came within {closest:0.0} m of the walker");
        var s = d.Run();
        Assert.True(s.Clean, $"{s.Result}: {d.Penalties()}");
    }
}
