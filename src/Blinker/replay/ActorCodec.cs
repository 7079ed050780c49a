using System.Numerics;
using Blinker.Menu.Garage;

namespace Blinker.Replay;

/// <summary>
/// The actors of a chunk, sample after sample. Each sample is a count of records, then per record its actor id,
/// a flag byte and, unless the actor left, its position (centimetres: absolute on the chunk's first sample and
/// for an actor new to the chunk, else the change since its last record), its packed rotation and its state.
/// An actor whose pose did not change writes nothing, so parked cars and standing walkers cost nothing.
/// </summary>
public static class ActorCodec
{
    private const byte Gone = 1, Absolute = 2;

    /// <summary>Encodes one chunk's samples; <see cref="BeginChunk"/> at each chunk start.</summary>
    public sealed class Encoder
    {
        private readonly ByteWriter _out = new(4096);
        private readonly ByteWriter _sample = new(1024);
        private readonly Dictionary<int, (int X, int Y, int Z, uint Rot, byte State)> _last = new();
        private readonly List<int> _leaving = new();
        private readonly HashSet<int> _seen = new();

        public void BeginChunk()
        {
            _out.Clear();
            _last.Clear();
        }

        /// <summary>Writes a sample of every live actor (id, pose).</summary>
        public void Sample(IReadOnlyList<(int Id, ActorPose Pose)> live)
        {
            _sample.Clear();
            _seen.Clear();
            int n = 0;
            foreach (var (id, p) in live)
            {
                _seen.Add(id);
                int x = Quant.Fixed(p.Position.X, Quant.ActorStep), y = Quant.Fixed(p.Position.Y, Quant.ActorStep), z = Quant.Fixed(p.Position.Z, Quant.ActorStep);
                uint rot = Quant.Pack32(p.Rotation);
                bool known = _last.TryGetValue(id, out var was);
                if (known && was == (x, y, z, rot, p.State)) continue;
                _sample.VarU((uint)id);
                _sample.U8(known ? (byte)0 : Absolute);
                if (known) { _sample.VarI(x - was.X); _sample.VarI(y - was.Y); _sample.VarI(z - was.Z); }
                else { _sample.VarI(x); _sample.VarI(y); _sample.VarI(z); }
                _sample.U32(rot);
                _sample.U8(p.State);
                _last[id] = (x, y, z, rot, p.State);
                n++;
            }
            _leaving.Clear();
            foreach (var id in _last.Keys) if (!_seen.Contains(id)) _leaving.Add(id);
            foreach (var id in _leaving)
            {
                _sample.VarU((uint)id);
                _sample.U8(Gone);
                _last.Remove(id);
                n++;
            }
            _out.VarU((uint)n);
            _out.Bytes(_sample.Span);
        }

        public byte[] ToArray() => _out.ToArray();
        public int Length => _out.Length;
    }

    /// <summary>The actors as they stand after some samples of a chunk.</summary>
    public sealed class State
    {
        public ActorPose[] Poses = [];
        public bool[] Present = [];
        private (int X, int Y, int Z)[] _fixed = [];

        public void Reset(int actors)
        {
            if (Poses.Length < actors) { Poses = new ActorPose[actors]; Present = new bool[actors]; _fixed = new (int, int, int)[actors]; }
            Array.Clear(Present);
        }

        public void CopyFrom(State other)
        {
            Reset(other.Poses.Length);
            Array.Copy(other.Poses, Poses, other.Poses.Length);
            Array.Copy(other.Present, Present, other.Present.Length);
            Array.Copy(other._fixed, _fixed, other._fixed.Length);
        }

        /// <summary>Applies one sample's records at reader's position; false when the data is damaged.</summary>
        public bool Apply(ref ByteReader r)
        {
            try
            {
                uint n = r.VarU();
                for (uint k = 0; k < n; k++)
                {
                    int id = (int)r.VarU();
                    if (id >= Poses.Length) return false;
                    byte flags = r.U8();
                    if ((flags & Gone) != 0) { Present[id] = false; continue; }
                    int dx = r.VarI(), dy = r.VarI(), dz = r.VarI();
                    var f = (flags & Absolute) != 0 ? (dx, dy, dz) : (_fixed[id].X + dx, _fixed[id].Y + dy, _fixed[id].Z + dz);
                    _fixed[id] = f;
                    Poses[id] = new ActorPose
                    {
                        Position = new Vector3(f.Item1, f.Item2, f.Item3) * Quant.ActorStep,
                        Rotation = Quant.Unpack32(r.U32()),
                        State = r.U8(),
                    };
                    Present[id] = true;
                }
                return true;
            }
            catch (FormatException) { return false; }
        }
    }

    /// <summary>Reads past one sample without decoding it.</summary>
    public static void Skip(ref ByteReader r)
    {
        uint n = r.VarU();
        for (uint k = 0; k < n; k++)
        {
            r.VarU();
            if ((r.U8() & Gone) != 0) continue;
            r.VarI(); r.VarI(); r.VarI(); r.U32(); r.U8();
        }
    }

    /// <summary>The actors after sample <paramref name="index"/> of a chunk (decoded from its start).</summary>
    public static bool Decode(byte[] data, int length, int index, int actors, State into)
    {
        into.Reset(actors);
        var r = new ByteReader(data.AsSpan(0, length));
        for (int i = 0; i <= index; i++)
            if (r.AtEnd || !into.Apply(ref r)) return false;
        return true;
    }
}
