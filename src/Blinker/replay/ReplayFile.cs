/*
 * Turns a DriveRecording into bytes and back. Write builds the bytes with ToBytes and swaps them
 * in through a temporary file; Read loads a file and hands it to FromBytes, which walks the chunks
 * and reports what it could use. Payloads carry no field names, so each writer and its reader
 * (WriteHead and ReadHead, WriteFrames and ReadFrames, Rot16 and ReadRot16) must list the same
 * fields in the same order and width. The head comes first because its wheel count shapes the
 * frames, and the kinds precede the frames because their count is needed to decode the actors.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Blinker.Platform.Engine;

namespace Blinker.Replay;

/// <summary>
/// The replay file: an 8-byte magic and a 16-bit version, then chunks, each a four-letter type, a 32-bit length,
/// the payload and a CRC-32 over type and payload. HEAD (which drive), KIND (the actors' kinds), one FRAM per
/// recording chunk (deflated: player frames, wheels, actors, judgements), END. Reading has the profile's care:
/// a file cut short gives the chunks before the cut, a damaged chunk is skipped, a damaged head gives nothing;
/// each with a log line, never an exception.
/// </summary>
public static class ReplayFile
{
    public static ReadOnlySpan<byte> Magic => "BLKREPLY"u8;
    public const ushort Version = 1;
    public const string Extension = ".blkr";
    /// <summary>
    /// A type takes exactly four bytes and the reader steps by four, hence the trailing space in
    /// "END ".
    /// </summary>
    private const string Head = "HEAD", Kind = "KIND", Frames = "FRAM", End = "END ";

    /// <summary>What reading a file came to: the recording (null when nothing could be read) and whether the file was whole.</summary>
    public sealed record ReadResult(DriveRecording? Recording, bool Damaged, bool CutShort, string? Problem)
    {
        /// <summary>
        /// A failed file read sets neither flag, so the null recording has to be tested as well.
        /// </summary>
        public bool Whole => Recording != null && !Damaged && !CutShort;
    }

    /// <summary>
    /// Builds the whole file in memory, in the order FromBytes relies on: head, kinds, frames, end.
    /// </summary>
    public static byte[] ToBytes(DriveRecording rec)
    {
        var w = new ByteWriter(1 << 16);
        w.Bytes(Magic);
        w.U16(Version);
        var p = new ByteWriter(256);
        WriteHead(p, rec.Info);
        Chunk(w, Head, p.Span);
        p.Clear();
        p.VarU((uint)rec.Kinds.Count);
        foreach (var k in rec.Kinds) p.U8((byte)k);
        Chunk(w, Kind, p.Span);
        // One buffer serves all the frame chunks; Deflate returns its own array, so clearing the
        // buffer for the next chunk is harmless.
        var body = new ByteWriter(1 << 16);
        foreach (var c in rec.Chunks)
        {
            body.Clear();
            WriteFrames(body, c, rec.Info.WheelCount);
            Chunk(w, Frames, Deflate(body.Span));
        }
        Chunk(w, End, []);
        return w.ToArray();
    }

    /// <summary>Writes the file atomically (temporary file, flush, rename); false with a log line when it cannot.</summary>
    public static bool Write(DriveRecording rec, string path)
    {
        // The temporary file sits beside the target, so the final move is a rename within one
        // directory.
        string tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The block closes the stream before the move below; the handle is opened unshared and
            // would otherwise still hold the file.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(ToBytes(rec));
                // The data reaches the disk before the rename, so the real name doesn't come to
                // point at contents still waiting in a cache.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"replay: cannot write {path}: {e.Message}");
            // A failed clean-up is swallowed so that the caller still gets false for the write
            // error already logged.
            try { File.Delete(tmp); } catch (Exception) { /* best effort */ }
            return false;
        }
    }

    public static ReadResult Read(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replay: cannot read {path}: {e.Message}");
            return new ReadResult(null, false, false, e.Message);
        }
        var r = FromBytes(data, out string? problem);
        if (problem != null) Log.Warn($"replay {path}: {problem}" + (r.Recording != null ? $"; {r.Recording.SampleCount} samples read" : "; nothing read"));
        return r;
    }

    /// <summary>
    /// Gives a null recording when the opening bytes, the version or the head can't be used;
    /// otherwise whatever chunks were readable, with the notes joined in problem.
    /// </summary>
    public static ReadResult FromBytes(ReadOnlySpan<byte> data, out string? problem)
    {
        problem = null;
        if (data.Length < Magic.Length + 2 || !data[..Magic.Length].SequenceEqual(Magic))
            return Fail(problem = "not a replay file", damaged: true);
        // Low byte first: the bytes 1, 0 give version 1.
        ushort version = (ushort)(data[Magic.Length] | data[Magic.Length + 1] << 8);
        if (version == 0 || version > Version) return Fail(problem = $"version {version} is newer than this game reads ({Version})", damaged: false);
        int at = Magic.Length + 2;
        DriveRecording? rec = null;
        bool damaged = false, ended = false;
        var notes = new List<string>();
        while (at < data.Length)
        {
            // Twelve bytes is the smallest chunk: type 4, length 4, CRC 4 and an empty payload, as
            // END has. Fewer left over means the file was cut.
            if (data.Length - at < 12) break;
            string type = Encoding.ASCII.GetString(data.Slice(at, 4));
            int length = (int)BitConverter.ToUInt32(data.Slice(at + 4, 4));
            // A length above 2,147,483,647 turns negative in the cast and is refused here. The
            // other test subtracts rather than adds, so it can't overflow: with 100 bytes left, a
            // payload may hold at most 88.
            if (length < 0 || length > data.Length - at - 12) break;
            var payload = data.Slice(at + 8, length);
            uint crc = BitConverter.ToUInt32(data.Slice(at + 8 + length, 4));
            // The CRC of the type is the starting value for the payload's, just as Chunk computes
            // it.
            bool ok = crc == Crc32.Of(payload, Crc32.Of(data.Slice(at, 4)));
            // Moves past the chunk before judging it, so that a skipped or unreadable one still
            // leaves the loop at the next chunk.
            at += 12 + length;
            if (!ok)
            {
                damaged = true;
                notes.Add($"a damaged {type.Trim()} chunk skipped");
                // Without a head there is no wheel count to read frames by, so reading ends here
                // and the result is a failure.
                if (rec == null) break;
                continue;
            }
            try
            {
                // Kinds or frames that arrive before a head match no case and are passed over like
                // an unknown type.
                switch (type)
                {
                    case Head: rec = new DriveRecording(ReadHead(payload)); break;
                    case Kind when rec != null: ReadKinds(payload, rec); break;
                    case Frames when rec != null:
                        // Playback looks samples up chunk by chunk: an empty one holds nothing to show.
                        var frames = ReadFrames(Inflate(payload), rec.Info.WheelCount, rec.Kinds.Count);
                        if (frames.Count > 0) rec.Chunks.Add(frames);
                        break;
                    case End: ended = true; break;
                    // An unknown chunk is a later version's addition this one does without.
                }
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException)
            {
                // The CRC matched but the contents made no sense; only this chunk is lost and the
                // loop goes on.
                damaged = true;
                notes.Add($"an unreadable {type.Trim()} chunk skipped ({e.Message})");
            }
            if (ended) break;
        }
        if (rec == null) return Fail(problem = notes.Count > 0 ? notes[0] : "no head chunk", damaged: true);
        // Independent of damaged: an END chunk with a bad CRC sets both, since it is skipped and
        // ended stays false.
        bool cut = !ended;
        if (cut) notes.Add("the file is cut short");
        if (notes.Count > 0) problem = string.Join("; ", notes);
        return new ReadResult(rec, damaged, cut, problem);
    }

    private static ReadResult Fail(string problem, bool damaged) => new(null, damaged, false, problem);

    /// <summary>
    /// The length goes before the payload, so the payload must be complete, and already deflated if
    /// it is to be, when this is called.
    /// </summary>
    private static void Chunk(ByteWriter w, string type, ReadOnlySpan<byte> payload)
    {
        var t = Encoding.ASCII.GetBytes(type);
        w.Bytes(t);
        w.U32((uint)payload.Length);
        w.Bytes(payload);
        w.U32(Crc32.Of(payload, Crc32.Of(t)));
    }

    private static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        using var ms = new MemoryStream();
        // Disposing the deflater writes its last block, so it must close before ToArray or the
        // result would lack its tail.
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    // A chunk inflates to at most this: a bomb in a crafted file stops here.
    private const int MaxInflated = 64 << 20;

    private static byte[] Inflate(ReadOnlySpan<byte> data)
    {
        using var src = new MemoryStream(data.ToArray());
        using var z = new DeflateStream(src, CompressionMode.Decompress);
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = z.Read(buf)) > 0)
        {
            ms.Write(buf, 0, n);
            // Checked after each buffer, so the stream passes the limit by at most 81,920 bytes.
            // FromBytes catches the exception and skips just this chunk.
            if (ms.Length > MaxInflated) throw new InvalidDataException("chunk too large");
        }
        return ms.ToArray();
    }

    private static void WriteHead(ByteWriter w, RecordingInfo i)
    {
        w.Str(i.Level); w.VarI(i.Map); w.VarI(i.Category); w.VarI(i.Vehicle);
        // One bit per flag, matched in ReadHead: miles with a manual gearbox and no demonstration
        // gives 1 + 4 = 5.
        w.U8((byte)((i.Mph ? 1 : 0) | (i.Demonstration ? 2 : 0) | (i.Manual ? 4 : 0)));
        // One byte each, so wheel count and rate must stay within 0 to 255.
        w.U8((byte)i.WheelCount); w.U8((byte)i.Rate);
        w.Str(i.Outcome); w.I32(i.FinalXp);
    }

    private static RecordingInfo ReadHead(ReadOnlySpan<byte> p)
    {
        var r = new ByteReader(p);
        string level = r.Str(); int map = r.VarI(), cat = r.VarI(), veh = r.VarI();
        byte flags = r.U8();
        int wheels = r.U8(), rate = r.U8();
        // Thrown before a recording exists, so a zero rate makes the file unreadable rather than
        // costing one chunk.
        if (rate == 0) throw new FormatException("no sample rate");
        // The initialisers run in the order written, so Outcome must stay ahead of FinalXp to
        // match WriteHead.
        return new RecordingInfo(level, map, cat, veh, (flags & 1) != 0, (flags & 2) != 0, wheels) { Rate = rate, Manual = (flags & 4) != 0, Outcome = r.Str(), FinalXp = r.I32() };
    }

    /// <summary>
    /// A kind's place in the list is its actor id, so the order must be kept.
    /// </summary>
    private static void ReadKinds(ReadOnlySpan<byte> p, DriveRecording rec)
    {
        var r = new ByteReader(p);
        uint n = r.VarU();
        if (n > ushort.MaxValue) throw new FormatException("too many actors");
        for (uint i = 0; i < n; i++) rec.Kinds.Add((ActorKind)r.U8());
    }

    private static void WriteFrames(ByteWriter w, RecordingChunk c, int wheels)
    {
        w.F32(c.StartTime);
        w.VarU((uint)c.Count);
        for (int k = 0; k < c.Count; k++)
        {
            var f = c.Player[k];
            w.F32(f.Time);
            // Whole millimetres: 12.3456 m is stored as 12346 and read back as 12.346.
            w.I32(Quant.Fixed(f.Position.X, Quant.PlayerStep)); w.I32(Quant.Fixed(f.Position.Y, Quant.PlayerStep)); w.I32(Quant.Fixed(f.Position.Z, Quant.PlayerStep));
            Rot16(w, f.Rotation);
            w.F32(f.SpeedKmh); w.F32(f.Rpm); w.U8((byte)f.Gear); w.U8((byte)f.Lamps); w.F32(f.Steer); w.I16(f.Limit); w.I32(f.Xp);
            for (int j = 0; j < wheels; j++)
            {
                // Wheel poses lie flat, frame after frame: with 4 wheels, wheel 1 of frame 2 is at
                // index 9.
                var p = c.Wheels[k * wheels + j];
                // Sixteen bits of millimetres reach about 32.7 m either way, enough because the
                // position is relative to the body.
                w.I16((short)Quant.Fixed(p.LocalPosition.X, Quant.PlayerStep)); w.I16((short)Quant.Fixed(p.LocalPosition.Y, Quant.PlayerStep)); w.I16((short)Quant.Fixed(p.LocalPosition.Z, Quant.PlayerStep));
                Rot16(w, p.LocalRotation);
            }
        }
        // The array may have spare room at its end; only the first ActorBytes are samples.
        w.VarU((uint)c.ActorBytes);
        w.Bytes(c.Actors.AsSpan(0, c.ActorBytes));
        w.VarU((uint)c.Marks.Count);
        foreach (var m in c.Marks)
        {
            w.F32(m.Time); w.Str(m.Key); w.Str(m.Text); w.VarI(m.Xp);
            w.F32(m.Position.X); w.F32(m.Position.Y); w.F32(m.Position.Z);
        }
    }

    private static RecordingChunk ReadFrames(byte[] data, int wheels, int actors)
    {
        var r = new ByteReader(data);
        var c = new RecordingChunk { StartTime = r.F32() };
        uint n = r.VarU();
        // Stops a nonsensical count before the lists grow; a recording's chunks are meant to hold
        // 50 samples.
        if (n > 1_000_000) throw new FormatException("too many samples");
        for (uint k = 0; k < n; k++)
        {
            var f = new PlayerFrame { Time = r.F32() };
            // Arguments are evaluated left to right, so the three reads come out as X, Y, Z.
            f.Position = new Vector3(r.I32(), r.I32(), r.I32()) * Quant.PlayerStep;
            f.Rotation = ReadRot16(ref r);
            f.SpeedKmh = r.F32(); f.Rpm = r.F32(); f.Gear = (sbyte)r.U8(); f.Lamps = (Lamps)r.U8(); f.Steer = r.F32(); f.Limit = r.I16(); f.Xp = r.I32();
            c.Player.Add(f);
            for (int j = 0; j < wheels; j++)
                c.Wheels.Add(new WheelPose { LocalPosition = new Vector3(r.I16(), r.I16(), r.I16()) * Quant.PlayerStep, LocalRotation = ReadRot16(ref r) });
        }
        int bytes = (int)r.VarU();
        c.Actors = new byte[bytes];
        for (int i = 0; i < bytes; i++) c.Actors[i] = r.U8();
        c.ActorBytes = bytes;
        // Every sample's actors must decode, so a chunk is whole or skipped.
        var state = new ActorCodec.State();
        // Decoding up to the last sample, n - 1, is done only for its success or failure; the
        // decoded state is dropped. With no samples there is no last index to ask for.
        if (n > 0 && !ActorCodec.Decode(c.Actors, bytes, (int)n - 1, actors, state)) throw new FormatException("actor samples unreadable");
        uint marks = r.VarU();
        for (uint k = 0; k < marks; k++)
            c.Marks.Add(new ScoreMark(r.F32(), r.Str(), r.Str(), r.VarI(), new Vector3(r.F32(), r.F32(), r.F32())));
        return c;
    }

    private static void Rot16(ByteWriter w, Quaternion q)
    {
        // Snapping first makes w non-negative, so q and −q, the same rotation, are stored as the
        // same four numbers.
        q = Quant.Snap16(q);
        w.I16(Quant.Unit16(q.X)); w.I16(Quant.Unit16(q.Y)); w.I16(Quant.Unit16(q.Z)); w.I16(Quant.Unit16(q.W));
    }

    /// <summary>
    /// Rounding to 16 bits leaves the length slightly off one, hence the normalising.
    /// </summary>
    private static Quaternion ReadRot16(ref ByteReader r) =>
        Quaternion.Normalize(new Quaternion(Quant.FromUnit16(r.I16()), Quant.FromUnit16(r.I16()), Quant.FromUnit16(r.I16()), Quant.FromUnit16(r.I16())));
}
