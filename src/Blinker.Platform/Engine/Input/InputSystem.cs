using System.Numerics;
using System.Text;

namespace Blinker.Platform.Engine.Input;

/// <summary>
/// Keyboard, mouse-as-touch, gamepads and the emulated accelerometer. The device is read in PollInput, and only
/// when a window exists; tests and scripted drivers feed the same state through the Set* methods, which take
/// effect at the next PollInput, so a down edge lasts exactly one frame either way.
/// </summary>
public sealed partial class InputSystem : EngineSystem
{
    private readonly HashSet<Key> _requested = new(), _held = new(), _down = new(), _up = new(), _tap = new();
    private readonly HashSet<Key> _deviceHeld = new();
    private readonly HashSet<Key> _now = new(); // scratch of PollKeys, kept so that a frame allocates nothing
    private readonly StringBuilder _typedPending = new();
    private bool _deviceRepeatBackspace;

    /// <summary>The engine's input system, added on first use.</summary>
    public static InputSystem Current
    {
        get
        {
            var e = GameEngine.Current;
            return e.GetSystem<InputSystem>() ?? e.AddSystem(new InputSystem());
        }
    }

    /// <summary>True when PollInput reads the real devices (a window exists); false headless.</summary>
    public bool ReadsDevices { get; private set; }

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>Characters typed this frame, in order (for text fields).</summary>
    public string TypedText { get; private set; } = "";
    /// <summary>Backspace went down this frame, or is held long enough to repeat (text fields delete on this).</summary>
    public bool BackspacePressed { get; private set; }
    /// <summary>Enter went down this frame.</summary>
    public bool EnterPressed => GetKeyDown(Key.Enter);

    /// <summary>Holds or releases a key from the next frame on (tests, scripted drivers).</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) _requested.Add(key); else _requested.Remove(key);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void TapKey(Key key) => _tap.Add(key);

    /// <summary>Types characters, reported as <see cref="TypedText"/> at the next frame.</summary>
    public void TypeText(string text) => _typedPending.Append(text);

    protected internal override void PollInput()
    {
        ReadsDevices = !Engine.Headless && RaylibInput.WindowReady();
        float dt = Engine.Time.UnscaledDeltaTime;

        _deviceHeld.Clear();
        _deviceRepeatBackspace = false;
        if (ReadsDevices)
        {
            RaylibInput.ReadKeys(_deviceHeld);
            RaylibInput.ReadTypedText(_typedPending);
            _deviceRepeatBackspace = RaylibInput.BackspaceRepeat();
        }
        PollKeys();
        TypedText = _typedPending.ToString();
        _typedPending.Clear();
        BackspacePressed = GetKeyDown(Key.Backspace) || _deviceRepeatBackspace;

        PollMouse();
        PollGamepads();
        PollTilt(dt);
        PollDevice(dt);
    }

    private void PollKeys()
    {
        _down.Clear();
        _up.Clear();
        var now = _now;
        now.Clear();
        now.UnionWith(_requested);
        now.UnionWith(_tap);
        now.UnionWith(_deviceHeld);
        _tap.Clear();
        foreach (var k in now) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!now.Contains(k)) _up.Add(k);
        _held.Clear();
        _held.UnionWith(now);
    }
}

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, PageUp, PageDown, Home, End, Insert, Delete,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Comma, Period, Minus, Equal, Slash,
}
