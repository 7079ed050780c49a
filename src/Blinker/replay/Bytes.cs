/*
 * Packs numbers and text into bytes for the replay data, reads them back, and computes a checksum
 * over bytes. Values are stored without tags or names, so a reader must call the same methods in
 * the order the writer used. In both ByteWriter and ByteReader, a private Take claims the next
 * bytes and moves the position on, and the fixed-size, text and variable-length methods are built
 * on it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Blinker.Replay;

/// <summary>A growing little-endian byte buffer with variable-length integers, for the chunk encodings and the file.</summary>
public sealed class ByteWriter
{
    private byte[] _buf;
    public int Length { get; private set; }

    public ByteWriter(int capacity = 256) => _buf = new byte[Math.Max(16, capacity)];

    private Span<byte> Take(int n)
    {
        // Doubling keeps repeated small writes cheap; the other term covers one write larger than
        // the doubled buffer. Growth replaces the array, so a span from Take must be filled before
        // the next Take.
        if (Length + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + n));
        var s = _buf.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void U8(byte v) => Take(1)[0] = v;
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void I16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

    /// <summary>
    /// Seven bits per byte, lowest first; a set top bit means more follow. 300 is written as AC 02,
    /// and values under 128 take one byte.
    /// </summary>
    public void VarU(uint v)
    {
        while (v >= 0x80) { U8((byte)(v | 0x80)); v >>= 7; }
        U8((byte)v);
    }

    /// <summary>
    /// Zigzag folds the sign into the lowest bit: 0, -1, 1, -2 become 0, 1, 2, 3. Small negative
    /// changes thus stay short, where a plain cast would take five bytes.
    /// </summary>
    public void VarI(int v) => VarU((uint)((v << 1) ^ (v >> 31)));

    public void Str(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        VarU((uint)b.Length);
        Bytes(b);
    }

    /// <summary>
    /// A view into the live buffer, good only until the next write or Clear; ToArray copies
    /// instead.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, Length);
    public byte[] ToArray() => _buf.AsSpan(0, Length).ToArray();
    public void Clear() => Length = 0;
}

/// <summary>Reads what <see cref="ByteWriter"/> wrote; running past the end throws <see cref="FormatException"/>.</summary>
public ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> _data;
    public int Position;

    public ByteReader(ReadOnlySpan<byte> data) { _data = data; Position = 0; }

    public readonly bool AtEnd => Position >= _data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || Position + n > _data.Length) throw new FormatException("record ends early");
        var s = _data.Slice(Position, n);
        Position += n;
        return s;
    }

    public byte U8() => Take(1)[0];
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public uint VarU()
    {
        uint v = 0;
        // Five bytes carry 35 bits, enough for any uint, so a fifth byte that still announces
        // another means damaged data.
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = U8();
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("variable-length number too long");
    }

    /// <summary>
    /// Undoes the zigzag: 3 gives 1 ^ -1 = -2.
    /// </summary>
    public int VarI() { uint u = VarU(); return (int)(u >> 1) ^ -(int)(u & 1); }

    public string Str()
    {
        uint n = VarU();
        // The limit counts UTF-8 bytes, not characters, and is tested before the cast, so a huge
        // length cannot turn negative.
        if (n > 4096) throw new FormatException("text too long");
        return Encoding.UTF8.GetString(Take((int)n));
    }
}

/// <summary>CRC-32 (IEEE), the checksum each file chunk carries.</summary>
public static class Crc32
{
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    /// <summary>
    /// Passing an earlier result as crc continues it over the next piece, because the opening
    /// inversion undoes the closing one. Empty data returns crc unchanged.
    /// </summary>
    public static uint Of(ReadOnlySpan<byte> data, uint crc = 0)
    {
        crc = ~crc;
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
