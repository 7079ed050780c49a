using Blinker.Content.World;
using Blinker.Drive.Instructor;
using Blinker.Tests.Instructor;

namespace Blinker.Tests.Replay;

/// <summary>The lesson the replay tests drive: a signalled crossroads and a left turn; carelessly, the light is run and the limit passed.</summary>
internal static class ReplayLesson
{
    public static LevelDrive Open(bool careless) =>
        Lessons.Open(FixtureMaps.Crossroads(JunctionKind.Lights), FixtureMaps.Lesson(3, ["semaforOff", "left"], [1, 1]), careless: careless);
}
