using Blinker.Platform.Rooms;
using Blinker.Rooms.Protocol;

namespace Blinker.Net.Session;

/// <summary>
/// The client callbacks one controller listens to, put on a client and taken off it as one, so that a controller
/// that is disabled, or whose client is replaced, hears nothing more from the old one.
/// </summary>
public sealed class RoomCallbacks
{
    public Action? Connected, JoinedLobby, LeftLobby, RoomList, JoinedRoom;
    public Action<byte, byte[], int>? Event;
    public Action<Op, string>? Failed;
    public Action<RoomPlayer>? Entered, Left;
    public Action<string>? Lost;

    /// <summary>The client listened to, or null.</summary>
    public RoomClient? Client { get; private set; }

    /// <summary>Stops listening to the current client and starts on <paramref name="c"/> (null: none).</summary>
    public void Listen(RoomClient? c)
    {
        if (Client is { } old)
        {
            old.ConnectedToMaster -= Connected;
            old.JoinedLobby -= JoinedLobby;
            old.LeftLobby -= LeftLobby;
            old.RoomListUpdated -= RoomList;
            old.JoinedRoom -= JoinedRoom;
            old.Event -= Event;
            old.OperationFailed -= Failed;
            old.PlayerEntered -= Entered;
            old.PlayerLeft -= Left;
            old.Disconnected -= Lost;
        }
        Client = c;
        if (c == null) return;
        c.ConnectedToMaster += Connected;
        c.JoinedLobby += JoinedLobby;
        c.LeftLobby += LeftLobby;
        c.RoomListUpdated += RoomList;
        c.JoinedRoom += JoinedRoom;
        c.Event += Event;
        c.OperationFailed += Failed;
        c.PlayerEntered += Entered;
        c.PlayerLeft += Left;
        c.Disconnected += Lost;
    }
}
