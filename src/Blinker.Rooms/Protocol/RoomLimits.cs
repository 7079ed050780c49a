namespace Blinker.Rooms.Protocol;

/// <summary>
/// What the server accepts from one client. Everything a client sends is untrusted: a message over a cap is
/// dropped and counted against the sender, never applied.
/// </summary>
public sealed record RoomLimits
{
    /// <summary>The connection key: anything else is refused before it becomes a peer.</summary>
    public const string Key = "blinker-rooms/1";
    public const int DefaultPort = 5055;
    /// <summary>The event code of a chat line, whose content gets the tighter chat cap.</summary>
    public const byte ChatEventCode = 100;

    public int MaxMessageBytes { get; init; } = 2048;
    public int MaxEventBytes { get; init; } = 1024;
    /// <summary>A chat record: its code, the text's length prefix and the text.</summary>
    public int MaxChatEventBytes { get; init; } = 4 + 2 + 400;
    public int MaxNameChars { get; init; } = 32;
    public int MaxRoomNameChars { get; init; } = 32;
    public int MaxVersionChars { get; init; } = 32;
    public int MaxPlayersPerRoom { get; init; } = 8;
    /// <summary>Live rooms one client has created; a client cannot fill the lobby.</summary>
    public int MaxRoomsPerClient { get; init; } = 4;
    /// <summary>Rooms shown in one room list.</summary>
    public int MaxListedRooms { get; init; } = 500;
    /// <summary>Messages a second a client may send on average, and how many it may send at once.</summary>
    public int MessagesPerSecond { get; init; } = 60;
    public int MessageBurst { get; init; } = 120;
    /// <summary>Messages over the budget within one second before the client is dropped as a flooder.</summary>
    public int ThrottledBeforeDrop { get; init; } = 240;
    /// <summary>Undecodable messages before the client is dropped.</summary>
    public int FaultsBeforeDrop { get; init; } = 200;
    /// <summary>Log lines about one peer's faults per period; the rest are counted and summed up once.</summary>
    public int LogLinesPerPeriod { get; init; } = 5;
    public int LogPeriodMs { get; init; } = 10_000;
}
