using System.Diagnostics.CodeAnalysis;
using Blinker.Net.Session;

namespace Blinker.Net.Records;

/// <summary>The map of the room's drive, sent to a player who has just joined (event 50, 8 bytes).</summary>
public class SpawnPointMessage
{
    public int msg_id { get; set; } = Gameplay_GPGS.msg_init;
    /// <summary>The sender's session map number.</summary>
    public int map { get; set; }

    public byte[] Serialize() => new RecordWriter(8).Int32(msg_id).Int32(map).ToArray();

    /// <summary>The record, or null (logged) when the bytes end before its last field.</summary>
    public static SpawnPointMessage? Deserialize(byte[] data, int? sender = null) => TryDeserialize(data, out var record, sender) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out SpawnPointMessage? record, int? sender = null) =>
        RecordReader.TryDecode(data, r => new SpawnPointMessage
        {
            msg_id = r.Int32(nameof(msg_id)),
            map = r.Int32(nameof(map)),
        }, out record, sender: sender);
}
