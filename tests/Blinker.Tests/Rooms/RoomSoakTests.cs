/*
 * Runs a short soak of three rooms with four players each, on a clean and on a lossy, slow
 * network, and checks the delivery counts.
 */
using Blinker.Platform.Rooms;

namespace Blinker.Tests.Rooms;

public sealed class RoomSoakTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 100)]
    public void Every_event_arrives_once_and_in_order_even_over_a_lossy_slow_network(double loss, int latency)
    {
        var r = RoomSoak.Run(new SoakOptions(Rooms: 3, Players: 4, Minutes: 0.05, loss, latency) { Workers = 2 });

        Assert.Null(r.Failure);
        Assert.True(r.EventsSent > 100, $"{r.EventsSent} sent");
        // With four players in a room, each event has three receivers.
        Assert.Equal((r.EventsSent * 3, 0L, 0L, 0L), (r.EventsReceived, r.Lost, r.OutOfOrder, r.Duplicates));
        if (latency > 0) Assert.True(r.P99LatencyMs >= latency, $"p99 {r.P99LatencyMs} ms");
    }
}
