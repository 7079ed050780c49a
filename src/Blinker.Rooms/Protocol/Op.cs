namespace Blinker.Rooms.Protocol;

/// <summary>The first byte of every message between a room client and the server.</summary>
public enum Op : byte
{
    // client to server
    JoinLobby = 1,
    LeaveLobby = 2,
    ListRooms = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinRandom = 6,
    LeaveRoom = 7,
    SetName = 8,
    SetOpen = 9,
    Raise = 10,

    // server to client
    LobbyJoined = 64,
    LobbyLeft = 65,
    RoomList = 66,
    Joined = 67,
    Failed = 68,
    PlayerJoined = 69,
    PlayerLeft = 70,
    Event = 71,
    Left = 72,
    OpenChanged = 73,
    /// <summary>The room asked for is on another server: its address and the room's name.</summary>
    Redirect = 74,
}
