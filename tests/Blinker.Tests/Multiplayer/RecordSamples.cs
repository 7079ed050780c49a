
/*
 * Keeps one sample of each record and the matching encode and decode calls under the class name,
 * so that theories can name a record type by a string. The three tables must have the same keys:
 * tests walk or index Samples and then look the same name up in a decoder table, where a missing
 * key throws. A new record type needs an entry in each table and an arm in Serialize.
 */
using Blinker.Net.Records;

namespace Blinker.Tests.Multiplayer;

/// <summary>One sample of every record by class name, and each class's decoders, so case tables can name them.</summary>
internal static class RecordSamples
{
    /// <summary>
    /// Spaces only group the digits for reading: "03 426F62" becomes the four bytes 03, 42, 6F and
    /// 62. An odd number of digits throws.
    /// </summary>
    public static byte[] Hex(string spaced) => Convert.FromHexString(spaced.Replace(" ", ""));

    /// <summary>
    /// Values are factories, so each call builds a new record and a test cannot change another's
    /// sample. msg_id is left alone, which keeps the class's starting value visible to the tests.
    /// </summary>
    public static readonly Dictionary<string, Func<object>> Samples = new()
    {
        ["SpawnPointMessage"] = () => new SpawnPointMessage { map = 3 },
        ["SpawnGPGS"] = () => new SpawnGPGS { veh_id = 4, category = 2, username = "Bob" },
        ["VehicleHandlerGPGS"] = () => new VehicleHandlerGPGS
        {
            positionX = 1, positionY = 2, positionZ = -0.5, rotationY = 90, velocityZ = 13.5, speed = 48,
        },
        ["VehicleStatsGPGS"] = () => new VehicleStatsGPGS { blinkers = 20 },
        ["TrailerHandlerGPGS"] = () => new TrailerHandlerGPGS
        {
            positionX = -1, positionY = 0.25, positionZ = 1e6, rotationX = 359.5, rotationY = 0.5, rotationZ = 180,
            speed = -3,
        },
        ["VehicleTuningGPGS"] = () => new VehicleTuningGPGS
        {
            bullbars = 1, visor = 2, nameplate = "B 12", pipes = 3, wheels = -1, paint = 7,
        },
        ["NextJobGPGS"] = () => new NextJobGPGS { cargo = 5, dest_city = 9 },
        ["ChangeTrailerGPGS"] = () => new ChangeTrailerGPGS { trailer = 2 },
        ["ChatGPGS"] = () => new ChatGPGS { msg_text = "Salut ă" },
    };

    /// <summary>
    /// Callers hold the record as a plain object, so the runtime type picks the call. A type
    /// without an arm throws with its name.
    /// </summary>
    public static byte[] Serialize(object record) => record switch
    {
        SpawnPointMessage r => r.Serialize(),
        SpawnGPGS r => r.Serialize(),
        VehicleHandlerGPGS r => r.Serialize(),
        VehicleStatsGPGS r => r.Serialize(),
        TrailerHandlerGPGS r => r.Serialize(),
        VehicleTuningGPGS r => r.Serialize(),
        NextJobGPGS r => r.Serialize(),
        ChangeTrailerGPGS r => r.Serialize(),
        ChatGPGS r => r.Serialize(),
        _ => throw new ArgumentException(record.GetType().Name),
    };

    /// <summary>
    /// Gives null for a record that was dropped. No sender is passed, so these calls use the
    /// decoder's default for it.
    /// </summary>
    public static readonly Dictionary<string, Func<byte[], object?>> Deserialize = new()
    {
        ["SpawnPointMessage"] = d => SpawnPointMessage.Deserialize(d),
        ["SpawnGPGS"] = d => SpawnGPGS.Deserialize(d),
        ["VehicleHandlerGPGS"] = d => VehicleHandlerGPGS.Deserialize(d),
        ["VehicleStatsGPGS"] = d => VehicleStatsGPGS.Deserialize(d),
        ["TrailerHandlerGPGS"] = d => TrailerHandlerGPGS.Deserialize(d),
        ["VehicleTuningGPGS"] = d => VehicleTuningGPGS.Deserialize(d),
        ["NextJobGPGS"] = d => NextJobGPGS.Deserialize(d),
        ["ChangeTrailerGPGS"] = d => ChangeTrailerGPGS.Deserialize(d),
        ["ChatGPGS"] = d => ChatGPGS.Deserialize(d),
    };

    /// <summary>
    /// Takes null as well as bytes and throws the decoded record away, for tests that only ask
    /// whether decoding worked.
    /// </summary>
    public static readonly Dictionary<string, Func<byte[]?, bool>> TryDeserialize = new()
    {
        ["SpawnPointMessage"] = d => SpawnPointMessage.TryDeserialize(d, out _),
        ["SpawnGPGS"] = d => SpawnGPGS.TryDeserialize(d, out _),
        ["VehicleHandlerGPGS"] = d => VehicleHandlerGPGS.TryDeserialize(d, out _),
        ["VehicleStatsGPGS"] = d => VehicleStatsGPGS.TryDeserialize(d, out _),
        ["TrailerHandlerGPGS"] = d => TrailerHandlerGPGS.TryDeserialize(d, out _),
        ["VehicleTuningGPGS"] = d => VehicleTuningGPGS.TryDeserialize(d, out _),
        ["NextJobGPGS"] = d => NextJobGPGS.TryDeserialize(d, out _),
        ["ChangeTrailerGPGS"] = d => ChangeTrailerGPGS.TryDeserialize(d, out _),
        ["ChatGPGS"] = d => ChatGPGS.TryDeserialize(d, out _),
    };
}
