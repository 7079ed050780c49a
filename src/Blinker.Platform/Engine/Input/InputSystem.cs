using System.Numerics;

namespace Blinker.Platform.Engine;

/// <summary>Keyboard, mouse-as-touch, gamepads and the emulated accelerometer. (Skeleton: API only.)</summary>
public sealed class InputSystem : EngineSystem
{
    public static InputSystem Current => GameEngine.Current.GetSystem<InputSystem>() ?? throw new InvalidOperationException("no input system");

    public bool GetKey(Key key) => false;
    public bool GetKeyDown(Key key) => false;
    public bool GetKeyUp(Key key) => false;
    public Vector2 MousePosition => Vector2.Zero;
    public IReadOnlyList<Touch> Touches => Array.Empty<Touch>();
    public float GetAxis(string name) => 0f;
    public bool GetButton(string name) => false;
    public bool GetButtonDown(string name) => false;
    public Vector3 Acceleration => new(0, 0, -1);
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
