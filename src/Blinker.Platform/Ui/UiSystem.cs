using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Ui;

/// <summary>
/// Lays out, hit-tests and draws the live widgets. Pointers (the mouse is finger 0, touches the rest) come from
/// <see cref="InputSystem.Touches"/> or from <see cref="SetPointer"/>; both apply at the next input phase, the
/// top-most catching widget under a finger gets it. Drawing happens in depth order, windowed only.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<UiRoot> _roots = new();
    private readonly HashSet<UiWidget> _live = new();
    private readonly List<UiWidget> _ordered = new();
    private readonly Dictionary<int, (Vector2 pos, bool down)> _injected = new();
    private readonly Dictionary<int, Finger> _fingers = new();
    private bool _orderDirty = true;
    // Widgets below this index in the draw order sit under the top input-taking panel and get no pointers.
    private int _pointerFloor;
    private UiModal? _topModal;
    private readonly Dictionary<UiWidget, UiModal> _modalOf = new();
    private UiRenderer? _renderer;
    private UiWidget? _hovered;

    private sealed class Finger
    {
        public bool Down;
        public Vector2 Screen;
        public UiWidget? Captured;
    }

    public static UiSystem Current
    {
        get
        {
            var e = GameEngine.Current;
            var ui = e.GetSystem<UiSystem>();
            if (ui != null) return ui;
            // Input first: the loop polls systems in the order they were added, and pointers and keys must be this frame's.
            _ = InputSystem.Current;
            return e.AddSystem(new UiSystem());
        }
    }

    /// <summary>Screen size in pixels: the window's when there is one; settable headless (tests of aspect ratios).</summary>
    public Vector2 ScreenSize { get; set; } = new(Screen.Width, Screen.Height);

    /// <summary>The input field that receives typed characters.</summary>
    public UiInput? Focused { get; set; }

    /// <summary>The widget under the mouse (or the one the gamepad focus chose); null for none.</summary>
    public UiWidget? Hovered
    {
        get => _hovered;
        set
        {
            if (_hovered == value) return;
            _hovered?.HoverChanged(false);
            _hovered = value;
            _hovered?.HoverChanged(true);
        }
    }

    /// <summary>The top-most shown panel that takes the pointers, or null; nothing drawn under it gets them.</summary>
    public UiModal? TopModal { get { Order(); return _topModal; } }

    /// <summary>Live widgets in draw order (bottom first).</summary>
    public IReadOnlyList<UiWidget> DrawOrder { get { Order(); return _ordered; } }

    internal void AddRoot(UiRoot r) { if (!_roots.Contains(r)) _roots.Add(r); _orderDirty = true; }
    internal void RemoveRoot(UiRoot r) { _roots.Remove(r); _orderDirty = true; }
    internal void Register(UiWidget w) { _live.Add(w); _orderDirty = true; }

    internal void Unregister(UiWidget w)
    {
        _live.Remove(w);
        _orderDirty = true;
        if (_hovered == w) _hovered = null;
        if (Focused == w) Focused = null;
        foreach (var f in _fingers.Values) if (f.Captured == w) f.Captured = null;
    }

    /// <summary>
    /// Sets a finger's position (screen pixels, origin bottom-left, y up) and whether it is down; applies at the
    /// next input phase. The mouse is finger 0. A finger set here overrides the devices until it is lifted.
    /// </summary>
    public void SetPointer(int finger, Vector2 screen, bool down) => _injected[finger] = (screen, down);

    /// <summary>As <see cref="SetPointer"/> with a position in the reference pixels of the first root (tests).</summary>
    public void SetPointerReference(int finger, Vector2 reference, bool down)
    {
        var root = _roots.FirstOrDefault();
        SetPointer(finger, root != null ? root.ReferenceToScreen(reference) : reference + ScreenSize * 0.5f, down);
    }

    /// <summary>Puts every anchored widget at its anchor for the current screen size.</summary>
    public void Layout()
    {
        Order();
        foreach (var w in _ordered) w.ApplyAnchor();
    }

    /// <summary>The top-most pointer-catching widget under a screen point, or null.</summary>
    public UiWidget? HitTest(Vector2 screen)
    {
        Order();
        for (int i = _ordered.Count - 1; i >= _pointerFloor; i--)
        {
            var w = _ordered[i];
            if (!w.CatchesPointer || !w.IsActiveAndEnabled) continue;
            var hit = w is UiButton b ? b.HitWidget : w;
            var root = w.Root;
            var p = root != null ? root.ScreenToReference(screen) : screen - ScreenSize * 0.5f;
            if (hit.ContainsRootPoint(p)) return w;
        }
        return null;
    }

    protected internal override void PollInput()
    {
        if (!Engine.Headless) _renderer?.ReadScreenSize(this);
        _orderDirty = true;
        Layout();
        ReadPointers();
        ReadTyping();
    }

    private void ReadPointers()
    {
        var now = new Dictionary<int, (Vector2 pos, bool down)>();
        var input = Engine.GetSystem<InputSystem>();
        if (input != null)
        {
            foreach (var t in input.Touches)
                now[t.FingerId] = (t.Position, t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
            if (!now.ContainsKey(0)) now[0] = (input.MousePosition, false);
        }
        foreach (var kv in _injected) now[kv.Key] = kv.Value;
        foreach (var id in _injected.Where(kv => !kv.Value.down).Select(kv => kv.Key).ToList()) _injected.Remove(id);
        foreach (var id in _fingers.Keys.Where(k => !now.ContainsKey(k)).ToList()) now[id] = (_fingers[id].Screen, false);

        foreach (var (id, (pos, down)) in now.OrderBy(kv => kv.Key))
        {
            if (!_fingers.TryGetValue(id, out var f)) _fingers[id] = f = new Finger { Screen = pos };
            var before = f.Screen;
            f.Screen = pos;
            if (down && !f.Down)
            {
                f.Down = true;
                f.Captured = HitTest(pos);
                if (f.Captured is UiInput input1) Focused = input1;
                else if (id == 0 || f.Captured != null) Focused = null;
                f.Captured?.PointerDown(id, RootPos(f.Captured, pos));
            }
            else if (down && f.Down)
            {
                if (f.Captured != null && pos != before)
                {
                    var root = f.Captured.Root;
                    float scale = root?.Scale ?? 1f;
                    f.Captured.PointerDrag(id, RootPos(f.Captured, pos), (pos - before) / scale);
                }
            }
            else if (!down && f.Down)
            {
                f.Down = false;
                var c = f.Captured;
                f.Captured = null;
                if (c != null)
                {
                    var hit = c is UiButton b ? b.HitWidget : c;
                    var rp = RootPos(c, pos);
                    c.PointerUp(id, rp, c.IsActiveAndEnabled && hit.ContainsRootPoint(rp));
                }
            }
            if (id == 0 && !f.Down) Hovered = HitTest(pos);
        }
        foreach (var id in _fingers.Where(kv => !kv.Value.Down && kv.Key != 0).Select(kv => kv.Key).ToList()) _fingers.Remove(id);
    }

    private Vector2 RootPos(UiWidget w, Vector2 screen)
    {
        var root = w.Root;
        return root != null ? root.ScreenToReference(screen) : screen - ScreenSize * 0.5f;
    }

    private void ReadTyping()
    {
        var f = Focused;
        if (f == null || !f.IsActiveAndEnabled) return;
        string typed = !Engine.Headless && _renderer != null ? _renderer.ReadChars() : "";
        var input = Engine.GetSystem<InputSystem>();
        if (input != null)
        {
            if (Engine.Headless) typed += KeysToText(input);
            if (input.GetKeyDown(Key.Backspace)) typed += "\b";
            if (input.GetKeyDown(Key.Enter)) typed += "\n";
        }
        if (typed.Length > 0) f.Type(typed);
    }

    /// <summary>Characters from key presses, for runs without a window's character queue.</summary>
    private static string KeysToText(InputSystem input)
    {
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var sb = new System.Text.StringBuilder();
        for (var k = Key.A; k <= Key.Z; k++)
            if (input.GetKeyDown(k)) sb.Append((char)((shift ? 'A' : 'a') + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            if (input.GetKeyDown(k)) sb.Append((char)('0' + (k - Key.Alpha0)));
        if (input.GetKeyDown(Key.Space)) sb.Append(' ');
        if (input.GetKeyDown(Key.Comma)) sb.Append(',');
        if (input.GetKeyDown(Key.Period)) sb.Append('.');
        if (input.GetKeyDown(Key.Minus)) sb.Append('-');
        return sb.ToString();
    }

    /// <summary>
    /// Rebuilds the draw order: roots by depth; within a root the widgets outside any shown panel, then each shown
    /// panel as a block (by rank, then in the order shown); each of those by widget depth, then depth-first tree order.
    /// </summary>
    private void Order()
    {
        if (!_orderDirty && _ordered.All(w => w.SceneObject.IsLive)) return;
        _orderDirty = false;
        _ordered.Clear();
        _modalOf.Clear();
        var seen = new HashSet<UiWidget>();
        foreach (var root in _roots.OrderBy(r => r.Depth)) Collect(root.Transform, seen, null);
        // Widgets outside any root still draw, laid out on the screen centre.
        foreach (var w in _live) if (!seen.Contains(w)) _ordered.Add(w);
        var indexed = _ordered.Select((w, i) => (w, i, m: _modalOf.GetValueOrDefault(w)))
            .OrderBy(p => p.w.Root?.Depth ?? 0).ThenBy(p => p.m != null).ThenBy(p => p.m?.Rank ?? 0).ThenBy(p => p.m?.ShownAt ?? 0)
            .ThenBy(p => p.w.Depth).ThenBy(p => p.i).ToList();
        _ordered.Clear();
        _ordered.AddRange(indexed.Select(p => p.w));
        _pointerFloor = 0;
        _topModal = null;
        for (int i = indexed.Count - 1; i >= 0; i--)
        {
            if (indexed[i].m is not { TakesInput: true } top) continue;
            _topModal = top;
            _pointerFloor = indexed.FindIndex(p => p.m == top);
            break;
        }
    }

    private void Collect(Transform t, HashSet<UiWidget> seen, UiModal? modal)
    {
        if (!t.SceneObject.IsLive) return;
        if (t.SceneObject.GetComponent<UiModal>() is { IsActiveAndEnabled: true } own) modal = own;
        foreach (var c in t.SceneObject.Components)
            if (c is UiWidget w && _live.Contains(w) && seen.Add(w))
            {
                _ordered.Add(w);
                if (modal != null) _modalOf[w] = modal;
            }
        foreach (var child in t.Children) Collect(child, seen, modal);
    }

    /// <summary>Transforms change without telling the system; the order only depends on the tree, so mark it on hierarchy changes.</summary>
    public void InvalidateOrder() => _orderDirty = true;

    protected internal override void DrawUi()
    {
        _renderer ??= new UiRenderer();
        _renderer.ReadScreenSize(this);
        _orderDirty = true; // re-parenting and sibling moves are not reported; rebuilding is cheap at UI sizes
        Layout();
        _renderer.Draw(this, _ordered);
    }

    protected internal override void Shutdown() => UiFonts.Shutdown();
}
