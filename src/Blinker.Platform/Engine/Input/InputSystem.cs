using System.Numerics;

namespace Blinker.Platform.Engine;

/// <summary>
/// Keyboard, mouse-as-touch, gamepads and the emulated accelerometer. (Skeleton: keys only.)
/// Tests and the autopilot feed it through the Set* methods; they take effect at the next PollInput,
/// so GetKeyDown is true for exactly one frame.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    private readonly HashSet<Key> _requested = new(), _held = new(), _down = new(), _up = new();

    /// <summary>The engine's input system, added on first use.</summary>
    public static InputSystem Current
    {
        get
        {
            var e = GameEngine.Current;
            return e.GetSystem<InputSystem>() ?? e.AddSystem(new InputSystem());
        }
    }

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);
    public Vector2 MousePosition => Vector2.Zero;
    public IReadOnlyList<Touch> Touches => Array.Empty<Touch>();
    public float GetAxis(string name) => 0f;
    public bool GetButton(string name) => false;
    public bool GetButtonDown(string name) => false;
    public Vector3 Acceleration => new(0, 0, -1);

    /// <summary>Holds or releases a key from the next frame on (tests, scripted drivers).</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) _requested.Add(key); else _requested.Remove(key);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void TapKey(Key key) { _tap.Add(key); }
    private readonly HashSet<Key> _tap = new();

    protected internal override void PollInput()
    {
        _down.Clear();
        _up.Clear();
        var now = new HashSet<Key>(_requested);
        now.UnionWith(_tap);
        _tap.Clear();
        foreach (var k in now) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!now.Contains(k)) _up.Add(k);
        _held.Clear();
        _held.UnionWith(now);
    }
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; the mouse is finger 0. Positions in screen pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, PageUp, PageDown, Home, End, Insert, Delete,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Comma, Period, Minus, Equal, Slash,
}
