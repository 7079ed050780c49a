using System.Diagnostics.CodeAnalysis;

namespace Blinker.Multiplayer;

/// <summary>A trailer pose (event 54, 56 bytes).</summary>
public class TrailerHandlerGPGS
{
    public int msg_id { get; set; } = Gameplay_GPGS.msg_trailer;
    public double positionX { get; set; }
    public double positionY { get; set; }
    public double positionZ { get; set; }
    /// <summary>Euler angles in degrees, as in <see cref="VehicleHandlerGPGS"/>.</summary>
    public double rotationX { get; set; }
    public double rotationY { get; set; }
    public double rotationZ { get; set; }
    public int speed { get; set; }

    public byte[] Serialize() => new RecordWriter(56).Int32(msg_id)
        .Double(positionX).Double(positionY).Double(positionZ)
        .Double(rotationX).Double(rotationY).Double(rotationZ)
        .Int32(speed).ToArray();

    /// <summary>The record, or null (logged) when the bytes end before its last field.</summary>
    public static TrailerHandlerGPGS? Deserialize(byte[] data) => TryDeserialize(data, out var record) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out TrailerHandlerGPGS? record) =>
        RecordReader.TryDecode(data, r => new TrailerHandlerGPGS
        {
            msg_id = r.Int32(nameof(msg_id)),
            positionX = r.Double(nameof(positionX)),
            positionY = r.Double(nameof(positionY)),
            positionZ = r.Double(nameof(positionZ)),
            rotationX = r.Double(nameof(rotationX)),
            rotationY = r.Double(nameof(rotationY)),
            rotationZ = r.Double(nameof(rotationZ)),
            speed = r.Int32(nameof(speed)),
        }, out record);
}
