/*
 * Pins the wire format of the multiplayer records: little-endian integers and doubles in a fixed
 * order, with strings as UTF-8 behind a variable-length byte count. Hand-written bytes are
 * compared with what Serialize gives, and the same bytes are decoded and compared with the sample.
 * Further cases cover extreme numbers, prefix sizes, multi-byte text and the event codes. A
 * failure here means that peers using the old layout could no longer read the records.
 */
using System.Buffers.Binary;
using Blinker.Net.Records;
using Blinker.Net.Session;
using static Blinker.Tests.Multiplayer.RecordSamples;

namespace Blinker.Tests.Multiplayer;

public class RecordBytesTests
{
    // Expected bytes written out by hand from the record layouts, never produced by the code under test.
    [Theory]
    [InlineData("SpawnPointMessage", "32000000 03000000")]
    [InlineData("SpawnGPGS", "32000000 04000000 02000000 03 426F62")]
    [InlineData("VehicleHandlerGPGS", "34000000" +
        " 000000000000F03F 0000000000000040 000000000000E0BF" +
        " 0000000000000000 0000000000805640 0000000000000000" +
        " 0000000000000000 0000000000000000 0000000000002B40" +
        " 30000000")]
    [InlineData("VehicleStatsGPGS", "35000000 CEFFFFFF 14000000 CEFFFFFF CEFFFFFF CEFFFFFF 00000000")]
    [InlineData("VehicleTuningGPGS", "37000000 01000000 02000000 04 42203132 03000000 FFFFFFFF 07000000")]
    [InlineData("NextJobGPGS", "38000000 05000000 09000000")]
    [InlineData("ChangeTrailerGPGS", "39000000 02000000")]
    [InlineData("ChatGPGS", "64000000 08 53616C757420 C483")]
    public void A_record_has_the_exact_bytes_of_its_layout_and_decodes_back(string name, string hex)
    {
        // Checks both directions against the same bytes. For example map 3 is 03000000, -50 is
        // CEFFFFFF and the double 1 is 000000000000F03F. The chat sample has 7 characters but the
        // prefix 08, because its last letter takes two bytes.
        var record = Samples[name]();
        var bytes = Hex(hex);

        // Compared as hex text, so a failure shows the differing bytes in the same form as the
        // case table.
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(Serialize(record)));
        Assert.Equivalent(record, Deserialize[name](bytes), strict: true);
    }

    [Fact]
    public void A_trailer_pose_is_56_bytes_with_its_speed_at_52()
    {
        var bytes = Serialize(Samples["TrailerHandlerGPGS"]());

        // 4 bytes of msg_id, six doubles of 8 and 4 bytes of speed make 56.
        Assert.Equal(56, bytes.Length);
        Assert.Equal(54, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        // rotationX follows msg_id and three position doubles: 4 + 3 * 8 = 28.
        Assert.Equal(359.5, BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(28)));
        Assert.Equal(-3, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(52)));
        Assert.Equivalent(Samples["TrailerHandlerGPGS"](), TrailerHandlerGPGS.Deserialize(bytes), strict: true);
    }

    [Fact]
    public void Extreme_values_survive_a_round_trip_bit_for_bit()
    {
        var pose = new VehicleHandlerGPGS
        {
            msg_id = int.MinValue, positionX = double.MaxValue, positionY = -0.0, positionZ = double.Epsilon,
            rotationX = double.NaN, rotationY = double.NegativeInfinity, rotationZ = 359.99999999999994,
            velocityX = (float)0.1, velocityY = double.MinValue, velocityZ = double.PositiveInfinity,
            speed = int.MaxValue,
        };
        var back = VehicleHandlerGPGS.Deserialize(pose.Serialize())!;

        // 4 bytes of msg_id, nine doubles of 8 and 4 bytes of speed make 80.
        Assert.Equal(80, pose.Serialize().Length);
        Assert.Equivalent(pose, back, strict: true);
        // -0.0 and 0.0 compare as equal numbers, so the sign needs a check of its own.
        Assert.True(double.IsNegative(back.positionY));
        // Widening a float to double is exact, so narrowing it again must give the same float
        // back.
        Assert.Equal(0.1f, (float)back.velocityX);
    }

    // The length prefix counts UTF-8 bytes, 7 bits a byte, lowest group first.
    [Theory]
    [InlineData(0, "00")]
    [InlineData(1, "01")]
    [InlineData(127, "7F")]
    [InlineData(128, "8001")]
    [InlineData(200, "C801")]
    [InlineData(16383, "FF7F")]
    [InlineData(16384, "808001")]
    public void A_string_length_prefix_at_the_varint_boundaries(int length, string prefix)
    {
        // The letter a is one byte in UTF-8, so here the character count is also the byte count in
        // the prefix.
        var chat = new ChatGPGS { msg_text = new string('a', length) };
        var bytes = chat.Serialize();

        // The prefix starts after the 4 bytes of msg_id, and two hex digits make one byte. For 200
        // the low seven bits are 48 hex, which with the continue bit becomes C8, and the remaining
        // 1 follows as 01.
        Assert.Equal(prefix, Convert.ToHexString(bytes, 4, prefix.Length / 2));
        Assert.Equal(4 + prefix.Length / 2 + length, bytes.Length);
        Assert.Equal(chat.msg_text, ChatGPGS.Deserialize(bytes)!.msg_text);
    }

    [Theory]
    [InlineData("ăîșțâ", 10)]        // two bytes each
    [InlineData("司机", 6)]           // three bytes each
    [InlineData("🚗 ok", 7)]          // one surrogate pair is four bytes
    public void A_multi_byte_name_is_counted_in_bytes_not_characters(string name, int byteCount)
    {
        var bytes = new SpawnGPGS { username = name }.Serialize();

        // Three 4-byte integers come before the name, so its prefix is byte 12. These names are
        // under 128 bytes, so the prefix is that one byte and the text starts at 13.
        Assert.Equal(byteCount, bytes[12]);
        Assert.Equal(13 + byteCount, bytes.Length);
        Assert.Equal(name, SpawnGPGS.Deserialize(bytes)!.username);
    }

    [Fact]
    public void A_name_of_200_utf8_bytes_has_the_two_byte_prefix_C8_01()
    {
        // 100 letters of two bytes each: 200 bytes need a two-byte prefix, although 100 characters
        // would fit in one.
        var name = string.Concat(Enumerable.Repeat("ș", 100));
        var bytes = new SpawnGPGS { username = name }.Serialize();

        Assert.Equal("C801", Convert.ToHexString(bytes, 12, 2));
        Assert.Equal(name, SpawnGPGS.Deserialize(bytes)!.username);
    }

    [Fact]
    public void An_unpaired_surrogate_or_a_null_text_still_serialises_to_valid_bytes()
    {
        // A lone surrogate has no UTF-8 form, so it is written as the replacement character
        // U+FFFD, the three bytes EF BF BD. A null text is written as an empty one, length 0.
        Assert.Equal("03EFBFBD", Convert.ToHexString(new ChatGPGS { msg_text = "\ud83d" }.Serialize(), 4, 4));
        Assert.Equal("00", Convert.ToHexString(new ChatGPGS { msg_text = null! }.Serialize(), 4, 1));
    }

    // What peers expect in msg_id when a sender fills only the payload; the spawn record carries the init code.
    [Theory]
    [InlineData("SpawnPointMessage", Gameplay_GPGS.msg_init)]
    [InlineData("SpawnGPGS", Gameplay_GPGS.msg_init)]
    [InlineData("VehicleHandlerGPGS", Gameplay_GPGS.msg_vehicle)]
    [InlineData("VehicleStatsGPGS", Gameplay_GPGS.msg_stats)]
    [InlineData("ChatGPGS", Gameplay_GPGS.msg_chat)]
    public void A_new_record_starts_with_the_msg_id_peers_write(string name, int msgId)
    {
        // The samples leave msg_id unset, so the first four bytes show the value the class itself
        // starts with.
        Assert.Equal(msgId, BinaryPrimitives.ReadInt32LittleEndian(Serialize(Samples[name]())));
    }

    [Fact]
    public void The_event_codes_peers_dispatch_on()
    {
        Assert.Equal(new byte[] { 50, 51, 52, 53, 54, 55, 56, 57, 58, 100 }, new[]
        {
            Gameplay_GPGS.msg_init, Gameplay_GPGS.msg_spawn, Gameplay_GPGS.msg_vehicle, Gameplay_GPGS.msg_stats,
            Gameplay_GPGS.msg_trailer, Gameplay_GPGS.msg_tuning, Gameplay_GPGS.msg_nextjob,
            Gameplay_GPGS.msg_changetrailer, Gameplay_GPGS.msg_requestspawn, Gameplay_GPGS.msg_chat,
        });
        // The menu has a constant of its own for the init code. It must stay equal to the one in
        // Gameplay_GPGS, since both name the same event.
        Assert.Equal(50, MainMenu_GPGS.msg_init);
        Assert.Equal(new byte[] { 0 }, Gameplay_GPGS.RequestSpawnContent());
    }
}
