using System.Numerics;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Traffic;

namespace Blinker.Tests.Instructor;

/// <summary>
/// Where the instructor waits among lanes that cross its route on the straight fixture street: never where a car
/// coming along a crossed lane would have to wait for it.
/// </summary>
public class InstructorStandoffTests
{
    private static AI_Car Car(LevelDrive d, params Vector3[] points) => InstructorTrafficTests.Car(d, points);

    private static void Hold(AI_Car car)
    {
        var merge = car.SceneObject.AddComponent<Lane>();
        merge.occupied = true;
        car.lane = merge;
    }

    // Two lanes cross the route 6 m apart. A file of cars on the far one is due at the crossing with the car; the near one
    // is empty but for a car standing far off. Waiting for the first, the car stands short of the near lane, where
    // the nose would block whoever comes along it.
    [Fact]
    public void Waiting_for_a_far_lane_it_keeps_its_nose_out_of_the_near_one()
    {
        using var d = Lessons.Open(FixtureMaps.Street(), FixtureMaps.Lesson(8, [], [0, 0]));
        d.DriveTo(d.Route.StartS + 30f);
        float near = d.Instructor.S + 40f, far = near + 6f;
        var (pn, dir) = d.Route.At(near);
        var (pf, _) = d.Route.At(far);
        var right = new Vector3(dir.Z, 0f, -dir.X);
        Hold(Car(d, pn - right * 60f, pn - right * 50f, pn + right * 40f));
        // A file of cars on the far lane, so that the car has to stand and wait for them.
        AI_Car coming = null!;
        foreach (float out_ in new[] { 14f, 24f, 34f }) coming = Car(d, pf + right * out_, pf + right * (out_ - 8f), pf - right * 60f);
        var holds = d.WatchHolds();
        float deepest = float.MinValue;
        while (d.Seconds < 60f && Vector3.Dot(coming.Transform.Position - pf, right) > -6f)
        {
            d.Step();
            if (d.Stopped() && d.Instructor.HeldFor == "traffic") deepest = MathF.Max(deepest, d.Instructor.S + 2.3f - near);
        }
        Assert.Contains("traffic", holds);
        Assert.True(deepest > float.MinValue, "it never stood for the car on the far lane");
        // Half a car's width and the room an AI car keeps to a standing player.
        float room = -(0.95f + AI_Car.PlayerMargin);
        Assert.True(deepest < room, $"stood with the nose {deepest - room:0.0} m into the near lane's room");
        var s = d.Run();
        Assert.True(s.Clean, $"{s.Result}: {d.Penalties()}");
    }
}
