using Blinker.Content.Traffic;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Tests.Instructor;

/// <summary>Opens a drive of a lesson on a fixture map (<see cref="FixtureMaps"/>), and the verbs the tests drive it with.</summary>
internal static class Lessons
{
    /// <summary>
    /// A drive of a fixture lesson, with no AI traffic unless asked: these lessons are about the instructor and the
    /// road, and the traffic tests place the road users they are about themselves.
    /// </summary>
    public static LevelDrive Open(WorldContent content, string group, int level, bool careless = false, bool traffic = false)
    {
        bool cars = CarTraffic.InLessons, people = TrafficPeople.BikesAndWalkersInLessons;
        // Read once, while the drive sets up.
        CarTraffic.InLessons = TrafficPeople.BikesAndWalkersInLessons = traffic;
        try
        {
            var d = LevelDrive.Open($"Levels/{group}/map{FixtureMaps.Map}/level{level}", careless, content);
            Assert.NotNull(d);
            return d!;
        }
        finally { CarTraffic.InLessons = cars; TrafficPeople.BikesAndWalkersInLessons = people; }
    }

    public static LevelDrive Open(MapRecipe map, LessonSpec lesson, string group = "cars", bool careless = false) =>
        Open(FixtureMaps.Content(group, [lesson], map), group, lesson.Level, careless);

    public static void StepSeconds(this LevelDrive d, float s) => d.Engine.StepSeconds(s, LevelDrive.Dt);

    /// <summary>Steps until the car's centre is <paramref name="s"/> metres along the route (or the clock gives out).</summary>
    public static void DriveTo(this LevelDrive d, float s, float timeout = 120f)
    {
        float until = d.Engine.Time.Time + timeout;
        while (d.Instructor.S < s && d.Engine.Time.Time < until) d.StepSeconds(0.1f);
    }

    public static bool Has(this LevelDrive d, string key) => d.Events.Any(e => e.Key.StartsWith(key, StringComparison.Ordinal));

    public static bool Stopped(this LevelDrive d) => MathF.Abs(d.Bridge.SpeedKmh) < 0.5f;

    /// <summary>Every reason the instructor is held for from now on ("stop", "red", "crossing", "tram", ...).</summary>
    public static HashSet<string> WatchHolds(this LevelDrive d)
    {
        var log = d.Bridge.SceneObject.AddComponent<HoldLog>();
        log.instructor = d.Instructor;
        return log.Reasons;
    }

    private sealed class HoldLog : Component
    {
        public Blinker.Drive.Instructor.Instructor? instructor;
        public readonly HashSet<string> Reasons = new();

        protected internal override void FixedUpdate()
        {
            if (instructor?.HeldFor is { } reason) Reasons.Add(reason);
        }
    }

    /// <summary>The penalties so far, for a failure message.</summary>
    public static string Penalties(this LevelDrive d) => string.Join(", ", d.Events.Where(e => e.Xp < 0).Select(e => e.Key));
}
