using System.Numerics;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;
using static Blinker.Drive.Hud.HudWidgets;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Menu;

/// <summary>The pieces every menu panel is made of, in the drive's palette so menu and drive look of one game.</summary>
public static class MenuKit
{
    /// <summary>The width and height of a panel's body, and its centre below the profile bar, reference px.</summary>
    public static readonly Vector2 BodySize = new(1180, 580);
    public static readonly Vector3 BodyCentre = new(0, -36, 0);

    public static readonly Color Tile = new(0.13f, 0.15f, 0.19f, 0.96f);

    public static UiSprite Card(string name, Transform parent, Vector2 size, Color color, Vector2 at = default, int depth = 10, float roundness = 0.12f)
    {
        var s = Sprite(name, parent, size, color, roundness);
        s.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        s.Depth = depth;
        return s;
    }

    /// <summary>A label keyed for the localisation tables (or fixed text when <paramref name="key"/> is empty).</summary>
    public static UiLabel Text(string name, Transform parent, string key, Vector2 size, float fontSize, Vector2 at, int depth = 12, UiAlign align = UiAlign.Center)
    {
        var l = Label(name, parent, size, fontSize, "", at);
        if (key.Length > 0) l.Key = key;
        l.Alignment = align;
        l.Depth = depth;
        return l;
    }

    /// <summary>The panel's title, across its top.</summary>
    public static UiLabel Title(Transform body, string key)
    {
        var t = Text("title", body, key, new(BodySize.X - 260, 56), 40f, new(0, BodySize.Y * 0.5f - 44));
        t.Color = HudPalette.Accent;
        return t;
    }

    /// <summary>A button whose click does what <paramref name="flags"/> say, with its caption on top.</summary>
    public static MainMenu_Buttons Button(MainMenu menu, Transform parent, string key, Vector2 size, Vector2 at, Color color, float fontSize = 26f, params MenuFlag[] flags)
    {
        var b = ButtonOf<MainMenu_Buttons>("btn_" + (flags.Length > 0 ? flags[0].ToString() : key), parent, key, size, at, color, fontSize);
        b.mainMenu = menu;
        foreach (var f in flags) b.flags.Add(f);
        return b;
    }

    /// <summary>A button that runs <paramref name="action"/>, named "btn_" + <paramref name="name"/>.</summary>
    public static MenuAction ActionButton(MainMenu menu, Transform parent, string name, string key, Vector2 size, Vector2 at, Color color, float fontSize, Action action)
    {
        var b = ButtonOf<MenuAction>("btn_" + name, parent, key, size, at, color, fontSize);
        b.mainMenu = menu;
        b.action = action;
        return b;
    }

    private static T ButtonOf<T>(string name, Transform parent, string key, Vector2 size, Vector2 at, Color color, float fontSize) where T : Component, new()
    {
        var s = Card(name, parent, size, color, at, 12, 0.3f);
        s.SceneObject.AddComponent<UiButton>();
        var b = s.SceneObject.AddComponent<T>();
        Text("caption", s.Transform, key, size - new Vector2(16, 8), fontSize, Vector2.Zero, 13);
        return b;
    }

    /// <summary>Sets a fixed caption (a symbol, a language code) in place of a keyed one.</summary>
    public static T Caption<T>(this T b, string text) where T : Component
    {
        if (b.Transform.Find("caption")?.SceneObject.GetComponent<UiLabel>() is { } l) l.Text = text;
        return b;
    }

    /// <summary>The back button every panel has, at its bottom-left corner.</summary>
    public static MainMenu_Buttons Back(MainMenu menu, Transform body) =>
        Button(menu, body, "menu_back", new(200, 60), new(-BodySize.X * 0.5f + 130, -BodySize.Y * 0.5f + 50), HudPalette.ButtonGrey, 26f, MenuFlag.back);

    /// <summary>A panel's primary action, at its bottom-right corner.</summary>
    public static MainMenu_Buttons Go(MainMenu menu, Transform body, string key, MenuFlag flag) =>
        Button(menu, body, key, new(260, 64), new(BodySize.X * 0.5f - 160, -BodySize.Y * 0.5f + 50), HudPalette.ButtonGreen, 28f, flag);

    /// <summary>Five-pointed stars as text: full or empty.</summary>
    public static UiLabel Star(string name, Transform parent, bool full, Vector2 at, float size)
    {
        var s = Text(name, parent, "", new(size, size), size, at, 14);
        s.Text = full ? "★" : "☆";
        s.Color = full ? HudPalette.Accent : HudPalette.Dim;
        s.Outline = false;
        return s;
    }
}
