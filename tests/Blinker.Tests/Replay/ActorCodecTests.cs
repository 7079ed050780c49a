/*
 * Encodes hand-written actor samples and decodes them by index, comparing presence, position,
 * rotation and state. The encoder is used in a fixed order: BeginChunk, one Sample call per
 * moment, then ToArray. Decode fills a State whose arrays are indexed by actor id. Damaged input
 * must make it return false.
 */
using System.Numerics;
using Blinker.Menu.Garage;
using Blinker.Replay;

namespace Blinker.Tests.Replay;

public class ActorCodecTests
{
    [Fact]
    public void Actors_that_appear_move_stand_leave_and_come_back_decode_as_they_were_at_every_sample()
    {
        // sample:    0      1      2      3      4      5
        // car 0:   moves  moves  stands stands  gone  back far away
        // walker 1:  -    appears walks  walks  walks  gone
        // signal 2: red    red   green  green  yellow red
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.05f, 0f);
        // The rotation is nullable because Quaternion.Identity is not a constant and cannot be a
        // default argument.
        ActorPose Pose(float x, float z, byte state = 0, Quaternion? q = null) => new() { Position = new Vector3(x, 1.5f, z), Rotation = q ?? Quaternion.Identity, State = state };
        var samples = new List<(int, ActorPose)>[]
        {
            [(0, Pose(10f, 5f, q: turn)), (2, Pose(50f, 50f, 0))],
            [(0, Pose(11.5f, 5.2f, q: turn)), (1, Pose(-3f, 7f)), (2, Pose(50f, 50f, 0))],
            [(0, Pose(11.5f, 5.2f, q: turn)), (1, Pose(-3.4f, 7.1f)), (2, Pose(50f, 50f, 2))],
            [(0, Pose(11.5f, 5.2f, q: turn)), (1, Pose(-3.8f, 7.2f)), (2, Pose(50f, 50f, 2))],
            [(1, Pose(-4.2f, 7.3f)), (2, Pose(50f, 50f, 1))],
            [(0, Pose(900f, -1200f)), (2, Pose(50f, 50f, 0))],
        };
        var enc = new ActorCodec.Encoder();
        enc.BeginChunk();
        foreach (var s in samples) enc.Sample(s);
        var data = enc.ToArray();
        // One State serves all six samples, so an actor that leaves must be marked absent: the car
        // present in sample 3 has to be gone in sample 4.
        var state = new ActorCodec.State();
        for (int i = 0; i < samples.Length; i++)
        {
            Assert.True(ActorCodec.Decode(data, data.Length, i, 3, state));
            for (int id = 0; id < 3; id++)
            {
                // The cast to a nullable pose makes a missing actor come out as null; without it
                // FirstOrDefault would give an all-zero pose that looks like a real one.
                var want = samples[i].Where(a => a.Item1 == id).Select(a => (ActorPose?)a.Item2).FirstOrDefault();
                Assert.Equal(want != null, state.Present[id]);
                if (want is not { } w) continue;
                var got = state.Poses[id];
                // Positions may be off by up to 0.009, including after the car's jump from x 11.5
                // to 900 across its absence.
                Assert.True(Vector3.Distance(w.Position, got.Position) <= 0.009f, $"sample {i}, actor {id}: {got.Position} for {w.Position}");
                // A quaternion and its negative are the same rotation, hence the absolute value.
                Assert.True(MathF.Abs(Quaternion.Dot(w.Rotation, got.Rotation)) > 0.99999f, $"sample {i}, actor {id} turned");
                Assert.Equal(w.State, got.State);
            }
        }
        // Standing still costs nothing but the sample's empty count: a parked car and a steady signal add no records.
        int before = enc.Length;
        // Repeats the last sample encoded, so nothing has changed; each repeat may add one byte,
        // 50 in all.
        for (int i = 0; i < 50; i++) enc.Sample(samples[^1]);
        Assert.Equal(before + 50, enc.Length);
    }

    [Fact]
    public void A_truncated_sample_is_refused_rather_than_read_as_poses()
    {
        var enc = new ActorCodec.Encoder();
        enc.BeginChunk();
        enc.Sample([(0, new ActorPose { Position = new Vector3(1f, 2f, 3f), Rotation = Quaternion.Identity })]);
        var data = enc.ToArray();
        // Two bytes short, the only sample is incomplete.
        Assert.False(ActorCodec.Decode(data, data.Length - 2, 0, 1, new ActorCodec.State()));
        // The bytes are whole here, but an actor count of 0 leaves no room for id 0.
        Assert.False(ActorCodec.Decode(data, data.Length, 0, 0, new ActorCodec.State()));
    }
}
