/*
 * Checks the messages a drive exchanges with other players in a room, over a real server. The
 * constructor puts the bare client Bob and then the game into room "R"; each test starts a drive
 * through the fixture, sends raw events from Bob and reads what he heard. Network delivery takes
 * time, so tests wait with Until for something expected, or call Settle before checking that
 * nothing more came. The last test leaves that room to create its own, then stops the server.
 */
using System.Numerics;
using Blinker.Net.Records;
using Blinker.Net.Remote;
using Blinker.Net.Session;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Rooms;
using Blinker.Rooms.Protocol;
using Blinker.State;

namespace Blinker.Tests.Multiplayer;

/// <summary>The drive's side of a room, with the game and a bare client "Bob" in one room on a real server.</summary>
public sealed class InRoomSessionTests : IDisposable
{
    private readonly RoomSessionFixture _f = new();
    private readonly RoomClient _bob;

    /// <summary>
    /// Bob enters first, so the room exists when the game joins it. The name is set before joining,
    /// and the wait ensures that every test begins with both in the room.
    /// </summary>
    public InRoomSessionTests()
    {
        _bob = _f.PeerInRoom("Bob", "R");
        _f.Client.PlayerName = "Ann";
        _f.GameInLobby();
        _f.Client.JoinRoom("R");
        _f.Until(() => _f.Client.Room != null, "the game in the room");
    }

    public void Dispose() => _f.Dispose();

    private List<(byte Code, byte[] Content, int Sender)> Heard => _f.Heard[_bob];

    private void Send(byte code, byte[] content) => _bob.RaiseEvent(code, content);

    private static byte[] Spawn(int veh, string name) => new SpawnGPGS { veh_id = veh, category = 0, username = name }.Serialize();

    [Fact]
    public void The_drive_announces_itself_asks_for_the_others_and_answers_every_request()
    {
        // The vehicle is chosen before the drive starts, because the drive's first spawn message
        // carries it.
        Level.SetVehicle(3);
        _f.Drive();
        _f.Until(() => Heard.Any(h => h.Code == Gameplay_GPGS.msg_requestspawn), "the request");
        // First throws if no spawn has arrived, so this also requires the announcement to reach
        // Bob no later than the request.
        var spawn = SpawnGPGS.Deserialize(Heard.First(h => h.Code == Gameplay_GPGS.msg_spawn).Content)!;
        Assert.Equal((3, 0, "Ann"), (spawn.veh_id, spawn.category, spawn.username));

        Send(Gameplay_GPGS.msg_requestspawn, Gameplay_GPGS.RequestSpawnContent());
        // Two spawns: the announcement made at the start, and the answer to Bob's request.
        _f.Until(() => Heard.Count(h => h.Code == Gameplay_GPGS.msg_spawn) == 2, "the answer");
    }

    [Fact]
    public void Poses_go_out_four_times_a_second_and_light_changes_as_they_happen()
    {
        var mp = _f.Drive(new Vector3(5f, 0f, 12f));
        float start = Time.time;
        // Two seconds of game time at 60 frames a second: a pose each time more than 0.25 s have passed.
        while (Time.time - start < 2f) _f.Frames(1);
        mp.main!.vehicle!.TurnSignals(-1);
        // No more poses once the drive stops; the network then has time to bring the rest.
        mp.main.started = false;
        _f.Settle();
        var poses = Heard.Where(h => h.Code == Gameplay_GPGS.msg_vehicle).Select(h => VehicleHandlerGPGS.Deserialize(h.Content)!).ToList();
        // Two seconds at one pose per 0.25 s gives about 8. A pose waits for the first frame past
        // the interval, so the count may shift by one either way.
        Assert.InRange(poses.Count, 7, 9);
        Assert.Equal((5.0, 12.0), (poses[^1].positionX, poses[^1].positionZ));
        var stats = VehicleStatsGPGS.Deserialize(Heard.Last(h => h.Code == Gameplay_GPGS.msg_stats).Content)!;
        // Only the turn signal was changed; the horn and headlights, left alone, arrive as -50.
        Assert.Equal((-1, -50, -50), (stats.blinkers, stats.horn, stats.headlights));
    }

    [Fact]
    public void A_remote_vehicle_comes_from_the_first_spawn_follows_its_poses_and_leaves_with_its_player()
    {
        var mp = _f.Drive();
        // A pose before any spawn has nobody to move; two spawns from one player make one vehicle, the first.
        Send(Gameplay_GPGS.msg_spawn, Spawn(2, "Bob"));
        Send(Gameplay_GPGS.msg_spawn, Spawn(5, "Bobby"));
        _f.Until(() => mp.players!.Count == 1, "the remote vehicle");
        // Gives the second spawn time to arrive, so that finding one vehicle shows it was ignored
        // and not merely late.
        _f.Settle();
        var remote = Assert.Single(mp.players!);
        Assert.Equal(("Bob", _bob.LocalNumber), (remote.username, remote.participant_id));
        Assert.Equal(2, remote.veh_id);

        foreach (var x in new[] { 10f, 20f })
            Send(Gameplay_GPGS.msg_vehicle, new VehicleHandlerGPGS { positionX = x, rotationY = 90, speed = 30 }.Serialize());
        Send(Gameplay_GPGS.msg_stats, new VehicleStatsGPGS { headlights = 1 }.Serialize());
        // Waits until the second pose is the newest one known, since the glide checked below runs
        // one record behind: with poses at 10 and 20, the vehicle heads for 10.
        _f.Until(() => remote.syncPosition.X == 20f && remote.headlight_phase == 1, "the poses and lights");
        _f.Frames(30);
        // One record behind: gliding to the first pose's place.
        Assert.Equal(10f, remote.Transform.Position.X, 0.01f);

        _bob.LeaveRoom();
        _f.Until(() => mp.players!.Count == 0, "the departure");
        // The player leaves the list first; the vehicle's object is checked two frames later, once
        // its destruction has gone through.
        _f.Frames(2);
        Assert.True(remote.IsDestroyed);
        Assert.Contains("[F63A3A]Bob disconnected[-]", mp.mp_info_list!.Entries);
    }

