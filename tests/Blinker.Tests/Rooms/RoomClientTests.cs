/*
 * Runs real room clients against a real server on loopback, from meeting in a room to floods, a
 * lost server and damaged data. xUnit builds the class anew for each test, so each gets its own
 * server on a port the system picks. Client connects and registers a client, and Until then polls
 * the registered clients on the test's thread until a condition holds or time runs out. A client
 * that is not in that list has to be polled or stepped by its test.
 */
using System.Net;
using System.Net.Sockets;
using Blinker.Platform.Engine;
using Blinker.Platform.Rooms;
using Blinker.Rooms.Protocol;
using Blinker.Rooms.Server;

namespace Blinker.Tests.Rooms;

/// <summary>A server and clients on loopback; every wait is bounded.</summary>
public sealed class RoomClientTests : IDisposable
{
    private readonly RoomServer _server = new(log: _ => { });
    private readonly List<RoomClient> _clients = new();

    /// <summary>
    /// Port 0 lets the system choose a free port, which the tests then read from _server.Port.
    /// </summary>
    public RoomClientTests() => Assert.True(_server.Start(0, loopbackOnly: true));

    public void Dispose()
    {
        // Clients go before the server, so none of them sees a lost connection during clean-up.
        foreach (var c in _clients) c.Dispose();
        _server.Dispose();
    }

    private RoomClient Client(string name, string version = "1.0")
    {
        var c = new RoomClient(new RoomClientOptions { Address = "127.0.0.1:" + _server.Port }) { PlayerName = name };
        // Registered before the wait, since Until polls only the clients in this list and the
        // connection would otherwise not progress.
        _clients.Add(c);
        c.Connect(version);
        Until(() => c.State == RoomClientState.InLobby, "the lobby");
        return c;
    }

