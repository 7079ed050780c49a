using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Unicode;
using Blinker.Platform.Engine;
using Blinker.Rooms.Protocol;

namespace Blinker.Net.Records;

/// <summary>
/// Reads record fields from a peer's bytes. The first fault sticks: later reads return defaults, so a record's
/// decoder reads its fields straight through and checks <see cref="Error"/> once at the end.
/// </summary>
internal sealed class RecordReader
{
    /// <summary>An int32 length needs at most five 7-bit groups; a sixth byte can only be garbage.</summary>
    private const int MaxLengthBytes = 5;

    private readonly byte[] _data;
    private int _offset;

    public RecordReader(byte[] data) => _data = data;

    /// <summary>Why the bytes are not a record, or null while they still read well.</summary>
    public string? Error { get; private set; }

    public int Int32(string field)
    {
        if (!Take(4, field, out var at)) return 0;
        return BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(at, 4));
    }

    public double Double(string field)
    {
        if (!Take(8, field, out var at)) return 0;
        return BinaryPrimitives.ReadDoubleLittleEndian(_data.AsSpan(at, 8));
    }

    public string String(string field)
    {
        if (Error != null) return "";
        var start = _offset;
        ulong length = 0;
        for (var i = 0; ; i++)
        {
            if (i == MaxLengthBytes)
            {
                Fail($"the length of {field} at byte {start} runs over {MaxLengthBytes} bytes");
                return "";
            }
            if (_offset >= _data.Length)
            {
                Fail($"it ends inside the length of {field} at byte {start}");
                return "";
            }
            var group = _data[_offset++];
            length |= (ulong)(group & 0x7F) << (7 * i);
            if ((group & 0x80) == 0) break;
        }
        var remaining = (ulong)(_data.Length - _offset);
        if (length > remaining)
        {
            Fail($"{field} at byte {start} claims {length} bytes, only {remaining} follow");
            return "";
        }
        var bytes = _data.AsSpan(_offset, (int)length);
        if (!Utf8.IsValid(bytes))
        {
            Fail($"{field} at byte {start} is not valid UTF-8");
            return "";
        }
        _offset += (int)length;
        return Encoding.UTF8.GetString(bytes);
    }

    private bool Take(int size, string field, out int at)
    {
        at = _offset;
        if (Error != null) return false;
        if (_data.Length - _offset < size)
        {
            Fail($"it ends inside {field} at byte {_offset}");
            return false;
        }
        _offset += size;
        return true;
    }

    private void Fail(string reason) => Error ??= reason;

    /// <summary>Log lines about one sender's damaged records per period; the rest are counted, not written.</summary>
    internal const int FaultLinesPerPeriod = 5, FaultPeriodMs = 10_000;

    private static readonly Dictionary<int, PeerLogLimiter> FaultLimits = new();

    /// <summary>The clock of the per-sender log limit, in milliseconds (tests set their own).</summary>
    internal static Func<long> FaultClock { get; set; } = () => (long)(WallClock.Seconds * 1000);

    /// <summary>
    /// Decodes one record with <paramref name="readFields"/>. Bytes that do not hold the whole record yield no record
    /// and a log line naming the record and the fault, so a broken peer cannot take the game down. With the sender's
    /// number given, the lines about that sender are limited to a few per period, so it cannot flood the log either.
    /// </summary>
    public static bool TryDecode<T>(byte[]? data, Func<RecordReader, T> readFields, [NotNullWhen(true)] out T? record, string source = "multiplayer", int? sender = null)
        where T : class
    {
        record = null;
        if (data == null)
        {
            Fault(sender, $"{source}: dropped a {typeof(T).Name} record: no content");
            return false;
        }
        var reader = new RecordReader(data);
        var decoded = readFields(reader);
        if (reader.Error != null)
        {
            Fault(sender, $"{source}: dropped a {typeof(T).Name} record of {data.Length} bytes: {reader.Error}");
            return false;
        }
        record = decoded;
        return true;
    }

    private static void Fault(int? sender, string line)
    {
        if (sender is not { } peer)
        {
            Log.Warn(line);
            return;
        }
        int held;
        lock (FaultLimits)
        {
            if (!FaultLimits.TryGetValue(peer, out var limit)) FaultLimits[peer] = limit = new PeerLogLimiter();
            if (!limit.Allow(FaultClock(), FaultLinesPerPeriod, FaultPeriodMs, out held)) return;
        }
        Log.Warn($"{line} (player {peer})" + (held > 0 ? $"; {held} more from this player not logged" : ""));
    }

    /// <summary>Forgets the log limits of every sender (a new room, or a test).</summary>
    internal static void ResetFaultLimits()
    {
        lock (FaultLimits) FaultLimits.Clear();
    }
}
