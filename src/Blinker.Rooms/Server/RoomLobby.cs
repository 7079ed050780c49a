/*
 * Keeps one server's connected peers and rooms in memory and turns each incoming message into
 * state changes and replies. A transport passes a connection request to ReadHello, registers the
 * peer with Connected, then feeds Receive, which charges the peer's budget, decodes the fields and
 * only then acts. Join and LeaveRoom alone change who is in a room, and they keep Peer.Room and
 * Room.Players in step. Room list changes are not pushed at once: they mark a game version, and
 * the owner must call Flush regularly to send the new lists. Rooms of other servers come from an
 * optional directory and lead to a redirect, not a join.
 */
using Blinker.Rooms.Protocol;

namespace Blinker.Rooms.Server;

/// <summary>How the lobby reaches its peers; the network server, or a test, supplies it.</summary>
public interface ILobbyTransport
{
    /// <summary>Sends one message, reliably and in order.</summary>
    void Send(int peer, byte[] message);
    /// <summary>Ends the peer's connection; the lobby has already forgotten it.</summary>
    void Drop(int peer, string reason);
}

/// <summary>
/// The rooms and the lobby of one server, free of any transport: peers arrive, send messages and leave, and the
/// lobby answers through <see cref="ILobbyTransport"/>. One thread calls it.
/// </summary>
public sealed class RoomLobby
{
    /// <summary>
    /// Lives from Connected to Disconnected, though a room may hold its creator's object longer.
    /// The token, throttle and fault fields belong to Budget and Fault; Room and Number to Join and
    /// LeaveRoom.
    /// </summary>
    private sealed class Peer(int id, string version, string name)
    {
        public readonly int Id = id;
        public readonly string Version = version;
        public string Name = name;
        public bool InLobby;
        public Room? Room;
        /// <summary>
        /// Set by Join and meaningful only while Room is set; LeaveRoom keeps the old value because
        /// its notice still needs it.
        /// </summary>
        public int Number;
        public int RoomsCreated;
        public double Tokens;
        public long TokensAt;
        public long ThrottleWindowAt;
        public int ThrottledInWindow;
        public int Faults;
        public readonly PeerLogLimiter LogLimit = new();
    }

    /// <summary>
    /// Exists only while somebody is in it: Create adds it to the dictionary just before its
    /// creator joins, and LeaveRoom removes it with the last player.
    /// </summary>
    private sealed class Room(string version, string name, int maxPlayers, bool open, bool visible, Peer creator)
    {
        public readonly string Version = version, Name = name;
        public readonly int MaxPlayers = maxPlayers;
        public bool Open = open;
        public readonly bool Visible = visible;
        /// <summary>
        /// May have left the room already. It is kept so that the creator's RoomsCreated goes down
        /// when the room finally empties.
        /// </summary>
        public readonly Peer Creator = creator;
        public readonly List<Peer> Players = new();
        /// <summary>
        /// Only counts up, so a number is not reused within a room: if players 1 and 2 are in and 1
        /// leaves, the next to join is 3.
        /// </summary>
        public int NextNumber = 1;
    }

    /// <summary>
    /// Send is called while a room's player list is being enumerated, so an implementation must not
    /// call Disconnected from inside it: removing a player would break that loop.
    /// </summary>
    private readonly ILobbyTransport _transport;
    private readonly Action<string> _log;
    private readonly Dictionary<int, Peer> _peers = new();
    /// <summary>
    /// Keyed by game version as well as name, so two versions can each have a room of the same name
    /// and their players never meet.
    /// </summary>
    private readonly Dictionary<(string Version, string Name), Room> _rooms = new();
    /// <summary>
    /// Versions whose list changed since the last Flush. As a set it folds many changes to one
    /// version into a single resend.
    /// </summary>
    private readonly HashSet<string> _listsChanged = new();
    /// <summary>
    /// Picks the room for JoinRandom. The seed is fixed by the constructor, so the same sequence of
    /// calls picks the same rooms.
    /// </summary>
    private readonly Random _random;

    public RoomLobby(ILobbyTransport transport, RoomLimits? limits = null, Action<string>? log = null, int seed = 1)
    {
        _transport = transport;
        Limits = limits ?? new RoomLimits();
        _log = log ?? (line => Console.Error.WriteLine(line));
        _random = new Random(seed);
    }

