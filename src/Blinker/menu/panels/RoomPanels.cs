/*
 * Builds the multiplayer panels: lobby, new room, waiting room and room list, all working with a
 * single MainMenu_GPGS controller. Each Build first calls Lobby, which makes the controller or
 * returns the existing one, and then stores its fields, row factory or status line there. Buttons
 * mostly call the controller directly, after setting Level.host where the role matters.
 * Level.multiplayer is set by Open before a panel appears. The text fields pass no text along with
 * an edit, so a handler has to read the field it belongs to.
 */
using System.Numerics;
using Blinker.Drive.Hud;
using Blinker.Net.Records;
using Blinker.Net.Session;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.State;
using static Blinker.Menu.MenuKit;

namespace Blinker.Menu.Panels;

/// <summary>What the room panels share: the lobby controller (one per menu) and a text field of the toolkit.</summary>
public abstract class RoomPanel : MenuPanel
{
    /// <summary>The menu's lobby controller, made with the first room panel built.</summary>
    protected static MainMenu_GPGS Lobby(MainMenu menu)
    {
        // Whichever room panel is built first creates the controller and the others find it here,
        // so the build order is free. A second controller would split the fields and status lines
        // between two objects.
        if (menu.multiplayer_gpgs != null) return menu.multiplayer_gpgs;
        // It is added to the menu's object and not to a panel's body, so it does not depend on
        // which panel is showing.
        var mp = menu.SceneObject.AddComponent<MainMenu_GPGS>();
        mp.mainMenu = menu;
        menu.multiplayer_gpgs = mp;
        return mp;
    }

    /// <summary>A captioned one-line field; <paramref name="change"/> runs on every edit.</summary>
    protected static UiInput Field(Transform body, string name, string captionKey, Vector2 at, float width, int limit, Action change)
    {
        Text(name + "_caption", body, captionKey, new(width, 30), 20f, at + new Vector2(0, 40), 12, UiAlign.Left).Color = HudPalette.Dim;
        var card = Card(name, body, new(width, 50), new Color(1f, 1f, 1f, 0.08f), at, 11, 0.3f);
        var input = card.SceneObject.AddComponent<UiInput>();
        // The text is 16 narrower than the card, which leaves a margin of 8 on either side.
        input.Label = Text("text", card.Transform, "", new(width - 16, 44), 22f, Vector2.Zero, 12, UiAlign.Left);
        input.CharLimit = limit;
        // The new text is dropped, so change has to read the field's Value if it needs it.
        input.Change += _ => change();
        card.SceneObject.AddComponent<KeyboardField>();
        return input;
    }

    /// <summary>Any room panel opened from the command line puts the session in multiplayer first.</summary>
    public override void Open(MainMenu menu)
    {
        // Set before SetPanel, so the PanelChanged handlers already find the session in
        // multiplayer.
        Level.multiplayer = 1;
        menu.SetPanel(Number);
    }

    /// <summary>
    /// Makes the label and nothing more: the caller must add it to the controller's status_labels,
    /// or no message will reach it.
    /// </summary>
    protected static UiLabel StatusLine(Transform body, Vector2 at)
    {
        var s = Text("status", body, "", new(640, 56), 20f, at);
        s.Wrap = true;
        s.Color = HudPalette.Dim;
        return s;
    }
}

/// <summary>The lobby: the player's name, the ways into a room, and hosting on this computer.</summary>
public sealed class LobbyPanel : RoomPanel
{
    public override int Number => MainMenu.PanelLobby;
    public override string Name => "multiplayer";
    public override string Description => "the multiplayer lobby: player name, rooms, join, create, host";

