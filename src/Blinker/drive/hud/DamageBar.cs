using System.Globalization;
using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using static Blinker.Drive.Hud.HudPalette;
using static Blinker.Drive.Hud.HudWidgets;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Drive.Hud;

/// <summary>
/// The damage card on top of the dashboard: one bar for the vehicle and, while a trailer is coupled, one for the
/// trailer, each filling as the damage points reach <see cref="RuleTable.FullDamage"/>, green, then amber, then red.
/// </summary>
public sealed class DamageBar : Component
{
    /// <summary>Card width and the height of one row, layout px.</summary>
    public const float Width = 300f, RowHeight = 24f, Padding = 6f;
    /// <summary>Gap between the dashboard's top edge and the card, layout px.</summary>
    public const float Gap = 8f;
    /// <summary>Fractions of a full bar where the fill turns amber and red.</summary>
    public const float AmberFrom = 0.34f, RedFrom = 0.67f;

    public MainGameplay? main;
    public UiSprite? card;
    public Row? vehicle_row, trailer_row;
    /// <summary>The top edge of what the card stands on, in the parent's layout px.</summary>
    public float base_y;

    /// <summary>One bar: its caption, the track and fill, and the percentage.</summary>
    public sealed class Row
    {
        public required SceneObject root;
        public required UiSprite fill;
        public required UiLabel value;
        /// <summary>Damage points shown, or −1 before the first frame.</summary>
        public int shown = -1;
    }

    /// <summary>The fraction of a full bar that <paramref name="damage"/> points fill.</summary>
    public static float Fraction(int damage) => Math.Clamp(damage / (float)RuleTable.FullDamage, 0f, 1f);

    /// <summary>The fill's colour for a fraction of a full bar.</summary>
    public static Color FillColor(float fraction) => fraction >= RedFrom ? Brake : fraction >= AmberFrom ? LampAmber : LampGreen;

    /// <summary>Builds the card on <paramref name="dashboard"/> (whose top edge is at <paramref name="top"/>), so it
    /// shows, hides and scales with it.</summary>
    public static DamageBar Build(MainGameplay main, Transform dashboard, float top)
    {
        var card = Sprite("damage_card", dashboard, new(Width, RowHeight + 2 * Padding), Card, 0.3f);
        var bar = card.SceneObject.AddComponent<DamageBar>();
        bar.main = main;
        bar.card = card;
        bar.base_y = top;
        bar.vehicle_row = BuildRow(card.Transform, "vehicle", "damage_vehicle");
        bar.trailer_row = BuildRow(card.Transform, "trailer", "damage_trailer");
        bar.Layout(false);
        return bar;
    }

    private static Row BuildRow(Transform card, string name, string key)
    {
        var root = new SceneObject("damage_" + name, card);
        var caption = Label("caption", root.Transform, new(86, RowHeight), 15f, "", new(-Width / 2 + 8 + 43, 0));
        caption.Key = key;
        caption.Alignment = UiAlign.Left;
        caption.Color = Dim;
        caption.Outline = false;
        caption.Depth = 3;
        const float trackW = 148f, trackX = 18f;
        var track = Sprite("track", root.Transform, new(trackW, 10), LampOff, 1f);
        track.Transform.LocalPosition = new Vector3(trackX, 0, 0);
        track.Depth = 2;
        var fill = Sprite("fill", root.Transform, new(trackW, 10), LampGreen, 1f);
        fill.Transform.LocalPosition = new Vector3(trackX, 0, 0);
        fill.FillMode = UiFill.Horizontal;
        fill.FillAmount = 0f;
        fill.Depth = 3;
        var value = Label("value", root.Transform, new(48, RowHeight), 15f, "0%", new(Width / 2 - 8 - 24, 0));
        value.Alignment = UiAlign.Right;
        value.Outline = false;
        value.Depth = 3;
        return new Row { root = root, fill = fill, value = value };
    }

    protected override void LateUpdate()
    {
        var v = main?.vehicle;
        var trailer = v?.trailer;
        bool towing = trailer != null;
        if (trailer_row != null && trailer_row.root.ActiveSelf != towing) Layout(towing);
        Show(vehicle_row, v?.damage ?? 0);
        if (towing) Show(trailer_row, trailer!.damage);
    }

    /// <summary>One row, or two with the trailer's under the vehicle's; the card grows upward from its base.</summary>
    private void Layout(bool towing)
    {
        if (card == null || vehicle_row == null || trailer_row == null) return;
        int rows = towing ? 2 : 1;
        float h = rows * RowHeight + 2 * Padding;
        card.Size = new Vector2(Width, h);
        card.Transform.LocalPosition = new Vector3(0, base_y + Gap + h / 2, 0);
        vehicle_row.root.Transform.LocalPosition = new Vector3(0, h / 2 - Padding - RowHeight / 2, 0);
        trailer_row.root.Transform.LocalPosition = new Vector3(0, h / 2 - Padding - RowHeight * 1.5f, 0);
        trailer_row.root.SetActive(towing);
        trailer_row.shown = -1;
    }

    private static void Show(Row? row, int damage)
    {
        if (row == null || row.shown == damage) return;
        row.shown = damage;
        float f = Fraction(damage);
        row.fill.FillAmount = f;
        row.fill.Color = FillColor(f);
        row.value.Text = ((int)MathF.Round(f * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
