using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.State;
using Blinker.Traffic;
using Barrier = Blinker.Traffic.Barrier;

namespace Blinker.Replay;

/// <summary>What moves in a recording besides the player's vehicle.</summary>
public enum ActorKind : byte { Car, Bike, Walker, Tram, Train, Barrier, Signal, Trailer }

/// <summary>Lamps and signals of the player's vehicle at a sample, one bit each.</summary>
[Flags]
public enum Lamps : byte
{
    None = 0, LowBeam = 1, HighBeam = 2, Brake = 4, Reverse = 8, BlinkLeft = 16, BlinkRight = 32, Hazards = 64, EngineOn = 128,
}

/// <summary>Which drive a recording is of.</summary>
public sealed record RecordingInfo(string Level, int Map, int Category, int Vehicle, bool Mph, bool Demonstration, int WheelCount)
{
    /// <summary>Samples per second of game time.</summary>
    public int Rate { get; init; } = DriveRecording.DefaultRate;
    /// <summary>"won", "failed" or "" while the drive goes on.</summary>
    public string Outcome { get; init; } = "";
    public int FinalXp { get; init; }
    /// <summary>The gearbox was driven by hand: the HUD reads gear numbers, not D.</summary>
    public bool Manual { get; init; }
}

/// <summary>The player's vehicle at one sample, already at the precision the file keeps (so memory and file agree).</summary>
public struct PlayerFrame
{
    /// <summary>Game time of the sample, s since the recording began.</summary>
    public float Time;
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Signed speed, km/h (negative in reverse).</summary>
    public float SpeedKmh;
    public float Rpm;
    /// <summary>The gearbox's gear index (reverse, neutral, then forward gears).</summary>
    public sbyte Gear;
    public Lamps Lamps;
    /// <summary>Steering input, −1..1.</summary>
    public float Steer;
    /// <summary>The speed limit in force, in the drive's unit.</summary>
    public short Limit;
    public int Xp;
}

/// <summary>One wheel's visual pose relative to the body at a sample.</summary>
public struct WheelPose
{
    public Vector3 LocalPosition;
    public Quaternion LocalRotation;
}

/// <summary>A scored judgement: when, what (its message key and the text the player saw), how much, and where.</summary>
public sealed record ScoreMark(float Time, string Key, string Text, int Xp, Vector3 Position);

/// <summary>The pose and state of one actor at a sample.</summary>
public struct ActorPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Signal aspect (0 red, 1 yellow, 2 green) or barrier openness in 255ths; 0 otherwise.</summary>
    public byte State;
}

/// <summary>
/// A run of samples: the player's frames and wheels, the actors' poses encoded from a full key sample at its start
/// (so any chunk decodes alone), and the judgements scored within it.
/// </summary>
public sealed class RecordingChunk
{
    public float StartTime;
    public readonly List<PlayerFrame> Player = new();
    /// <summary><see cref="RecordingInfo.WheelCount"/> poses per frame.</summary>
    public readonly List<WheelPose> Wheels = new();
    /// <summary>The actors, sample after sample (see <see cref="ActorCodec"/>).</summary>
    public byte[] Actors = [];
    public int ActorBytes;
    public readonly List<ScoreMark> Marks = new();
    public int Count => Player.Count;
    public float EndTime => Player.Count > 0 ? Player[^1].Time : StartTime;

    /// <summary>Bytes this chunk holds in memory, roughly (the lists' spare room counted).</summary>
    public long MemoryBytes => 64 + Player.Capacity * 56L + Wheels.Capacity * 32L + Actors.Length + Marks.Capacity * 96L;
}

/// <summary>
/// A drive's recording: who drove what, the actors' kinds, and the samples in chunks. Bounded: past
/// <see cref="MaxChunks"/> the oldest chunk goes, so a drive left running for hours keeps its last half hour.
/// </summary>
public sealed class DriveRecording
{
    /// <summary>Samples a second: enough for smooth playback with interpolation, cheap to record.</summary>
    public const int DefaultRate = 10;
    /// <summary>Samples per chunk: 5 s at the default rate, so a seek decodes at most that much.</summary>
    public const int ChunkSamples = 50;
    /// <summary>Chunks kept: half an hour at the default rate.</summary>
    public const int MaxChunks = 360;

    public RecordingInfo Info;
    /// <summary>The kind of each actor id.</summary>
    public readonly List<ActorKind> Kinds = new();
    public readonly List<RecordingChunk> Chunks = new();

    public DriveRecording(RecordingInfo info) => Info = info;

    public int SampleCount => Chunks.Sum(c => c.Count);
    public float StartTime => Chunks.Count > 0 ? Chunks[0].StartTime : 0f;
    public float EndTime => Chunks.Count > 0 ? Chunks[^1].EndTime : 0f;
    public float Duration => EndTime - StartTime;
    public IEnumerable<PlayerFrame> Frames => Chunks.SelectMany(c => c.Player);
    public IEnumerable<ScoreMark> Marks => Chunks.SelectMany(c => c.Marks);
    public IEnumerable<ScoreMark> Mistakes => Marks.Where(m => m.Xp < 0);
    public long MemoryBytes => Chunks.Sum(c => c.MemoryBytes) + Kinds.Count;

    /// <summary>The chunk holding time t (the first or last when t lies outside).</summary>
    public int ChunkAt(float t)
    {
        int lo = 0, hi = Chunks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Chunks[mid].StartTime <= t) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The player's frame at or just before t, and the next one with the blend between them.</summary>
    public (PlayerFrame A, PlayerFrame B, float Blend) PlayerAt(float t)
    {
        if (Chunks.Count == 0) return (default, default, 0f);
        var (c, i) = SampleAt(t);
        var a = Chunks[c].Player[i];
        var next = Next(c, i);
        if (next is not var (nc, ni)) return (a, a, 0f);
        var b = Chunks[nc].Player[ni];
        float span = b.Time - a.Time;
        return (a, b, span > 0f ? Math.Clamp((t - a.Time) / span, 0f, 1f) : 0f);
    }

    /// <summary>The sample at or just before t, as chunk and index.</summary>
    public (int Chunk, int Index) SampleAt(float t)
    {
        int c = ChunkAt(t);
        var frames = Chunks[c].Player;
        int lo = 0, hi = frames.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (frames[mid].Time <= t) lo = mid; else hi = mid - 1;
        }
        return (c, lo);
    }

    public (int Chunk, int Index)? Next(int c, int i)
    {
        if (i + 1 < Chunks[c].Count) return (c, i + 1);
        return c + 1 < Chunks.Count && Chunks[c + 1].Count > 0 ? (c + 1, 0) : null;
    }
}
