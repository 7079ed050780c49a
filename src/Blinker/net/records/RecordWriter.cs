using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Blinker.Net.Records;

/// <summary>
/// Writes record fields the way every peer reads them: little-endian, unpadded, strings as a LEB128 byte count
/// followed by UTF-8.
/// </summary>
internal sealed class RecordWriter
{
    private readonly ArrayBufferWriter<byte> _buffer;

    /// <summary>Records with a string grow past the default as needed.</summary>
    public RecordWriter(int capacity = 32) => _buffer = new ArrayBufferWriter<byte>(Math.Max(1, capacity));

    public RecordWriter Int32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
        return this;
    }

    public RecordWriter Double(double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(_buffer.GetSpan(8), value);
        _buffer.Advance(8);
        return this;
    }

    /// <summary>A null text goes out as the empty string; unpaired surrogates become U+FFFD, so the bytes are
    /// always valid UTF-8 for the receiver.</summary>
    public RecordWriter String(string? text)
    {
        text ??= "";
        var count = Encoding.UTF8.GetByteCount(text);
        var length = (uint)count;
        do
        {
            var group = (byte)(length & 0x7F);
            length >>= 7;
            if (length != 0) group |= 0x80;
            _buffer.GetSpan(1)[0] = group;
            _buffer.Advance(1);
        } while (length != 0);
        Encoding.UTF8.GetBytes(text, _buffer.GetSpan(count));
        _buffer.Advance(count);
        return this;
    }

    public byte[] ToArray() => _buffer.WrittenSpan.ToArray();
}
