/*
 * Checks that a flood of damaged records from one player writes only a limited number of warnings
 * per period, and that the next period reports how many were held back. The fault limits and their
 * clock are static, so the constructor resets them and puts in a clock the test moves by hand, and
 * Dispose restores both.
 */
using Blinker.Net.Records;
using Blinker.Platform.Engine;
using static Blinker.Tests.Multiplayer.RecordSamples;

namespace Blinker.Tests.Multiplayer;

public sealed class RecordFaultLogTests : IDisposable
{
    private readonly List<string> _log = new();
    private long _now;

    public RecordFaultLogTests()
    {
        Log.Written += Keep;
        RecordReader.ResetFaultLimits();
        RecordReader.FaultClock = () => _now;
    }

    public void Dispose()
    {
        Log.Written -= Keep;
        RecordReader.FaultClock = () => (long)(WallClock.Seconds * 1000);
        RecordReader.ResetFaultLimits();
    }

    // Only the lines about the players of this test (others run alongside).
    private void Keep(string line)
    {
        if (line.Contains("(player 9001)") || line.Contains("(player 9002)")) lock (_log) _log.Add(line);
    }

    [Fact]
    public void A_sender_of_damaged_records_gets_a_few_lines_a_period_and_a_count_of_the_rest()
    {
        var pose = Serialize(Samples["VehicleHandlerGPGS"]());
        var spawn = Serialize(Samples["SpawnGPGS"]());
        var random = new Random(3);
        int decoded = 0;
        for (int i = 0; i < 100_000; i++)
        {
            var source = i % 2 == 0 ? pose : spawn;
            // Next excludes its upper bound, so a cut is always at least one byte short and
            // nothing may decode.
            var cut = source[..random.Next(source.Length)];
            int sender = 9001 + i % 2;
            if (i % 2 == 0 ? VehicleHandlerGPGS.TryDeserialize(cut, out _, sender) : SpawnGPGS.TryDeserialize(cut, out _, sender)) decoded++;
        }

        Assert.Equal(0, decoded);
        // The limit counts per player, and two players send in turn.
        Assert.Equal(2 * RecordReader.FaultLinesPerPeriod, _log.Count);

        _now += RecordReader.FaultPeriodMs;
        // Two bytes cannot hold a msg_id, so this is player 9001's first fault in the new period.
        // Its line carries the count left from 50,000 earlier faults.
        Assert.Null(ChatGPGS.Deserialize([1, 2], 9001));
        Assert.EndsWith($"; {50_000 - RecordReader.FaultLinesPerPeriod} more from this player not logged", _log[^1]);
    }
}
