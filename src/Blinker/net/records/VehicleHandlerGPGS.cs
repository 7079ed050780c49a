using System.Diagnostics.CodeAnalysis;
using Blinker.Net.Session;

namespace Blinker.Net.Records;

/// <summary>
/// The sender's vehicle pose (event 52, 80 bytes). The sender's single-precision values travel widened to double;
/// receivers narrow them back.
/// </summary>
public class VehicleHandlerGPGS : PoseRecord
{
    public VehicleHandlerGPGS() : base(Gameplay_GPGS.msg_vehicle) { }

    /// <summary>Velocity of the physics body, m/s.</summary>
    public double velocityX { get; set; }
    public double velocityY { get; set; }
    public double velocityZ { get; set; }

    private protected override int Size => 80;

    private protected override void WriteMotion(RecordWriter w) => w.Double(velocityX).Double(velocityY).Double(velocityZ);

    private protected override void ReadMotion(RecordReader r)
    {
        velocityX = r.Double(nameof(velocityX));
        velocityY = r.Double(nameof(velocityY));
        velocityZ = r.Double(nameof(velocityZ));
    }

    /// <summary>The record, or null (logged) when the bytes end before its last field.</summary>
    public static VehicleHandlerGPGS? Deserialize(byte[] data, int? sender = null) => TryDeserialize(data, out var record, sender) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out VehicleHandlerGPGS? record, int? sender = null) => TryDecode(data, out record, sender);
}
