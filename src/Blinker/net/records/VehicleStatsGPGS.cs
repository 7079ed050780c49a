using System.Diagnostics.CodeAnalysis;
using Blinker.Net.Session;

namespace Blinker.Net.Records;

/// <summary>
/// One change of the sender's lights or horn (event 53, 28 bytes). Every field but the one that changed holds
/// <see cref="Unchanged"/>, which is also what a new record starts with.
/// </summary>
public class VehicleStatsGPGS
{
    /// <summary>The value of a field that did not change.</summary>
    public const int Unchanged = -50;

    public int msg_id { get; set; } = Gameplay_GPGS.msg_stats;
    /// <summary>1 sounding, 0 silent.</summary>
    public int horn { get; set; } = Unchanged;
    /// <summary>-1 left, 0 off, 1 right, 10 hazard lights off, 20 hazard lights on.</summary>
    public int blinkers { get; set; } = Unchanged;
    /// <summary>Headlight phase: 0 off, 1 low beam, 2 high beam.</summary>
    public int headlights { get; set; } = Unchanged;
    /// <summary>1 on, 0 off.</summary>
    public int stoplights { get; set; } = Unchanged;
    /// <summary>Reversing lights: 1 on, 0 off.</summary>
    public int rearlights { get; set; } = Unchanged;
    /// <summary>Always 0.</summary>
    public int money { get; set; }

    public byte[] Serialize() => new RecordWriter(28).Int32(msg_id)
        .Int32(horn).Int32(blinkers).Int32(headlights).Int32(stoplights).Int32(rearlights).Int32(money).ToArray();

    /// <summary>The record, or null (logged) when the bytes end before its last field.</summary>
    public static VehicleStatsGPGS? Deserialize(byte[] data, int? sender = null) => TryDeserialize(data, out var record, sender) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out VehicleStatsGPGS? record, int? sender = null) =>
        RecordReader.TryDecode(data, r => new VehicleStatsGPGS
        {
            msg_id = r.Int32(nameof(msg_id)),
            horn = r.Int32(nameof(horn)),
            blinkers = r.Int32(nameof(blinkers)),
            headlights = r.Int32(nameof(headlights)),
            stoplights = r.Int32(nameof(stoplights)),
            rearlights = r.Int32(nameof(rearlights)),
            money = r.Int32(nameof(money)),
        }, out record, sender: sender);
}
