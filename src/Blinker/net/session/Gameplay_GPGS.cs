using System.Numerics;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Net.Records;
using Blinker.Net.Remote;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;
using Blinker.Platform.Rooms;
using Blinker.Platform.Ui;
using Blinker.Rooms.Protocol;
using Blinker.State;
// The in-room controller shares its class with its event codes (net/records), hence the records' namespace.

namespace Blinker.Net.Session;

/// <summary>
/// The drive's side of a room: announces the player's vehicle, makes a remote vehicle for every other player and
/// feeds it their poses and lamps, sends this player's pose four times a second and every light or horn change,
/// and runs the chat and the information list. Lives as long as the drive's scene; leaves the room with it.
/// </summary>
public partial class Gameplay_GPGS : Component
{
    /// <summary>Poses go out at most this often, s.</summary>
    public const float PoseInterval = 0.25f;
    /// <summary>Room players after the first start this far behind the spawn point, one car length apart, m.</summary>
    public const float SpawnSpacing = 9f;

    public MainGameplay? main;
    public float last_time_sent;
    /// <summary>One entry per remote player; null until the drive is set up, and events before it are dropped.</summary>
    public List<VehicleMultiplayer>? players;
    public UiTextList? textList, mp_info_list;
    public UiInput? mInput;
    public int nextjob_cargo = -1, nextjob_city = -1;
    /// <summary>Where a lost connection takes the player: back to the menu through the loading scene (tests watch it).</summary>
    public Action<string>? connectionLost;

    private RoomClient? _client;
    private bool _focusNext;

    private RoomClient Client => _client ?? RoomSession.Current.Client;

    private RoomCallbacks? _callbacks;

    protected override void OnEnable()
    {
        _client = RoomSession.Current.Client;
        _callbacks ??= new RoomCallbacks
        {
            Event = OnEvent, Entered = OnPlayerConnected, Left = OnPlayerDisconnected,
            JoinedLobby = OnJoinedLobby, LeftLobby = OnLeftLobby, Lost = OnConnectionLost,
        };
        _callbacks.Listen(_client);
        Vehicle.VehicleStatsChanged += SendVehicleStats;
        if (mInput != null) mInput.Submit += OnSubmit;
    }

    protected override void OnDisable()
    {
        _callbacks?.Listen(null);
        Vehicle.VehicleStatsChanged -= SendVehicleStats;
        if (mInput != null) mInput.Submit -= OnSubmit;
    }

    // The drive's end, however it comes (the menu button, a lost connection, the window closing), leaves the room.
    protected override void OnDestroy() => Disconnect();

    // ---- start of the drive ----

    public void SetupPlayers(SceneObject? _)
    {
        players = new List<VehicleMultiplayer>();
        // Created closed so nobody joins a room without a driver; from now on others may come in.
        if (Level.host == 1) Client.SetRoomOpen(true);
        PlaceAtSpawn();
        SendSpawn();
        Client.RaiseEvent(msg_requestspawn, RequestSpawnContent());
    }

    // Every player starts at the level's first multiplayer spawn point; a remote car standing on the local one would
    // throw it aside, so each player after the first waits its turn a car length further back.
    private void PlaceAtSpawn()
    {
        var v = main?.vehicle;
        var at = main?.spawnPos;
        if (v == null || at == null) return;
        int slot = Math.Max(0, Client.LocalNumber - 1) % MainMenu_GPGS.MaxPlayers;
        var forward = Vector3.Transform(Vector3.UnitZ, at.Rotation);
        var position = at.Position - forward * (SpawnSpacing * slot);
        if (v.rigidbody != null) { v.rigidbody.Position = position; v.rigidbody.Rotation = at.Rotation; }
        else { v.Transform.Position = position; v.Transform.Rotation = at.Rotation; }
    }

    private void SendSpawn() => Client.RaiseEvent(msg_spawn, new SpawnGPGS
    {
        veh_id = Level.GetVehicle(),
        category = Level.GetCategory(),
        username = Client.PlayerName,
    }.Serialize());

    public void SendVehicleStats(int m_horn, int m_blinkers, int m_headlights, int m_stoplights, int m_rearlights) =>
        Client.RaiseEvent(msg_stats, new VehicleStatsGPGS
        {
            horn = m_horn,
            blinkers = m_blinkers,
            headlights = m_headlights,
            stoplights = m_stoplights,
            rearlights = m_rearlights,
            money = 0,
        }.Serialize());

    // ---- poses ----

