using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Platform.Ui;

/// <summary>How a partly filled sprite empties.</summary>
public enum UiFill { None, Horizontal, Vertical, Radial }

/// <summary>
/// A rectangle in a solid colour or a texture: rounded corners, a fill amount for bars and gauges, and the
/// object's rotation about the screen normal for needles.
/// </summary>
public class UiSprite : UiWidget
{
    private UiTexture? _texture;

    /// <summary>Picture to draw; null draws the colour alone.</summary>
    public UiTexture? Texture { get => _texture; set => _texture = value; }
    /// <summary>Corner radius as a share of the shorter side, 0 (square) to 1 (round ends).</summary>
    public float Roundness;
    /// <summary>A screen's own backdrop, drawn behind its widgets: it fills the screen but hides nothing a player
    /// waits to see, so it never counts as a cover.</summary>
    public bool Backdrop;
    public UiFill FillMode;
    /// <summary>Share shown, 0 to 1, from the left (horizontal), the bottom (vertical) or clockwise from the top (radial).</summary>
    public float FillAmount = 1f;

    internal override void Draw(UiRenderer r) => r.DrawSprite(this);
}

/// <summary>A UI image: a sprite whose picture the language components swap.</summary>
public class UiImage : UiSprite
{
    public UiTexture? Sprite { get => Texture; set => Texture = value; }
}

/// <summary>A text that floats in the world at its object's pose; the 3D renderer draws it.</summary>
public sealed class TextMesh3D : Component
{
    private string _text = "";
    public string Text { get => _text; set { _text = value ?? ""; UiFonts.Need(_text); } }
    /// <summary>Character height, m.</summary>
    public float CharacterSize = 0.1f;
    public Color Color = Color.White;
    public UiAlign Alignment = UiAlign.Center;
}