    [Fact]
    public void Chat_typed_in_the_drive_reaches_the_room_and_a_line_from_a_player_without_a_vehicle_has_no_name()
    {
        var mp = _f.Drive();
        _f.Frames(2);
        InputSystem.Current.TapKey(Gameplay_GPGS.ChatKey);
        _f.Until(() => mp.mInput!.IsFocused, "the chat's input taking the keyboard");
        Assert.True(mp.chatPanel!.active);
        // Each key gets two frames of its own, so the presses are handled separately and in order;
        // Enter sends the line.
        foreach (var k in new[] { Key.H, Key.I, Key.Enter })
        {
            InputSystem.Current.TapKey(k);
            _f.Frames(2);
        }
        _f.Until(() => Heard.Any(h => h.Code == Gameplay_GPGS.msg_chat), "the chat line");
        Assert.Equal("hi", ChatGPGS.Deserialize(Heard.Single(h => h.Code == Gameplay_GPGS.msg_chat).Content)!.msg_text);
        Assert.Equal("ME: hi", mp.textList!.Entries[^1]);
        Assert.False(mp.mInput!.IsFocused);

        // Markup alone is nothing to say.
        mp.mInput.Value = "[ff0000][-]";
        mp.SendChatMsg();
        Send(Gameplay_GPGS.msg_chat, new ChatGPGS { msg_text = "hello" }.Serialize());
        // Bob has sent no spawn in this test, so there is no vehicle to take his name from and the
        // text before the colon is empty.
        _f.Until(() => mp.textList.Entries[^1] == ": hello", "Bob's line");
        // Still the single "hi": the markup-only line never went out.
        Assert.Single(Heard, h => h.Code == Gameplay_GPGS.msg_chat);
        Assert.Equal("[ffffff]: hello[-]", mp.mp_info_list!.Entries[^1]);

        // Escape gives the keyboard back to the drive and puts the chat away.
        InputSystem.Current.TapKey(Gameplay_GPGS.ChatKey);
        _f.Until(() => mp.mInput.IsFocused, "the chat's input again");
        InputSystem.Current.TapKey(Key.Escape);
        _f.Frames(2);
        Assert.False(mp.mInput.IsFocused || mp.chatPanel.active);
    }

    [Fact]
    public void The_creators_drive_opens_its_room_and_a_lost_connection_takes_the_player_back_to_the_menu()
    {
        var mine = _f.Peer("Cid");
        // The constructor has put the game in Bob's room, which it must leave before it can create
        // its own.
        _f.Client.LeaveRoom();
        _f.Until(() => _f.Client.Room == null, "leaving Bob's room");
        _f.Client.CreateRoom("MINE", new RoomOptions(IsOpen: false));
        _f.Until(() => _f.Client.Room != null, "the game's room");
        string? refused = null;
        // The refusal arrives later as an event, so the reason is stored for the wait below to
        // see.
        mine.OperationFailed += (_, why) => refused = why;
        mine.JoinRoom("MINE");
        _f.Until(() => refused != null, "the closed room's refusal");
        _f.Until(() => mine.RoomList.Contains(new RoomRow("MINE", 1, 8, false)), "the closed room listed as closed");

        // Marks the player as the room's creator before the drive starts; the drive then opens the
        // room and sends its map to whoever joins.
        Level.host = 1;
        var mp = _f.Drive();
        string? lost = null;
        // Takes the place of the reaction to a lost connection, so the test can record the reason
        // and compare it with the one the session keeps.
        mp.connectionLost = why => lost = why;
        _f.Until(() => mine.RoomList.Contains(new RoomRow("MINE", 1, 8, true)), "the room listed open once its creator drives");
        mine.JoinRoom("MINE");
        _f.Until(() => mine.Room?.Name == "MINE", "joining it");
        _f.Until(() => _f.Heard[mine].Any(h => h.Code == Gameplay_GPGS.msg_init), "the room's map for the joiner");

        _f.Server.Dispose();
        // Stopping the server is noticed only after a while, so this wait gets a longer limit of
        // its own.
        _f.Until(() => lost != null, "the lost connection", seconds: 12);
        Assert.Equal(lost, _f.Session.LostReason);
    }
}
