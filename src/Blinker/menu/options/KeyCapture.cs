using Blinker.Controls;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;

namespace Blinker.Menu.Options;

/// <summary>
/// Rebinding one drive role: after its button is pressed the next key pressed becomes the role's key (Escape
/// cancels). The keys of that frame stay away from the menu's focus, so the key chosen does nothing else.
/// </summary>
public class KeyCapture : Component
{
    public MainMenu? menu;
    /// <summary>The role waiting for its key, and the frames still to wait before keys count.</summary>
    public InputRole? waiting;
    private int _settle;
    /// <summary>Each role's key label, refreshed after every change.</summary>
    public readonly Dictionary<InputRole, UiLabel> labels = new();

    public void Begin(InputRole role)
    {
        if (waiting != null) return;
        waiting = role;
        // The Enter or click that chose the role is still down this frame.
        _settle = 1;
        MenuFocus.KeyboardTaken = true;
        if (labels.TryGetValue(role, out var l)) { l.Key = "opt_press_key"; l.Color = HudPalette.Accent; }
    }

    protected override void Update()
    {
        if (waiting is not { } role) return;
        if (_settle > 0) { _settle--; return; }
        var input = InputSystem.Current;
        // A gamepad cannot bind a key; its back button gives up waiting.
        if (input.GetButtonDown("Cancel")) { waiting = null; Refresh(); return; }
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None || !input.GetKeyDown(k)) continue;
            if (k != Key.Escape)
            {
                KeyBindings.Bind(role, k);
                if (KeyBindings.Holder(k, role) is { } other) menu?.Notice("opt_key_shared");
                Log.Info($"options: {role} now on {k}{(KeyBindings.Holder(k, role) is { } o ? $", shared with {o}" : "")}");
            }
            waiting = null;
            break;
        }
        if (waiting == null) Refresh();
    }

    protected override void LateUpdate()
    {
        // Released after the frame's updates, so the menu's focus never sees the key that was bound.
        if (waiting == null && MenuFocus.KeyboardTaken && _release) { MenuFocus.KeyboardTaken = false; _release = false; }
        if (waiting != null) _release = true;
    }

    private bool _release;

    public void Refresh()
    {
        foreach (var k in KeyBindings.Active)
            if (labels.TryGetValue(k.Role, out var l)) { l.Key = ""; l.Text = k.KeyNames; l.Color = Color.White; }
    }

    protected override void OnDisable()
    {
        if (waiting != null) { waiting = null; MenuFocus.KeyboardTaken = false; Refresh(); }
    }
}
