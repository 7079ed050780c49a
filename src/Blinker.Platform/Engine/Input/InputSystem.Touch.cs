using System.Numerics;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Platform.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; the mouse is finger 0. Positions in screen pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);

// The mouse as finger 0, and the wheel as a two-finger pinch (fingers 1 and 2).
public sealed partial class InputSystem
{
    /// <summary>A second press within this time of the first counts as a double tap, s.</summary>
    public const float DoubleTapTime = 0.3f;
    /// <summary>A second press within this distance of the first counts as a double tap, px.</summary>
    public const float DoubleTapDistance = 20f;
    /// <summary>Finger separation when a wheel pinch begins, px.</summary>
    public const float PinchStartSeparation = 200f;
    /// <summary>Change of finger separation per wheel notch, px (notch up: fingers apart).</summary>
    public const float PinchPixelsPerNotch = 24f;
    /// <summary>Quiet frames after the last wheel notch before the synthetic fingers lift.</summary>
    public const int PinchLingerFrames = 4;

    private readonly List<Touch> _touches = new();
    private Touch[]? _injectedTouches;
    private Vector2 _mouseInjected;
    private bool _mouseInjectedDown, _mouseInjectedSet;
    // Button changes not yet shown to a frame, per source, and the state each source last showed: a press and a
    // release between two frames show as a press in one frame and a release in the next, never as nothing.
    private readonly Queue<bool> _deviceEdges = new(), _injectedEdges = new();
    private bool _deviceShown, _injectedShown;
    private float _scrollInjected;

    private bool _mouseWasDown;
    private Vector2 _mousePrev;
    private int _mouseTapCount;
    private float _lastPressTime = float.NegativeInfinity;
    private Vector2 _lastPressPos;

    private bool _pinchActive;
    private float _pinchSeparation, _pinchPendingNotches;
    private int _pinchQuietFrames;
    private Vector2 _pinchCentre;

    /// <summary>Screen size in pixels: read from the window, else the size tests set (1280 × 720 by default).</summary>
    public Vector2 ScreenSize { get; set; } = new(Screen.Width, Screen.Height);

    /// <summary>Mouse position in screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>Wheel movement this frame in notches (positive: away from the user).</summary>
    public float ScrollDelta { get; private set; }
    public bool MouseLeftDown { get; private set; }

    /// <summary>The fingers on the screen this frame (mouse as finger 0, wheel pinch as fingers 1 and 2).</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Places the mouse (bottom-left pixels) and its left button from the next frame on; overrides the device.</summary>
    public void SetMouse(Vector2 position, bool leftDown)
    {
        _mouseInjected = position;
        if (leftDown != _mouseInjectedDown) _injectedEdges.Enqueue(leftDown);
        _mouseInjectedDown = leftDown;
        _mouseInjectedSet = true;
    }

    /// <summary>The button state a frame sees: the next change not yet shown, else the source's state now.</summary>
    private static bool NextShown(Queue<bool> edges, ref bool shown, bool now)
    {
        while (edges.Count > 0)
        {
            bool e = edges.Dequeue();
            if (e != shown) return shown = e;
        }
        return shown = now;
    }

    /// <summary>Turns the wheel by this many notches during the next frame.</summary>
    public void SetScroll(float delta) => _scrollInjected += delta;

    /// <summary>Reports exactly these fingers at the next frame (instead of the mouse); call again each frame.</summary>
    public void SetTouches(params Touch[] touches) => _injectedTouches = touches;

    private void PollMouse()
    {
        Vector2 pos = _mousePrev;
        bool down = false;
        float scroll = _scrollInjected;
        _scrollInjected = 0f;
        if (ReadsDevices)
        {
            ScreenSize = RaylibInput.ScreenSize();
            var (p, d, w) = RaylibInput.ReadMouse(_deviceEdges);
            pos = new Vector2(p.X, ScreenSize.Y - p.Y);
            down = NextShown(_deviceEdges, ref _deviceShown, d);
            scroll += w;
        }
        if (_mouseInjectedSet)
        {
            pos = _mouseInjected;
            down = NextShown(_injectedEdges, ref _injectedShown, _mouseInjectedDown) || down;
        }
        MousePosition = pos;
        MouseLeftDown = down;
        ScrollDelta = scroll;

        _touches.Clear();
        if (_injectedTouches != null)
        {
            _touches.AddRange(_injectedTouches);
            _injectedTouches = null;
        }
        else
        {
            MouseTouch(pos, down);
            WheelPinch(pos, scroll);
        }
        _mousePrev = pos;
        _mouseWasDown = down;
    }

    private void MouseTouch(Vector2 pos, bool down)
    {
        float now = Engine.Time.UnscaledTime;
        if (down && !_mouseWasDown)
        {
            bool second = now - _lastPressTime <= DoubleTapTime && Vector2.Distance(pos, _lastPressPos) <= DoubleTapDistance;
            _mouseTapCount = second ? _mouseTapCount + 1 : 1;
            _lastPressTime = now;
            _lastPressPos = pos;
            _touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began, _mouseTapCount));
        }
        else if (down)
        {
            var delta = pos - _mousePrev;
            _touches.Add(new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, _mouseTapCount));
        }
        else if (_mouseWasDown)
        {
            _touches.Add(new Touch(0, pos, pos - _mousePrev, TouchPhase.Ended, _mouseTapCount));
        }
    }

    // The fingers appear still on the first wheel frame and move from the next one, so every notch shows as
    // movement to code that zooms only while both fingers move.
    private void WheelPinch(Vector2 cursor, float scroll)
    {
        if (scroll != 0f)
        {
            _pinchPendingNotches += scroll;
            _pinchQuietFrames = 0;
            if (!_pinchActive)
            {
                _pinchActive = true;
                _pinchCentre = cursor;
                _pinchSeparation = PinchStartSeparation;
                AddPinch(Vector2.Zero, TouchPhase.Began);
                return;
            }
        }
        if (!_pinchActive) return;

        if (_pinchPendingNotches != 0f)
        {
            float before = _pinchSeparation;
            _pinchSeparation = MathF.Max(20f, _pinchSeparation + _pinchPendingNotches * PinchPixelsPerNotch);
            _pinchPendingNotches = 0f;
            AddPinch(new Vector2((_pinchSeparation - before) * 0.5f, 0f), TouchPhase.Moved);
            return;
        }
        if (++_pinchQuietFrames > PinchLingerFrames)
        {
            _pinchActive = false;
            AddPinch(Vector2.Zero, TouchPhase.Ended);
            return;
        }
        AddPinch(Vector2.Zero, TouchPhase.Stationary);
    }

    private void AddPinch(Vector2 outward, TouchPhase phase)
    {
        var half = new Vector2(_pinchSeparation * 0.5f, 0f);
        _touches.Add(new Touch(1, _pinchCentre - half, -outward, phase, 1));
        _touches.Add(new Touch(2, _pinchCentre + half, outward, phase, 1));
    }
}
