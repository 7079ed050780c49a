/*
 * Turns widgets into raylib calls in screen pixels. Draw readies the fonts, stores the screen size
 * and calls each widget's own Draw, through which a label comes back to DrawLabel. DrawSprite and
 * DrawLabel place things with ToScreen, which reads the stored size, so they belong inside a Draw
 * pass. ReadScreenSize and ReadChars carry window state the other way, to the UI system and its
 * text input.
 */
using System.Numerics;
using System.Text;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Raylib_cs;
using EColor = Blinker.Platform.Engine.Color;

namespace Blinker.Platform.Ui;

/// <summary>Draws widgets with raylib's 2D calls. Created on the first windowed draw; never used headless.</summary>
internal sealed class UiRenderer
{
    private Vector2 _screen;

    public void ReadScreenSize(UiSystem ui)
    {
        // Without a window the size already held by the UI system stays as it is.
        if (!Raylib.IsWindowReady()) return;
        ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public string ReadChars()
    {
        if (!Raylib.IsWindowReady()) return "";
        var sb = new StringBuilder();
        // Empties raylib's queue of typed characters, which gives 0 once nothing is left. Code
        // points above U+FFFF become surrogate pairs, so one typed character may add two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }

    public void Draw(UiSystem ui, IReadOnlyList<UiWidget> widgets)
    {
        if (!Raylib.IsWindowReady()) return;
        // Has to precede the widgets: UiFonts.Pick expects the Latin atlas to exist, and
        // characters noted since the last draw get their glyphs here. The list is then drawn in
        // order, so later widgets cover earlier ones.
        UiFonts.EnsureLoaded();
        _screen = ui.ScreenSize;
        foreach (var w in widgets) w.Draw(this);
    }

    private static Raylib_cs.Color ToRl(EColor c) => new(c.R8, c.G8, c.B8v, c.A8);

    /// <summary>Root-space point to screen pixels (origin top-left, y down), with the root's scale.</summary>
    private Vector2 ToScreen(UiWidget w, Vector2 local, out float scale)
    {
        // The point comes in the widget's own space, with its pivot at zero; RootMatrix takes it
        // to root space, whose origin is the screen centre with y up. On a 1280x720 screen at
        // scale 1, root point (0, 160) lands at (640, 200).
        var root = w.Root;
        scale = root?.Scale ?? 1f;
        var p = Vector2.Transform(local, w.RootMatrix);
        return new Vector2(_screen.X * 0.5f + p.X * scale, _screen.Y * 0.5f - p.Y * scale);
    }

    public void DrawSprite(UiSprite s)
    {
        var color = s.DrawColor;
        if (color.A <= 0.002f) return;
        var pivot = ToScreen(s, Vector2.Zero, out float scale);
        var rs = s.RootScale * scale;
        float w = s.Size.X * rs.X, h = s.Size.Y * rs.Y;
        // Negated because y is flipped between root space and the screen, which reverses the sense
        // of a turn.
        float rot = -s.RootAngle;
        var rl = ToRl(color);
        // Distance from the rectangle's top-left corner to the pivot. Pivot y counts from the
        // bottom, hence 1 - y: a 6x60 sprite with pivot (0.5, 0) gets (3, 60).
        var origin = new Vector2(s.Pivot.X * w, (1f - s.Pivot.Y) * h);
        float fill = Math.Clamp(s.FillAmount, 0f, 1f);
        if (s.FillMode == UiFill.Radial)
        {
            // The circle sits at the middle of the rectangle, which is not the pivot point unless
            // the pivot is (0.5, 0.5). The sweep starts at the top (-90) and runs clockwise, so a
            // fill of 0.7 covers 252 degrees. Texture and roundness play no part in this mode.
            var centre = ToScreen(s, new Vector2((0.5f - s.Pivot.X) * s.Size.X, (0.5f - s.Pivot.Y) * s.Size.Y), out _);
            Raylib.DrawCircleSector(centre, MathF.Min(w, h) * 0.5f, -90f + rot, -90f + rot + 360f * fill, 48, rl);
            return;
        }
        float dw = w, dh = h;
        if (s.FillMode == UiFill.Horizontal) dw = w * fill;
        // Keeps the bottom edge in place while the height shrinks. With h 100, a centred pivot and
        // fill 0.25, origin y goes from 50 to -25, so the strip runs from 25 to 50 below the
        // pivot.
        if (s.FillMode == UiFill.Vertical) { dh = h * fill; origin.Y -= h - dh; }
        // Also guards the divisions by w and h below, since a positive dw or dh needs a positive
        // full size.
        if (dw <= 0f || dh <= 0f) return;
        var dest = new Rectangle(pivot.X, pivot.Y, dw, dh);
        if (s.Texture != null && s.Texture.TryGetNative(out var tex))
        {
            // The source shrinks in step with the destination, so a partial fill crops the picture
            // instead of squeezing it.
            var src = new Rectangle(0, 0, tex.Width * (dw / w), tex.Height * (dh / h));
            if (s.FillMode == UiFill.Vertical) src = new Rectangle(0, tex.Height - src.Height, tex.Width, src.Height);
            if (s.Texture.FlipY) src = new Rectangle(src.X, src.Y + src.Height, src.Width, -src.Height); // render targets lie upside down
            Raylib.DrawTexturePro(tex, src, dest, origin, rot, rl);
        }
        else if (s.Roundness > 0f && MathF.Abs(rot) < 0.01f)
        {
            // This raylib call takes no rotation, so only unrotated sprites get round corners; the
            // origin is subtracted by hand.
            Raylib.DrawRectangleRounded(new Rectangle(pivot.X - origin.X, pivot.Y - origin.Y, dw, dh), Math.Clamp(s.Roundness, 0f, 1f), 12, rl);
        }
        else
        {
            Raylib.DrawRectanglePro(dest, origin, rot, rl);
        }
    }

    public void DrawLabel(UiLabel l)
    {
        var color = l.DrawColor;
        if (color.A <= 0.002f || l.Text.Length == 0) return;
        // Called only for the scale; the position is dropped.
        ToScreen(l, Vector2.Zero, out float scale);
        var rs = l.RootScale;
        float size = l.FontSize * rs.Y * scale;
        if (size < 1f) return;
        var lines = l.Lines();
        float lineH = (l.FontSize + l.LineSpacing) * rs.Y * scale;
        // The last line has no spacing after it: three lines at font size 22 and spacing 2 make 72
        // - 2 = 70 at scale 1.
        float blockH = lineH * lines.Count - l.LineSpacing * rs.Y * scale;
        var rect = l.LocalRect;
        // Corners of the label's rectangle on screen (rotation is not applied to text).
        var tl = ToScreen(l, new Vector2(rect.Left, rect.Top), out _);
        var br = ToScreen(l, new Vector2(rect.Right, rect.Bottom), out _);
        // Min and max keep the edges in order whichever way the y flip or the widget's transform
        // swaps the corners.
        float left = MathF.Min(tl.X, br.X), right = MathF.Max(tl.X, br.X), top = MathF.Min(tl.Y, br.Y), bottom = MathF.Max(tl.Y, br.Y);
        float y = l.VerticalAlignment switch
        {
            UiVerticalAlign.Top => top,
            UiVerticalAlign.Bottom => bottom - blockH,
            _ => (top + bottom - blockH) * 0.5f,
        };
        // Shadow and outline bypass DrawColor, so they are faded with the widget here.
        float alpha = l.EffectiveAlpha;
        // Offset for outline and shadow, growing with the text but at least one pixel: about 2.4
        // at size 44, 1 at size 12.
        float px = MathF.Max(1f, size / 18f);
        foreach (var line in lines)
        {
            float width = 0f;
            foreach (var run in line) width += UiTextLayout.Measure(run.Text, size);
            float x = l.Alignment switch
            {
                UiAlign.Left => left,
                UiAlign.Right => right - width,
                _ => (left + right - width) * 0.5f,
            };
            if (l.Shadow) DrawLine(line, x + px * 1.5f, y + px * 1.5f, size, l.ShadowColor.WithAlpha(l.ShadowColor.A * alpha), true);
            if (l.Outline)
            {
                var oc = l.OutlineColor.WithAlpha(l.OutlineColor.A * alpha);
                // Eight shifted copies around the text form the outline; they go down first so
                // that the text covers their middle.
                for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) DrawLine(line, x + dx * px, y + dy * px, size, oc, true);
            }
            DrawLine(line, x, y, size, color, false);
            y += lineH;
        }
    }

    private static void DrawLine(List<TextRun> line, float x, float y, float size, EColor baseColor, bool flat)
    {
        foreach (var run in line)
        {
            // A tag replaces the colour but still fades with the label: tag alpha 1 on a base
            // alpha of 0.5 gives 0.5. Flat passes ignore tags, so shadow and outline stay in one
            // colour.
            var c = flat || run.Color == null ? baseColor : run.Color.Value.WithAlpha(run.Color.Value.A * baseColor.A);
            var rl = ToRl(c);
            foreach (var r in run.Text.EnumerateRunes())
            {
                int cp = r.Value;
                // Chosen for each character because one run can mix Latin and Chinese. The scale
                // is not needed, as DrawTextCodepoint takes the size itself.
                var font = UiFonts.Pick(cp, size, out _);
                if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y), size, rl);
                x += UiFonts.Advance(cp, size);
            }
        }
    }
}
