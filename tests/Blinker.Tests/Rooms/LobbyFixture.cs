using Blinker.Platform.Engine;
using Blinker.Rooms.Protocol;
using Blinker.Rooms.Server;

namespace Blinker.Tests.Rooms;

/// <summary>A lobby with recorded sends instead of a network, and helpers that speak the protocol.</summary>
internal sealed class LobbyFixture : ILobbyTransport
{
    public readonly List<(int Peer, byte[] Message)> Sent = new();
    public readonly List<int> DroppedPeers = new();
    public readonly List<string> Log = new();
    public readonly RoomLobby Lobby;
    public long Now;

    public LobbyFixture(RoomLimits? limits = null) => Lobby = new RoomLobby(this, limits, Log.Add);

    /// <summary>Players 1 to n in the open room "R" that player 1 created.</summary>
    public static LobbyFixture Room(int players, RoomLimits? limits = null)
    {
        var f = new LobbyFixture(limits);
        for (int p = 1; p <= players; p++) f.Connect(p);
        f.Create(1, "R", open: true);
        for (int p = 2; p <= players; p++) f.Join(p, "R");
        return f;
    }

    public void Send(int peer, byte[] message) => Sent.Add((peer, message));
    public void Drop(int peer, string reason) => DroppedPeers.Add(peer);

    public void Connect(int peer, string version = "1.0", string? name = null) => Lobby.Connected(peer, version, name ?? "P" + peer, Now);
    public void Receive(int peer, WireWriter w) => Lobby.Receive(peer, w.ToArray(), Now);

    public void Create(int peer, string name, int max = 8, bool open = false) =>
        Receive(peer, new WireWriter(Op.CreateRoom).String(name).Byte((byte)max).Bool(open).Bool(true));
    public void Join(int peer, string name) => Receive(peer, new WireWriter(Op.JoinRoom).String(name));
    public void Open(int peer) => Receive(peer, new WireWriter(Op.SetOpen).Bool(true));
    public void Raise(int peer, byte code, params byte[] content) => Receive(peer, new WireWriter(Op.Raise).Byte(code).Raw(content));

    /// <summary>The messages a peer got with this operation, in order.</summary>
    public List<byte[]> To(int peer, Op op) => Sent.Where(s => s.Peer == peer && s.Message[0] == (byte)op).Select(s => s.Message).ToList();

    public string? LastFailure(int peer) => To(peer, Op.Failed) is { Count: > 0 } f ? Reason(f[^1]) : null;

    private static string Reason(byte[] m)
    {
        var r = new WireReader(m.AsSpan(2));
        return r.String(200);
    }

    /// <summary>The rows of the room list the peer asked for now.</summary>
    public List<RoomRow> List(int peer)
    {
        Receive(peer, new WireWriter(Op.ListRooms));
        var m = To(peer, Op.RoomList)[^1];
        var r = new WireReader(m.AsSpan(1));
        int n = r.UInt16();
        var rows = new List<RoomRow>();
        for (int i = 0; i < n; i++) rows.Add(new RoomRow(r.String(64), r.Byte(), r.Byte(), r.Bool()));
        Assert.True(r.Complete);
        return rows;
    }

    /// <summary>Events a peer received: code, sender number, content.</summary>
    public List<(byte Code, int Sender, byte[] Content)> Events(int peer) => To(peer, Op.Event).Select(m =>
    {
        var r = new WireReader(m.AsSpan(1));
        return (r.Byte(), r.Int32(), r.Rest());
    }).ToList();

    /// <summary>Number, name of each join (or leave) notice a peer got.</summary>
    public List<RoomPlayer> Notices(int peer, Op op) => To(peer, op).Select(m =>
    {
        var r = new WireReader(m.AsSpan(1));
        return new RoomPlayer(r.Int32(), r.String(64));
    }).ToList();
}