    protected override void LateUpdate()
    {
        ReleaseTyping();
        if (Level.multiplayer != 1 || main == null || !main.started) return;
        float now = Time.time;
        if (now - last_time_sent <= PoseInterval) return;
        var v = main.vehicle;
        if (v != null)
        {
            var body = v.rigidbody;
            var p = body?.Position ?? v.Transform.Position;
            var e = Mathx.ToEuler(body?.Rotation ?? v.Transform.Rotation);
            var vel = body?.Velocity ?? Vector3.Zero;
            Client.RaiseEvent(msg_vehicle, new VehicleHandlerGPGS
            {
                positionX = p.X, positionY = p.Y, positionZ = p.Z,
                rotationX = e.X, rotationY = e.Y, rotationZ = e.Z,
                velocityX = vel.X, velocityY = vel.Y, velocityZ = vel.Z,
                speed = (int)v.vehicleSpeed_Km,
            }.Serialize());
        }
        last_time_sent = now;
    }

    // ---- room callbacks ----

    private void OnPlayerConnected(RoomPlayer p)
    {
        var line = p.Name + " has joined the Room";
        Log.Info(line);
        mp_info_list?.Add(line);
        // The joiner learns the room's map from whoever is driving; it keeps the first that arrives.
        Client.RaiseEvent(msg_init, new SpawnPointMessage { map = Level.map }.Serialize());
    }

    private void OnPlayerDisconnected(RoomPlayer p)
    {
        Log.Info(p.Name + " has disconnected");
        if (players == null) return;
        for (int i = players.Count - 1; i >= 0; i--)
        {
            var vm = players[i];
            if (vm.participant_id != p.Number) continue;
            AddConsoleMessage(vm.username + " disconnected", 1);
            SceneObject.Destroy(vm.SceneObject);
            players.RemoveAt(i);
        }
    }

    private static void OnJoinedLobby() => Log.Info("Joined Lobby");
    private static void OnLeftLobby() => Log.Info("Left Lobby");

    private void OnConnectionLost(string reason)
    {
        if (reason == "disconnected") return;
        Log.Warn("multiplayer: " + reason + "; back to the menu");
        RoomSession.Current.LostReason = reason;
        (connectionLost ?? BackToMenu)(reason);
    }

    private void BackToMenu(string reason)
    {
        main?.StopMusic();
        Level.loadGame = 0;
        GameEngine.Current.Scenes.LoadScene(InputController.LoadingScene);
    }

    /// <summary>Leaves the room; the caller changes scene.</summary>
    public void Disconnect() => _client?.LeaveRoom();

    // ---- events ----

    public void OnEvent(byte eventcode, byte[] content, int senderid)
    {
        if (players == null) return;
        switch (eventcode)
        {
            case msg_spawn: Spawn(content, senderid); break;
            case msg_vehicle:
                if (VehicleHandlerGPGS.TryDeserialize(content, out var pose, senderid))
                    foreach (var vm in Of(senderid)) vm.ApplyPose(pose);
                break;
            case msg_stats:
                if (VehicleStatsGPGS.TryDeserialize(content, out var stats, senderid))
                    foreach (var vm in Of(senderid)) vm.ApplyStats(stats);
                break;
            case msg_trailer:
                if (TrailerHandlerGPGS.TryDeserialize(content, out var trailer, senderid))
                    foreach (var vm in Of(senderid)) vm.ApplyTrailer(trailer);
                break;
            case msg_tuning: VehicleTuningGPGS.TryDeserialize(content, out _, senderid); break;
            case msg_nextjob:
                Log.Info("Received Next Job");
                if (NextJobGPGS.TryDeserialize(content, out var job, senderid)) { nextjob_cargo = job.cargo; nextjob_city = job.dest_city; }
                break;
            case msg_changetrailer:
                Log.Info("Received Change Trailer");
                ChangeTrailerGPGS.TryDeserialize(content, out _, senderid);
                break;
            case msg_requestspawn: SendSpawn(); break;
            case msg_chat:
                Log.Info("Received Chat Message");
                if (ChatGPGS.TryDeserialize(content, out var chat, senderid)) ReceiveChat(chat.msg_text, senderid);
                break;
        }
    }

    private IEnumerable<VehicleMultiplayer> Of(int sender)
    {
        foreach (var vm in players!) if (vm.participant_id == sender) yield return vm;
    }

    private void Spawn(byte[] content, int sender)
    {
        // Every driver answers every request, so one player's spawn comes again and again: the first one counts.
        if (Of(sender).Any()) return;
        if (!SpawnGPGS.TryDeserialize(content, out var s, sender)) return;
        string kind = s.category == 1 ? "bus" : s.category == 2 ? "truck" : "car";
        string path = RemoteVehicles.Folder + "/" + kind + s.veh_id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var obj = ResourceStore.Current.Instantiate(path, Vector3.Zero, Quaternion.Identity);
        var vm = obj?.GetComponent<VehicleMultiplayer>();
        if (vm == null)
        {
            Log.WarnOnce("remote spawn " + path, $"multiplayer: no remote vehicle '{path}' for player {sender}");
            if (obj != null) SceneObject.Destroy(obj);
            return;
        }
        players!.Add(vm);
        vm.participant_id = sender;
        vm.username = s.username;
        vm.ChangeNamePlate();
    }
}
