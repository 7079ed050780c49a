using System.Diagnostics.CodeAnalysis;
using Blinker.Net.Session;

namespace Blinker.Net.Records;

/// <summary>One chat line (event 100, 4 bytes plus the text).</summary>
public class ChatGPGS
{
    public int msg_id { get; set; } = Gameplay_GPGS.msg_chat;
    /// <summary>The chat line. Senders never send an empty one; an empty one received still decodes, and the chat
    /// display decides what to show.</summary>
    public string msg_text { get; set; } = "";

    public byte[] Serialize() => new RecordWriter().Int32(msg_id).String(msg_text).ToArray();

    /// <summary>The record, or null (logged) when the bytes are not a whole record.</summary>
    public static ChatGPGS? Deserialize(byte[] data, int? sender = null) => TryDeserialize(data, out var record, sender) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out ChatGPGS? record, int? sender = null) =>
        RecordReader.TryDecode(data, r => new ChatGPGS
        {
            msg_id = r.Int32(nameof(msg_id)),
            msg_text = r.String(nameof(msg_text)),
        }, out record, sender: sender);
}
