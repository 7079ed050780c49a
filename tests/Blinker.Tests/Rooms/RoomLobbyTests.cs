/*
 * Tests the lobby's rules without a network or a real clock. LobbyFixture encodes each request,
 * hands it to the lobby directly and records what the lobby sends, drops and logs, so results can
 * be read as soon as a call returns. Time is the fixture's Now, which moves only when a test sets
 * it. The tests cover who may join which room, who receives which event, and how limits, floods
 * and damaged messages are handled.
 */
using Blinker.Platform.Engine;
using Blinker.Rooms.Protocol;

namespace Blinker.Tests.Rooms;

public sealed class RoomLobbyTests
{
    [Fact]
    public void A_closed_room_is_listed_closed_and_takes_nobody_until_its_creator_opens_it()
    {
        var f = new LobbyFixture();
        f.Connect(1);
        f.Connect(2);
        f.Create(1, "ROOM_A");

        Assert.Single(f.To(1, Op.Joined));
        // The row reads name, players, capacity, open.
        Assert.Equal([new RoomRow("ROOM_A", 1, 8, false)], f.List(2));
        f.Receive(2, new WireWriter(Op.JoinRandom));
        Assert.Equal("no open room", f.LastFailure(2));
        f.Join(2, "ROOM_A");
        Assert.Equal("the room is closed", f.LastFailure(2));

        // Peer 2 did nothing but ask again after this, so the opened room alone turns the refusals
        // above into a join.
        f.Open(1);
        Assert.Equal([new RoomRow("ROOM_A", 1, 8, true)], f.List(2));
        f.Receive(2, new WireWriter(Op.JoinRandom));
        Assert.Single(f.To(2, Op.Joined));
    }

    [Fact]
    public void A_room_holds_at_most_eight_and_a_full_room_refuses()
    {
        var f = new LobbyFixture();
        for (int p = 1; p <= 10; p++) f.Connect(p);
        // The capacity of 20 asked for is cut to 8. With the creator inside, peers 2 to 8 fill the
        // room and peer 9 is refused.
        f.Create(1, "BIG", max: 20, open: true);
        for (int p = 2; p <= 9; p++) f.Join(p, "BIG");

        Assert.Equal(new RoomRow("BIG", 8, 8, true), f.List(10)[0]);
        Assert.Equal("the room is full", f.LastFailure(9));
        // The room is open but full, so a random join passes over it.
        f.Receive(10, new WireWriter(Op.JoinRandom));
        Assert.Equal("no open room", f.LastFailure(10));
    }

    [Fact]
    public void Names_are_exact_and_versions_keep_their_players_apart()
    {
        var f = new LobbyFixture();
        f.Connect(1, "1.0");
        f.Connect(2, "1.0");
        f.Connect(3, "2.0");
        f.Create(1, "DUSK", open: true);

        f.Join(2, "dusk");
        Assert.Equal("no room of that name", f.LastFailure(2));
        // Peer 3 runs version 2.0 and sees no room made under 1.0, nor can it join one by its
        // exact name.
        Assert.Empty(f.List(3));
        f.Join(3, "DUSK");
        Assert.Equal("no room of that name", f.LastFailure(3));
        // A name has to be unique only within a version: peer 3 may take DUSK again, while peer 2,
        // on the creator's version, may not.
        f.Create(3, "DUSK");
        Assert.Single(f.To(3, Op.Joined));
        f.Create(2, "DUSK");
        Assert.Equal("a room of that name exists", f.LastFailure(2));
    }

