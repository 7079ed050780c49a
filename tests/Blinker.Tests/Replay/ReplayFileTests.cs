/*
 * Writes a small made-up recording to bytes, spoils it in named ways and checks what the reader
 * and the profile's store make of it. Fixture builds the recording, Chunks finds the chunk
 * boundaries in the written bytes, and Damage uses those to hit a chosen spot. The tests then
 * expect either the surviving chunks or no recording, with a reason given for every spoiled file.
 * The store tests work in temporary folders that they delete afterwards.
 */
using System.Numerics;
using System.Text;
using Blinker.Platform.Engine;
using Blinker.Replay;

namespace Blinker.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>Three chunks of ten samples: the vehicle and one car moving along x, a mistake in each chunk.</summary>
    private static DriveRecording Fixture()
    {
        // The final XP of -600 agrees with the three marks of -200 added below.
        var rec = new DriveRecording(new RecordingInfo("Levels/cars/map1/level3", 1, 0, 7, false, false, 1) { Outcome = "failed", FinalXp = -600 });
        rec.Kinds.Add(ActorKind.Car);
        var enc = new ActorCodec.Encoder();
        for (int c = 0; c < 3; c++)
        {
            var chunk = new RecordingChunk { StartTime = c };
            enc.BeginChunk();
            for (int i = 0; i < 10; i++)
            {
                // Samples are a tenth of a second apart and each chunk starts on a whole second:
                // chunk 1 runs from 1.0 to 1.9.
                float t = c + i * 0.1f;
                // The position is snapped to the player step beforehand, so that the round-trip
                // test can ask for equal values and not merely close ones.
                chunk.Player.Add(new PlayerFrame { Time = t, Position = Quant.Snap(new Vector3(t * 10f, 0f, 0f), Quant.PlayerStep), Rotation = Quaternion.Identity, Gear = 2, Xp = -c * 200 });
                chunk.Wheels.Add(new WheelPose { LocalPosition = new Vector3(0.8f, 0.3f, 1.2f), LocalRotation = Quaternion.Identity });
                enc.Sample([(0, new ActorPose { Position = new Vector3(t * 5f, 0f, 3f), Rotation = Quaternion.Identity })]);
            }
            // A chunk carries its own encoded actors, and ActorBytes says how many bytes of the
            // array are to be decoded.
            chunk.Actors = enc.ToArray();
            chunk.ActorBytes = chunk.Actors.Length;
            chunk.Marks.Add(new ScoreMark(c + 0.5f, "red_light", "Red light!", -200, new Vector3(c * 10f + 5f, 0f, 0f)));
            rec.Chunks.Add(chunk);
        }
        return rec;
    }

    /// <summary>Where each chunk of a file starts and how long its payload is.</summary>
    private static List<(string Type, int At, int Length)> Chunks(byte[] file)
    {
        var list = new List<(string, int, int)>();
        // Chunks begin two bytes after the magic. Each has four bytes of type, four of length, the
        // payload and four more bytes, so a payload of 100 puts the next chunk 112 bytes on. The
        // loop ends when fewer than 12 bytes remain.
        for (int at = ReplayFile.Magic.Length + 2; at + 12 <= file.Length;)
        {
            int len = BitConverter.ToInt32(file, at + 4);
            list.Add((Encoding.ASCII.GetString(file, at, 4), at, len));
            at += 12 + len;
        }
        return list;
    }

    /// <summary>
    /// The bytes are made afresh on each call, so the cases can alter them in place.
    /// </summary>
    private static byte[] Damage(string how)
    {
        var file = ReplayFile.ToBytes(Fixture());
        var chunks = Chunks(file);
        var frames = chunks.Where(c => c.Type == "FRAM").ToList();
        switch (how)
        {
            case "whole": return file;
            // Keeps the third chunk's type and length and only 12 bytes of its payload, so two
            // frame chunks stay whole.
            case "cut inside the last chunk": return file[..(frames[2].At + 20)];
            case "cut after the magic": return file[..10];
            // The payload starts 8 bytes into the chunk, so this changes a byte in its middle. The
            // length field is untouched, and the third chunk can still be found.
            case "second chunk damaged": file[frames[1].At + 8 + frames[1].Length / 2] ^= 0x5A; return file;
            // Flips one bit in the first chunk's payload; the test expects no recording from this,
            // although the frame chunks are intact.
            case "head damaged": file[chunks[0].At + 9] ^= 0x01; return file;
            case "not a replay": return Encoding.UTF8.GetBytes("prefs.txt, not a replay at all");
            case "a newer version": file[ReplayFile.Magic.Length] = 99; return file;
            case "empty": return [];
            default: throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// A chunk count of -1 stands for no recording at all.
    /// </summary>
    [Theory]
    // case                         chunks  damaged cut short
    [InlineData("whole", 3, false, false)]
    [InlineData("cut inside the last chunk", 2, false, true)]
    [InlineData("second chunk damaged", 2, true, false)]
    [InlineData("cut after the magic", -1, true, false)]
    [InlineData("head damaged", -1, true, false)]
    [InlineData("not a replay", -1, true, false)]
    [InlineData("a newer version", -1, false, false)]
    [InlineData("empty", -1, true, false)]
    public void A_file_cut_short_or_damaged_gives_what_it_can_or_nothing_with_a_reason(string how, int chunks, bool damaged, bool cut)
    {
        var r = ReplayFile.FromBytes(Damage(how), out var problem);
        // Every case but the whole file must give a reason, even when some chunks could be read.
        Assert.Equal(how == "whole", problem == null);
        if (chunks < 0) { Assert.Null(r.Recording); return; }
        var rec = r.Recording!;
        Assert.Equal((damaged, cut), (r.Damaged, r.CutShort));
        Assert.Equal(chunks, rec.Chunks.Count);
        Assert.Equal(("Levels/cars/map1/level3", "failed", -600, 1), (rec.Info.Level, rec.Info.Outcome, rec.Info.FinalXp, rec.Kinds.Count));
        // What was read decodes whole: every chunk's frames, its car and its mistake.
        var state = new ActorCodec.State();
        foreach (var c in rec.Chunks)
        {
            Assert.Equal(10, c.Count);
            // Asks for the last of the ten samples with an actor count of 1. In the chunk starting
            // at 1 s that is time 1.9, so the car must be at x 9.5, to two decimals.
            Assert.True(ActorCodec.Decode(c.Actors, c.ActorBytes, 9, 1, state));
            Assert.Equal(c.Player[9].Time * 5f, state.Poses[0].Position.X, 2);
            // Assert.Single fails on none or several marks and otherwise returns the one, whose
            // time is then compared.
            Assert.Equal(c.StartTime + 0.5f, Assert.Single(c.Marks).Time);
        }
    }

    [Fact]
    public void Reading_the_file_back_keeps_every_value_the_recording_holds()
    {
        var rec = Fixture();
        var back = ReplayFile.FromBytes(ReplayFile.ToBytes(rec), out _).Recording!;
        Assert.Equal(rec.Info, back.Info);
        Assert.Equal(rec.Frames, back.Frames);
        // Wheels are joined across chunks, so this compares their values and order but not where
        // one chunk ends.
        Assert.Equal(rec.Chunks.SelectMany(c => c.Wheels), back.Chunks.SelectMany(c => c.Wheels));
        Assert.Equal(rec.Marks, back.Marks);
    }

    [Fact]
    public void A_kept_file_that_is_damaged_is_set_aside_with_a_log_line_and_the_rest_still_loads()
    {
        var dir = Directory.CreateTempSubdirectory("blinker-replays-").FullName;
        var lines = new List<string>();
        void Note(string l) => lines.Add(l);
        // The handler outlives the test unless it is removed, so the finally block takes it off
        // again.
        Log.Written += Note;
        try
        {
            var path = Path.Combine(dir, "drive-0001" + ReplayFile.Extension);
            File.WriteAllBytes(path, Damage("second chunk damaged"));
            var rec = ReplayStore.Load(path);
            Assert.Equal(2, rec!.Chunks.Count);
            // Loading also moves the file: its old name is gone and the same name with .damaged
            // added exists.
            Assert.False(File.Exists(path));
            Assert.True(File.Exists(path + ".damaged"));
            // Searches all the lines, as other messages may be logged while the handler is
            // attached.
            Assert.Contains(lines, l => l.Contains("damaged FRAM chunk skipped", StringComparison.Ordinal));
        }
        finally
        {
            Log.Written -= Note;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_profile_keeps_the_last_few_drives_and_a_won_demonstration_as_its_lessons_ghost()
    {
        var dir = Directory.CreateTempSubdirectory("blinker-profile-").FullName;
        try
        {
            var rec = Fixture();
            for (int i = 0; i < ReplayStore.Kept + 2; i++) ReplayStore.Keep(rec, dir);
            var kept = ReplayStore.Drives(ReplayStore.Folder(dir)!);
            // Drives are numbered from 1, and two more are saved than are kept. Numbers 1 and 2
            // are therefore dropped, and the list runs upwards from 3.
            Assert.Equal(Enumerable.Range(3, ReplayStore.Kept), kept.Select(k => k.N));
            // So far the lesson has only failed drives that are not demonstrations, and those give
            // no ghost.
            Assert.Null(ReplayStore.Ghost(rec.Info.Level, dir));
            // The level stays the same, so the ghost is looked up under the same name as before.
            rec.Info = rec.Info with { Demonstration = true, Outcome = "won" };
            ReplayStore.Keep(rec, dir);
            // Three chunks of ten samples: the ghost is the whole recording.
            Assert.Equal(30, ReplayStore.Ghost(rec.Info.Level, dir)!.SampleCount);
        }
        finally { Directory.Delete(dir, true); }
    }
}
