using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Drive.Hud;

/// <summary>The two widgets every drive screen builder starts from: a rounded card and an outlined label.</summary>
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
}
