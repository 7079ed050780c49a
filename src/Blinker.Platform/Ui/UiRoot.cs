using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Ui;

/// <summary>
/// The top of a UI tree. Widgets below it are laid out in reference pixels: origin at the screen centre, y up,
/// the reference height filling the screen height, so the visible width follows the aspect ratio.
/// </summary>
public sealed class UiRoot : Component
{
    /// <summary>Reference resolution, px; only its height decides the scale.</summary>
    public Vector2 ReferenceResolution = new(1366, 768);
    /// <summary>Roots with a higher depth draw over (and take pointers before) lower ones.</summary>
    public int Depth;

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale
    {
        get
        {
            var s = UiSystem.Current.ScreenSize;
            return ReferenceResolution.Y <= 0f || s.Y <= 0f ? 1f : s.Y / ReferenceResolution.Y;
        }
    }

    /// <summary>The screen in reference pixels: the reference height and the width the aspect ratio gives.</summary>
    public Vector2 VisibleSize
    {
        get
        {
            var s = UiSystem.Current.ScreenSize;
            return new Vector2(s.X / Scale, s.Y / Scale);
        }
    }

    /// <summary>Screen pixels (origin bottom-left, y up) to reference pixels.</summary>
    public Vector2 ScreenToReference(Vector2 screen)
    {
        var s = UiSystem.Current.ScreenSize;
        return (screen - s * 0.5f) / Scale;
    }

    /// <summary>Reference pixels to screen pixels (origin bottom-left, y up).</summary>
    public Vector2 ReferenceToScreen(Vector2 reference) => UiSystem.Current.ScreenSize * 0.5f + reference * Scale;

    protected internal override void OnEnable() => UiSystem.Current.AddRoot(this);
    protected internal override void OnDisable() => UiSystem.Current.RemoveRoot(this);
}
