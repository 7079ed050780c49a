using System.Diagnostics.CodeAnalysis;
using Blinker.Net.Session;

namespace Blinker.Net.Records;

/// <summary>The sender's visible tuning (event 55, 24 bytes plus the plate text, which sits mid-record).</summary>
public class VehicleTuningGPGS
{
    public int msg_id { get; set; } = Gameplay_GPGS.msg_tuning;
    /// <summary>Bull-bar part number.</summary>
    public int bullbars { get; set; }
    /// <summary>Visor part number.</summary>
    public int visor { get; set; }
    /// <summary>Licence-plate text.</summary>
    public string nameplate { get; set; } = "";
    /// <summary>Exhaust part number.</summary>
    public int pipes { get; set; }
    /// <summary>Wheel part number.</summary>
    public int wheels { get; set; }
    /// <summary>Paint number.</summary>
    public int paint { get; set; }

    public byte[] Serialize() => new RecordWriter().Int32(msg_id)
        .Int32(bullbars).Int32(visor).String(nameplate).Int32(pipes).Int32(wheels).Int32(paint).ToArray();

    /// <summary>The record, or null (logged) when the bytes are not a whole record.</summary>
    public static VehicleTuningGPGS? Deserialize(byte[] data, int? sender = null) => TryDeserialize(data, out var record, sender) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out VehicleTuningGPGS? record, int? sender = null) =>
        RecordReader.TryDecode(data, r => new VehicleTuningGPGS
        {
            msg_id = r.Int32(nameof(msg_id)),
            bullbars = r.Int32(nameof(bullbars)),
            visor = r.Int32(nameof(visor)),
            nameplate = r.String(nameof(nameplate)),
            pipes = r.Int32(nameof(pipes)),
            wheels = r.Int32(nameof(wheels)),
            paint = r.Int32(nameof(paint)),
        }, out record, sender: sender);
}
