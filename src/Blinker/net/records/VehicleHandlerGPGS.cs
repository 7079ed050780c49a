using System.Diagnostics.CodeAnalysis;

namespace Blinker.Multiplayer;

/// <summary>
/// The sender's vehicle pose (event 52, 80 bytes). The sender's single-precision values travel widened to double;
/// receivers narrow them back.
/// </summary>
public class VehicleHandlerGPGS
{
    public int msg_id { get; set; } = Gameplay_GPGS.msg_vehicle;
    /// <summary>Position of the vehicle's physics body, m.</summary>
    public double positionX { get; set; }
    public double positionY { get; set; }
    public double positionZ { get; set; }
    /// <summary>Euler angles, degrees 0 to 360, applied about z, then x, then y.</summary>
    public double rotationX { get; set; }
    public double rotationY { get; set; }
    public double rotationZ { get; set; }
    /// <summary>Velocity of the physics body, m/s.</summary>
    public double velocityX { get; set; }
    public double velocityY { get; set; }
    public double velocityZ { get; set; }
    /// <summary>Speed in km/h, truncated toward zero.</summary>
    public int speed { get; set; }

    public byte[] Serialize() => new RecordWriter(80).Int32(msg_id)
        .Double(positionX).Double(positionY).Double(positionZ)
        .Double(rotationX).Double(rotationY).Double(rotationZ)
        .Double(velocityX).Double(velocityY).Double(velocityZ)
        .Int32(speed).ToArray();

    /// <summary>The record, or null (logged) when the bytes end before its last field.</summary>
    public static VehicleHandlerGPGS? Deserialize(byte[] data) => TryDeserialize(data, out var record) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out VehicleHandlerGPGS? record) =>
        RecordReader.TryDecode(data, r => new VehicleHandlerGPGS
        {
            msg_id = r.Int32(nameof(msg_id)),
            positionX = r.Double(nameof(positionX)),
            positionY = r.Double(nameof(positionY)),
            positionZ = r.Double(nameof(positionZ)),
            rotationX = r.Double(nameof(rotationX)),
            rotationY = r.Double(nameof(rotationY)),
            rotationZ = r.Double(nameof(rotationZ)),
            velocityX = r.Double(nameof(velocityX)),
            velocityY = r.Double(nameof(velocityY)),
            velocityZ = r.Double(nameof(velocityZ)),
            speed = r.Int32(nameof(speed)),
        }, out record);
}
