/*
 * Checks that two room servers joined by a Redis directory act as one lobby: a room on one is
 * listed on the other, a join is redirected to it, and the room vanishes once its server is
 * killed. The constructor starts Redis if it finds a binary, and without one the test prints a
 * note and returns. One server runs in a process of its own so that it can be killed, the other
 * inside the test. Until polls every client made through Client, which is how their events arrive.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Blinker.Platform.Engine;
using Blinker.Platform.Rooms;
using Blinker.Rooms.Server;

namespace Blinker.Tests.Rooms;

/// <summary>Two room servers sharing one lobby through a Redis of the test's own on loopback.</summary>
public sealed class RoomDirectoryTests : IDisposable
{
    private readonly Process? _redis;
    /// <summary>
    /// Field initialisers run before the constructor body, so the port is known when Redis is
    /// started with it.
    /// </summary>
    private readonly int _redisPort = FreeTcpPort();
    private readonly List<IDisposable> _owned = new();
    private readonly List<RoomClient> _clients = new();
    private readonly List<Process> _processes = new();

    public RoomDirectoryTests()
    {
        var exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        // _redis stays null here, which the test reads as the sign to skip.
        if (exe == null) return;
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true };
        // Redis listens on loopback only and writes neither snapshots nor an append-only file, so
        // no data outlives the test.
        foreach (var a in new[] { "--port", _redisPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            info.ArgumentList.Add(a);
        _redis = Process.Start(info);
        // The redirected output has to be read, or Redis could block once the pipe is full.
        _redis!.BeginOutputReadLine();
    }

    public void Dispose()
    {
        // Clients close first, then the servers, and Redis last, so the servers still have their
        // directory while they shut down.
        foreach (var c in _clients) c.Dispose();
        foreach (var o in _owned) o.Dispose();
        foreach (var p in _processes)
        {
            // The test kills the first server itself, so the process may already have ended.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        if (_redis is { HasExited: false }) _redis.Kill();
        _redis?.Dispose();
    }

    private static int FreeTcpPort()
    {
        // Binding to port 0 makes the system assign a free port, which is read and then released
        // for Redis to take.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private RoomServer Server()
    {
        var s = new RoomServer(log: _ => { });
        _owned.Add(s);
        Assert.True(s.Start(0, loopbackOnly: true));
        // The second argument is the address given to clients of other servers, so it must be one
        // they can reach.
        Assert.True(s.UseDirectory("redis://127.0.0.1:" + _redisPort, "127.0.0.1:" + s.Port));
        return s;
    }

    /// <summary>A server in a process of its own, so that it can die without a word.</summary>
    private (Process Process, int Port) ServerProcess()
    {
        int port;
        // Probed with a UDP socket, unlike the Redis port, because the room server listens on UDP.
        // The port is chosen here since the child must be told both its port and its public
        // address.
        using (var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)s.Client.LocalEndPoint!).Port;
        var info = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardError = true,
        };
        var p = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Blinker.Rooms.dll"), "--port", p, "--loopback", "--directory", "redis://127.0.0.1:" + _redisPort, "--address", "127.0.0.1:" + p })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        process.BeginErrorReadLine();
        _processes.Add(process);
        return (process, port);
    }

    private RoomClient Client(RoomServer server, string name) => Client(server.Port, name);

    private RoomClient Client(int port, string name)
    {
        var c = new RoomClient(new RoomClientOptions { Address = "127.0.0.1:" + port }) { PlayerName = name };
        _clients.Add(c);
        c.Connect("1.0");
        Until(() => c.State == RoomClientState.InLobby, "the lobby");
        return c;
    }

    private void Until(Func<bool> done, string what, double seconds = 10)
    {
        double end = WallClock.Seconds + seconds;
        while (!done())
        {
            Assert.True(WallClock.Seconds < end, "timed out waiting for " + what);
            foreach (var c in _clients) c.Poll();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_room_on_one_server_is_listed_and_joined_from_another_and_goes_when_its_server_dies()
    {
        if (_redis == null)
        {
            Console.WriteLine("skipped: no redis-server on this machine");
            return;
        }
        var first = ServerProcess();
        var second = Server();
        var ann = Client(first.Port, "Ann");
        var bob = Client(second, "Bob");
        var cy = Client(second, "Cy");

        ann.CreateRoom("FAR", new RoomOptions(IsOpen: true));
        Until(() => bob.RoomList.Any(r => r.Name == "FAR"), "the far room listed");
        string? movedTo = null;
        bob.Redirected += a => movedTo = a;
        bob.JoinRoom("FAR");
        Until(() => bob.Room != null && ann.Room?.Players.Count == 2, "the join through the other server");
        // Bob was connected to the second server; the redirect must name the address the first one
        // was started with.
        Assert.Equal("127.0.0.1:" + first.Port, movedTo);
        Assert.Equal(2, bob.LocalNumber);

        int got = 0;
        ann.Event += (_, _, sender) => got += sender == bob.LocalNumber ? 1 : 0;
        bob.RaiseEvent(52, [1]);
        Until(() => got == 1, "an event across");

        // Killed: no goodbye to the directory, only the heartbeat stops.
        first.Process.Kill();
        double killed = WallClock.Seconds;
        // Cy is the one to watch: she stayed on the second server, while Ann and Bob were
        // connected to the one just killed.
        Until(() => !cy.RoomList.Any(r => r.Name == "FAR"), "the dead server's room gone");
        Assert.True(WallClock.Seconds - killed < 10);
    }
}
