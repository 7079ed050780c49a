using System.Net;
using Blinker.Platform.Engine;
using Blinker.Rooms.Protocol;
using LiteNetLib;

namespace Blinker.Platform.Rooms;

public enum RoomClientState { Disconnected, Connecting, Connected, InLobby, InRoom }

/// <summary>A room's options at creation: closed rooms take nobody but their creator until opened.</summary>
public sealed record RoomOptions(int MaxPlayers = 8, bool IsOpen = true, bool IsVisible = true);

/// <summary>The room this client is in.</summary>
public sealed class CurrentRoom
{
    internal CurrentRoom(string name, int maxPlayers, bool open) { Name = name; MaxPlayers = maxPlayers; IsOpen = open; }
    public string Name { get; }
    public int MaxPlayers { get; }
    /// <summary>Whether others can join; set it through <see cref="RoomClient.SetRoomOpen"/>.</summary>
    public bool IsOpen { get; internal set; }
    /// <summary>Everyone in the room, this player included, by number.</summary>
    public SortedDictionary<int, string> Players { get; } = new();
}

/// <summary>How a client is built: soak runs drive many clients from one thread and add network faults.</summary>
public sealed record RoomClientOptions
{
    /// <summary>"HOST:PORT"; null takes the configured address (<see cref="RoomSettings"/>).</summary>
    public string? Address { get; init; }
    /// <summary>No threads of its own: the network is served only inside <see cref="RoomClient.Poll"/>.</summary>
    public bool Manual { get; init; }
    public NetFaults? Faults { get; init; }
}

/// <summary>
/// The client side of the room service: lobby, room list, create, join and leave rooms, raise events. Every
/// callback runs inside <see cref="Poll"/>, which the engine calls in the frame's input step, so the game sees
/// network events on its own thread. A lost connection is never retried behind the caller's back:
/// <see cref="Disconnected"/> tells it, and the caller decides.
/// </summary>
public sealed class RoomClient : EngineSystem, IDisposable
{
    private readonly RoomClientOptions _options;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly PeerLogLimiter _logLimit = new();
    private NetPeer? _server;
    private long _lastPoll = WallClock.Ticks;
    private string _playerName = "";
    private bool _leaving;
    private List<RoomRow> _rooms = new();

    public RoomClient(RoomClientOptions? options = null)
    {
        _options = options ?? new RoomClientOptions();
        var layer = _options.Faults != null && RoomSettings.TryParse(Address, out var host, out var port) && IPAddress.TryParse(host, out var ip)
            ? _options.Faults.Layer(new IPEndPoint(ip, port), () => _net!.LocalPort) : null;
        _net = new NetManager(_listener, layer) { AutoRecycle = true, UpdateTime = 5, DisconnectTimeout = 5000 };
        _listener.PeerConnectedEvent += peer =>
        {
            _server = peer;
            State = RoomClientState.Connected;
            if (_joinOnArrival is { } room)
            {
                // Arrived at the server that holds the room we asked for: straight in, no new welcome.
                _joinOnArrival = null;
                JoinRoom(room);
                return;
            }
            ConnectedToMaster?.Invoke();
            if (AutoJoinLobby) JoinLobby();
        };
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (_redirect is { } move)
            {
                _redirect = null;
                _leaving = false;
                _server = null;
                State = RoomClientState.Disconnected;
                _address = move.Address;
                _joinOnArrival = move.Room;
                Redirected?.Invoke(move.Address);
                Connect(GameVersion);
                return;
            }
            bool asked = _leaving;
            _server = null;
            _leaving = false;
            State = RoomClientState.Disconnected;
            Room = null;
            LocalNumber = 0;
            var reason = asked ? "disconnected" : info.Reason switch
            {
                DisconnectReason.ConnectionFailed => $"cannot reach the room server at {Address}",
                DisconnectReason.Timeout => "the room server stopped answering",
                DisconnectReason.RemoteConnectionClose => "the room server closed the connection",
                DisconnectReason.ConnectionRejected => "the room server refused this client",
                var r => "connection lost: " + r,
            };
            if (!asked) Say(LogLevel.Warning, "rooms: " + reason);
            Disconnected?.Invoke(reason);
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => Deliver(reader.GetRemainingBytesSpan());
    }

    /// <summary>The server this client talks to: the one it was sent to by a directory, else the configured one.</summary>
    public string? Address => _address ?? _options.Address ?? RoomSettings.Address;

