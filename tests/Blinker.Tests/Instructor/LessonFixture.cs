using Blinker.Content.World;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;

namespace Blinker.Tests.Instructor;

/// <summary>
/// Small maps made in code for the instructor's tests: a few roads through the same generator and scene builder
/// as the shipped maps, in open country (no buildings, plants or lamps), so that a drive builds in a fraction of
/// a second and its route is the one the test is about. Driving the shipped maps is the level validator's job.
/// </summary>
internal static class Scenes
{
    /// <summary>The map slot the fixtures take; its shipped recipe is never read.</summary>
    public const int Map = 1;

    private static MapRecipe Bare(ulong seed) => new()
    {
        Scene = WorldContent.SceneName(Map), Name = "FIXTURE", Index = Map, Seed = seed,
        Theme = new MapTheme { Vegetation = new(), VegetationDensity = 0f, Lamps = false },
    };

    private static RoadSpec Road(string from, string to, int? limit = null) =>
        new() { Id = from + to, From = from, To = to, Limit = limit, BuiltUp = false };

    /// <summary>
    /// Four arms of <paramref name="arm"/> metres meeting at a junction "c" at (0, arm): "s" south, "n" north,
    /// "w" west, "e" east. The north arm may post its own limit.
    /// </summary>
    public static MapRecipe Crossroads(JunctionKind junction, float arm = 160f, int? northLimit = null, ulong seed = 3)
    {
        var r = Bare(seed);
        r.Nodes.AddRange([
            new NodeSpec { Id = "c", X = 0, Z = arm, Junction = junction },
            new NodeSpec { Id = "s", X = 0, Z = 0 }, new NodeSpec { Id = "n", X = 0, Z = 2 * arm },
            new NodeSpec { Id = "w", X = -arm, Z = arm }, new NodeSpec { Id = "e", X = arm, Z = arm },
        ]);
        r.Roads.AddRange([Road("s", "c"), Road("c", "n", northLimit), Road("w", "c"), Road("c", "e")]);
        return r;
    }

    /// <summary>
    /// A straight two-way street north from (0, 0) to (0, 2 × <paramref name="half"/>) through a bend node "m" at its
    /// middle, rising by <paramref name="grade"/> per metre northwards, with pedestrian crossings at the given
    /// fractions of its southern half.
    /// </summary>
    public static MapRecipe Street(float half = 160f, float grade = 0f, float[]? crossings = null, ulong seed = 3)
    {
        var r = Bare(seed);
        r.Terrain.SlopeZ = grade;
        r.Nodes.AddRange([new NodeSpec { Id = "s", X = 0, Z = 0 }, new NodeSpec { Id = "m", X = 0, Z = half }, new NodeSpec { Id = "n", X = 0, Z = 2 * half }]);
        var south = Road("s", "m");
        south.Crossings = crossings?.ToList();
        r.Roads.AddRange([south, Road("m", "n")]);
        return r;
    }

    /// <summary>
    /// A tram loop round a 200 × 150 m block, and a 30 km/h street "s"-"m"-"k"-"t" running north through the middle
    /// of its south and north sides: a route along the street crosses the track twice.
    /// </summary>
    public static MapRecipe TramBlock(ulong seed = 3)
    {
        var r = Bare(seed);
        r.Nodes.AddRange([
            new NodeSpec { Id = "s", X = 0, Z = 0 }, new NodeSpec { Id = "t", X = 0, Z = 500 },
            new NodeSpec { Id = "m", X = 0, Z = 170 }, new NodeSpec { Id = "k", X = 0, Z = 320 },
            new NodeSpec { Id = "sw", X = -100, Z = 170 }, new NodeSpec { Id = "se", X = 100, Z = 170 },
            new NodeSpec { Id = "nw", X = -100, Z = 320 }, new NodeSpec { Id = "ne", X = 100, Z = 320 },
        ]);
        r.Roads.AddRange([Road("s", "m", 30), Road("m", "k", 30), Road("k", "t", 30)]);
        foreach (var (a, b) in new[] { ("sw", "m"), ("m", "se"), ("se", "ne"), ("ne", "k"), ("k", "nw"), ("nw", "sw") })
        {
            var road = Road(a, b);
            road.Tram = true;
            road.Median = 2f;
            r.Roads.Add(road);
        }
        r.TramLines.Add(["sw", "m", "se", "ne", "k", "nw"]);
        return r;
    }
}

/// <summary>Opens a drive of a lesson on a fixture map, and the verbs the tests drive it with.</summary>
internal static class Lessons
{
    public static LessonSpec Lesson(int level, string[] needs, int[] turns, float hour = 12f, bool exam = false, float[]? length = null) =>
        new() { Level = level, Lesson = "lesson_fixture", Hour = hour, Exam = exam, Needs = needs.ToList(), Turns = turns, Length = length ?? [150f, 1000f] };

    /// <summary>The shipped content with the fixture map and a curriculum of these lessons in place of the files.</summary>
    public static WorldContent Content(MapRecipe map, string group, params LessonSpec[] lessons) =>
        new WorldContent().With(map).With(new CurriculumSpec { Group = group, Lessons = lessons.ToList() });

    public static LevelDrive Open(WorldContent content, string group, int level, bool careless = false)
    {
        var d = LevelDrive.Open($"Levels/{group}/map{Scenes.Map}/level{level}", careless, content);
        Assert.NotNull(d);
        return d!;
    }

    public static LevelDrive Open(MapRecipe map, LessonSpec lesson, string group = "cars", bool careless = false) =>
        Open(Content(map, group, lesson), group, lesson.Level, careless);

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