    public RoomLimits Limits { get; }
    /// <summary>Other servers' rooms, listed beside ours; a join of one of them sends the client there.</summary>
    public IRoomDirectory? Directory { get; set; }
    public int PeerCount => _peers.Count;
    public int RoomCount => _rooms.Count;
    /// <summary>Messages dropped: undecodable, over a cap, or over a sender's budget.</summary>
    public long Dropped { get; private set; }
    /// <summary>
    /// Counts deliveries, not events: one event raised in a room of four adds three.
    /// </summary>
    public long Relayed { get; private set; }

    /// <summary>Reads a connection request's data: key, game version, player name. Null when it is not ours.</summary>
    public (string Version, string Name)? ReadHello(ReadOnlySpan<byte> data)
    {
        // Checked before decoding. Complete below also refuses trailing bytes, so the request must
        // hold exactly the three strings.
        if (data.Length > Limits.MaxMessageBytes) return null;
        var r = new WireReader(data);
        var key = r.String(RoomLimits.Key.Length);
        var version = r.String(Limits.MaxVersionChars);
        var name = r.String(Limits.MaxNameChars);
        return r.Complete && key == RoomLimits.Key ? (version, name) : null;
    }

    /// <summary>
    /// The counterpart of ReadHello. WireWriter always starts with an operation byte, which a
    /// connection request does not have, so a dummy 0 is written and cut off again.
    /// </summary>
    public static byte[] Hello(string version, string name) =>
        new WireWriter(0).String(RoomLimits.Key).String(version).String(name).ToArray()[1..];

    /// <summary>
    /// Starts with a full bucket, so a client may send its opening burst at once. The id must not
    /// be in use: replacing an entry would not take the earlier peer out of its room.
    /// </summary>
    public void Connected(int peer, string version, string name, long nowMs) =>
        _peers[peer] = new Peer(peer, version, name) { Tokens = Limits.MessageBurst, TokensAt = nowMs, ThrottleWindowAt = nowMs };

    public void Disconnected(int peer)
    {
        // A second call for the same id does nothing. This matters after DropPeer, when the
        // transport may still report the disconnect.
        if (!_peers.Remove(peer, out var p)) return;
        LeaveRoom(p);
    }

