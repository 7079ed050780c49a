using Blinker.Menu;
using Blinker.Net.Records;
using Blinker.Platform.Engine;
using Blinker.Platform.Rooms;
using Blinker.Platform.Ui;
using Blinker.Rooms.Protocol;
using Blinker.State;
// The lobby controller shares its class with its event code (net/records), hence the records' namespace.

namespace Blinker.Net.Session;

/// <summary>
/// The lobby behind the menu's multiplayer panels: connects to the room service, lists rooms, creates or joins
/// one, and learns the room's map from a player already driving there. A creator starts driving at once; a joiner
/// waits in the waiting panel until the map arrives.
/// </summary>
public partial class MainMenu_GPGS : Component
{
    /// <summary>Rooms hold at most this many players.</summary>
    public const int MaxPlayers = 8;

    public MainMenu? mainMenu;
    public readonly List<UIRoom> uiRooms = new();
    /// <summary>Makes one room row under the list's grid.</summary>
    public Func<Transform, UIRoom>? row_template;
    public Transform? rooms_grid_parent;
    /// <summary>The three text fields: new room name, player name, room name to join; and the server address.</summary>
    public UiInput? val_room_name, val_user_name, val_custom_room, val_address;
    /// <summary>Where errors and a lost connection are told to the player.</summary>
    public readonly List<UiLabel> status_labels = new();
    public string room_name = "", custom_room = "", username = "";
    public bool joined_room, connected_to_master, spawnpos_received;
    /// <summary>The port a server hosted on this computer asks for first.</summary>
    public int host_port = RoomSession.DefaultPort;
    /// <summary>What happens once the room's map is known: the menu's start of the drive (tests count it).</summary>
    public Action? startDrive;

    /// <summary>The room list shows open rooms only (<see cref="ShowRooms"/>) or every room (<see cref="RefreshRooms"/>).</summary>
    private bool _listOpenOnly = true;
    private RoomClient? _client;

    private RoomSession Session => RoomSession.Current;

    protected override void OnEnable() => Attach(Session.Client);

    protected override void OnDisable() => Attach(null);

    protected override void Start()
    {
        if (Session.LostReason is { } lost)
        {
            Session.LostReason = null;
            Status("room connection lost: " + lost, true);
            // Back from a drive the menu opens on its main panel: the notice tells why the drive ended.
            if (mainMenu?.notice is { } notice) StartRoutine(TellLost(notice, lost));
        }
        if (RoomSession.Autostart is { } auto)
        {
            // Once per process: coming back from the drive is the player's own choice again.
            RoomSession.Autostart = null;
            StartRoutine(Autostart(auto));
        }
    }

    /// <summary>How long the notice of a lost connection stays up once the menu has faded in, s.</summary>
    public const float LostNoticeSeconds = 8f;

    private static System.Collections.IEnumerator TellLost(UiLabel notice, string reason)
    {
        // A text of its own, not a key: the label would put the bare key's text back when it wakes.
        notice.Key = null;
        notice.Text = Localization.Get("mp_lost") + ": " + reason;
        notice.SceneObject.SetActive(true);
        yield return new WaitRealSeconds(LostNoticeSeconds);
        notice.SceneObject.SetActive(false);
    }

    // ---- connecting ----

    public void Init()
    {
        if (connected_to_master) return;
        var c = Session.Client;
        if (c != _client) Attach(c);
        c.AutoJoinLobby = false;
        c.LogLevel = LogLevel.Error;
        if (c.IsConnected) { OnConnected(); return; }
        c.PlayerName = PlayerName();
        Status("connecting to " + (c.Address ?? "no room server"), false);
        c.Connect(RoomSession.GameVersion);
    }

    /// <summary>Hosts on this computer: the embedded room server, then the lobby on it.</summary>
    public void HostHere()
    {
        // The usual port when it is free, so others need not be told one; else whatever the system gives.
        if (!Session.Host(host_port, out var why) && !Session.Host(0, out why)) { Status(why, true); return; }
        Reconnect();
        Status($"hosting on port {Session.Hosted!.Port}: others join by this computer's address", false);
    }

    /// <summary>Joins the lobby of the server typed in the address field.</summary>
    public void ConnectAddress()
    {
        string a = val_address?.Value.Trim() ?? "";
        if (!RoomSettings.TryParse(a, out _, out _)) { Status("not an address: HOST:PORT", true); return; }
        Session.Use(a);
        Reconnect();
    }

    private void Reconnect()
    {
        connected_to_master = false;
        joined_room = false;
        Init();
    }

    private void OnConnected()
    {
        Log.Info("connected to master server...");
        _client!.JoinLobby();
        connected_to_master = true;
        Status("connected to " + _client.Address, false);
    }

    // ---- fields ----

    public void ChangeRoomName() => room_name = val_room_name?.Value ?? "";
    public void ChangeCustomRoom() => custom_room = val_custom_room?.Value ?? "";

