using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>
/// The keyboard and gamepad focus on the open panel's buttons: arrows, the d-pad or the stick move it to the nearest
/// button that way, Tab to the next (Shift+Tab the previous), Enter, Space or A activate it. A ring behind the focused
/// button shows it; the mouse moves the focus to what it points at. Back (Escape, B) is the menu's own.
/// </summary>
public class MenuFocus : Component
{
    /// <summary>How far a stick must lean to move the focus, and how soon a held direction repeats, s.</summary>
    public const float StickThreshold = 0.5f, RepeatDelay = 0.35f;

    public MainMenu? menu;
    public AudioSource? click;
    /// <summary>Set while a text field or a key capture owns the keyboard: the focus and the back key leave it alone.</summary>
    public static bool KeyboardTaken;
    public SceneObject? focused;

    private UiSprite? _ring;
    private Vector2 _heldDir;
    private Vector2? _mouse;
    private int _frames;
    private const int SettleFrames = 10;
    private float _heldSince;

    protected override void Awake()
    {
        KeyboardTaken = false;
        _ring = new SceneObject("focus_ring", Transform).AddComponent<UiSprite>();
        _ring.Color = new Color(0.96f, 0.97f, 1f, 1f);
        _ring.Roundness = 0.35f;
        _ring.SceneObject.SetActive(false);
        if (menu == null) return;
        menu.PanelChanged += OnPanel;
        menu.LevelChosen += OnLevelChosen;
    }

    protected override void OnDestroy()
    {
        if (menu == null) return;
        menu.PanelChanged -= OnPanel;
        menu.LevelChosen -= OnLevelChosen;
    }

    private void OnPanel(int number)
    {
        focused = menu != null ? MenuPanels.Of(number)?.DefaultFocus(menu) : null;
    }

    private void OnLevelChosen(LevelButton b)
    {
        // After a level the next thing a player wants is the start button.
        if (menu != null && MenuPanels.Of(MainMenu.PanelLevel)?.Element(menu, "btn_level_start") is { } start && start.ActiveInHierarchy) focused = start;
    }

    /// <summary>The buttons of the open panel the focus may rest on, in the order they were built.</summary>
    public List<SceneObject> Candidates()
    {
        var list = new List<SceneObject>();
        if (menu == null || !menu.panels.TryGetValue(menu.currentPanel, out var panel) || panel.main_obj is not { ActiveInHierarchy: true } body) return list;
        Collect(body.Transform, list);
        return list;
    }

    private static void Collect(Transform t, List<SceneObject> list)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        if (t.SceneObject.GetComponent<IMenuClickable>() != null && t.SceneObject.GetComponent<UiButton>() is { Interactable: true }) list.Add(t.SceneObject);
        foreach (var c in t.Children) Collect(c, list);
    }

    protected override void Update()
    {
        if (menu == null || menu.leaving) { Ring(null); return; }
        if (KeyboardTaken) return;
        var items = Candidates();
        if (items.Count == 0) { Ring(null); return; }
        // The mouse takes the focus when it moves onto a button; resting where the window opened it does not (the
        // window's first frames report the pointer's place as a move).
        var mouse = InputSystem.Current.MousePosition;
        if (_frames < SettleFrames) _frames++;
        bool moved = _frames >= SettleFrames && _mouse != null && _mouse != mouse;
        _mouse = mouse;
        if (moved && UiSystem.Current.Hovered is { } hovered && items.Contains(hovered.SceneObject)) focused = hovered.SceneObject;
        if (focused == null || !items.Contains(focused)) focused = items[0];

        var input = InputSystem.Current;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab)) focused = items[(items.IndexOf(focused) + (shift ? items.Count - 1 : 1)) % items.Count];
        var dir = Direction(input);
        if (dir != Vector2.Zero && Nearest(items, focused, dir) is { } next) focused = next;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown("Submit"))
        {
            click?.Play();
            focused.GetComponent<IMenuClickable>()?.OnClick();
        }
    }

    protected override void LateUpdate()
    {
        if (menu == null || menu.leaving) { Ring(null); return; }
        var items = Candidates();
        Ring(focused != null && items.Contains(focused) ? focused : null);
    }

    /// <summary>This frame's move: a key or d-pad press, or a stick leaning past the threshold (repeating while held).</summary>
    private Vector2 Direction(InputSystem input)
    {
        if (input.GetKeyDown(Key.Left)) return -Vector2.UnitX;
        if (input.GetKeyDown(Key.Right)) return Vector2.UnitX;
        if (input.GetKeyDown(Key.Up)) return Vector2.UnitY;
        if (input.GetKeyDown(Key.Down)) return -Vector2.UnitY;
        // The d-pad reads as the blinker and hazard axes; the left stick as steering and throttle.
        float x = input.GetAxis("Blinker"), y = input.GetAxis("EngineHazards");
        if (x == 0f && y == 0f) { x = input.GetAxis("Horizontal"); y = input.GetAxis("Vertical"); }
        var held = MathF.Abs(x) >= StickThreshold ? new Vector2(MathF.Sign(x), 0) : MathF.Abs(y) >= StickThreshold ? new Vector2(0, MathF.Sign(y)) : Vector2.Zero;
        if (held == Vector2.Zero) { _heldDir = Vector2.Zero; return Vector2.Zero; }
        float now = Time.unscaledTime;
        if (held != _heldDir) { _heldDir = held; _heldSince = now; return held; }
        if (now - _heldSince < RepeatDelay) return Vector2.Zero;
        _heldSince = now;
        return held;
    }

    /// <summary>
    /// The button nearest to <paramref name="from"/> in a direction: along it first, sideways counting double. Buttons
    /// within 45 degrees of the direction come first, so that a row below never wins a move to the side.
    /// </summary>
    public static SceneObject? Nearest(List<SceneObject> items, SceneObject from, Vector2 dir)
    {
        var a = CentreOf(from);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        bool bestInCone = false;
        foreach (var o in items)
        {
            if (o == from) continue;
            var d = CentreOf(o) - a;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            bool inCone = side <= along;
            if (bestInCone && !inCone) continue;
            float score = along + side * 2f;
            if (score < bestScore || (inCone && !bestInCone)) { bestScore = score; best = o; bestInCone = inCone; }
        }
        return best;
    }

    private static Vector2 CentreOf(SceneObject o) => o.GetComponent<UiWidget>()?.RootRect.Center ?? Vector2.Zero;

    private void Ring(SceneObject? target)
    {
        if (_ring == null) return;
        var w = target?.GetComponent<UiSprite>();
        if (w == null) { _ring.SceneObject.SetActive(false); return; }
        if (_ring.Transform.Parent != w.Transform)
        {
            _ring.Transform.SetParent(w.Transform, false);
            _ring.Transform.LocalPosition = Vector3.Zero;
        }
        _ring.Size = w.Size + new Vector2(10, 10);
        _ring.Pivot = w.Pivot;
        _ring.Depth = w.Depth - 1;
        _ring.SceneObject.SetActive(true);
    }
}
