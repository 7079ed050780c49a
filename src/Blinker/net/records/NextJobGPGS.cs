using System.Diagnostics.CodeAnalysis;
using Blinker.Net.Session;

namespace Blinker.Net.Records;

/// <summary>A cargo job: what to carry and where (event 56, 12 bytes).</summary>
public class NextJobGPGS
{
    public int msg_id { get; set; } = Gameplay_GPGS.msg_nextjob;
    /// <summary>Cargo number.</summary>
    public int cargo { get; set; }
    /// <summary>Destination city number.</summary>
    public int dest_city { get; set; }

    public byte[] Serialize() => new RecordWriter(12).Int32(msg_id).Int32(cargo).Int32(dest_city).ToArray();

    /// <summary>The record, or null (logged) when the bytes end before its last field.</summary>
    public static NextJobGPGS? Deserialize(byte[] data, int? sender = null) => TryDeserialize(data, out var record, sender) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out NextJobGPGS? record, int? sender = null) =>
        RecordReader.TryDecode(data, r => new NextJobGPGS
        {
            msg_id = r.Int32(nameof(msg_id)),
            cargo = r.Int32(nameof(cargo)),
            dest_city = r.Int32(nameof(dest_city)),
        }, out record, sender: sender);
}
