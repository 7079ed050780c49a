using System.Diagnostics.CodeAnalysis;
using Blinker.Net.Session;

namespace Blinker.Net.Records;

/// <summary>A change of trailer (event 57, 8 bytes).</summary>
public class ChangeTrailerGPGS
{
    public int msg_id { get; set; } = Gameplay_GPGS.msg_changetrailer;
    /// <summary>Trailer number.</summary>
    public int trailer { get; set; }

    public byte[] Serialize() => new RecordWriter(8).Int32(msg_id).Int32(trailer).ToArray();

    /// <summary>The record, or null (logged) when the bytes end before its last field.</summary>
    public static ChangeTrailerGPGS? Deserialize(byte[] data, int? sender = null) => TryDeserialize(data, out var record, sender) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out ChangeTrailerGPGS? record, int? sender = null) =>
        RecordReader.TryDecode(data, r => new ChangeTrailerGPGS
        {
            msg_id = r.Int32(nameof(msg_id)),
            trailer = r.Int32(nameof(trailer)),
        }, out record, sender: sender);
}
