using System.Diagnostics.CodeAnalysis;
using Blinker.Net.Session;

namespace Blinker.Net.Records;

/// <summary>A trailer pose (event 54, 56 bytes).</summary>
public class TrailerHandlerGPGS : PoseRecord
{
    public TrailerHandlerGPGS() : base(Gameplay_GPGS.msg_trailer) { }

    private protected override int Size => 56;

    /// <summary>The record, or null (logged) when the bytes end before its last field.</summary>
    public static TrailerHandlerGPGS? Deserialize(byte[] data, int? sender = null) => TryDeserialize(data, out var record, sender) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out TrailerHandlerGPGS? record, int? sender = null) => TryDecode(data, out record, sender);
}
