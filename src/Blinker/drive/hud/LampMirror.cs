using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Drive.Hud;

/// <summary>A dashboard lamp lit while the signal sprite the vehicle colours is not white.</summary>
public sealed class LampMirror : Component
{
    public UiSprite? source;
    public Color lit = HudPalette.LampGreen;
    private UiSprite? _lamp;

    protected override void LateUpdate()
    {
        _lamp ??= GetComponent<UiSprite>();
        if (source == null || _lamp == null) return;
        var c = source.Color;
        bool on = c.R < 0.9f || c.G < 0.9f || c.B < 0.9f;
        // Set again only on a change: setting walks the lamp's glyphs into a new list.
        if (_set && on == _on && _lamp.Color == (on ? lit : HudPalette.LampOff)) return;
        _set = true;
        _on = on;
        MainGameplay.SetLamp(_lamp, on ? lit : null);
    }

    private bool _set, _on;
}
