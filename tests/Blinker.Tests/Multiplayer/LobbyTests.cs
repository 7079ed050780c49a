/*
 * Runs the game's menu against a real room server and checks what the player sees and where the
 * game ends up. The constructor opens the menu, slides in the lobby panel and returns only once
 * the game's client is in the lobby, so each test begins connected. Other players come from the
 * fixture as bare clients that create rooms, join them or raise events. Server answers take time,
 * so tests wait with Until for something that must happen and with Settle before checking that
 * nothing did.
 */
using Blinker.Menu;
using Blinker.Net.Records;
using Blinker.Net.Session;
using Blinker.Platform.Engine;
using Blinker.Platform.Rooms;
using Blinker.Rooms.Protocol;
using Blinker.State;

namespace Blinker.Tests.Multiplayer;

/// <summary>The menu's lobby on a real room server: the game's menu, with other players as bare clients.</summary>
public sealed class LobbyTests : IDisposable
{
    private readonly RoomSessionFixture _f = new();
    private readonly MainMenu _menu;
    private readonly MainMenu_GPGS _lobby;
    private int _starts;

    public LobbyTests()
    {
        _menu = _f.Game.OpenMenu();
        _lobby = _menu.multiplayer_gpgs!;
        // Counting the callback lets a test tell one start from none or two, without a drive scene
        // being opened.
        _lobby.startDrive = () => _starts++;
        // Level holds static state that outlives a test, so the values a test relies on are set
        // here or in the test itself.
        Level.multiplayer = 1;
        _menu.SetPanel(MainMenu.PanelLobby);
        // Clicks land where a button rests, so the panel finishes sliding in first.
        _f.Game.Seconds(1f);
        // Both the menu's own flag and the client's state must agree, because a click made before
        // the lobby is reached would have no server to act on.
        _f.Until(() => _lobby.connected_to_master && _f.Client.State == RoomClientState.InLobby, "the lobby");
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("", null)]
    [InlineData("sunset drive", "SUNSET DRIVE")]
    public void A_new_room_is_named_in_upper_case_or_by_the_clock_and_stays_closed_while_its_creator_starts(string typed, string? expected)
    {
        var other = _f.Peer("Bob");
        // Read before the click, so it is the lower bound for a room named by the clock.
        long before = WallClock.UnixSeconds;
        _menu.SetPanel(MainMenu.PanelLobbyRoom);
        _lobby.val_room_name!.Value = typed;
        _f.Game.Click(MainMenu.PanelLobbyRoom, "btn_create_room");
        _f.Until(() => _f.Client.Room != null && _starts == 1, "the room and the creator's start");
        string name = _f.Client.Room!.Name;
        // With nothing typed the name is "Room_" and the Unix seconds, so "Room_123" is cut to
        // "123" and must lie between the time before the click and now.
        if (expected != null) Assert.Equal(expected, name);
        else Assert.InRange(long.Parse(name["Room_".Length..]), before, WallClock.UnixSeconds);
        Assert.Equal(1, Level.host);

        // Until its creator drives the room is listed closed and a random join finds nothing.
        _f.Until(() => other.RoomList.Any(r => r.Name == name), "the room in Bob's list");
        Assert.False(other.RoomList.Single(r => r.Name == name).IsOpen);
        string? refused = null;
        // Subscribed before the join is asked for, so that the refusal cannot arrive unheard.
        other.OperationFailed += (_, why) => refused = why;
        other.JoinRandomRoom();
        _f.Until(() => refused != null, "the refusal");
        Assert.Null(other.Room);
    }

    [Fact]
    public void The_room_list_shows_open_rooms_once_each_and_a_full_rooms_row_does_nothing()
    {
        // With max 1 the creator alone fills the room, which is why its row later reads 1 of 1.
        _f.PeerInRoom("Cid", "FULL", max: 1);
        _f.PeerInRoom("Dan", "FREE");
        var closed = _f.Peer("Eve");
        closed.CreateRoom("SHUT", new RoomOptions(IsOpen: false));
        // The client's own list holds the closed room too. Leaving it out is the menu's work, as
        // the two names checked below show.
        _f.Until(() => _f.Client.RoomList.Count == 3, "three rooms listed");

        _f.Game.Click(MainMenu.PanelLobby, "btn_rooms");
        Assert.Equal(["FREE", "FULL"], _lobby.uiRooms.Select(r => r.room_name).Order());
        var full = _lobby.uiRooms.Single(r => r.room_name == "FULL");
        Assert.Equal((1, 1), (full.room_players, full.room_maxplayers));

        // A join would need time to reach the server and come back, so the room is checked only
        // after settling.
        _f.Game.Click(full.SceneObject);
        _f.Settle();
        Assert.Null(_f.Client.Room);

        _lobby.RefreshRooms();
        Assert.Equal(3, _lobby.uiRooms.Count);
        _f.Game.Click(_lobby.uiRooms.Single(r => r.room_name == "FREE").SceneObject);
        _f.Until(() => _f.Client.Room?.Name == "FREE", "joining the free room");
        Assert.Equal(MainMenu.PanelRoomWait, _menu.currentPanel);
    }

