/*
 * Feeds damaged, missing and odd byte arrays to the record decoders and checks both the result and
 * the warning written. Decoders are picked by class name from the tables in RecordSamples, so one
 * test body serves many record types. Warnings arrive through the static Log.Written event: the
 * constructor adds this test's list to it and Dispose takes it off again, so the list does not go
 * on collecting after the test.
 */
using Blinker.Net.Records;
using Blinker.Platform.Engine;
using static Blinker.Tests.Multiplayer.RecordSamples;

namespace Blinker.Tests.Multiplayer;

public sealed class MalformedRecordTests : IDisposable
{
    private readonly List<string> _log = new();

    public MalformedRecordTests() => Log.Written += _log.Add;

    public void Dispose() => Log.Written -= _log.Add;

    // Spawn header: msg_id 50, veh_id 1, category 0; the name's length prefix follows at byte 12.
    private const string SpawnHead = "32000000 01000000 00000000 ";

    /// <summary>
    /// The last argument is the part of the warning that names the fault. In "05 426F62" the prefix
    /// claims 5 bytes and 3 follow. FFFFFFFF0F is a whole five-byte prefix worth 4294967295, while
    /// 8080808080 still has its continue bit set on the fifth byte and so runs over.
    /// </summary>
    [Theory]
    [InlineData("SpawnPointMessage", "", "ends inside msg_id at byte 0")]
    [InlineData("SpawnPointMessage", "32000000 030000", "ends inside map at byte 4")]
    [InlineData("VehicleHandlerGPGS", "34000000", "ends inside positionX at byte 4")]
    [InlineData("VehicleStatsGPGS", "35000000 CEFFFFFF 14000000 CEFFFFFF CEFFFFFF CEFFFFFF", "ends inside money")]
    [InlineData("SpawnGPGS", SpawnHead, "ends inside the length of username at byte 12")]
    [InlineData("SpawnGPGS", SpawnHead + "80", "ends inside the length of username")]
    [InlineData("SpawnGPGS", SpawnHead + "05 426F62", "username at byte 12 claims 5 bytes, only 3 follow")]
    [InlineData("SpawnGPGS", SpawnHead + "FFFFFFFF0F 41", "claims 4294967295 bytes, only 1 follow")]
    [InlineData("SpawnGPGS", SpawnHead + "8080808080 00", "runs over 5 bytes")]
    [InlineData("SpawnGPGS", SpawnHead + "02 C328", "username at byte 12 is not valid UTF-8")]
    [InlineData("SpawnGPGS", SpawnHead + "02 C0AF", "not valid UTF-8")]    // over-long form of '/'
    [InlineData("SpawnGPGS", SpawnHead + "03 EDA080", "not valid UTF-8")]  // an encoded lone surrogate
    [InlineData("VehicleTuningGPGS", "37000000 01000000 02000000 01 41 03000000 04000000", "ends inside paint")]
    [InlineData("ChatGPGS", "64000000 03 E4B8", "claims 3 bytes, only 2 follow")]
    public void A_damaged_record_is_dropped_with_one_line_naming_the_fault(string name, string hex, string fault)
    {
        var bytes = Hex(hex);

        // Each decoder is called once on the same bytes and each writes its own line, hence the
        // two lines expected below.
        Assert.Null(Deserialize[name](bytes));
        Assert.False(TryDeserialize[name](bytes));
        Assert.Equal(2, _log.Count);
        Assert.All(_log, line => Assert.StartsWith($"warning: multiplayer: dropped a {name} record of {bytes.Length} bytes", line));
        Assert.Contains(fault, _log[0]);
    }

    [Fact]
    public void Every_record_shorter_than_its_sample_is_dropped_at_every_cut()
    {
        foreach (var (name, sample) in Samples)
        {
            var whole = Serialize(sample());
            // Stops one short of the full length, because the whole record would decode. Cut 0
            // covers the empty array.
            for (var cut = 0; cut < whole.Length; cut++)
                Assert.False(TryDeserialize[name](whole[..cut]), $"{name} cut to {cut} bytes");
        }
    }

    [Fact]
    public void No_content_is_no_record()
    {
        // Null content gives false, a null record and a single warning, with no exception.
        Assert.False(ChatGPGS.TryDeserialize(null, out var chat));
        Assert.Null(chat);
        Assert.Contains("ChatGPGS record: no content", Assert.Single(_log));
    }

    // Receivers trust the event code, ignore what follows the last field, and take any length form that fits.
    [Theory]
    [InlineData("VehicleStatsGPGS", "63000000 CEFFFFFF 14000000 CEFFFFFF CEFFFFFF CEFFFFFF 00000000", 99)]
    [InlineData("SpawnPointMessage", "32000000 03000000 FFFF", 50)]
    [InlineData("SpawnGPGS", SpawnHead + "01 41 0102", 50)]
    [InlineData("SpawnGPGS", SpawnHead + "8100 41", 50)]    // length 1 in a padded two-byte form
    [InlineData("ChatGPGS", "00000000 00", 0)]              // an empty line still decodes
    public void Odd_but_whole_records_decode(string name, string hex, int msgId)
    {
        var record = Deserialize[name](Hex(hex));

        Assert.NotNull(record);
        // The table returns plain objects, so msg_id is read by reflection. In the first case a
        // stats record carries 99 where 53 is usual, and the decoder hands back what it read.
        Assert.Equal(msgId, record.GetType().GetProperty("msg_id")!.GetValue(record));
        Assert.Empty(_log);
    }
}