    /// <summary>
    /// Checks the condition first, then the deadline, then polls. A condition that already holds
    /// returns without polling, and a timeout fails the test with the name of what was awaited.
    /// </summary>
    private void Until(Func<bool> done, string what, double seconds = 5)
    {
        double end = WallClock.Seconds + seconds;
        while (!done())
        {
            Assert.True(WallClock.Seconds < end, "timed out waiting for " + what);
            foreach (var c in _clients) c.Poll();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Players_meet_in_a_room_the_creator_opened_and_hear_each_other_in_order()
    {
        var host = Client("Ann");
        var guest = Client("Bob");
        bool created = false;
        host.CreatedRoom += () => created = true;
        host.CreateRoom(RoomSettings.NewRoomName("dusk", 0), new RoomOptions(IsOpen: false));
        Until(() => created && host.Room != null, "the room");
        // The typed "dusk" comes back in upper case, and the creator is player number 1.
        Assert.Equal(("DUSK", false, 1), (host.Room!.Name, host.Room.IsOpen, host.LocalNumber));

        guest.RequestRoomList();
        Until(() => guest.RoomList.Count == 1, "the list");
        // The row reads name, players, capacity, open: a closed room is still listed.
        Assert.Equal(new RoomRow("DUSK", 1, 8, false), guest.RoomList[0]);
        string? refusal = null;
        guest.OperationFailed += (_, why) => refusal = why;
        // The only room is closed, so a random join has nothing to pick and must answer with a
        // failure instead of silence.
        guest.JoinRandomRoom();
        Until(() => refusal != null, "the refusal");

        var entered = new List<RoomPlayer>();
        host.PlayerEntered += entered.Add;
        host.SetRoomOpen(true);
        // The test asks for no second list: polling alone must bring the changed row to a guest
        // still in the lobby.
        Until(() => guest.RoomList is [{ IsOpen: true }], "the open room listed");
        guest.JoinRoom("DUSK");
        Until(() => guest.Room != null && entered.Count == 1, "the join");
        Assert.Equal(new RoomPlayer(2, "Bob"), entered[0]);
        Assert.Equal(new Dictionary<int, string> { [1] = "Ann", [2] = "Bob" }, guest.Room!.Players);

        var got = new List<(byte, int, byte)>();
        host.Event += (code, content, sender) => got.Add((code, sender, content[0]));
        // A burst within the sender's budget (the server throttles beyond it).
        for (int i = 0; i < 100; i++) guest.RaiseEvent(52, [(byte)i]);
        Until(() => got.Count == 100, "the events");
        // The sender's counter, 0 to 99, fits in the one content byte, so a lost, repeated or
        // swapped event shows up as a difference in this sequence.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => ((byte)52, 2, (byte)i)), got);

        var left = new List<RoomPlayer>();
        host.PlayerLeft += left.Add;
        guest.LeaveRoom();
        Until(() => left.Count == 1 && guest.Room == null, "the departure");
        Assert.Equal(new RoomPlayer(2, "Bob"), left[0]);
    }

    [Fact]
    public void Callbacks_arrive_on_the_game_thread_in_the_frames_input_step()
    {
        var host = Client("Ann");
        host.CreateRoom("R");
        Until(() => host.Room != null, "the room");
        host.SetRoomOpen(true);

        using var engine = new GameEngine(new EngineOptions { Headless = true });
        // This client belongs to the engine and not to _clients, so only engine.Step drives it;
        // the host is polled by hand in the loop below.
        var guest = engine.AddSystem(new RoomClient(new RoomClientOptions { Address = "127.0.0.1:" + _server.Port }) { PlayerName = "Bob" });
        int thread = System.Environment.CurrentManagedThreadId;
        long frameAtJoin = -1;
        var threads = new HashSet<int>();
        guest.JoinedLobby += () => { threads.Add(System.Environment.CurrentManagedThreadId); guest.JoinRoom("R"); };
        guest.JoinedRoom += () => { threads.Add(System.Environment.CurrentManagedThreadId); frameAtJoin = engine.Time.FrameCount; };
        guest.Connect("1.0");
        double end = WallClock.Seconds + 5;
        // On a timeout frameAtJoin is still -1, and the last assertion fails.
        while (frameAtJoin < 0 && WallClock.Seconds < end)
        {
            engine.Step(1);
            host.Poll();
            Thread.Sleep(1);
        }

        // Both handlers add their thread to the set, so a single entry equal to the test's thread
        // proves that neither ran elsewhere.
        Assert.Equal([thread], threads);
        // Delivered while the input step ran: before the frame's count went up.
        Assert.True(frameAtJoin >= 0 && frameAtJoin < engine.Time.FrameCount);
    }

    [Fact]
    public void A_lost_server_is_reported_and_not_silently_rejoined()
    {
        var c = Client("Ann");
        string? why = null;
        c.Disconnected += r => why = r;
        // The class's Dispose disposes the server again after the test, so a second call has to be
        // harmless.
        _server.Dispose();
        Until(() => why != null, "the report", seconds: 8);
        Assert.Equal(RoomClientState.Disconnected, c.State);
        Assert.Contains("room server", why);
    }

    [Fact]
    public void A_flooding_player_is_cut_off_while_the_others_events_keep_arriving_in_order()
    {
        var a = Client("Ann");
        var flooder = Client("Flo");
        var c = Client("Cy");
        a.CreateRoom("R", new RoomOptions(IsOpen: true));
        Until(() => a.Room != null, "the room");
        flooder.JoinRoom("R");
        c.JoinRoom("R");
        Until(() => flooder.Room != null && c.Room != null, "the joins");
        string? cut = null;
        flooder.Disconnected += why => cut = why;
        // Read while the flooder is still in the room, because the final wait looks this number up
        // after the connection is gone.
        int flo = flooder.LocalNumber;
        var fromCy = new List<byte>();
        a.Event += (_, content, sender) => { if (sender == c.LocalNumber) fromCy.Add(content[0]); };

        // All 2000 events are raised without a poll in between, far beyond the burst of 100 that
        // the first test sends within budget.
        for (int i = 0; i < 2000; i++) flooder.RaiseEvent(52, new byte[100]);
        for (byte i = 0; i < 40; i++)
        {
            // Each event must arrive before the next is sent, so Cy's traffic is checked again and
            // again while the flood is being handled, not just once after it.
            c.RaiseEvent(52, [i]);
            Until(() => fromCy.Count == i + 1, "Cy's event " + i);
        }
        // Two sides have to agree: the flooder is told of the cut, and the room has removed its
        // player.
        Until(() => cut != null && !a.Room!.Players.ContainsKey(flo), "the flooder cut off");

        Assert.Equal(Enumerable.Range(0, 40).Select(i => (byte)i), fromCy);
        Assert.Equal("the room server closed the connection", cut);
    }

    [Fact]
    public void With_no_address_connecting_says_so()
    {
        // The address is a static setting, so it is put back in the finally block; otherwise later
        // tests in the process would run with this one.
        var saved = RoomSettings.Address;
        RoomSettings.Address = "";
        try
        {
            using var c = new RoomClient();
            string? why = null;
            c.Disconnected += r => why = r;
            Assert.False(c.Connect("1.0"));
            // A single Poll must be enough to have the report, as there is no connection to wait
            // for.
            c.Poll();
            Assert.Equal("no room server address", why);
        }
        finally { RoomSettings.Address = saved; }
    }

    [Fact]
    public void The_server_and_a_client_survive_random_datagrams_and_damaged_messages()
    {
        var a = Client("Ann");
        var b = Client("Bob");
        a.CreateRoom("R");
        Until(() => a.Room != null, "the room");
        a.SetRoomOpen(true);
        b.JoinRoom("R");
        Until(() => b.Room != null, "the join");

        // Raw bytes at the server's socket from a stranger: the network layer and the lobby must shrug them off.
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            // The fixed seed repeats the same datagrams on each run, so a failure can be
            // reproduced. Lengths run from 1 to 199 bytes.
            var random = new Random(15);
            var target = new IPEndPoint(IPAddress.Loopback, _server.Port);
            for (int i = 0; i < 100_000; i++)
            {
                var d = new byte[random.Next(1, 200)];
                random.NextBytes(d);
                udp.Send(d, d.Length, target);
            }
        }
        // Damaged server messages fed to a client: whatever does not decode is dropped whole, nothing applied.
        var applied = 0;
        b.Event += (_, _, _) => applied++;
        b.PlayerLeft += _ => applied++;
        b.PlayerEntered += _ => applied++;
        b.RoomListUpdated += () => applied++;
        var fuzz = new Random(8);
        // Well-formed messages to damage. Starting from these gets the fuzz past the operation
        // byte and into the decoding of each kind, which random bytes seldom reach.
        byte[][] valid =
        [
            new WireWriter(Op.Event).Byte(52).Int32(1).Raw([9]).ToArray(),
            new WireWriter(Op.PlayerLeft).Int32(1).String("Ann").ToArray(),
            new WireWriter(Op.Joined).String("R").Byte(8).Bool(true).Int32(2).UInt16(1).Int32(2).String("Bob").ToArray(),
            new WireWriter(Op.RoomList).UInt16(1).String("R").Byte(2).Byte(8).Bool(true).ToArray(),
        ];
        for (int i = 0; i < 100_000; i++)
        {
            byte[] m;
            if (i % 2 == 0)
            {
                // Lengths run from 0 to 39, so empty messages are covered too.
                m = new byte[fuzz.Next(0, 40)];
                fuzz.NextBytes(m);
            }
            else
            {
                m = (byte[])valid[fuzz.Next(valid.Length)].Clone();
                // The XOR value is 1 to 255 and never 0, so the chosen byte really changes.
                m[fuzz.Next(m.Length)] ^= (byte)fuzz.Next(1, 256);
                // Half of the damaged messages are also cut short, to between nothing and one byte
                // less than their full length.
                if (fuzz.Next(2) == 0) m = m[..fuzz.Next(m.Length)];
            }
            // Snapshot before delivery. The player count is kept beside the room because the same
            // room object could have its players changed.
            var (dropped, before, room, players) = (b.Dropped, applied, b.Room, b.Room?.Players.Count);
            b.Deliver(m);
            // Only a counted drop must leave everything alone. A damaged message may still decode,
            // for example with just its content byte changed, and is then rightly applied.
            if (b.Dropped > dropped) Assert.Equal((before, room, players), (applied, b.Room, b.Room?.Players.Count));
        }
        // Of the 100,000 messages more than half must be dropped, so the check in the loop has
        // really been exercised.
        Assert.True(b.Dropped > 50_000, $"{b.Dropped} dropped");

        // The server still serves: a newcomer joins and hears the room.
        var c = Client("Cy");
        // The proof uses Ann and a newcomer, since damaged messages that still decoded may have
        // changed Bob's own view of the room.
        c.JoinRoom("R");
        Until(() => c.Room != null, "the join after the fuzz");
        int got = 0;
        c.Event += (_, _, _) => got++;
        a.RaiseEvent(52, [1, 2, 3]);
        Until(() => got == 1, "an event after the fuzz");
    }
}