    [Fact]
    public void Events_reach_the_others_in_order_with_the_senders_number_and_players_see_each_other_come_and_go()
    {
        var f = LobbyFixture.Room(3);
        f.Connect(4);
        f.Create(4, "ELSEWHERE");

        for (byte i = 0; i < 20; i++) f.Raise(2, 52, i, (byte)(i * 3));
        f.Raise(1, 100, 7);

        // Events go to the others in the room and not back to the sender: player 1 gets the 20
        // from player 2, player 2 gets the one from player 1, and player 3 gets all 21.
        var toOne = f.Events(1);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (byte)i), toOne.Take(20).Select(e => e.Content[0]));
        Assert.All(toOne.Take(20), e => Assert.Equal((52, 2), (e.Code, e.Sender)));
        Assert.Equal(20, toOne.Count);
        Assert.Equal(21, f.Events(3).Count);
        Assert.Equal(((byte)100, 1), (f.Events(3)[20].Code, f.Events(3)[20].Sender));
        Assert.Equal([((byte)100, 1)], f.Events(2).Select(e => (e.Code, e.Sender)));
        // Peer 4 sits in another room, so nothing raised in R may reach it.
        Assert.Empty(f.Events(4));

        Assert.Equal([new RoomPlayer(2, "P2"), new RoomPlayer(3, "P3")], f.Notices(1, Op.PlayerJoined));
        f.Lobby.Disconnected(2);
        Assert.Equal([new RoomPlayer(2, "P2")], f.Notices(1, Op.PlayerLeft));
        Assert.Equal([new RoomPlayer(2, "P2")], f.Notices(3, Op.PlayerLeft));
        f.Connect(5);
        f.Join(5, "R");
        // The newcomer becomes number 4, although 2 has been free since player 2 left: numbers are
        // not handed out again.
        Assert.Equal(4, f.Notices(1, Op.PlayerJoined)[^1].Number);
    }

    [Fact]
    public void An_emptied_room_goes_and_a_client_cannot_fill_the_lobby()
    {
        var f = new LobbyFixture();
        for (int p = 1; p <= 7; p++) f.Connect(p);
        f.Create(1, "GONE");
        f.Receive(1, new WireWriter(Op.LeaveRoom));
        // The room ended with its last player, without any call to remove it.
        Assert.Empty(f.List(2));

        // A room stays while others are in it; its creator's count of live rooms keeps it in check.
        for (int i = 0; i < 6; i++)
        {
            f.Create(1, "R" + i, open: true);
            f.Join(2 + i, "R" + i);
        }
        // R0 to R3 are made and each is kept alive by the peer that joined it; R4 and R5 are
        // refused, which leaves four in the list.
        Assert.Equal("too many rooms", f.LastFailure(1));
        Assert.Equal(4, f.List(2).Count);
    }

    [Fact]
    public void Oversized_names_events_and_messages_are_dropped_unapplied()
    {
        var f = LobbyFixture.Room(2);
        // Taken after the room is set up, so any later send, even a failure notice, would show.
        int before = f.Sent.Count;

        // Seven bad messages follow, one fault each: a long player name, a long room name, too
        // much content for code 52, too much for code 100, a message over the size limit, an empty
        // one, and a line break in a name.
        f.Receive(1, new WireWriter(Op.SetName).String(new string('n', 33)));
        f.Create(2, new string('R', 33));
        f.Raise(1, 52, new byte[1025]);
        f.Raise(1, 100, new byte[407]);
        f.Lobby.Receive(1, new byte[2049], f.Now);
        f.Lobby.Receive(1, [], f.Now);
        f.Receive(1, new WireWriter(Op.SetName).String("a\nb"));

        Assert.Equal(before, f.Sent.Count);
        Assert.Equal(7, f.Lobby.Dropped);
        // One byte less than the refused 407 goes through, which pins the limit for code 100. It
        // is also the only event peer 2 has received, so the earlier ones were not passed on.
        f.Raise(1, 100, new byte[406]);
        Assert.Single(f.Events(2));
    }

    [Fact]
    public void A_flooding_client_is_throttled_then_dropped_while_the_others_events_go_on()
    {
        var f = LobbyFixture.Room(3);

        for (int t = 0; t < 20; t++)
        {
            // The clock steps from 0 to 950, and the flood and the modest player share each step.
            f.Now = t * 50;
            f.Raise(3, 52, (byte)t);
            // The fixture only notes a drop and does not disconnect the peer, so the loop itself
            // has to stop sending for it.
            for (int i = 0; i < 100 && !f.DroppedPeers.Contains(2); i++) f.Raise(2, 52, 0xEE);
        }

        // A single entry means that the flooder was dropped once and nobody else was.
        Assert.Equal([2], f.DroppedPeers);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (byte)i), f.Events(1).Where(e => e.Sender == 3).Select(e => e.Content[0]));
        // At most 180 of the flooder's events may have got through before the drop, where 2000
        // could have been sent.
        Assert.True(f.Events(1).Count(e => e.Sender == 2) <= 120 + 60);
        Assert.True(f.Log.Count < 20, $"{f.Log.Count} log lines");
    }

    [Fact]
    public void Damaged_and_random_messages_change_nothing()
    {
        // Rates and the fault count are lifted out of reach; otherwise peer 3 would be throttled
        // or dropped early and most messages would never be decoded.
        var limits = new RoomLimits { MessagesPerSecond = int.MaxValue / 2, MessageBurst = int.MaxValue / 2, FaultsBeforeDrop = int.MaxValue };
        var f = LobbyFixture.Room(3, limits);
        byte[][] valid =
        [
            new WireWriter(Op.CreateRoom).String("X").Byte(8).Bool(true).Bool(true).ToArray(),
            new WireWriter(Op.JoinRoom).String("R").ToArray(),
            new WireWriter(Op.SetName).String("Bob").ToArray(),
            new WireWriter(Op.SetOpen).Bool(false).ToArray(),
            new WireWriter(Op.Raise).Byte(100).Raw(new byte[20]).ToArray(),
            new WireWriter(Op.LeaveRoom).ToArray(),
        ];
        var random = new Random(15);
        for (int i = 0; i < 100_000; i++)
        {
            byte[] m;
            if (i % 2 == 0)
            {
                m = new byte[random.Next(0, 64)];
                random.NextBytes(m);
            }
            else
            {
                var v = valid[random.Next(valid.Length)];
                m = (byte[])v.Clone();
                // Changes one to three bytes. Each XOR value is nonzero, but the same byte can be
                // picked more than once.
                for (int k = random.Next(1, 4); k > 0 && m.Length > 0; k--) m[random.Next(m.Length)] ^= (byte)random.Next(1, 256);
                // About a third are cut to a random length, from empty up to the full message.
                if (random.Next(3) == 0) m = m[..random.Next(m.Length + 1)];
            }
            long dropped = f.Lobby.Dropped;
            int sent = f.Sent.Count;
            f.Lobby.Receive(3, m, f.Now);
            // A message counted as dropped must cause no send at all. One that still decodes is a
            // normal request, and peer 3 may well leave or close the room with it.
            if (f.Lobby.Dropped > dropped) Assert.Equal(sent, f.Sent.Count);
            f.Now++;
        }
        // Room R is still there for the two who never sent a damaged byte, and their events still flow.
        int before = f.Events(2).Count;
        f.Raise(1, 52, 1);
        Assert.Equal(before + 1, f.Events(2).Count);
        Assert.True(f.Log.Count < 200, $"{f.Log.Count} log lines");
    }
}