    /// <summary>One message from a peer. Bad bytes are dropped and counted; nothing of them is applied.</summary>
    public void Receive(int peerId, ReadOnlySpan<byte> data, long nowMs)
    {
        if (!_peers.TryGetValue(peerId, out var peer)) return;
        // Comes before any decoding, so damaged messages cost a token too.
        if (!Budget(peer, nowMs)) return;
        // The empty case must be caught here, because data[0] and data[1..] below need at least
        // one byte.
        if (data.Length == 0 || data.Length > Limits.MaxMessageBytes)
        {
            Fault(peer, $"a message of {data.Length} bytes", nowMs);
            return;
        }
        var r = new WireReader(data[1..]);
        // A case whose guard fails, an unknown operation byte and each "goto default" end in the
        // same fault branch, before any state has changed.
        switch ((Op)data[0])
        {
            case Op.JoinLobby when r.Complete:
                peer.InLobby = true;
                _transport.Send(peer.Id, new WireWriter(Op.LobbyJoined).ToArray());
                _transport.Send(peer.Id, RoomList(peer.Version));
                break;
            case Op.LeaveLobby when r.Complete:
                peer.InLobby = false;
                _transport.Send(peer.Id, new WireWriter(Op.LobbyLeft).ToArray());
                break;
            case Op.ListRooms when r.Complete:
                _transport.Send(peer.Id, RoomList(peer.Version));
                break;
            case Op.CreateRoom:
            {
                var name = r.String(Limits.MaxRoomNameChars);
                var max = r.Byte();
                var open = r.Bool();
                var visible = r.Bool();
                if (!r.Complete) goto default;
                Create(peer, name, max, open, visible);
                break;
            }
            case Op.JoinRoom:
            {
                var name = r.String(Limits.MaxRoomNameChars);
                if (!r.Complete) goto default;
                // A local room wins over a remote one of the same name. DirectoryRoom is a struct,
                // so FirstOrDefault gives a default value when nothing matches; the test for a
                // non-null Server tells that apart from a real room.
                if (_rooms.TryGetValue((peer.Version, name), out var room)) Join(peer, room, Op.JoinRoom);
                else if (Remote(peer.Version).FirstOrDefault(x => x.Name == name) is { Server: not null } far) JoinElsewhere(peer, far, Op.JoinRoom);
                else Fail(peer, Op.JoinRoom, "no room of that name");
                break;
            }
            case Op.JoinRandom when r.Complete:
            {
                // Leaves out the peer's current room, which Join would refuse. Remote rooms are
                // used only when no local room qualifies, which spares the client a reconnect.
                var open = _rooms.Values.Where(x => x.Version == peer.Version && x.Open && x.Visible && x.Players.Count < x.MaxPlayers && x != peer.Room).ToList();
                var far = Remote(peer.Version).Where(x => x.IsOpen && x.Players < x.MaxPlayers).ToList();
                if (open.Count > 0) Join(peer, open[_random.Next(open.Count)], Op.JoinRandom);
                else if (far.Count > 0) JoinElsewhere(peer, far[_random.Next(far.Count)], Op.JoinRandom);
                else Fail(peer, Op.JoinRandom, "no open room");
                break;
            }
            case Op.LeaveRoom when r.Complete:
                if (peer.Room != null)
                {
                    LeaveRoom(peer);
                    _transport.Send(peer.Id, new WireWriter(Op.Left).ToArray());
                }
                break;
            case Op.SetName:
            {
                var name = r.String(Limits.MaxNameChars);
                if (!r.Complete) goto default;
                // No notice goes out here; the new name appears in messages built later.
                peer.Name = name;
                break;
            }
            case Op.SetOpen:
            {
                var open = r.Bool();
                if (!r.Complete) goto default;
                // Setting the value it already has sends nothing. A real change goes to all
                // players, the sender included.
                if (peer.Room is { } room && room.Open != open)
                {
                    room.Open = open;
                    var m = new WireWriter(Op.OpenChanged).Bool(open).ToArray();
                    foreach (var p in room.Players) _transport.Send(p.Id, m);
                    _listsChanged.Add(room.Version);
                }
                break;
            }
            case Op.Raise:
            {
                var code = r.Byte();
                // Content starts after the operation and code bytes and runs to the end without a
                // length prefix. That is why the check below asks for Ok and not Complete.
                var content = data.Length > 2 ? data[2..] : default;
                int cap = code == RoomLimits.ChatEventCode ? Limits.MaxChatEventBytes : Limits.MaxEventBytes;
                if (!r.Ok || content.Length > cap)
                {
                    Fault(peer, $"an event {code} of {content.Length} bytes", nowMs);
                    break;
                }
                if (peer.Room is not { } room) break;
                // One copy for every receiver: the sender's number goes in front of its content.
                var m = new WireWriter(Op.Event).Byte(code).Int32(peer.Number).Raw(content).ToArray();
                foreach (var p in room.Players)
                    if (p != peer) { _transport.Send(p.Id, m); Relayed++; }
                break;
            }
            default:
                Fault(peer, $"a message {data[0]} of {data.Length} bytes that does not decode", nowMs);
                break;
        }
    }

    /// <summary>Sends the room list again to lobby members whose version's list changed.</summary>
    public void Flush()
    {
        if (_listsChanged.Count == 0) return;
        foreach (var version in _listsChanged)
        {
            // Built when the first matching lobby member is found and shared by the rest, so a
            // version nobody is watching costs no list.
            byte[]? list = null;
            foreach (var p in _peers.Values)
                if (p.InLobby && p.Version == version) _transport.Send(p.Id, list ??= RoomList(version));
        }
        _listsChanged.Clear();
    }

