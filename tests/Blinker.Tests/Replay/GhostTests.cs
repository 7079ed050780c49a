/*
 * Drives the same lesson twice, first carefully to obtain a recording, then carelessly with that
 * recording attached as a ghost. The ghost must follow the recording by lesson time, have no
 * colliders and be see-through.
 */
using System.Numerics;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Replay;
using Blinker.Tests.Instructor;

namespace Blinker.Tests.Replay;

public class GhostTests
{
    private static LevelDrive Open(bool careless) => ReplayLesson.Open(careless);

    [Fact]
    public void The_ghost_drives_the_demonstration_on_the_lessons_clock_and_touches_nothing()
    {
        DriveRecording demo;
        // The first drive is disposed before the second opens; only its recording is carried over.
        using (var shown = Open(careless: false))
        {
            shown.Run();
            demo = DriveRecorder.Of(shown.Main)!.Recording!;
        }
        using var d = Open(careless: true);
        var ghost = Ghost.Attach(d.Main, demo)!;
        // Lesson time is counted from this reading, taken as the ghost is attached, and not from
        // the engine's zero.
        float start = d.Engine.Time.Time;
        Assert.Empty(ghost.SceneObject.GetComponentsInChildren<Collider>());
        var parts = ghost.SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.True(p.Material!.Transparent));
        var careless = d.Run();
        Assert.True(careless.Mistakes > 0);
        // The careless drive ends first: the ghost stands where the instructor was at that moment of the lesson.
        var (a, b, k) = demo.PlayerAt(d.Engine.Time.Time - start);
        // PlayerAt gives two frames and the fraction between them, so the expected place is
        // blended from both.
        float off = Vector3.Distance(Vector3.Lerp(a.Position, b.Position, k), ghost.Transform.Position);
        Assert.True(off < 0.05f, $"the ghost is {off:0.00} m off the demonstration");
        Assert.True(Vector3.Distance(d.Main.vehicle!.Transform.Position, ghost.Transform.Position) > 5f, "the ghost went with the player's car");
    }
}
