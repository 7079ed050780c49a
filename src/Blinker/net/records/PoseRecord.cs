using System.Diagnostics.CodeAnalysis;

namespace Blinker.Net.Records;

/// <summary>
/// What the vehicle and trailer poses share: the event code, the position and rotation, and the speed last. A pose
/// that carries more (the vehicle's velocity) writes and reads it between the rotation and the speed.
/// </summary>
public abstract class PoseRecord
{
    private protected PoseRecord(int msgId) => msg_id = msgId;

    public int msg_id { get; set; }
    /// <summary>Position of the physics body, m.</summary>
    public double positionX { get; set; }
    public double positionY { get; set; }
    public double positionZ { get; set; }
    /// <summary>Euler angles, degrees 0 to 360, applied about z, then x, then y.</summary>
    public double rotationX { get; set; }
    public double rotationY { get; set; }
    public double rotationZ { get; set; }
    /// <summary>Speed in km/h, truncated toward zero.</summary>
    public int speed { get; set; }

    /// <summary>Bytes on the wire, the starting size of the writer.</summary>
    private protected abstract int Size { get; }

    public byte[] Serialize()
    {
        var w = new RecordWriter(Size).Int32(msg_id)
            .Double(positionX).Double(positionY).Double(positionZ)
            .Double(rotationX).Double(rotationY).Double(rotationZ);
        WriteMotion(w);
        return w.Int32(speed).ToArray();
    }

    /// <summary>Fields between the rotation and the speed.</summary>
    private protected virtual void WriteMotion(RecordWriter w) { }

    private protected virtual void ReadMotion(RecordReader r) { }

    private protected static bool TryDecode<T>(byte[]? data, [NotNullWhen(true)] out T? record, int? sender) where T : PoseRecord, new() =>
        RecordReader.TryDecode(data, r =>
        {
            var p = new T
            {
                msg_id = r.Int32(nameof(msg_id)),
                positionX = r.Double(nameof(positionX)),
                positionY = r.Double(nameof(positionY)),
                positionZ = r.Double(nameof(positionZ)),
                rotationX = r.Double(nameof(rotationX)),
                rotationY = r.Double(nameof(rotationY)),
                rotationZ = r.Double(nameof(rotationZ)),
            };
            p.ReadMotion(r);
            p.speed = r.Int32(nameof(speed));
            return p;
        }, out record, sender: sender);
}