    [Fact]
    public void A_joiner_waits_without_a_driver_then_starts_once_with_the_first_map_it_hears()
    {
        var ann = _f.PeerInRoom("Ann", "TOWN");
        var bob = _f.Peer("Bob");
        bob.JoinRoom("TOWN");
        _f.Until(() => bob.Room != null, "Bob in the room");
        // Cleared so that the 3 expected at the end can only have come from Ann's record.
        Level.map = 0;
        // Typed in lower case while the room is "TOWN": the join works only if the menu turns the
        // name to upper case.
        _lobby.val_custom_room!.Value = "town";
        _f.Game.Click(MainMenu.PanelLobby, "btn_join_room");
        _f.Until(() => _f.Client.Room?.Name == "TOWN", "the game in the room");

        // Players who are not driving send no map; a spawn or a request is not one either.
        ann.RaiseEvent(Gameplay_GPGS.msg_spawn, new SpawnGPGS { username = "Ann" }.Serialize());
        ann.RaiseEvent(Gameplay_GPGS.msg_requestspawn, Gameplay_GPGS.RequestSpawnContent());
        _f.Settle(500);
        Assert.Equal((0, MainMenu.PanelRoomWait), (_starts, _menu.currentPanel));

        ann.RaiseEvent(MainMenu_GPGS.msg_init, new SpawnPointMessage { map = 3 }.Serialize());
        _f.Until(() => _starts == 1, "the start");
        // The start has already happened, so this second map must neither start again nor replace
        // 3 with 5.
        bob.RaiseEvent(MainMenu_GPGS.msg_init, new SpawnPointMessage { map = 5 }.Serialize());
        _f.Settle();
        Assert.Equal((1, 3, 0), (_starts, Level.map, Level.mp_spawnpos));
    }

    [Fact]
    public void Hosting_on_this_computer_serves_a_lobby_that_others_join_by_address()
    {
        // Port 0 lets the system pick a free port. The real number is read back from the hosted
        // server below.
        _lobby.host_port = 0;
        _f.Game.Click(MainMenu.PanelLobby, "btn_host_here");
        var hosted = _f.Session.Hosted!;
        _f.Until(() => _lobby.connected_to_master && _f.Client.Address == "127.0.0.1:" + hosted.Port, "the game in its own lobby");
        _lobby.CreateRoom();
        _f.Until(() => _f.Client.Room != null, "a room on the hosted server");
        Assert.Equal(1, hosted.Rooms);

        var guest = new RoomClient(new RoomClientOptions { Address = "127.0.0.1:" + hosted.Port });
        try
        {
            guest.Connect(RoomSession.GameVersion);
            // The fixture does not know this guest, so the condition has to poll it by hand or its
            // room list would never fill.
            _f.Until(() => { guest.Poll(); return guest.RoomList.Count == 1; }, "the hosted room in a guest's list");
        }
        finally { guest.Dispose(); }
    }

    [Fact]
    public void A_lost_server_is_told_on_the_lobby_and_back_from_the_waiting_panel_leaves_the_room()
    {
        _f.PeerInRoom("Ann", "TOWN");
        // Sets the name and calls the join directly, without the text box and button, since only
        // the way back is tested here.
        _lobby.custom_room = "TOWN";
        _lobby.ConnectCustomRoom();
        _f.Until(() => _menu.currentPanel == MainMenu.PanelRoomWait, "the waiting panel");
        _f.Game.Click(MainMenu.PanelRoomWait, "btn_back");
        _f.Until(() => _f.Client.Room == null, "leaving the room");
        Assert.Equal(MainMenu.PanelLobby, _menu.currentPanel);

        _f.Server.Dispose();
        // Given a limit of its own, 12 seconds, for the client to notice that the server has gone.
        _f.Until(() => !_lobby.connected_to_master, "the lost connection", seconds: 12);
        Assert.Contains("room connection lost", _lobby.status_labels[0].Text);
    }
}