    public override void Build(MainMenu menu, Transform body)
    {
        var mp = Lobby(menu);
        Title(body, "menu_multiplayer");
        const float left = -300, right = 300;
        mp.val_user_name = Field(body, "user_name", "mp_player_name", new(left, 150), 440, 24, mp.ChangeUserName);
        mp.val_custom_room = Field(body, "custom_room", "mp_room_to_join", new(left, 40), 300, 32, mp.ChangeCustomRoom);
        ActionButton(menu, body, "join_room", "mp_join", new(130, 50), new(left + 155, 40), HudPalette.ButtonGreen, 22f, () =>
        {
            // Creating a room leaves Level.host at 1, so it is cleared before joining; otherwise a
            // joiner could carry on with the role of host.
            Level.host = 0;
            mp.ConnectCustomRoom();
        });
        ActionButton(menu, body, "rooms", "mp_rooms", new(215, 64), new(left - 112, -60), HudPalette.ButtonBlue, 24f, mp.ShowRooms);
        ActionButton(menu, body, "join_random", "mp_join_random", new(215, 64), new(left + 112, -60), HudPalette.ButtonBlue, 24f, () =>
        {
            // The same reset as for joining by name, and again before the call that uses it.
            Level.host = 0;
            mp.JoinRandom();
        });

        // This button has a flag and no action, so its element name is btn_invite_players although
        // its caption speaks of creating. DefaultFocus relies on that name.
        Button(menu, body, "mp_create", new(440, 70), new(right, 150), HudPalette.ButtonGreen, 28f, MenuFlag.invite_players);
        ActionButton(menu, body, "host_here", "mp_host_here", new(440, 60), new(right, 60), HudPalette.ButtonGrey, 22f, mp.HostHere);
        // Edits trigger nothing here; the address matters once the connect button is pressed.
        mp.val_address = Field(body, "address", "mp_address", new(right - 70, -60), 300, 64, () => { });
        ActionButton(menu, body, "connect_address", "mp_connect", new(130, 50), new(right + 155, -60), HudPalette.ButtonGrey, 20f, mp.ConnectAddress);
        mp.status_labels.Add(StatusLine(body, new(0, -160)));
        Back(menu, body);
        menu.PanelChanged += p =>
        {
            if (p != Number) return;
            // A field being edited is left alone, so a panel change does not wipe out what the
            // player is typing.
            if (mp.val_user_name is { } n && !n.IsFocused) n.Value = Level.GetMPUsername();
            // Runs at each opening of the lobby, and again from RoomListPanel.Open, so Init has to
            // cope with repeated calls.
            mp.Init();
        };
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_invite_players");
}

/// <summary>A new room: the map it drives on and its name; creating it starts the creator's drive.</summary>
public sealed class CreateRoomPanel : RoomPanel
{
    public override int Number => MainMenu.PanelLobbyRoom;
    public override string Name => "newroom";
    public override string Description => "a new room: its map and name";

    public override void Build(MainMenu menu, Transform body)
    {
        var mp = Lobby(menu);
        Title(body, "mp_create_title");
        Text("map_caption", body, "mp_choose_map", new(500, 30), 20f, new(-300, 200), 12, UiAlign.Left).Color = HudPalette.Dim;
        int n = MainMenu.MapNamesEnglish.Length;
        var tiles = new UiSprite[n];
        // Repaints all the tiles from Level.map instead of tracking the previous choice, so it is
        // right after a click and equally when the panel opens.
        void Mark()
        {
            for (int i = 0; i < n; i++) tiles[i].Color = i == Level.map ? HudPalette.ButtonBlue : MenuKit.Tile;
        }
        for (int i = 0; i < n; i++)
        {
            int map = i;
            // Three tiles to a row: map 4 is column 1, row 1, at (-230, 60). The tile's flag is
            // map0 plus the index, so the map flags must be consecutive and in the order of
            // MapNamesEnglish.
            var at = new Vector2(-420 + i % 3 * 190f, 140 - i / 3 * 80f);
            // In multiplayer a map only chooses; the drive starts when the room exists.
            var b = Button(menu, body, "", new(180, 70), at, MenuKit.Tile, 20f, MenuFlag.map0 + i).Caption(MainMenu.MapNamesEnglish[i]);
            tiles[i] = b.GetComponent<UiSprite>()!;
            // Mark reads Level.map and not the tile clicked, so the highlight shows the choice the
            // menu has stored.
            b.GetComponent<UiButton>()!.Clicked += Mark;
        }
        mp.val_room_name = Field(body, "room_name", "mp_new_room", new(330, 140), 400, 32, mp.ChangeRoomName);
        mp.status_labels.Add(StatusLine(body, new(330, 20)));
        ActionButton(menu, body, "create_room", "mp_create", new(400, 70), new(330, -60), HudPalette.ButtonGreen, 28f, () =>
        {
            // Must come before CreateRoom, as the lobby's join buttons may have left the role at
            // 0.
            Level.host = 1;
            mp.CreateRoom();
        });
        Back(menu, body);
        // The map may have been changed on another panel since the last visit, so the highlight is
        // redone at each opening.
        menu.PanelChanged += p => { if (p == Number) Mark(); };
    }

