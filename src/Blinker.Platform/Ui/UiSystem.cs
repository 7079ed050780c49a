using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;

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
    // Scratch of the per-frame passes, kept so that a frame with nothing new allocates nothing.
    private readonly Dictionary<int, (Vector2 pos, bool down)> _now = new();
    private readonly List<int> _ids = new();
    private readonly HashSet<UiWidget> _seen = new();
    private readonly List<OrderKey> _keys = new();
    private readonly List<UiRoot> _rootsByDepth = new();
    private bool _orderDirty = true;
    private int _hierarchySeen = -1;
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
        Layout();
        ReadPointers();
        ReadTyping();
    }

    private void ReadPointers()
    {
        var now = _now;
        now.Clear();
        var input = Engine.GetSystem<InputSystem>();
        if (input != null)
        {
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                now[t.FingerId] = (t.Position, t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
            }
            if (!now.ContainsKey(0)) now[0] = (input.MousePosition, false);
        }
        _ids.Clear();
        foreach (var kv in _injected)
        {
            now[kv.Key] = kv.Value;
            if (!kv.Value.down) _ids.Add(kv.Key);
        }
        foreach (var id in _ids) _injected.Remove(id);
        foreach (var kv in _fingers) if (!now.ContainsKey(kv.Key)) now[kv.Key] = (kv.Value.Screen, false);

        _ids.Clear();
        foreach (var id in now.Keys) _ids.Add(id);
        _ids.Sort();
        foreach (var id in _ids)
        {
            var (pos, down) = now[id];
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
        _ids.Clear();
        foreach (var kv in _fingers) if (!kv.Value.Down && kv.Key != 0) _ids.Add(kv.Key);
        foreach (var id in _ids) _fingers.Remove(id);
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
        var input = Engine.GetSystem<InputSystem>();
        // The input system drains the window's character queue first; what it read is what was typed.
        string typed = Engine.Headless ? "" : input != null ? input.TypedText : _renderer != null ? _renderer.ReadChars() : "";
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

    /// <summary>A widget's place in the order and what decided it, to tell when the order must be rebuilt.</summary>
    private readonly record struct OrderKey(UiWidget Widget, UiRoot? Root, int RootDepth, UiModal? Modal, int Depth, int Index);

    private sealed class OrderKeyComparer : IComparer<OrderKey>
    {
        public static readonly OrderKeyComparer Instance = new();
        public int Compare(OrderKey a, OrderKey b)
        {
            int c = a.RootDepth.CompareTo(b.RootDepth);
            if (c == 0) c = (a.Modal != null).CompareTo(b.Modal != null);
            if (c == 0 && a.Modal != null && b.Modal != null)
            {
                c = a.Modal.Rank.CompareTo(b.Modal.Rank);
                if (c == 0) c = a.Modal.ShownAt.CompareTo(b.Modal.ShownAt);
            }
            if (c == 0) c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }

    /// <summary>
    /// Rebuilds the draw order when a widget or root came or went, the hierarchy changed, a panel was shown or hidden,
    /// or a depth was set since the last build: roots by depth; within a root the widgets outside any shown panel, then
    /// each shown panel as a block (by rank, then in the order shown); each of those by widget depth, then depth-first
    /// tree order.
    /// </summary>
    private void Order()
    {
        if (!_orderDirty && _hierarchySeen == Transform.HierarchyVersion && OrderStillHolds()) return;
        _orderDirty = false;
        _hierarchySeen = Transform.HierarchyVersion;
        _ordered.Clear();
        _seen.Clear();
        _modalOf.Clear();
        // Stable, as roots of one depth keep the order they came in.
        _rootsByDepth.Clear();
        foreach (var root in _roots)
        {
            int at = _rootsByDepth.Count;
            while (at > 0 && _rootsByDepth[at - 1].Depth > root.Depth) at--;
            _rootsByDepth.Insert(at, root);
        }
        foreach (var root in _rootsByDepth) Collect(root.Transform, _seen, null);
        // Widgets outside any root still draw, laid out on the screen centre.
        foreach (var w in _live) if (!_seen.Contains(w)) _ordered.Add(w);
        _keys.Clear();
        for (int i = 0; i < _ordered.Count; i++)
        {
            var w = _ordered[i];
            var root = w.Root;
            _keys.Add(new OrderKey(w, root, root?.Depth ?? 0, _modalOf.GetValueOrDefault(w), w.Depth, i));
        }
        _keys.Sort(OrderKeyComparer.Instance);
        for (int i = 0; i < _keys.Count; i++) _ordered[i] = _keys[i].Widget;
        _pointerFloor = 0;
        _topModal = null;
        for (int i = _keys.Count - 1; i >= 0; i--)
        {
            if (_keys[i].Modal is not { TakesInput: true } top) continue;
            _topModal = top;
            _pointerFloor = i;
            while (_pointerFloor > 0 && _keys[_pointerFloor - 1].Modal == top) _pointerFloor--;
            break;
        }
    }

    private bool OrderStillHolds()
    {
        foreach (var k in _keys)
        {
            if (!k.Widget.SceneObject.IsLive || k.Widget.Depth != k.Depth || (k.Root?.Depth ?? 0) != k.RootDepth) return false;
        }
        return true;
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

    /// <summary>
    /// True while a plain opaque sprite hides the whole screen (a loading cover, a fade at full black): nothing
    /// drawn beneath it shows. Start-up figures wait for the first frame without one.
    /// </summary>
    public bool ScreenCovered
    {
        get
        {
            Order();
            foreach (var w in _ordered)
            {
                if (w is not UiSprite { Texture: null, FillMode: UiFill.None, Backdrop: false } s || !s.Visible || s.DrawColor.A < 0.99f) continue;
                var half = (s.Root?.VisibleSize ?? ScreenSize) * 0.5f;
                var r = s.RootRect;
                if (r.Left <= -half.X && r.Right >= half.X && r.Bottom <= -half.Y && r.Top >= half.Y) return true;
            }
            return false;
        }
    }

    // Decided before the 3D view draws, after every change the frame made to the widgets.
    protected internal override void EndOfFrame()
    {
        if (!Engine.Headless) Screen.Covered = ScreenCovered;
    }

    /// <summary>Shapes, images and glyphs the last windowed frame drew.</summary>
    public int LastDraws => _renderer?.Draws ?? 0;

    protected internal override void DrawUi()
    {
        _renderer ??= new UiRenderer();
        _renderer.ReadScreenSize(this);
        Layout();
        _renderer.Draw(this, _ordered);
    }

    protected internal override void Shutdown() => UiFonts.Shutdown();
}
