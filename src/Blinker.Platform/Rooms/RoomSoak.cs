/*
 * Runs a load test of the room service and returns its measurements. `Run` starts the server
 * process, then moves the simulated players through connecting, creating, joining, sending and
 * draining, each driven by `RunWorkers`. In every stage a player's client is polled by its one
 * fixed worker thread, while the calling thread only checks whether the stage is over. Receipts go
 * into one tally per worker, and these are added up after the last workers have ended. Between
 * stages no worker runs, so the calling thread may then issue room requests itself.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Rooms;

/// <summary>What a soak run does: rooms of players sending events at the pose rate for a while.</summary>
public sealed record SoakOptions(int Rooms, int Players, double Minutes, double LossPercent = 0, int LatencyMs = 0)
{
    /// <summary>Events per second from each player: the rate poses go at.</summary>
    public double EventsPerSecond { get; init; } = 4;
    /// <summary>
    /// Must be at least 1, because players are dealt to workers by a remainder.
    /// </summary>
    public int Workers { get; init; } = 4;
    /// <summary>How long the run may wait for stragglers once sending has stopped.</summary>
    public double DrainSeconds { get; init; } = 15;
}

/// <summary>
/// `Failure` is null after a good run. A stage that never completed gives zeros beside it, while a
/// player without a room at the end gives it together with the measured numbers.
/// </summary>
public sealed record SoakResult(long EventsSent, long EventsReceived, long Lost, long OutOfOrder, long Duplicates,
    double P99LatencyMs, double ServerCpuMsPerSecond, string? Failure);

/// <summary>
/// A room server in a process of its own and simulated players on loopback, served from a few threads. Every
/// event carries its sender's sequence number and send time, so each receiver counts what went missing, what came
/// early and what came twice, and how long delivery took. The server's processor time is read from its process.
/// </summary>
public static class RoomSoak
{
    private const byte SoakEventCode = 52;
    private const int EventBytes = 64;
    private const int MaxLatencyBucketMs = 30_000;

    /// <summary>
    /// `Sent` doubles as the next sequence number to send, and `worker` never changes, so one
    /// thread at a time uses these fields.
    /// </summary>
    private sealed class Player(RoomClient client, int room, int worker)
    {
        public readonly RoomClient Client = client;
        public readonly int Room = room, Worker = worker;
        public int Sent;
        public double NextSend;
        /// <summary>The sequence number expected next from each sender number of the room.</summary>
        public readonly Dictionary<int, int> Next = new();
    }

    private sealed class Tally
    {
        /// <summary>
        /// `Received` includes the duplicates; subtract them to get distinct events.
        /// </summary>
        public long Received, OutOfOrder, Duplicates;
        /// <summary>
        /// Slot i counts deliveries that took i whole milliseconds; the last slot takes everything
        /// from 30,000 up.
        /// </summary>
        public readonly long[] Latency = new long[MaxLatencyBucketMs + 1];
    }

    public static SoakResult Run(SoakOptions o, Action<string>? progress = null)
    {
        progress ??= _ => { };
        int port = FreePort();
        using var server = StartServer(port);
        if (server == null) return Fail("cannot start the room server (Blinker.Rooms.dll next to the game)");
        // Declared outside the try, so it is disposed after the finally block has stopped the
        // clients that use its relay.
        using var faults = o.LossPercent > 0 || o.LatencyMs > 0 ? new NetFaults(o.LossPercent, o.LatencyMs) : null;
        var players = new List<Player>();
        try
        {
            // The server needs a moment to listen; a client that cannot reach it yet is simply made again.
            for (int r = 0; r < o.Rooms; r++)
                for (int p = 0; p < o.Players; p++)
                {
                    // The numeric address matters: `RoomClient` installs the fault layer only when
                    // the host parses as an IP address.
                    var c = new RoomClient(new RoomClientOptions { Address = "127.0.0.1:" + port, Manual = true, Faults = faults })
                    {
                        AutoJoinLobby = false,
                        LogLevel = LogLevel.Error,
                        PlayerName = $"soak{r}_{p}",
                    };
                    // The count is read before the add, so with 4 workers players 0 to 4 get
                    // workers 0, 1, 2, 3, 0.
                    players.Add(new Player(c, r, players.Count % o.Workers));
                }
            var tallies = Enumerable.Range(0, o.Workers).Select(_ => new Tally()).ToArray();
            foreach (var pl in players) Hook(pl, tallies[pl.Worker]);

            // Connect, then the first player of each room creates it and the others join by name.
            if (!Phase(players, o, 60, "connecting", () => players.All(p => p.Client.IsConnected), p =>
                {
                    // Runs before each poll, so an attempt that fell back to Disconnected is
                    // started again on a later pass until the phase times out.
                    if (p.Client.State == RoomClientState.Disconnected) p.Client.Connect("soak");
                }, progress))
                return Fail("players could not connect");
            foreach (var p in players.Where(p => p.Client.PlayerName.EndsWith("_0", StringComparison.Ordinal)))
                p.Client.CreateRoom("SOAK_" + p.Room, new RoomOptions(o.Players));
            if (!Phase(players, o, 60, "creating rooms", () => players.Where(IsCreator).All(p => p.Client.Room != null), null, progress))
                return Fail("rooms were not created");
            // Joining goes by name, so it waits until every creator is in its room.
            foreach (var p in players.Where(p => !IsCreator(p))) p.Client.JoinRoom("SOAK_" + p.Room);
            // Each client must see the full room before sending starts, since the expected count
            // assumes that every event reaches all the others.
            if (!Phase(players, o, 60, "joining", () => players.All(p => p.Client.Room?.Players.Count == o.Players), null, progress))
                return Fail("players could not join their rooms");

            // Send for the run's length; the server's processor time counts only this part.
            var cpu0 = server.TotalProcessorTime;
            double start = Ms(), end = start + o.Minutes * 60_000, interval = 1000 / o.EventsPerSecond;
            var random = new SimRandom(7);
            // Spreads the first sends over one interval, 250 ms at 4 events a second, so the
            // players do not send in step.
            foreach (var p in players) p.NextSend = start + random.Range(0f, (float)interval);
            RunWorkers(players, o, () => Ms() < end, p =>
            {
                double now = Ms();
                if (now < p.NextSend) return;
                // Adds to the planned time, not to `now`, so a late pass does not lower the rate;
                // missed sends are caught up one per pass.
                p.NextSend += interval;
                var content = new byte[EventBytes];
                BinaryPrimitives.WriteInt32LittleEndian(content, p.Sent++);
                BinaryPrimitives.WriteDoubleLittleEndian(content.AsSpan(4), now);
                p.Client.RaiseEvent(SoakEventCode, content);
            }, progress, "sending");
            double seconds = (Ms() - start) / 1000;
            var cpu = (server.TotalProcessorTime - cpu0).TotalMilliseconds / seconds;

            long sent = players.Sum(p => (long)p.Sent);
            // An event goes to everyone in the room but its sender: 8 players sending 100 each
            // make 800 sent and 5600 expected.
            long expected = players.Sum(p => (long)p.Sent * (o.Players - 1));
            // Held-back packets need longer to arrive: 100 ms of latency adds one second to the
            // wait.
            double drainEnd = Ms() + o.DrainSeconds * 1000 + o.LatencyMs * 10;
            RunWorkers(players, o, () => Ms() < drainEnd && tallies.Sum(t => t.Received - t.Duplicates) < expected, null, progress, "draining");

            long received = tallies.Sum(t => t.Received), dups = tallies.Sum(t => t.Duplicates);
            var latency = new long[MaxLatencyBucketMs + 1];
            foreach (var t in tallies) for (int i = 0; i < latency.Length; i++) latency[i] += t.Latency[i];
            string? lostPeers = players.Any(p => p.Client.Room == null) ? "a player lost its room during the run" : null;
            // Lost is expected minus distinct receipts: 5600 expected and 5590 received, 10 of
            // them duplicates, gives 20.
            return new SoakResult(sent, received, expected - (received - dups), tallies.Sum(t => t.OutOfOrder), dups, Percentile(latency, 0.99), cpu, lostPeers);
        }
        finally
        {
            foreach (var p in players) p.Client.Dispose();
            // A failed close is swallowed so that the wait and the kill below still happen.
            try { server.StandardInput.Close(); } catch (IOException) { }
            if (!server.WaitForExit(3000)) server.Kill();
        }
    }

    /// <summary>
    /// The underscore keeps player 10 out: "soak3_10" ends in "10" but not in "_0".
    /// </summary>
    private static bool IsCreator(Player p) => p.Client.PlayerName.EndsWith("_0", StringComparison.Ordinal);

    private static void Hook(Player p, Tally t)
    {
        p.Client.Event += (code, content, sender) =>
        {
            if (code != SoakEventCode || content.Length != EventBytes) return;
            int seq = BinaryPrimitives.ReadInt32LittleEndian(content);
            double sentAt = BinaryPrimitives.ReadDoubleLittleEndian(content.AsSpan(4));
            // Receivers run on one worker each, so the tally needs no lock.
            t.Received++;
            // An unknown sender yields 0, which is the first sequence number sent. After 0 and 1,
            // a 3 counts as out of order and moves the expectation to 4; another 3 then counts as
            // a duplicate.
            int next = p.Next.GetValueOrDefault(sender);
            if (seq == next) p.Next[sender] = next + 1;
            else if (seq > next) { t.OutOfOrder++; p.Next[sender] = seq + 1; }
            else { t.Duplicates++; return; }
            // Sender and receiver share this process's clock, so the difference is the delivery
            // time. Duplicates have returned already and do not enter the histogram.
            t.Latency[(int)Math.Clamp(Ms() - sentAt, 0, MaxLatencyBucketMs)]++;
        };
    }

    private static bool Phase(List<Player> players, SoakOptions o, double seconds, string what, Func<bool> done, Action<Player>? each, Action<string> progress)
    {
        double end = Ms() + seconds * 1000;
        RunWorkers(players, o, () => Ms() < end && !done(), each, progress, what);
        // Asked again once the workers have ended, so a condition met right at the deadline still
        // counts.
        return done();
    }

    /// <summary>Polls every player on a few threads until <paramref name="running"/> turns false.</summary>
    private static void RunWorkers(List<Player> players, SoakOptions o, Func<bool> running, Action<Player>? each, Action<string> progress, string what)
    {
        progress(what);
        var stop = false;
        var threads = Enumerable.Range(0, o.Workers).Select(w => new Thread(() =>
        {
            var mine = players.Where(p => p.Worker == w).ToList();
            while (!Volatile.Read(ref stop))
            {
                foreach (var p in mine)
                {
                    // Comes before the poll so that whatever it queues can go out in the same
                    // pass.
                    each?.Invoke(p);
                    p.Client.Poll();
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "soak " + w }).ToList();
        foreach (var t in threads) t.Start();
        while (running()) Thread.Sleep(20);
        Volatile.Write(ref stop, true);
        // Callers rely on this join: afterwards they read tallies and use clients from their own
        // thread.
        foreach (var t in threads) t.Join();
    }

    private static Process? StartServer(int port)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Blinker.Rooms.dll");
        if (!File.Exists(dll)) return null;
        var info = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--loopback" }) info.ArgumentList.Add(a);
        return Process.Start(info);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused UDP port; the socket closes on return,
    /// which frees it for the server.
    /// </summary>
    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Returns the upper edge of the slot where the running count reaches the target. With 150
    /// samples and q 0.99 the target is 149; if slot 12 reaches it, the result is 13. No samples
    /// give 0.
    /// </summary>
    private static double Percentile(long[] histogram, double q)
    {
        long total = histogram.Sum();
        if (total == 0) return 0;
        long target = (long)Math.Ceiling(total * q), seen = 0;
        for (int i = 0; i < histogram.Length; i++)
            if ((seen += histogram[i]) >= target) return i + 1;
        return histogram.Length;
    }

    private static double Ms() => WallClock.Seconds * 1000;

    private static SoakResult Fail(string why) => new(0, 0, 0, 0, 0, 0, 0, why);
}
