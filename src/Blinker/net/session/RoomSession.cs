using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Rooms;
using Blinker.Rooms.Protocol;
using Blinker.Rooms.Server;

namespace Blinker.Net.Session;

/// <summary>
/// This process's way into the rooms: one client that outlives the scene change from the lobby to the drive, and
/// the room server when the player hosts on this computer. The client is served in the frame's input step, so
/// every callback reaches the game on its own thread.
/// </summary>
public sealed class RoomSession : EngineSystem
{
    private RoomClient? _client;

    /// <summary>The session of <paramref name="engine"/>, made on first use.</summary>
    public static RoomSession Of(GameEngine engine) => engine.GetSystem<RoomSession>() ?? engine.AddSystem(new RoomSession());

    public static RoomSession Current => Of(GameEngine.Current);

    /// <summary>The client; made on first use for the configured address.</summary>
    public RoomClient Client => _client ??= new RoomClient(new RoomClientOptions { Address = _address });

    /// <summary>The server this computer hosts, or null.</summary>
    public RoomServer? Hosted { get; private set; }

    /// <summary>Why the last connection ended unasked; the lobby shows it once, then clears it.</summary>
    public string? LostReason { get; set; }

    /// <summary>The scripted way into a room (the command line's --room), followed once by the first lobby.</summary>
    public static RoomAutostart? Autostart { get; set; }

    private string? _address;

    /// <summary>Drops the current client and makes one for another server ("HOST:PORT"; null: the configured one).</summary>
    public RoomClient Use(string? address)
    {
        _client?.Disconnect();
        _client?.Dispose();
        _address = address;
        _client = null;
        return Client;
    }

    /// <summary>
    /// Starts a room server on this computer (every interface, so others can join by address) and points the client
    /// at it. A server already hosted is kept. False, with the reason, when the port cannot be had.
    /// </summary>
    public bool Host(int port, out string reason)
    {
        reason = "";
        if (Hosted == null)
        {
            var server = new RoomServer(log: line => Log.Info(line));
            if (!server.Start(port))
            {
                server.Dispose();
                reason = $"cannot listen on port {port}";
                return false;
            }
            Hosted = server;
        }
        Use("127.0.0.1:" + Hosted.Port);
        return true;
    }

    /// <summary>The version string that keeps players of different builds in different lobbies.</summary>
    public static string GameVersion => typeof(RoomSession).Assembly.GetName().Version?.ToString() ?? "0";

    protected override void PollInput() => _client?.Poll();

    protected override void Shutdown()
    {
        _client?.Dispose();
        Hosted?.Dispose();
        Hosted = null;
    }

    /// <summary>The port a hosted server takes unless told otherwise.</summary>
    public const int DefaultPort = RoomLimits.DefaultPort;
}

/// <summary>A scripted start: the room to join (or create), the player's name and the creator's map.</summary>
public sealed record RoomAutostart(string Room, bool Create, string? Player, int Map);
