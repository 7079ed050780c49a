using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Ui;

/// <summary>
/// A pointer target. Pressed when the first finger goes down on it, Released when the last finger holding it lifts
/// (wherever it is), Clicked when that happens over it, Dragged with each move of a holding finger (reference px).
/// Tints a target widget for hover, press and the disabled state.
/// </summary>
public class UiButton : UiWidget
{
    private readonly HashSet<int> _fingers = new();
    private bool _hovered;

    /// <summary>Widget whose rectangle is hit-tested and which is tinted; another widget on this object when not set.</summary>
    public UiWidget? Target;
    public Color HoverTint = new(0.9f, 0.9f, 0.9f);
    public Color PressedTint = new(0.7f, 0.7f, 0.7f);
    public Color DisabledTint = new(0.5f, 0.5f, 0.5f, 0.8f);
    private bool _interactable = true;

    public event Action? Pressed;
    public event Action? Released;
    public event Action? Clicked;
    public event Action<Vector2>? Dragged;
    /// <summary>True on press, false on release: the form the drive's buttons listen to.</summary>
    public event Action<bool>? PressChanged;

    /// <summary>A disabled button still takes the pointer (nothing behind it fires) but raises nothing.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) CancelPress(); RefreshTint(); }
    }

    public bool IsPressed => _fingers.Count > 0;
    public bool IsHovered => _hovered;

    internal override bool CatchesPointer => true;

    protected internal override void Awake()
    {
        Target ??= SceneObject.Components.OfType<UiWidget>().FirstOrDefault(w => w != this && w is not UiButton);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _hovered = false;
        CancelPress();
    }

    internal UiWidget HitWidget => Target != null && !Target.IsDestroyed && Target.SceneObject == SceneObject ? Target : this;

    internal override void PointerDown(int finger, Vector2 rootPos)
    {
        if (!_interactable) return;
        bool first = _fingers.Count == 0;
        _fingers.Add(finger);
        RefreshTint();
        if (!first) return;
        OnPressed(rootPos);
        Pressed?.Invoke();
        PressChanged?.Invoke(true);
    }

    internal override void PointerDrag(int finger, Vector2 rootPos, Vector2 delta)
    {
        if (!_interactable || !_fingers.Contains(finger)) return;
        OnDragged(rootPos, delta);
        Dragged?.Invoke(delta);
    }

    internal override void PointerUp(int finger, Vector2 rootPos, bool over)
    {
        if (!_fingers.Remove(finger) || _fingers.Count > 0) return;
        RefreshTint();
        if (!_interactable) return;
        Released?.Invoke();
        PressChanged?.Invoke(false);
        if (over) Clicked?.Invoke();
    }

    internal override void HoverChanged(bool hovered)
    {
        _hovered = hovered;
        RefreshTint();
    }

    protected virtual void OnPressed(Vector2 rootPos) { }
    protected virtual void OnDragged(Vector2 rootPos, Vector2 delta) { }

    private void CancelPress()
    {
        if (_fingers.Count == 0) return;
        _fingers.Clear();
        RefreshTint();
    }

    private void RefreshTint()
    {
        var t = !_interactable ? DisabledTint : _fingers.Count > 0 ? PressedTint : _hovered ? HoverTint : Color.White;
        if (Target != null) Target.Tint = t;
        else Tint = t;
    }
}

/// <summary>A horizontal slider: the pointer sets <see cref="Value"/> along its width; moves a thumb and fills a bar.</summary>
public class UiSlider : UiButton
{
    private float _value;

    /// <summary>Moved along the width to the value (its x only).</summary>
    public Transform? Thumb;
    /// <summary>Filled up to the value.</summary>
    public UiSprite? Foreground;
    public event Action<float>? OnChange;

    public float Value
    {
        get => _value;
        set
        {
            float v = Mathx.Clamp01(value);
            if (v == _value) { Sync(); return; }
            _value = v;
            Sync();
            OnChange?.Invoke(v);
        }
    }

    protected internal override void Start() => Sync();

    protected override void OnPressed(Vector2 rootPos) => SetFrom(rootPos);
    protected override void OnDragged(Vector2 rootPos, Vector2 delta) => SetFrom(rootPos);

    private void SetFrom(Vector2 rootPos)
    {
        var w = HitWidget;
        if (!Matrix4x4.Invert(w.RootMatrix, out var inv)) return;
        var local = Vector2.Transform(rootPos, inv);
        var r = w.LocalRect;
        Value = r.Width <= 0f ? 0f : (local.X - r.Left) / r.Width;
    }

    private void Sync()
    {
        if (Foreground != null)
        {
            if (Foreground.FillMode == UiFill.None) Foreground.FillMode = UiFill.Horizontal;
            Foreground.FillAmount = _value;
        }
        if (Thumb != null)
        {
            var r = HitWidget.LocalRect;
            var p = Thumb.LocalPosition;
            Thumb.LocalPosition = p with { X = r.Left + r.Width * _value };
        }
    }
}
