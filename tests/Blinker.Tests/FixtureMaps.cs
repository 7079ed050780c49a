using Blinker.Boot;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Replay;
using Blinker.State;
using Blinker.Tests.Instructor;
using Blinker.Traffic;

namespace Blinker.Tests;

/// <summary>
/// Small maps made in code, to drive and to build: a few roads through the same generator and scene builder as
/// the shipped maps, in open country (no buildings, plants or lamps) unless asked, so that a drive builds in a
/// fraction of a second and its route is the one the test is about. Driving the shipped maps is the level
/// validator's job; <see cref="World.WorldFixtures"/> holds the recipes the generator's own tests read.
/// </summary>
internal static class FixtureMaps
{
    /// <summary>The map slot the fixtures take unless moved (<see cref="On"/>); its shipped recipe is never read.</summary>
    public const int Map = 1;

    private static MapRecipe Bare(ulong seed) => new MapRecipe
    {
        Name = "FIXTURE", Seed = seed,
        Theme = new MapTheme { Vegetation = new(), VegetationDensity = 0f, Lamps = false },
    }.On(Map);

    /// <summary>The recipe stands in for another map's scene ("map0", "map_tutorial" for -1).</summary>
    public static MapRecipe On(this MapRecipe r, int map)
    {
        r.Scene = WorldContent.SceneName(map);
        r.Index = map;
        return r;
    }

    /// <summary>The recipe's streets built up and lit: buildings along them and street lamps.</summary>
    public static MapRecipe InTown(this MapRecipe r)
    {
        r.Theme.Lamps = true;
        foreach (var road in r.Roads) road.BuiltUp = true;
        return r;
    }

    private static RoadSpec Road(string from, string to, int? limit = null) =>
        new() { Id = from + to, From = from, To = to, Limit = limit, BuiltUp = false };

    /// <summary>
    ///              n
    ///              |          Four arms of <paramref name="arm"/> metres meeting at the junction c at (0, arm);
    ///       w ---- c ---- e   s is the origin. The north arm may post its own limit.
    ///              |
    ///              s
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
    ///            t
    ///            |
    ///    nw ---- k ---- ne    A tram loop round a 200 × 150 m block, and a 30 km/h street s-m-k-t running north
    ///    |       |       |    through the middle of its south and north sides: a route along the street crosses
    ///    sw ---- m ---- se    the track twice, at m and at k.
    ///            |
    ///            s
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

    /// <summary>A lesson as a curriculum writes it: the volumes its route must pass, and its turns, least and most.</summary>
    public static LessonSpec Lesson(int level, string[] needs, int[] turns, float hour = 12f, bool exam = false) =>
        new() { Level = level, Lesson = "lesson_fixture", Hour = hour, Exam = exam, Needs = needs.ToList(), Turns = turns, Length = [150f, 1000f] };

    /// <summary>The shipped content with these maps and a curriculum of these lessons in place of their files.</summary>
    public static WorldContent Content(string group, LessonSpec[] lessons, params MapRecipe[] maps)
    {
        var c = new WorldContent().With(new CurriculumSpec { Group = group, Lessons = lessons.ToList() });
        foreach (var m in maps) c.With(m);
        return c;
    }
}
