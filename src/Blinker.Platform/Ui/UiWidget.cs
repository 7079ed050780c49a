using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;

namespace Blinker.Platform.Ui;

/// <summary>Which edge or corner of its parent a widget sticks to.</summary>
public enum UiAnchor { None, Left, Right, Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>An axis-aligned rectangle in reference pixels, y up.</summary>
public readonly record struct UiRect(float Left, float Bottom, float Width, float Height)
{
    public float Right => Left + Width;
    public float Top => Bottom + Height;
    public Vector2 Center => new(Left + Width * 0.5f, Bottom + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;
}

/// <summary>
/// Base of every widget: a rectangle of <see cref="Size"/> around the pivot at the object's local position,
/// drawn in <see cref="Depth"/> order while its object is live. Alpha multiplies down the tree.
/// </summary>
public class UiWidget : Component, IAlphaTarget
{
    private float _alpha = 1f;

    /// <summary>Width and height, reference px.</summary>
    public Vector2 Size = new(100, 40);
    /// <summary>Where the position sits inside the rectangle: (0,0) bottom-left, (0.5,0.5) centre, (1,1) top-right.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Edge or corner of the parent's rectangle (the screen, for a widget under the root) this widget sticks to.</summary>
    public UiAnchor Anchor;
    /// <summary>Distance from the anchored edges inward, reference px.</summary>
    public Vector2 AnchorOffset;
    /// <summary>Draw order: higher depths draw over lower ones and take pointers first.</summary>
    public int Depth;
    public Color Color = Color.White;
    /// <summary>Multiplied into the colour by buttons (hover, pressed, disabled); content leaves it white.</summary>
    public Color Tint = Color.White;

    /// <summary>Own opacity, 0 to 1; children multiply it in.</summary>
    public float Alpha { get => _alpha; set => _alpha = Mathx.Clamp01(value); }

    public bool Visible => SceneObject.IsLive;

    /// <summary>Alpha times the alpha of every widget above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = _alpha;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var w = t.SceneObject.GetComponent<UiWidget>();
                if (w != null) a *= w._alpha;
            }
            return a;
        }
    }

    public Color DrawColor => (Color * Tint).WithAlpha(Color.A * Tint.A * EffectiveAlpha);

    public UiRoot? Root => GetComponentInParent<UiRoot>();

    /// <summary>Widget-local to root space (reference px).</summary>
    public Matrix4x4 RootMatrix
    {
        get
        {
            var root = Root;
            return root == null ? Transform.LocalToWorldMatrix : Transform.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix;
        }
    }

    /// <summary>The rectangle in the widget's own space (before its transform).</summary>
    public UiRect LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>Bounds of the widget in root space, reference px (rotation ignored, scale applied).</summary>
    public UiRect RootRect
    {
        get
        {
            var m = RootMatrix;
            var r = LocalRect;
            var a = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
            var b = Vector2.Transform(new Vector2(r.Right, r.Top), m);
            return new UiRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>Whether a root-space point falls on the widget (rotation and scale honoured).</summary>
    public bool ContainsRootPoint(Vector2 p)
    {
        if (!Matrix4x4.Invert(RootMatrix, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(p, inv));
    }

    /// <summary>Angle about the screen normal, degrees, counter-clockwise.</summary>
    public float RootAngle
    {
        get
        {
            var m = RootMatrix;
            return MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        }
    }

    /// <summary>Horizontal and vertical scale from the object to the root.</summary>
    public Vector2 RootScale
    {
        get
        {
            var m = RootMatrix;
            return new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        }
    }

    protected internal override void OnEnable() => UiSystem.Current.Register(this);
    protected internal override void OnDisable() => UiSystem.Current.Unregister(this);

    /// <summary>Writes the local position that keeps the widget at its anchor; parents are laid out first.</summary>
    internal void ApplyAnchor()
    {
        if (Anchor == UiAnchor.None) return;
        var parent = ParentRect();
        var p = Transform.LocalPosition;
        float x = p.X, y = p.Y;
        bool left = Anchor is UiAnchor.Left or UiAnchor.TopLeft or UiAnchor.BottomLeft;
        bool right = Anchor is UiAnchor.Right or UiAnchor.TopRight or UiAnchor.BottomRight;
        bool top = Anchor is UiAnchor.Top or UiAnchor.TopLeft or UiAnchor.TopRight;
        bool bottom = Anchor is UiAnchor.Bottom or UiAnchor.BottomLeft or UiAnchor.BottomRight;
        var s = Size * new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        if (left) x = parent.Left + AnchorOffset.X + Pivot.X * s.X;
        if (right) x = parent.Right - AnchorOffset.X - (1f - Pivot.X) * s.X;
        if (bottom) y = parent.Bottom + AnchorOffset.Y + Pivot.Y * s.Y;
        if (top) y = parent.Top - AnchorOffset.Y - (1f - Pivot.Y) * s.Y;
        if (x != p.X || y != p.Y) Transform.LocalPosition = new Vector3(x, y, p.Z);
    }

    /// <summary>The parent's rectangle in the parent's space: a parent widget's own rectangle, else the visible screen.</summary>
    private UiRect ParentRect()
    {
        var parent = Transform.Parent;
        var pw = parent?.SceneObject.GetComponent<UiWidget>();
        if (pw != null) return pw.LocalRect;
        var root = Root;
        var vis = root?.VisibleSize ?? UiSystem.Current.ScreenSize;
        var screen = new UiRect(-vis.X * 0.5f, -vis.Y * 0.5f, vis.X, vis.Y);
        if (parent == null || root == null || parent == root.Transform) return screen;
        // A plain container between the root and this widget: express the screen in its space.
        var m = parent.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return screen;
        var a = Vector2.Transform(new Vector2(screen.Left, screen.Bottom), inv);
        var b = Vector2.Transform(new Vector2(screen.Right, screen.Top), inv);
        return new UiRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    // ---- pointers: widgets that take them override these ----

    /// <summary>True for widgets that catch pointers (buttons, sliders, inputs).</summary>
    internal virtual bool CatchesPointer => false;
    internal virtual void PointerDown(int finger, Vector2 rootPos) { }
    internal virtual void PointerDrag(int finger, Vector2 rootPos, Vector2 delta) { }
    internal virtual void PointerUp(int finger, Vector2 rootPos, bool over) { }
    internal virtual void HoverChanged(bool hovered) { }

    // ---- drawing ----

    internal virtual void Draw(UiRenderer r) { }
}
