using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Net.Records;
using Blinker.Net.Session;
using Blinker.Platform.Engine;
using Blinker.Platform.Rooms;
using Blinker.Platform.Ui;
using Blinker.Rooms.Server;
using Blinker.State;
using Blinker.Tests.Menu;

namespace Blinker.Tests.Multiplayer;

/// <summary>
/// The headless game (menu fixture) on a real room server on loopback, with other players as bare room clients the
/// test speaks for. The network runs on the wall clock, so every wait steps frames until a condition holds, bounded.
/// </summary>
public sealed class RoomSessionFixture : IDisposable
{
    public readonly RoomServer Server = new(log: _ => { });
    public readonly MenuFixture Game;
    public readonly RoomSession Session;
    private readonly List<RoomClient> _peers = new();

    public RoomSessionFixture()
    {
        Assert.True(Server.Start(0, loopbackOnly: true));
        Game = new MenuFixture();
        Session = RoomSession.Of(Game.Engine);
        Session.Use(Address);
    }

    public string Address => "127.0.0.1:" + Server.Port;
    public GameEngine Engine => Game.Engine;
    public RoomClient Client => Session.Client;

    /// <summary>Another player, in the lobby; it hears every event it is sent (see <see cref="Heard"/>).</summary>
    public RoomClient Peer(string name)
    {
        var c = new RoomClient(new RoomClientOptions { Address = Address }) { PlayerName = name };
        _peers.Add(c);
        var heard = new List<(byte Code, byte[] Content, int Sender)>();
        Heard[c] = heard;
        c.Event += (code, content, sender) => heard.Add((code, content, sender));
        c.Connect(RoomSession.GameVersion);
        Until(() => c.State == RoomClientState.InLobby, name + " in the lobby");
        return c;
    }

    public readonly Dictionary<RoomClient, List<(byte Code, byte[] Content, int Sender)>> Heard = new();

    /// <summary>A peer that creates an open room and waits in it.</summary>
    public RoomClient PeerInRoom(string name, string room, int max = 8)
    {
        var c = Peer(name);
        c.CreateRoom(room, new RoomOptions(max, IsOpen: true));
        Until(() => c.Room != null, name + " in " + room);
        return c;
    }

    /// <summary>Steps game frames (1/60 s each) and serves the peers until the condition holds.</summary>
    public void Until(Func<bool> done, string what, double seconds = 8)
    {
        double end = WallClock.Seconds + seconds;
        while (!done())
        {
            if (WallClock.Seconds > end) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Frames(1);
        }
    }

    /// <summary>Frames with the peers served between them; a short real pause each, so the network moves.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Step(1, 1f / 60f);
            foreach (var p in _peers) p.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets the network settle for about <paramref name="ms"/> of wall time (to show nothing more arrives).</summary>
    public void Settle(int ms = 300)
    {
        double end = WallClock.Seconds + ms / 1000.0;
        while (WallClock.Seconds < end) Frames(1);
    }

    /// <summary>The game's own client, connected and in the lobby.</summary>
    public void GameInLobby()
    {
        Client.Connect(RoomSession.GameVersion);
        Until(() => Client.State == RoomClientState.InLobby, "the game in the lobby");
    }

    /// <summary>
    /// A multiplayer drive in a bare scene: "Main" with the player's car parked at <paramref name="at"/>, a screen
    /// for the chat, and the in-room controller made as the drive's set-up makes it. The game must be in a room.
    /// </summary>
    public Gameplay_GPGS Drive(Vector3 at = default)
    {
        Level.multiplayer = 1;
        Net.Remote.RemoteVehicles.RegisterAll(Blinker.Platform.Resources.ResourceStore.Current);
        var main = new SceneObject(MainGameplay.ObjectName).AddComponent<MainGameplay>();
        main.vehicle = EquipmentRig.Build(at, gravity: false);
        main.Hud.root = new SceneObject("DriveUi").AddComponent<UiRoot>();
        var mp = RoomHud.Attach(main);
        main.started = true;
        return mp;
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.Dispose();
        Game.Dispose();
        Server.Dispose();
    }
}
