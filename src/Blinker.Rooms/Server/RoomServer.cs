using System.Net;
using Blinker.Rooms.Protocol;
using LiteNetLib;

namespace Blinker.Rooms.Server;

/// <summary>
/// The room server on the network: a <see cref="RoomLobby"/> behind a UDP socket, run on a thread of its own.
/// The standalone program starts one; the game starts one when a player hosts on their own computer.
/// </summary>
public sealed class RoomServer : IDisposable, ILobbyTransport
{
    private readonly NetManager _net;
    private readonly EventBasedNetListener _listener = new();
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly RoomLobby _lobby;
    private readonly Action<string> _log;
    private readonly long _startTicks = System.Environment.TickCount64;
    private Thread? _thread;
    private volatile bool _stop;
    private bool _sent;
    private long _flushedAt;

    private volatile IRoomDirectory? _directory;
    private string _self = "";
    private int _directorySeen;
    private long _publishedAt;

    public RoomServer(RoomLimits? limits = null, Action<string>? log = null)
    {
        _log = log ?? (line => Console.Error.WriteLine(line));
        _lobby = new RoomLobby(this, limits, _log);
        _net = new NetManager(_listener)
        {
            AutoRecycle = true,
            UpdateTime = 5,
            // Large room lists travel in fragments; a client gets no more than this in one message.
            MaxFragmentsCount = 64,
        };
        _listener.ConnectionRequestEvent += OnRequest;
        _listener.PeerDisconnectedEvent += (peer, _) =>
        {
            _peers.Remove(peer.Id);
            _lobby.Disconnected(peer.Id);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (_peers.ContainsKey(peer.Id)) _lobby.Receive(peer.Id, reader.GetRemainingBytesSpan(), Now);
        };
    }

    /// <summary>The port it listens on (the one asked for, or the one the system gave for port 0).</summary>
    public int Port => _net.LocalPort;
    public int Peers => _lobby.PeerCount;
    public int Rooms => _lobby.RoomCount;
    public long Dropped => _lobby.Dropped;

    private long Now => System.Environment.TickCount64 - _startTicks;

    /// <summary>
    /// Shares the lobby with other servers through a directory ("redis://HOST:PORT"); <paramref name="address"/> is
    /// how clients reach this server ("HOST:PORT"). Call it before or after <see cref="Start"/>; false when the directory is unusable.
    /// </summary>
    public bool UseDirectory(string url, string address)
    {
        _self = address;
        _directory = RedisDirectory.Connect(url, address, _log);
        _lobby.Directory = _directory;
        return _directory != null;
    }

    /// <summary>Listens on every interface, or on loopback only, and serves until disposed.</summary>
    public bool Start(int port = RoomLimits.DefaultPort, bool loopbackOnly = false)
    {
        bool ok = loopbackOnly ? _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port) : _net.Start(port);
        if (!ok)
        {
            _log($"rooms: cannot listen on port {port}");
            return false;
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "room server" };
        _thread.Start();
        _log($"rooms: listening on port {Port}");
        return true;
    }

    private void Run()
    {
        while (!_stop)
        {
            try
            {
                _net.PollEvents();
                // Lobby lists go out at most four times a second however busy the rooms are.
                if (Now - _flushedAt >= 250) { _flushedAt = Now; _lobby.Flush(); }
                if (_directory != null) ShareWithDirectory();
            }
            catch (Exception e)
            {
                // The lobby refuses bad bytes itself; anything that still throws must not end the server.
                _log($"rooms: {e.GetType().Name}: {e.Message}");
            }
            if (_sent) { _sent = false; _net.TriggerUpdate(); }
            Thread.Sleep(1);
        }
    }

    private void ShareWithDirectory()
    {
        if (Now - _publishedAt >= 500)
        {
            _publishedAt = Now;
            _directory!.Publish(_lobby.Snapshot(_self));
        }
        if (_directory!.Generation != _directorySeen)
        {
            _directorySeen = _directory.Generation;
            _lobby.RemoteChanged();
        }
    }

    private void OnRequest(ConnectionRequest request)
    {
        var hello = _lobby.ReadHello(request.Data.GetRemainingBytesSpan());
        if (hello is not { } h) { request.Reject(); return; }
        var peer = request.Accept();
        _peers[peer.Id] = peer;
        _lobby.Connected(peer.Id, h.Version, h.Name, Now);
    }

    void ILobbyTransport.Send(int peer, byte[] message)
    {
        if (!_peers.TryGetValue(peer, out var p)) return;
        p.Send(message, DeliveryMethod.ReliableOrdered);
        _sent = true;
    }

    void ILobbyTransport.Drop(int peer, string reason)
    {
        if (_peers.Remove(peer, out var p)) p.Disconnect();
    }

    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        _thread?.Join(2000);
        _net.Stop();
        _directory?.Dispose();
    }
}
