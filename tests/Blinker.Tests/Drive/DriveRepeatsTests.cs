using Blinker.Content.Traffic;
using Blinker.Content.World;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Tests.Drive;

/// <summary>
/// A lesson driven twice in one process through the frame loop comes out the same to the last bit: what the
/// first drive leaves behind (caches, counters, pools, ids) must not reach the second.
/// </summary>
public class DriveRepeatsTests
{
    private static (DriveSummary Summary, string Events, ulong Digest) Drive(WorldContent content, string path, bool traffic)
    {
        bool cars = CarTraffic.InLessons, people = TrafficPeople.BikesAndWalkersInLessons;
        CarTraffic.InLessons = TrafficPeople.BikesAndWalkersInLessons = traffic;
        try
        {
            using var d = LevelDrive.Open(path, content: content, deviceRange: LevelDrive.JudgedClass);
            Assert.NotNull(d);
            var s = d!.Run();
            // The wall clock is the one thing a drive may not repeat.
            return (s with { WallSeconds = 0 }, string.Join(", ", d.Events.Select(e => $"{e.Key}@{e.Time:R}{e.Xp:+0;-0}")),
                d.Engine.GetSystem<PhysicsWorld>()!.StateDigest());
        }
        finally { CarTraffic.InLessons = cars; TrafficPeople.BikesAndWalkersInLessons = people; }
    }

    [Theory]
    [InlineData("Levels/cars/map3/level0", true)]
    [InlineData("Levels/buses_trucks/map0/level0", false)]
    public void A_lesson_driven_twice_comes_out_the_same(string path, bool traffic)
    {
        var content = new WorldContent();
        var first = Drive(content, path, traffic);
        var second = Drive(content, path, traffic);
        Assert.Equal(first.Summary with { CpuSeconds = 0 }, second.Summary with { CpuSeconds = 0 });
        Assert.Equal(first.Events, second.Events);
        Assert.Equal(first.Digest, second.Digest);
    }
}