    private void Create(Peer peer, string name, int max, bool open, bool visible)
    {
        if (name.Length == 0) { Fail(peer, Op.CreateRoom, "a room needs a name"); return; }
        // Remote names count as taken too, since a lobby shows both in one list.
        if (_rooms.ContainsKey((peer.Version, name)) || Remote(peer.Version).Any(x => x.Name == name)) { Fail(peer, Op.CreateRoom, "a room of that name exists"); return; }
        if (peer.RoomsCreated >= Limits.MaxRoomsPerClient) { Fail(peer, Op.CreateRoom, "too many rooms"); return; }
        // Zero asks for the server's maximum and larger wishes are cut to it: with a limit of 8, 0
        // gives 8, 3 gives 3 and 20 gives 8. Keep the limit within 255, because Joined carries it
        // in one byte.
        max = max is < 1 ? Limits.MaxPlayersPerRoom : Math.Min(max, Limits.MaxPlayersPerRoom);
        var room = new Room(peer.Version, name, max, open, visible, peer);
        _rooms[(peer.Version, name)] = room;
        peer.RoomsCreated++;
        Join(peer, room, Op.CreateRoom);
    }

    private void Join(Peer peer, Room room, Op op)
    {
        if (room.Players.Contains(peer)) { Fail(peer, op, "already in that room"); return; }
        // The creator enters its closed room; everybody else needs it open and with room.
        if (op != Op.CreateRoom && !room.Open) { Fail(peer, op, "the room is closed"); return; }
        if (room.Players.Count >= room.MaxPlayers) { Fail(peer, op, "the room is full"); return; }
        // Only after every refusal above, so a failed join leaves the peer in its old room. It
        // must also precede the new Number, since the old room's notice carries the old one.
        LeaveRoom(peer);
        peer.InLobby = false;
        peer.Room = room;
        peer.Number = room.NextNumber++;
        // The count includes the newcomer, who is written last, after the players already there.
        var joined = new WireWriter(Op.Joined).String(room.Name).Byte((byte)room.MaxPlayers).Bool(room.Open).Int32(peer.Number).UInt16(room.Players.Count + 1);
        foreach (var p in room.Players) joined.Int32(p.Number).String(p.Name);
        joined.Int32(peer.Number).String(peer.Name);
        var notice = new WireWriter(Op.PlayerJoined).Int32(peer.Number).String(peer.Name).ToArray();
        // Sent before the newcomer is added, so it gets Joined but not a notice about itself.
        foreach (var p in room.Players) _transport.Send(p.Id, notice);
        room.Players.Add(peer);
        _transport.Send(peer.Id, joined.ToArray());
        _listsChanged.Add(room.Version);
    }

    private void LeaveRoom(Peer peer)
    {
        if (peer.Room is not { } room) return;
        room.Players.Remove(peer);
        peer.Room = null;
        var notice = new WireWriter(Op.PlayerLeft).Int32(peer.Number).String(peer.Name).ToArray();
        foreach (var p in room.Players) _transport.Send(p.Id, notice);
        // The room goes with its last player, which frees its name and one place in its creator's
        // allowance, whoever left last.
        if (room.Players.Count == 0)
        {
            _rooms.Remove((room.Version, room.Name));
            room.Creator.RoomsCreated--;
        }
        _listsChanged.Add(room.Version);
    }

    private byte[] RoomList(string version)
    {
        // Local rooms come first, so when the cap is reached the remote ones are cut.
        var rows = _rooms.Values.Where(r => r.Version == version && r.Visible).Select(r => new RoomRow(r.Name, r.Players.Count, r.MaxPlayers, r.Open))
            .Concat(Remote(version).Select(r => new RoomRow(r.Name, r.Players, r.MaxPlayers, r.IsOpen)))
            .Take(Limits.MaxListedRooms).ToList();
        var w = new WireWriter(Op.RoomList).UInt16(rows.Count);
        // Each count travels as one byte; remote figures are whole integers read from the
        // directory, so they are clamped rather than wrapped.
        foreach (var r in rows) w.String(r.Name).Byte((byte)Math.Clamp(r.Players, 0, 255)).Byte((byte)Math.Clamp(r.MaxPlayers, 0, 255)).Bool(r.IsOpen);
        return w.ToArray();
    }

    /// <summary>
    /// Skips names longer than a client could send back in a JoinRoom. Without a directory the
    /// result is empty, so callers need no null check.
    /// </summary>
    private IEnumerable<DirectoryRoom> Remote(string version) =>
        Directory is { } d ? d.Others.Where(r => r.Version == version && r.Name.Length <= Limits.MaxRoomNameChars) : [];

