using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.State;

namespace Blinker.Tests.World;

/// <summary>Small hand-made recipes: a T junction and a one-way street between two junctions.</summary>
internal static class WorldFixtures
{
    /// <summary>
    ///          W ---- C ---- E        C has lights; the approach from S runs north (+Z) along x = 0.
    ///                 |
    ///                 S
    /// </summary>
    public static MapRecipe TJunction(ulong seed = 5) => new()
    {
        Scene = "t_junction", Seed = seed, DefaultLimit = 50,
        Nodes =
        {
            new NodeSpec { Id = "S", X = 0, Z = -200 }, new NodeSpec { Id = "C", X = 0, Z = 0, Junction = JunctionKind.Lights },
            new NodeSpec { Id = "W", X = -200, Z = 0 }, new NodeSpec { Id = "E", X = 200, Z = 0 },
        },
        Roads =
        {
            new RoadSpec { Id = "south", From = "S", To = "C" },
            new RoadSpec { Id = "west", From = "C", To = "W" },
            new RoadSpec { Id = "east", From = "C", To = "E", Limit = 30 },
        },
    };

    /// <summary>A two-way loop A-B-C-D with one one-way side B→C (or C→B when reversed).</summary>
    public static MapRecipe OneWayLoop(bool reverse) => new()
    {
        Scene = "one_way", Seed = 3,
        Nodes =
        {
            new NodeSpec { Id = "A", X = 0, Z = 0 }, new NodeSpec { Id = "B", X = 150, Z = 0 },
            new NodeSpec { Id = "C", X = 150, Z = 150 }, new NodeSpec { Id = "D", X = 0, Z = 150 },
            new NodeSpec { Id = "X", X = 300, Z = 0 }, new NodeSpec { Id = "Y", X = 300, Z = 150 },
        },
        Roads =
        {
            new RoadSpec { Id = "ab", From = "A", To = "B" }, new RoadSpec { Id = "bc", From = "B", To = "C", OneWay = true, Reverse = reverse },
            new RoadSpec { Id = "cd", From = "C", To = "D" }, new RoadSpec { Id = "da", From = "D", To = "A" },
            new RoadSpec { Id = "bx", From = "B", To = "X" }, new RoadSpec { Id = "cy", From = "C", To = "Y" },
        },
    };

    public static LessonSpec Lesson(int turnsMin, int turnsMax, params string[] needs) =>
        new() { Level = 1, Lesson = "test", Needs = needs.ToList(), Turns = [turnsMin, turnsMax], Length = [100f, 2000f] };
}
