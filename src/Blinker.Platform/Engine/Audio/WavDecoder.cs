/*
 * Reads and writes WAVE bytes, and measures Ogg files, without an audio device. Decode walks the
 * chunks of a RIFF file, remembers the format chunk, and passes the first data chunk to Convert,
 * which scales the samples to floats. Encode16 goes the other way with a fixed 44-byte header.
 * OggLength.Read only inspects headers and decodes no audio. Input that is not recognised gives
 * null.
 */
using System.Buffers.Binary;

namespace Blinker.Platform.Engine.Audio;

/// <summary>RIFF/WAVE decoding for the headless path: PCM 8/16/24/32-bit and 32-bit float; more than two channels keep the first two.</summary>
internal static class WavDecoder
{
    public static AudioClip? Decode(string name, ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int format = 0, channels = 0, rate = 0, bits = 0;
        int pos = 12;
        // Each chunk is a four-byte id, a four-byte size and a body. Ids other than the two
        // handled here are stepped over.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0) return null;
            // A chunk may claim more bytes than the file holds. If data declares 1000 and 600
            // remain, those 600 are decoded.
            int avail = Math.Min(size, b.Length - body);
            if (id.SequenceEqual("fmt "u8) && avail >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE keeps the real format code at the head of its sub-format GUID
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // These values are still zero if no usable format chunk came before the data, so
                // that case returns null here too.
                if (channels < 1 || rate < 1 || bits is not (8 or 16 or 24 or 32)) return null;
                if (format != 1 && !(format == 3 && bits == 32)) return null;
                return Convert(name, b.Slice(body, avail), format == 3, channels, rate, bits);
            }
            // RIFF pads chunks to an even length, and the size field leaves out the pad byte: a
            // body of 5 bytes takes up 6.
            pos = body + size + (size & 1);
        }
        return null;
    }

    private static AudioClip Convert(string name, ReadOnlySpan<byte> data, bool isFloat, int channels, int rate, int bits)
    {
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo make 2
        // frames. frameBytes counts all source channels, so the channels beyond the second are
        // stepped over rather than mixed in.
        int bytes = bits / 8, frameBytes = bytes * channels, frames = data.Length / frameBytes;
        int outCh = Math.Min(channels, 2);
        var s = new float[frames * outCh];
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < outCh; c++)
            {
                var x = data.Slice(f * frameBytes + c * bytes, bytes);
                // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. The
                // wider integers are signed; for 24 bits the sbyte cast on the top byte extends
                // the sign. Each divisor is the size of the most negative value, which keeps
                // integer results from -1 to just below 1.
                s[f * outCh + c] = bits switch
                {
                    8 => (x[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(x) / 32768f,
                    24 => ((x[0] | x[1] << 8 | (sbyte)x[2] << 16)) / 8388608f,
                    _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(x) : BinaryPrimitives.ReadInt32LittleEndian(x) / 2147483648f,
                };
            }
        }
        return AudioClip.FromSamples(name, s, outCh, rate);
    }

    /// <summary>16-bit PCM WAVE bytes of a clip (tests and tools write fixtures with it).</summary>
    public static byte[] Encode16(AudioClip clip)
    {
        int n = clip.Samples.Length;
        var b = new byte[44 + n * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus two bytes per sample.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + n * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), n * 2);
        // Samples holds the channels interleaved, so one flat pass writes them in file order. Full
        // scale maps 1 to 32767, and the clamp keeps louder samples from wrapping round in the
        // cast to short.
        for (int i = 0; i < n; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp(MathF.Round(clip.Samples[i] * 32767f), -32768, 32767));
        return b;
    }
}

/// <summary>The duration of an Ogg Vorbis file from its headers: the last page's granule position over the sample rate.</summary>
internal static class OggLength
{
    public static float? Read(ReadOnlySpan<byte> b)
    {
        // identification header: "OggS" page, then packet type 1 + "vorbis", version (4), channels (1), rate (4)
        int id = b.IndexOf("\u0001vorbis"u8);
        if (b.Length < 4 || !b[..4].SequenceEqual("OggS"u8) || id < 0 || id + 16 > b.Length) return null;
        // The rate follows the 7-byte signature, 4 version bytes and 1 channel byte, hence offset
        // 12.
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(id + 12, 4));
        int last = b.LastIndexOf("OggS"u8);
        if (rate <= 0 || last < 0 || last + 14 > b.Length) return null;
        // The granule position sits 6 bytes into the page header and counts samples per channel up
        // to that page's end. A value of 441000 at 44100 Hz gives 10 s; zero or a negative value
        // gives null.
        long granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(last + 6, 8));
        return granule > 0 ? (float)(granule / (double)rate) : null;
    }
}