    public void ChangeUserName()
    {
        username = val_user_name?.Value ?? "";
        if (_client != null) _client.PlayerName = username;
        Level.SetMPUsername(username);
    }

    private static string PlayerName() => Level.GetMPUsername();

    // ---- rooms ----

    public void CreateRoom()
    {
        if (_client == null) return;
        room_name = RoomSettings.NewRoomName(room_name, WallClock.UnixSeconds);
        // Closed until the creator's drive has started: nobody can join a room that has no driver yet.
        _client.CreateRoom(room_name, new RoomOptions(MaxPlayers, IsOpen: false));
    }

    public void ShowRooms()
    {
        mainMenu?.SetPanel(MainMenu.PanelRoomList);
        _listOpenOnly = true;
        FillRooms();
    }

    public void RefreshRooms()
    {
        _listOpenOnly = false;
        FillRooms();
    }

    public void JoinRandom() => _client?.JoinRandomRoom();

    public void ConnectCustomRoom() => ConnectRoom(custom_room.ToUpperInvariant());

    public void ConnectRoom(string rn) => _client?.JoinRoom(rn);

    public void Disconnect()
    {
        joined_room = false;
        _client?.LeaveRoom();
    }

    private void FillRooms()
    {
        ClearRooms();
        if (_client == null) return;
        foreach (var r in _client.RoomList)
        {
            if (_listOpenOnly && !r.IsOpen) continue;
            AddRoom(r);
        }
    }

    private void ClearRooms()
    {
        foreach (var row in uiRooms) if (row != null) SceneObject.Destroy(row.SceneObject);
        uiRooms.Clear();
    }

    private void AddRoom(RoomRow r)
    {
        if (row_template == null || rooms_grid_parent == null) return;
        var row = row_template(rooms_grid_parent);
        row.Transform.LocalScale = System.Numerics.Vector3.One;
        row.Transform.LocalPosition = new System.Numerics.Vector3(0, -uiRooms.Count * UIRoom.RowHeight, 0);
        uiRooms.Add(row);
        row.mp_script = this;
        row.Setup(r.Name, r.Players, r.MaxPlayers, r.IsOpen);
    }

    // ---- client callbacks ----

    private RoomCallbacks? _callbacks;

    private void Attach(RoomClient? c)
    {
        _callbacks ??= new RoomCallbacks
        {
            Connected = OnConnected, JoinedLobby = OnJoinedLobby, LeftLobby = OnLeftLobby, RoomList = OnRoomList,
            JoinedRoom = OnJoinedRoom, Event = OnEvent, Failed = OnFailed, Lost = OnDisconnected,
        };
        _callbacks.Listen(c);
        _client = c;
    }

    private static void OnJoinedLobby() => Log.Info("Joined Lobby");
    private static void OnLeftLobby() => Log.Info("Left Lobby");

    // The list follows the server while it is shown, so a list asked for before the first arrived fills in.
    private void OnRoomList()
    {
        if (mainMenu?.currentPanel == MainMenu.PanelRoomList) FillRooms();
    }

    private void OnJoinedRoom()
    {
        username = Level.GetMPUsername();
        _client!.PlayerName = username;
        if (joined_room) return;
        Log.Info("I Joined a Room");
        if (Level.host == 1)
        {
            Level.mp_spawnpos = 0;
            StartDrive();
        }
        else mainMenu?.SetPanel(MainMenu.PanelRoomWait);
        joined_room = true;
    }

    /// <summary>The room's map from a player already driving there: the first one starts the drive, later ones are ignored.</summary>
    public void OnEvent(byte eventcode, byte[] content, int senderid)
    {
        if (eventcode != msg_init || spawnpos_received) return;
        if (!SpawnPointMessage.TryDeserialize(content, out var m, senderid)) return;
        spawnpos_received = true;
        Level.mp_spawnpos = 0;
        Level.map = m.map;
        StartDrive();
    }

    private void StartDrive() => (startDrive ?? (() => mainMenu?.StartGame()))();

    private void OnFailed(Op op, string reason) => Status(reason, true);

    private void OnDisconnected(string reason)
    {
        bool wasIn = connected_to_master;
        connected_to_master = false;
        joined_room = false;
        Status(wasIn ? "room connection lost: " + reason : reason, true);
        if (mainMenu != null && mainMenu.currentPanel is MainMenu.PanelRoomWait or MainMenu.PanelRoomList or MainMenu.PanelLobbyRoom)
            mainMenu.SetPanel(MainMenu.PanelLobby);
    }

    private void Status(string text, bool error)
    {
        if (error) Log.Warn("lobby: " + text);
        foreach (var l in status_labels)
        {
            l.Text = text;
            l.Color = error ? new Color(1f, 0.45f, 0.4f, 1f) : new Color(0.75f, 0.78f, 0.82f, 1f);
        }
    }
}
