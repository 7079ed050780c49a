using System.Numerics;
using Blinker.Controls;
using Blinker.Drive.Hud;
using Blinker.Menu.Options;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using static Blinker.Menu.MenuKit;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Menu.Panels;

/// <summary>The drive's keys: every role with its keys in two columns; a press rebinds one, and the defaults come back with one button.</summary>
public sealed class KeysPanel : MenuPanel
{
    public override int Number => MainMenu.PanelKeys;
    public override string Name => "keys";
    public override string Description => "the drive's key bindings: listed, rebindable, back to the defaults";

    // Ten rows a column between the title and the bottom buttons, with room to spare under the last.
    private const float Top = 192, Step = 40;

    public override void Build(MainMenu menu, Transform body)
    {
        Title(body, "opt_keys");
        var capture = body.SceneObject.AddComponent<KeyCapture>();
        capture.menu = menu;
        var table = DriveKeys.Table;
        int perColumn = (table.Count + 1) / 2;
        for (int i = 0; i < table.Count; i++)
        {
            var role = table[i].Role;
            int col = i / perColumn, row = i % perColumn;
            float x = col == 0 ? -420 : 130, y = Top - row * Step;
            // Long role names take two lines rather than run under the key.
            var caption = Text("caption_" + role, body, table[i].TextKey, new(300, 40), 17f, new(x, y), 12, UiAlign.Left);
            caption.Color = HudPalette.Dim;
            caption.Wrap = true;
            var b = ActionButton(menu, body, "key_" + role, "", new(170, 36), new(x + 265, y), HudPalette.ButtonGrey, 19f, () => capture.Begin(role));
            if (b.Transform.Find("caption")?.SceneObject.GetComponent<UiLabel>() is { } l) capture.labels[role] = l;
        }
        Back(menu, body);
        ActionButton(menu, body, "keys_reset", "opt_keys_reset", new(320, 60), new(BodySize.X * 0.5f - 200, -BodySize.Y * 0.5f + 50), HudPalette.ButtonBlue, 22f,
            () => { KeyBindings.ResetToDefaults(); capture.Refresh(); });
        menu.PanelChanged += p => { if (p == Number) capture.Refresh(); };
    }

    public override SceneObject? DefaultFocus(MainMenu menu) => Element(menu, "btn_key_" + DriveKeys.Table[0].Role);
}
