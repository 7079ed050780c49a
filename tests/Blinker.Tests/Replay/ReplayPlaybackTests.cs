using System.Numerics;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Replay;
using Blinker.Tests.Instructor;

namespace Blinker.Tests.Replay;

public class ReplayPlaybackTests
{
    private static LevelDrive Open(bool careless) => ReplayLesson.Open(careless);

    /// <summary>Drives to the outcome, noting where the vehicle really stood at each sample the recorder took.</summary>
    private static (DriveRecording Rec, List<(float T, Vector3 P, Quaternion Q)> Seen, int Mistakes) Record(bool careless)
    {
        using var d = Open(careless);
        var recorder = DriveRecorder.Of(d.Main);
        Assert.NotNull(recorder);
        var seen = new List<(float, Vector3, Quaternion)>();
        int samples = recorder!.Snapshot()!.SampleCount;
        while (!d.Over && d.Seconds < d.TimeLimit)
        {
            d.Step();
            var rec = recorder.Snapshot()!;
            // The recorder samples after all per-frame work, so the pose at the frame's end is the sampled pose.
            if (rec.SampleCount > samples)
            {
                var t = d.Main.vehicle!.Transform;
                seen.Add((rec.Chunks[^1].Player[^1].Time, t.Position, t.Rotation));
                samples = rec.SampleCount;
            }
        }
        Assert.True(d.Over, "the drive did not end");
        Assert.True(recorder.Finished);
        return (recorder.Recording!, seen, d.Main.tot_mistakes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Played_back_from_its_file_the_vehicle_stands_where_it_stood_at_every_recorded_frame(bool careless)
    {
        var (rec, seen, mistakes) = Record(careless);
        Assert.Equal(careless, mistakes > 0);
        Assert.Equal(mistakes, rec.Mistakes.Count());
        Assert.Contains(ActorKind.Signal, rec.Kinds);
        var read = ReplayFile.FromBytes(ReplayFile.ToBytes(rec), out var problem);
        Assert.Null(problem);
        Assert.True(read.Whole);
        Assert.Equal(rec.SampleCount, read.Recording!.SampleCount);

        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var car = new SceneObject("replayed car");
        var player = car.AddComponent<ReplayPlayer>();
        player.Recording = read.Recording;
        player.Vehicle = car.Transform;
        int matched = 0, next = 0;
        while (player.Playing && next < seen.Count)
        {
            engine.Step(1, LevelDrive.Dt);
            while (next < seen.Count && seen[next].T < player.Time - 1e-3f) next++;
            if (next >= seen.Count || MathF.Abs(seen[next].T - player.Time) > 1e-3f) continue;
            var (t, p, q) = seen[next++];
            // Millimetre quantisation, and the drive's float clock drifting from the playback's by well under a frame.
            float allowed = 0.002f + MathF.Abs(t - player.Time) * MathF.Abs(player.Moment.SpeedKmh) / 3.6f;
            float off = Vector3.Distance(p, car.Transform.Position);
            Assert.True(off < allowed, $"at {t:0.000} s the replay stands {off:0.0000} m off ({allowed:0.0000} allowed)");
            Assert.True(MathF.Abs(Quaternion.Dot(q, car.Transform.Rotation)) > 0.99999f, $"at {t:0.000} s the replay faces elsewhere");
            matched++;
        }
        // Playback frames fall on every recorded sample (both run on the same frame time).
        Assert.True(matched >= seen.Count - 1, $"{matched} of {seen.Count} samples met");
    }
}