    public override void Open(MainMenu menu)
    {
        Level.host = 1;
        base.Open(menu);
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_create_room");
}

/// <summary>A joiner in its room, waiting for a player driving there to send the map.</summary>
public sealed class RoomWaitPanel : RoomPanel
{
    public override int Number => MainMenu.PanelRoomWait;
    public override string Name => "roomwait";
    public override string Description => "in a room, waiting for its map";

    public override void Build(MainMenu menu, Transform body)
    {
        // The result is not needed, but the call makes sure the controller exists even if this is
        // the first room panel built.
        Lobby(menu);
        Title(body, "mp_wait_title");
        var t = Text("text", body, "mp_wait_text", new(800, 120), 28f, new(0, 40));
        t.Wrap = true;
        t.Color = HudPalette.Dim;
        Back(menu, body);
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_back");
}

/// <summary>The room list: one row per room (name, players, maximum, open), refresh, back.</summary>
public sealed class RoomListPanel : RoomPanel
{
    public override int Number => MainMenu.PanelRoomList;
    public override string Name => "rooms";
    public override string Description => "the list of rooms";

    /// <summary>The width of a row, and the x of its columns, reference px.</summary>
    private const float RowWidth = 900, NameX = -250, PlayersX = 150, MaxX = 260, OpenX = 370;

    public override void Build(MainMenu menu, Transform body)
    {
        var mp = Lobby(menu);
        Title(body, "mp_list_title");
        float top = 190;
        (string key, float x)[] columns = [("mp_col_room", NameX), ("mp_col_players", PlayersX), ("mp_col_max", MaxX), ("mp_col_open", OpenX)];
        // The name heading is left-aligned like the names below it; the other headings are centred
        // over their figures. Comparing floats with == is fine here, since both sides are the same
        // constant.
        foreach (var (key, x) in columns)
            Text("col_" + key, body, key, new(200, 30), 20f, new(x, top), 12, x == NameX ? UiAlign.Left : UiAlign.Center).Color = HudPalette.Dim;
        var grid = new SceneObject("rooms_grid_parent", body);
        grid.Transform.LocalPosition = new Vector3(0, top - 50, 0);
        mp.rooms_grid_parent = grid.Transform;
        // A factory instead of a finished row: the controller passes the parent and gets a new row
        // for each call, while the layout stays in this class.
        mp.row_template = parent => Row(menu, parent);
        mp.status_labels.Add(StatusLine(body, new(0, -BodySize.Y * 0.5f + 50)));
        ActionButton(menu, body, "refresh", "mp_refresh", new(260, 64), new(BodySize.X * 0.5f - 160, -BodySize.Y * 0.5f + 50), HudPalette.ButtonBlue, 26f, mp.RefreshRooms);
        Back(menu, body);
    }

    private static UIRoom Row(MainMenu menu, Transform parent)
    {
        // The card is 8 lower than UIRoom.RowHeight, so rows stacked at that height keep a gap of
        // 8 between them.
        var card = Card("room", parent, new(RowWidth, UIRoom.RowHeight - 8), MenuKit.Tile, default, 12, 0.2f);
        card.SceneObject.AddComponent<UiButton>();
        var row = card.SceneObject.AddComponent<UIRoom>();
        // The label is 360 wide and centred at -170, so it starts at -350. The heading, 200 wide
        // and centred at NameX, starts there too, which lines up the left-aligned texts.
        row.val_room_name = Text("val_room_name", card.Transform, "", new(360, 40), 24f, new(NameX + 180 - 100, 0), 13, UiAlign.Left);
        row.val_room_players = Text("val_room_players", card.Transform, "", new(100, 40), 24f, new(PlayersX, 0), 13);
        row.val_room_maxplayers = Text("val_room_maxplayers", card.Transform, "", new(100, 40), 24f, new(MaxX, 0), 13);
        row.val_room_open = Text("val_room_open", card.Transform, "", new(120, 40), 22f, new(OpenX, 0), 13);
        return row;
    }

    /// <summary>
    /// Replaces the base method without calling it, so multiplayer is set here as well. Coming
    /// straight to the list skips the lobby's opening handler, and Init therefore has to run here
    /// before ShowRooms.
    /// </summary>
    public override void Open(MainMenu menu)
    {
        Level.multiplayer = 1;
        var mp = Lobby(menu);
        mp.Init();
        mp.ShowRooms();
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_refresh");
}