    private string? _address;
    private (string Address, string Room)? _redirect;
    private string? _joinOnArrival;
    public RoomClientState State { get; private set; }
    public bool IsConnected => State >= RoomClientState.Connected;
    /// <summary>Join the lobby as soon as the server is reached.</summary>
    public bool AutoJoinLobby { get; set; } = true;
    /// <summary>Lines of this client below this level are not logged.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Info;
    public string GameVersion { get; private set; } = "";
    /// <summary>The rooms the server last listed (in the lobby it sends a new list on every change).</summary>
    public IReadOnlyList<RoomRow> RoomList => _rooms;
    public CurrentRoom? Room { get; private set; }
    /// <summary>This player's number in its room; 0 outside one.</summary>
    public int LocalNumber { get; private set; }
    /// <summary>Messages from the server that did not decode and were dropped.</summary>
    public int Dropped { get; private set; }

    public string PlayerName
    {
        get => _playerName;
        set
        {
            _playerName = value ?? "";
            if (IsConnected) Send(new WireWriter(Op.SetName).String(_playerName));
            if (Room != null && LocalNumber != 0) Room.Players[LocalNumber] = _playerName;
        }
    }

    public event Action? ConnectedToMaster;
    public event Action<string>? Disconnected;
    public event Action? JoinedLobby, LeftLobby, RoomListUpdated, CreatedRoom, JoinedRoom, LeftRoom;
    /// <summary>An operation the server refused: which, and why (room full, closed, unknown, no open room).</summary>
    public event Action<Op, string>? OperationFailed;
    public event Action<RoomPlayer>? PlayerEntered, PlayerLeft;
    /// <summary>An event another player raised: its code, its content and the sender's number.</summary>
    public event Action<byte, byte[], int>? Event;
    public event Action<bool>? RoomOpenChanged;
    /// <summary>The room asked for is on another server of the same lobby; the client moves there and joins it.</summary>
    public event Action<string>? Redirected;

    /// <summary>Starts connecting; false (and <see cref="Disconnected"/> at the next poll) when there is no address.</summary>
    public bool Connect(string gameVersion)
    {
        if (State != RoomClientState.Disconnected) return true;
        GameVersion = gameVersion;
        if (!RoomSettings.TryParse(Address, out var host, out var port))
        {
            Say(LogLevel.Error, $"rooms: no room server address: {RoomSettings.Option} HOST:PORT or {RoomSettings.Variable}");
            _pendingFailure = "no room server address";
            return false;
        }
        if (!_net.IsRunning && !(_options.Manual ? _net.StartInManualMode(0) : _net.Start()))
        {
            _pendingFailure = "cannot open a network socket";
            return false;
        }
        var hello = new LiteNetLib.Utils.NetDataWriter();
        hello.Put(Blinker.Rooms.Server.RoomLobby.Hello(gameVersion, _playerName));
        State = RoomClientState.Connecting;
        _net.Connect(host, port, hello);
        return true;
    }

    private string? _pendingFailure;

    public void Disconnect()
    {
        _redirect = null;
        _joinOnArrival = null;
        if (_server == null) { State = RoomClientState.Disconnected; return; }
        _leaving = true;
        _server.Disconnect();
    }

    public void JoinLobby() => Send(new WireWriter(Op.JoinLobby));
    public void LeaveLobby() => Send(new WireWriter(Op.LeaveLobby));
    public void RequestRoomList() => Send(new WireWriter(Op.ListRooms));

    public void CreateRoom(string name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        Send(new WireWriter(Op.CreateRoom).String(name).Byte((byte)Math.Clamp(options.MaxPlayers, 0, 255)).Bool(options.IsOpen).Bool(options.IsVisible));
    }

    public void JoinRoom(string name) => Send(new WireWriter(Op.JoinRoom).String(name));
    public void JoinRandomRoom() => Send(new WireWriter(Op.JoinRandom));
    public void LeaveRoom() => Send(new WireWriter(Op.LeaveRoom));

    public void SetRoomOpen(bool open)
    {
        if (Room == null) return;
        Room.IsOpen = open;
        Send(new WireWriter(Op.SetOpen).Bool(open));
    }

    /// <summary>Sends an event to every other player in the room, reliably and in order; not to this player.</summary>
    public void RaiseEvent(byte code, byte[] content)
    {
        if (Room == null) return;
        Send(new WireWriter(Op.Raise).Byte(code).Raw(content));
    }

    /// <summary>Serves the network (in manual mode) and delivers every event that arrived since the last poll.</summary>
    public void Poll()
    {
        if (_pendingFailure is { } failure)
        {
            _pendingFailure = null;
            Disconnected?.Invoke(failure);
        }
        if (!_net.IsRunning) return;
        if (_options.Manual)
        {
            long now = WallClock.Ticks;
            _net.ManualUpdate((float)WallClock.TicksToMs(now - _lastPoll));
            _lastPoll = now;
        }
        _net.PollEvents();
    }

