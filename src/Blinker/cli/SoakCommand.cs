using System.CommandLine;
using System.Globalization;
using Blinker.Platform.Rooms;

namespace Blinker.Cli;

/// <summary>
/// <c>soak rooms</c>: a room server and simulated players on loopback, every player sending events at the pose rate;
/// prints what arrived, what was lost or came out of order or twice, the 99th-percentile delivery time and the
/// server's processor time per second. Exit code 1 when anything was lost, reordered or repeated.
/// </summary>
public static class SoakCommand
{
    /// <summary>`soak rooms`, a sub-verb of the soak verb.</summary>
    public static Command RoomsCommand()
    {
        var rooms = CliOptions.Int("--rooms", "rooms to fill", 10);
        var players = CliOptions.Int("--players", "players in each room", 8, min: 2, max: 8);
        var minutes = CliOptions.Float("--minutes", "how long the players send", 1, "M");
        var loss = CliOptions.Float("--loss", "datagrams lost each way, in percent", 0, "PCT");
        var latency = CliOptions.Int("--latency", "delay added to what the server sends, in milliseconds", 0, min: 0, max: 5000, helpName: "MS");
        var verb = new Command("rooms", "rooms of players sending events; counts what arrived") { rooms, players, minutes, loss, latency };
        verb.SetAction(r => Run(new SoakOptions(r.GetValue(rooms), r.GetValue(players), r.GetValue(minutes), r.GetValue(loss), r.GetValue(latency))));
        return verb;
    }

    public static int Run(SoakOptions options)
    {
        if (options.Minutes <= 0 || options.LossPercent is < 0 or >= 100)
        {
            Console.Error.WriteLine("blinker soak rooms: --minutes must be above 0 and --loss from 0 to below 100");
            return 2;
        }
        var r = RoomSoak.Run(options, phase => Console.Error.WriteLine("soak: " + phase));
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"events_sent: {r.EventsSent} count");
        Console.WriteLine($"events_received: {r.EventsReceived} count");
        Console.WriteLine($"lost: {r.Lost} count");
        Console.WriteLine($"out_of_order: {r.OutOfOrder} count");
        Console.WriteLine($"duplicates: {r.Duplicates} count");
        Console.WriteLine(string.Create(inv, $"p99_latency_ms: {r.P99LatencyMs:0} ms"));
        Console.WriteLine(string.Create(inv, $"server_cpu_ms_per_s: {r.ServerCpuMsPerSecond:0.0} ms"));
        if (r.Failure != null) Console.Error.WriteLine("blinker soak rooms: " + r.Failure);
        return r.Failure == null && r.Lost == 0 && r.OutOfOrder == 0 && r.Duplicates == 0 && r.EventsSent > 0 ? 0 : 1;
    }
}
