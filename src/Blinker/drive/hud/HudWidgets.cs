using System.Numerics;
using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;

namespace Blinker.Drive.Hud;

/// <summary>The widgets every drive screen builder starts from: a rounded card, an outlined label and a button that presses a role.</summary>
internal static class HudWidgets
{
    public static UiSprite Sprite(string name, Transform parent, Vector2 size, Color color, float roundness)
    {
        var s = new SceneObject(name, parent).AddComponent<UiSprite>();
        s.Size = size;
        s.Color = color;
        s.Roundness = roundness;
        return s;
    }

    /// <summary>Pins a widget to a side or corner of the screen, at an offset inward from it.</summary>
    public static T Anchored<T>(this T w, UiAnchor anchor, Vector2 offset) where T : UiWidget
    {
        w.Anchor = anchor;
        w.AnchorOffset = offset;
        return w;
    }

    public static UiLabel Label(string name, Transform parent, Vector2 size, float fontSize, string text, Vector2 at = default)
    {
        var l = new SceneObject(name, parent).AddComponent<UiLabel>();
        l.Size = size;
        l.FontSize = fontSize;
        l.Text = text;
        l.Outline = true;
        l.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        return l;
    }

    /// <summary>A card that presses <paramref name="role"/> through the drive's input bridge, with its caption (localised by key) on top.</summary>
    public static UiSprite RoleButton(MainGameplay main, Transform parent, InputRole role, string key, Vector2 size, Color color, int depth, float fontSize)
    {
        var s = Sprite("btn_" + role, parent, size, color, 0.3f);
        s.Depth = depth;
        s.SceneObject.AddComponent<UiButton>();
        var c = s.SceneObject.AddComponent<InputController>();
        c.main = main;
        c.roles = role;
        var caption = Label("caption", s.Transform, size - new Vector2(10, 8), fontSize, "", Vector2.Zero);
        if (key.Length > 0) caption.Key = key;
        caption.Depth = depth + 1;
        return s;
    }
}
