/*
 * Steps a careless lesson through the engine and checks that looking at its replay leaves the
 * drive as it was. One test runs the same paused drive with and without the viewer and compares
 * the outcomes; the other opens the viewer from the finished drive, plays one mistake and closes
 * it. Playback moves the drive's own vehicle, so both tests end by comparing its position.
 */
using System.Numerics;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Replay;
using Blinker.Tests.Instructor;

namespace Blinker.Tests.Replay;

public class ReplayViewerTests
{
    private static LevelDrive Open() => ReplayLesson.Open(careless: true);

    // The drive's clock stands still while paused or watched: these step frames, not game seconds.
    private static void Frames(LevelDrive d, float seconds) => d.Engine.Step((int)MathF.Round(seconds / LevelDrive.Dt), LevelDrive.Dt);

    /// <summary>Pauses 12 s in, optionally watches the replay there (seeking, changing camera and speed), resumes and drives on.</summary>
    private static (DriveSummary S, Vector3 End) PausedDrive(bool watch)
    {
        using var d = Open();
        d.StepSeconds(12f);
        d.Main.Pause(true);
        Frames(d, 0.5f);
        // Both branches step 2.1 s of frames (1 + 1 + 0.1 when watching), so the viewer is the one
        // difference between the two drives.
        if (watch)
        {
            var v = ReplayViewer.Open(d.Main, d.Main.Panel_Pause, 2f);
            Assert.NotNull(v);
            Assert.False(d.Main.Panel_Pause!.active);
            Frames(d, 1f);
            v!.ChangeSpeed(2);
            v.SetCamera(3);
            v.Seek(9f);
            Frames(d, 1f);
            v.Close();
            Frames(d, 0.1f);
            Assert.True(d.Main.Panel_Pause.active);
            // Closing the viewer must return to the pause, not to the game: time stays stopped
            // until Pause(false) below.
            Assert.Equal(0f, Time.timeScale);
        }
        else Frames(d, 2.1f);
        d.Main.Pause(false);
        var s = d.Run();
        return (s, d.Main.vehicle!.Transform.Position);
    }

    [Fact]
    public void Watching_the_replay_from_the_pause_panel_leaves_the_drive_to_run_on_exactly_as_it_would()
    {
        var (plain, plainEnd) = PausedDrive(watch: false);
        var (watched, watchedEnd) = PausedDrive(watch: true);
        Assert.Equal((plain.Result, plain.Xp, plain.Mistakes), (watched.Result, watched.Xp, watched.Mistakes));
        Assert.Equal(plain.Seconds, watched.Seconds, 3);
        Assert.True(Vector3.Distance(plainEnd, watchedEnd) < 1e-3f, $"the car ends {Vector3.Distance(plainEnd, watchedEnd):0.000} m elsewhere");
    }

    [Fact]
    public void A_mistake_picked_from_the_report_plays_from_a_few_seconds_before_it_and_closing_puts_the_car_back()
    {
        using var d = Open();
        d.Run();
        Assert.True(d.Over);
        // Taken before the viewer opens, because playback moves this same vehicle.
        var end = d.Main.vehicle!.Transform.Position;
        var v = ReplayViewer.Open(d.Main, d.Main.Panel_LevelComplete)!;
        var mark = v.Player.Recording!.Mistakes.First(m => m.Key == "red_light");
        v.ShowReport(true);
        Assert.True(v.ReportShown);
        v.PlayFrom(mark);
        Assert.False(v.ReportShown);
        Assert.Equal(mark.Time - ReplayViewer.LeadIn, v.Player.Time, 3);
        while (v.Player.Time < mark.Time) Frames(d, LevelDrive.Dt);
        // The judgement was scored where the car stood at its moment; playback is within a frame of it.
        float tolerance = 0.05f + MathF.Abs(v.Player.Moment.SpeedKmh) / 3.6f / 60f;
        // The tolerance turns km/h into metres per sixtieth of a second: at 36 km/h that is 10
        // m/s, so 0.167 m, plus 0.05 m of slack.
        Assert.True(Vector3.Distance(mark.Position, d.Main.vehicle.Transform.Position) < tolerance);
        // The XP at the mistake less the XP 0.2 s earlier must be the mistake's own, which holds
        // while nothing else scores in that gap.
        Assert.Equal(mark.Xp, v.Player.Moment.Xp - v.Player.Recording.PlayerAt(mark.Time - 0.2f).A.Xp);
        v.Close();
        Frames(d, 0.1f);
        Assert.True(Vector3.Distance(end, d.Main.vehicle.Transform.Position) < 1e-3f, $"{end} then {d.Main.vehicle.Transform.Position}");
        Assert.True(d.Main.Panel_LevelComplete!.active);
    }
}