    /// <summary>The room is on another server: the client is told where, and goes there itself.</summary>
    private void JoinElsewhere(Peer peer, DirectoryRoom room, Op op)
    {
        // Judged by the last fetched copy, which may lag behind the other server. The peer's own
        // room and lobby state stay as they are.
        if (!room.IsOpen) { Fail(peer, op, "the room is closed"); return; }
        if (room.Players >= room.MaxPlayers) { Fail(peer, op, "the room is full"); return; }
        _transport.Send(peer.Id, new WireWriter(Op.Redirect).String(room.Server).String(room.Name).ToArray());
    }

    /// <summary>This server's listed rooms, for the directory.</summary>
    public IReadOnlyList<DirectoryRoom> Snapshot(string self) =>
        _rooms.Values.Where(r => r.Visible).Select(r => new DirectoryRoom(self, r.Version, r.Name, r.Players.Count, r.MaxPlayers, r.Open)).ToList();

    /// <summary>The other servers' rooms changed: lobby members get a new list.</summary>
    public void RemoteChanged()
    {
        // Only marks the versions; the lists go out with the next Flush.
        foreach (var p in _peers.Values) if (p.InLobby) _listsChanged.Add(p.Version);
    }

    /// <summary>
    /// For well-formed requests that cannot be met: it names the refused operation and, unlike
    /// Fault, does not count against the peer.
    /// </summary>
    private void Fail(Peer peer, Op op, string reason) =>
        _transport.Send(peer.Id, new WireWriter(Op.Failed).Byte((byte)op).String(reason).ToArray());

    /// <summary>
    /// A token bucket per peer. Over budget a message is dropped (the others see nothing of it); a peer that
    /// keeps sending far over its budget is dropped altogether.
    /// </summary>
    private bool Budget(Peer peer, long nowMs)
    {
        // Refills by elapsed time and caps at the burst: at 60 a second, 50 ms adds 3 tokens, and
        // an empty bucket of 120 is full after 2 seconds. Fractions are kept, so frequent calls
        // lose nothing.
        peer.Tokens = Math.Min(Limits.MessageBurst, peer.Tokens + (nowMs - peer.TokensAt) * Limits.MessagesPerSecond / 1000.0);
        peer.TokensAt = nowMs;
        if (peer.Tokens >= 1) { peer.Tokens--; return true; }
        Dropped++;
        // The window restarts at the first throttled message a second or more after it began. With
        // a limit of 240, the 241st within one window drops the peer.
        if (nowMs - peer.ThrottleWindowAt >= 1000) { peer.ThrottleWindowAt = nowMs; peer.ThrottledInWindow = 0; }
        if (++peer.ThrottledInWindow > Limits.ThrottledBeforeDrop) DropPeer(peer, "flooding");
        else LogFault(peer, "over its message budget: throttled", nowMs);
        return false;
    }

    private void Fault(Peer peer, string what, long nowMs)
    {
        Dropped++;
        LogFault(peer, $"dropped {what}", nowMs);
        // Faults are never reset, so the limit covers the whole connection, however slowly they
        // arrive.
        if (++peer.Faults >= Limits.FaultsBeforeDrop) DropPeer(peer, "too many damaged messages");
    }

    private void LogFault(Peer peer, string line, long nowMs)
    {
        // With 5 lines per period, 12 quick faults give 5 lines, and the first line of a later
        // period adds "(7 more not logged)".
        if (peer.LogLimit.Allow(nowMs, Limits.LogLinesPerPeriod, Limits.LogPeriodMs, out var suppressed))
            _log($"rooms: peer {peer.Id} {line}" + (suppressed > 0 ? $" ({suppressed} more not logged)" : ""));
    }

    private void DropPeer(Peer peer, string reason)
    {
        _log($"rooms: peer {peer.Id} dropped: {reason}");
        // Forgets the peer first, so its room is told and its state is gone before the transport
        // closes the connection.
        Disconnected(peer.Id);
        _transport.Drop(peer.Id, reason);
    }
}
