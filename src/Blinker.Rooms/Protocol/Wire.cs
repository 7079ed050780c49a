using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Blinker.Rooms.Protocol;

/// <summary>
/// Reads a message field by field. It never throws: the first fault sticks, later reads return defaults, and the
/// caller checks <see cref="Ok"/> once before applying anything.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _at;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _at = 0; Ok = true; }

    public bool Ok { get; private set; }
    /// <summary>True when every byte was read and none failed: trailing bytes mean a damaged message.</summary>
    public readonly bool Complete => Ok && _at == _data.Length;

    public byte Byte()
    {
        if (!Ok || _at + 1 > _data.Length) { Ok = false; return 0; }
        return _data[_at++];
    }

    public bool Bool()
    {
        var b = Byte();
        if (b > 1) Ok = false;
        return b == 1;
    }

    public int Int32()
    {
        if (!Ok || _at + 4 > _data.Length) { Ok = false; return 0; }
        var v = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_at, 4));
        _at += 4;
        return v;
    }

    public ushort UInt16()
    {
        if (!Ok || _at + 2 > _data.Length) { Ok = false; return 0; }
        var v = BinaryPrimitives.ReadUInt16LittleEndian(_data.Slice(_at, 2));
        _at += 2;
        return v;
    }

    /// <summary>A UTF-8 string of at most maxChars characters without control characters.</summary>
    public string String(int maxChars)
    {
        var length = UInt16();
        if (!Ok || length > maxChars * 4 || _at + length > _data.Length) { Ok = false; return ""; }
        var bytes = _data.Slice(_at, length);
        if (!Utf8.IsValid(bytes)) { Ok = false; return ""; }
        _at += length;
        var s = Encoding.UTF8.GetString(bytes);
        if (s.Length > maxChars || s.Any(char.IsControl)) { Ok = false; return ""; }
        return s;
    }

    public byte[] Bytes(int maxBytes)
    {
        var length = UInt16();
        if (!Ok || length > maxBytes || _at + length > _data.Length) { Ok = false; return []; }
        var bytes = _data.Slice(_at, length).ToArray();
        _at += length;
        return bytes;
    }

    /// <summary>The rest of the message, however long (the caller has capped the message).</summary>
    public byte[] Rest()
    {
        if (!Ok) return [];
        var bytes = _data[_at..].ToArray();
        _at = _data.Length;
        return bytes;
    }
}

/// <summary>Builds one message.</summary>
public sealed class WireWriter
{
    private readonly MemoryStream _out = new();

    public WireWriter(Op op) => _out.WriteByte((byte)op);

    public WireWriter Byte(byte v) { _out.WriteByte(v); return this; }
    public WireWriter Bool(bool v) => Byte(v ? (byte)1 : (byte)0);

    public WireWriter Int32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        _out.Write(b);
        return this;
    }

    public WireWriter UInt16(int v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, checked((ushort)v));
        _out.Write(b);
        return this;
    }

    public WireWriter String(string v) => Bytes(Encoding.UTF8.GetBytes(v));

    public WireWriter Bytes(ReadOnlySpan<byte> v)
    {
        UInt16(v.Length);
        _out.Write(v);
        return this;
    }

    public WireWriter Raw(ReadOnlySpan<byte> v) { _out.Write(v); return this; }

    public byte[] ToArray() => _out.ToArray();
}

/// <summary>One row of the room list.</summary>
public readonly record struct RoomRow(string Name, int Players, int MaxPlayers, bool IsOpen);

/// <summary>A player in a room: the number the room gave it and its name.</summary>
public readonly record struct RoomPlayer(int Number, string Name);
