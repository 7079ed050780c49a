using System.Diagnostics.CodeAnalysis;
using Blinker.Net.Session;

namespace Blinker.Net.Records;

/// <summary>Announces the sender's vehicle (event 51, 12 bytes plus the name).</summary>
public class SpawnGPGS
{
    /// <summary>Peers write the init code here although the event is <see cref="Gameplay_GPGS.msg_spawn"/>.</summary>
    public int msg_id { get; set; } = Gameplay_GPGS.msg_init;
    /// <summary>The sender's vehicle number within its category.</summary>
    public int veh_id { get; set; }
    /// <summary>0 car, 1 bus, 2 truck.</summary>
    public int category { get; set; }
    /// <summary>The sender's player name on the room client.</summary>
    public string username { get; set; } = "";

    public byte[] Serialize() =>
        new RecordWriter().Int32(msg_id).Int32(veh_id).Int32(category).String(username).ToArray();

    /// <summary>The record, or null (logged) when the bytes are not a whole record.</summary>
    public static SpawnGPGS? Deserialize(byte[] data, int? sender = null) => TryDeserialize(data, out var record, sender) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out SpawnGPGS? record, int? sender = null) =>
        RecordReader.TryDecode(data, r => new SpawnGPGS
        {
            msg_id = r.Int32(nameof(msg_id)),
            veh_id = r.Int32(nameof(veh_id)),
            category = r.Int32(nameof(category)),
            username = r.String(nameof(username)),
        }, out record, sender: sender);
}
