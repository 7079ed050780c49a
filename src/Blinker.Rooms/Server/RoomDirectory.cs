using System.Globalization;
using StackExchange.Redis;

namespace Blinker.Rooms.Server;

/// <summary>A room as the directory knows it: which server holds it, and its row in the lobby.</summary>
public readonly record struct DirectoryRoom(string Server, string Version, string Name, int Players, int MaxPlayers, bool IsOpen);

/// <summary>
/// Rooms shared by several servers, so that one lobby lists them all. Each server publishes its own rooms with a
/// heartbeat and reads the others'; a server that stops publishing drops out within seconds.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>This server's rooms now; cheap, the directory sends them on its own thread.</summary>
    void Publish(IReadOnlyList<DirectoryRoom> rooms);
    /// <summary>The other servers' rooms as last fetched; never waits on the network.</summary>
    IReadOnlyList<DirectoryRoom> Others { get; }
    /// <summary>Counts up each time <see cref="Others"/> changes.</summary>
    int Generation { get; }
}

/// <summary>
/// The directory in Redis: each server keeps one key of its rooms alive with a short expiry, renewed every second;
/// listing reads the keys of all servers.
/// </summary>
public sealed class RedisDirectory : IRoomDirectory
{
    private const string Prefix = "blinker:rooms:";
    private static readonly TimeSpan Expiry = TimeSpan.FromSeconds(3);

    private readonly ConnectionMultiplexer _redis;
    private readonly string _self;
    private readonly Action<string> _log;
    private readonly Thread _thread;
    private volatile IReadOnlyList<DirectoryRoom> _mine = [];
    private volatile IReadOnlyList<DirectoryRoom> _others = [];
    private volatile bool _stop;
    private int _generation;
    private string _lastSeen = "";

    private RedisDirectory(ConnectionMultiplexer redis, string self, Action<string> log)
    {
        _redis = redis;
        _self = self;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "room directory" };
        _thread.Start();
    }

    /// <summary>Connects to "redis://HOST:PORT"; null, with a log line, when the address is bad or nobody answers.</summary>
    public static RedisDirectory? Connect(string url, string selfAddress, Action<string> log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Port <= 0)
        {
            log($"rooms: the directory '{url}' is not redis://HOST:PORT");
            return null;
        }
        try
        {
            var options = new ConfigurationOptions { EndPoints = { { uri.Host, uri.Port } }, AbortOnConnectFail = false, ConnectTimeout = 3000, SyncTimeout = 2000 };
            var redis = ConnectionMultiplexer.Connect(options);
            if (!redis.IsConnected) log($"rooms: the directory at {uri.Host}:{uri.Port} does not answer yet; rooms stay local until it does");
            return new RedisDirectory(redis, selfAddress, log);
        }
        catch (Exception e) when (e is RedisException or ArgumentException)
        {
            log($"rooms: cannot use the directory at {url}: {e.Message}");
            return null;
        }
    }

    public IReadOnlyList<DirectoryRoom> Others => _others;
    public int Generation => Volatile.Read(ref _generation);

    public void Publish(IReadOnlyList<DirectoryRoom> rooms) => _mine = rooms;

    private void Run()
    {
        bool failing = false;
        while (!_stop)
        {
            try
            {
                var db = _redis.GetDatabase();
                db.StringSet(Prefix + _self, Encode(_mine), Expiry);
                var others = new List<DirectoryRoom>();
                foreach (var server in _redis.GetServers())
                    foreach (var key in server.Keys(pattern: Prefix + "*"))
                    {
                        var address = key.ToString()[Prefix.Length..];
                        if (address != _self && db.StringGet(key) is { HasValue: true } value) others.AddRange(Decode(address, value.ToString()));
                    }
                var seen = string.Join("\n", others.OrderBy(o => o.Server).ThenBy(o => o.Name));
                if (seen != _lastSeen)
                {
                    _lastSeen = seen;
                    _others = others;
                    Interlocked.Increment(ref _generation);
                }
                if (failing) _log("rooms: the directory answers again");
                failing = false;
            }
            catch (Exception e) when (e is RedisException or TimeoutException or InvalidOperationException)
            {
                // Keep serving our own rooms; say so once, not every second.
                if (!failing) _log($"rooms: the directory does not answer: {e.Message}");
                failing = true;
                if (_others.Count > 0) { _others = []; _lastSeen = ""; Interlocked.Increment(ref _generation); }
            }
            for (int i = 0; i < 10 && !_stop; i++) Thread.Sleep(100);
        }
    }

    // One line per room; names and versions hold no control characters (the lobby refuses them), so tabs are safe.
    private static string Encode(IReadOnlyList<DirectoryRoom> rooms) => string.Join("\n", rooms.Select(r =>
        string.Join('\t', r.Version, r.Name, r.Players.ToString(CultureInfo.InvariantCulture), r.MaxPlayers.ToString(CultureInfo.InvariantCulture), r.IsOpen ? "1" : "0")));

    private static IEnumerable<DirectoryRoom> Decode(string server, string text)
    {
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('\t');
            if (f.Length == 5 && int.TryParse(f[2], CultureInfo.InvariantCulture, out var players) && int.TryParse(f[3], CultureInfo.InvariantCulture, out var max))
                yield return new DirectoryRoom(server, f[0], f[1], players, max, f[4] == "1");
        }
    }

    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        _thread.Join(3000);
        try { _redis.GetDatabase().KeyDelete(Prefix + _self); } catch (RedisException) { }
        _redis.Dispose();
    }
}
