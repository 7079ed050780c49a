using Blinker.Platform.Engine;

namespace Blinker.Drive.Hud;

/// <summary>
/// The colours every piece of the driving screen draws with (the HUD, the driving controls, the media strip and the
/// minimap card), named once so the pieces stay of one look when one of them is restyled.
/// </summary>
public static class HudPalette
{
    /// <summary>The dark, see-through card behind HUD figures (XP card, dashboard, music strip).</summary>
    public static readonly Color Card = new(0.06f, 0.07f, 0.09f, 0.82f);
    /// <summary>The minimap's rim: the card's colour, a little less see-through over the busy ground.</summary>
    public static readonly Color CardRim = Card with { A = 0.9f };
    /// <summary>The nearly opaque body of a panel (pause, outcome, photo bar).</summary>
    public static readonly Color PanelBg = new(0.07f, 0.08f, 0.11f, 0.98f);
    /// <summary>Titles, edges and figures that must catch the eye.</summary>
    public static readonly Color Accent = new(0.98f, 0.72f, 0.12f, 1f);
    /// <summary>Captions and secondary figures.</summary>
    public static readonly Color Dim = new(0.75f, 0.78f, 0.82f, 1f);
    /// <summary>The frame round the photo preview.</summary>
    public static readonly Color PhotoFrame = new(0.96f, 0.96f, 0.94f, 1f);

    /// <summary>Panel buttons: green goes on, blue acts, grey leaves or toggles.</summary>
    public static readonly Color ButtonBlue = new(0.18f, 0.42f, 0.82f, 0.95f), ButtonGreen = new(0.16f, 0.6f, 0.3f, 0.95f),
        ButtonGrey = new(0.25f, 0.27f, 0.31f, 0.95f);

    /// <summary>The driving controls: lighter cards over the road, the pedals and the blinkers in their own colours.</summary>
    public static readonly Color ControlPanel = new(0.08f, 0.09f, 0.11f, 0.72f), ControlBlue = new(0.2f, 0.45f, 0.85f, 0.9f),
        Gas = new(0.16f, 0.62f, 0.32f, 0.92f), Brake = new(0.78f, 0.2f, 0.18f, 0.92f), Amber = new(0.95f, 0.68f, 0.1f, 0.95f);

    /// <summary>A dark lamp, and the glyph colours on a dark and on a lit lamp.</summary>
    public static readonly Color LampOff = new(0.2f, 0.22f, 0.25f, 1f), GlyphOff = new(0.62f, 0.65f, 0.7f, 1f), GlyphLit = new(0.05f, 0.05f, 0.06f, 1f);
    /// <summary>Lit lamps: green for a running signal or system, blue for high beam, amber for a warning.</summary>
    public static readonly Color LampGreen = new(0.2f, 0.85f, 0.3f, 1f), LampBlue = new(0.35f, 0.6f, 1f, 1f), LampAmber = new(0.98f, 0.62f, 0.1f, 1f);
}
