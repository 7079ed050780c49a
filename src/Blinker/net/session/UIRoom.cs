using System.Globalization;
using Blinker.Menu;
using Blinker.Net.Records;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Net.Session;

/// <summary>One row of the room list: the room's name, players and maximum, and whether it takes players now.
/// Tapped, it joins the room, unless the room is full.</summary>
public class UIRoom : Component, IMenuClickable
{
    /// <summary>The height of a row in the list, reference px.</summary>
    public const float RowHeight = 58f;

    public MainMenu_GPGS? mp_script;
    public string room_name = "";
    public int room_players, room_maxplayers;
    public bool room_open;
    public UiLabel? val_room_name, val_room_players, val_room_maxplayers, val_room_open;

    protected override void Awake()
    {
        var button = GetComponent<UiButton>() ?? SceneObject.AddComponent<UiButton>();
        button.Clicked += OnClick;
    }

    public void Setup(string name, int players, int maxPlayers, bool open = true)
    {
        room_name = name;
        room_players = players;
        room_maxplayers = maxPlayers;
        room_open = open;
        if (val_room_name != null) val_room_name.Text = name;
        if (val_room_players != null) val_room_players.Text = players.ToString(CultureInfo.InvariantCulture);
        if (val_room_maxplayers != null) val_room_maxplayers.Text = maxPlayers.ToString(CultureInfo.InvariantCulture);
        if (val_room_open != null) val_room_open.Text = Localization.Get(open ? "mp_room_open" : "mp_room_closed");
    }

    public void OnClick()
    {
        if (room_players < room_maxplayers) mp_script?.ConnectRoom(room_name);
    }
}