    protected internal override void PollInput() => Poll();
    protected internal override void Shutdown() => Dispose();

    public void Dispose() => _net.Stop();

    private void Send(WireWriter message)
    {
        if (_server == null) return;
        _server.Send(message.ToArray(), DeliveryMethod.ReliableOrdered);
        if (!_options.Manual) _net.TriggerUpdate();
    }

    /// <summary>One message from the server. A message that does not decode is dropped whole and logged (a few
    /// lines a period at most); nothing of it is applied.</summary>
    internal void Deliver(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) { Drop(data); return; }
        var r = new WireReader(data[1..]);
        switch ((Op)data[0])
        {
            case Op.LobbyJoined when r.Complete:
                if (State == RoomClientState.Connected) State = RoomClientState.InLobby;
                Say(LogLevel.Info, "Joined Lobby");
                JoinedLobby?.Invoke();
                break;
            case Op.LobbyLeft when r.Complete:
                if (State == RoomClientState.InLobby) State = RoomClientState.Connected;
                LeftLobby?.Invoke();
                break;
            case Op.RoomList:
            {
                int n = r.UInt16();
                var rows = new List<RoomRow>(Math.Min(n, 1000));
                for (int i = 0; i < n && r.Ok; i++) rows.Add(new RoomRow(r.String(64), r.Byte(), r.Byte(), r.Bool()));
                if (!r.Complete) { Drop(data); break; }
                _rooms = rows;
                RoomListUpdated?.Invoke();
                break;
            }
            case Op.Joined:
            {
                var name = r.String(64);
                int max = r.Byte();
                bool open = r.Bool();
                int number = r.Int32();
                int n = r.UInt16();
                var room = new CurrentRoom(name, max, open);
                for (int i = 0; i < n && r.Ok; i++) room.Players[r.Int32()] = r.String(64);
                if (!r.Complete || !room.Players.ContainsKey(number)) { Drop(data); break; }
                bool created = room.Players.Count == 1;
                Room = room;
                LocalNumber = number;
                State = RoomClientState.InRoom;
                if (created) CreatedRoom?.Invoke();
                JoinedRoom?.Invoke();
                break;
            }
            case Op.Failed:
            {
                var op = (Op)r.Byte();
                var reason = r.String(200);
                if (!r.Complete) { Drop(data); break; }
                Say(LogLevel.Info, $"rooms: {op} refused: {reason}");
                OperationFailed?.Invoke(op, reason);
                break;
            }
            case Op.PlayerJoined or Op.PlayerLeft:
            {
                var player = new RoomPlayer(r.Int32(), r.String(64));
                if (!r.Complete || Room == null) { if (!r.Complete) Drop(data); break; }
                if ((Op)data[0] == Op.PlayerJoined) { Room.Players[player.Number] = player.Name; PlayerEntered?.Invoke(player); }
                else { Room.Players.Remove(player.Number); PlayerLeft?.Invoke(player); }
                break;
            }
            case Op.Event:
            {
                var code = r.Byte();
                var sender = r.Int32();
                var content = r.Rest();
                if (!r.Ok) { Drop(data); break; }
                if (Room != null) Event?.Invoke(code, content, sender);
                break;
            }
            case Op.Left when r.Complete:
                Room = null;
                LocalNumber = 0;
                State = RoomClientState.Connected;
                LeftRoom?.Invoke();
                if (AutoJoinLobby) JoinLobby();
                break;
            case Op.Redirect:
            {
                var address = r.String(200);
                var room = r.String(64);
                if (!r.Complete || !RoomSettings.TryParse(address, out _, out _) || _server == null) { Drop(data); break; }
                Say(LogLevel.Info, $"rooms: room {room} is on the server at {address}; moving there");
                _redirect = (address, room);
                _leaving = true;
                _server.Disconnect();
                break;
            }
            case Op.OpenChanged:
            {
                var open = r.Bool();
                if (!r.Complete) { Drop(data); break; }
                if (Room != null) { Room.IsOpen = open; RoomOpenChanged?.Invoke(open); }
                break;
            }
            default:
                Drop(data);
                break;
        }
    }

    private void Drop(ReadOnlySpan<byte> data)
    {
        Dropped++;
        if (_logLimit.Allow((long)(WallClock.Seconds * 1000), 5, 10_000, out var held))
            Say(LogLevel.Warning, $"rooms: dropped a server message of {data.Length} bytes that does not decode" + (held > 0 ? $" ({held} more not logged)" : ""));
    }

    private void Say(LogLevel level, string line)
    {
        if (level < LogLevel) return;
        if (level >= LogLevel.Warning) Log.Warn(line);
        else Log.Info(line);
    }
}
