/*
 * Checks how room settings are read: the name for a new room, the server address and the
 * command-line option that sets it.
 */
using Blinker.Platform.Rooms;

namespace Blinker.Tests.Rooms;

public sealed class RoomSettingsTests
{
    [Theory]
    [InlineData("", 1767225600L, "Room_1767225600")]
    [InlineData(null, 7L, "Room_7")]
    [InlineData("dusk run", 7L, "DUSK RUN")]
    public void A_new_room_is_named_from_the_field_in_upper_case_or_from_the_clock(string? typed, long seconds, string name)
    {
        Assert.Equal(name, RoomSettings.NewRoomName(typed, seconds));
    }

    [Theory]
    [InlineData("127.0.0.1:5055", "127.0.0.1", 5055)]
    [InlineData("rooms.example:80", "rooms.example", 80)]
    [InlineData("[::1]:5055", "::1", 5055)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:70000", null, 0)]
    [InlineData(":5055", null, 0)]
    public void The_address_is_host_and_port(string address, string? host, int port)
    {
        bool ok = RoomSettings.TryParse(address, out var h, out var p);
        // A null host in the data marks an address that must be refused; the parsed values are
        // compared only when parsing succeeds.
        Assert.Equal(host != null, ok);
        if (ok) Assert.Equal((host, port), (h, p));
    }

    [Fact]
    public void The_option_is_taken_out_of_the_command_line()
    {
        // Apply writes the static address, so the finally block restores it for other tests.
        var saved = RoomSettings.Address;
        try
        {
            Assert.Equal(["drive", "--map", "3"], RoomSettings.Apply(["drive", "--rooms", "10.0.0.2:6000", "--map", "3"]));
            Assert.Equal("10.0.0.2:6000", RoomSettings.Address);
            // A value that is not host:port is left in the arguments and the address stays as it
            // was, so "--rooms 100" can still reach the soak command.
            Assert.Equal(["--rooms=nonsense", "soak", "--rooms", "100"], RoomSettings.Apply(["--rooms=nonsense", "soak", "--rooms", "100"]));
            Assert.Equal("10.0.0.2:6000", RoomSettings.Address);
        }
        finally { RoomSettings.Address = saved; }
    }
}
