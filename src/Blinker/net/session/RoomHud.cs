using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Hud;
using Blinker.Menu;
using Blinker.Net.Records;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using static Blinker.Drive.Hud.HudWidgets;

namespace Blinker.Net.Session;

/// <summary>
/// Puts a room into a drive: the in-room controller on "MP_Players", the chat panel (history and input line)
/// the chat button toggles, and the information list of joins, departures and chat.
/// </summary>
public static class RoomHud
{
    public const string ObjectName = "MP_Players";
    /// <summary>Lines the chat history and the information list keep.</summary>
    public const int ChatLines = 8, InfoLines = 6;
    /// <summary>Longest chat line typed, characters (the room server caps what it relays as well).</summary>
    public const int ChatLimit = 120;

    /// <summary>Makes the controller for <paramref name="main"/>'s drive and starts it; the drive calls it once set up.</summary>
    public static Gameplay_GPGS Attach(MainGameplay main)
    {
        var obj = new SceneObject(ObjectName);
        obj.SetActive(false);
        var mp = obj.AddComponent<Gameplay_GPGS>();
        mp.main = main;
        if (main.Hud.root is { } root) Build(mp, root.Transform);
        main.Panel_Chat = mp.chatPanel;
        obj.SetActive(true);
        mp.SetupPlayers(obj);
        return mp;
    }

    private static void Build(Gameplay_GPGS mp, Transform root)
    {
        // The card hangs on the screen's root, where anchors hold; the panel that shows it is a holder of its own.
        var holder = new SceneObject("Panel_Chat", root);
        var card = Sprite("chat", root, new(460, 280), HudPalette.PanelBg.WithAlpha(0.85f), 0.06f)
            .Anchored(UiAnchor.TopRight, new(150, 215));
        card.Depth = 30;
        var history = new SceneObject("history", card.Transform).AddComponent<UiTextList>();
        history.Size = new(436, 200);
        history.FontSize = 20f;
        history.Outline = true;
        history.MaxLines = ChatLines;
        history.Depth = 31;
        history.Transform.LocalPosition = new Vector3(0, 30, 0);
        mp.textList = history;

        var field = Sprite("input", card.Transform, new(436, 44), new Color(1f, 1f, 1f, 0.1f), 0.3f);
        field.Transform.LocalPosition = new Vector3(0, -108, 0);
        field.Depth = 31;
        var input = field.SceneObject.AddComponent<UiInput>();
        var text = Label("text", field.Transform, new(420, 40), 20f, "", Vector2.Zero);
        text.Alignment = UiAlign.Left;
        text.Depth = 32;
        input.Label = text;
        input.CharLimit = ChatLimit;
        input.Placeholder = "Enter to type and to send";
        mp.mInput = input;

        var fly = holder.AddComponent<FlyPanel>();
        fly.main_obj = card.SceneObject;
        card.SceneObject.SetActive(false);
        mp.chatPanel = fly;

        var info = new SceneObject("mp_info_list", root).AddComponent<UiTextList>();
        info.Size = new(520, 170);
        info.FontSize = 20f;
        info.Outline = true;
        info.MaxLines = InfoLines;
        info.Depth = 30;
        info.Anchored(UiAnchor.BottomLeft, new(280, 300));
        mp.mp_info_list = info;
    }
}
