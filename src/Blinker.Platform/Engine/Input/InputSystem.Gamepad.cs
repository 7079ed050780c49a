namespace Blinker.Platform.Engine.Input;

// Named gamepad axes and buttons (the table is in GamepadMap).
public sealed partial class InputSystem
{
    public const int MaxPads = 4;

    private readonly Dictionary<string, float> _axisInjected = new(), _values = new();
    private readonly HashSet<string> _buttonInjected = new(), _buttonsHeld = new(), _buttonsDown = new(), _buttonsUp = new();
    private readonly GamepadState?[] _padInjected = new GamepadState?[MaxPads];
    private readonly GamepadState?[] _pads = new GamepadState?[MaxPads];
    private string[]? _joysticksInjected;
    private string[] _joysticks = [];

    /// <summary>Every name GetAxis/GetButton answers for.</summary>
    public static IEnumerable<string> InputNames => AllInputNames;
    private static readonly string[] AllInputNames = GamepadMap.AxisNames.Concat(GamepadMap.Buttons.Keys).ToArray();

    // Scratch of PollGamepads, kept so that a frame allocates nothing.
    private readonly List<string> _padNames = new();
    private readonly HashSet<string> _heldScratch = new();

    /// <summary>The named axis: the strongest of every pad and any injected value. Buttons read 0 or 1.</summary>
    public float GetAxis(string name) => _values.TryGetValue(name, out var v) ? v : 0f;
    public bool GetButton(string name) => _buttonsHeld.Contains(name);
    public bool GetButtonDown(string name) => _buttonsDown.Contains(name);
    public bool GetButtonUp(string name) => _buttonsUp.Contains(name);

    /// <summary>Names of the connected pads; free slots are not listed.</summary>
    public IReadOnlyList<string> GetJoystickNames() => _joysticks;
    public bool IsGamepadConnected => _joysticks.Length > 0;

    /// <summary>Holds a named axis at this value from the next frame on (0 releases it).</summary>
    public void SetAxis(string name, float value)
    {
        if (value == 0f) _axisInjected.Remove(name); else _axisInjected[name] = value;
    }

    /// <summary>Holds or releases a named button from the next frame on.</summary>
    public void SetButton(string name, bool down)
    {
        if (down) _buttonInjected.Add(name); else _buttonInjected.Remove(name);
    }

    /// <summary>Reports these pad names instead of the device's (empty strings stand for free slots); null returns to the device.</summary>
    public void SetJoysticks(params string[]? names) => _joysticksInjected = names;

    /// <summary>Feeds a raw pad state through the mapping table from the next frame on; null removes it.</summary>
    public void SetGamepadState(int pad, GamepadState? state) => _padInjected[pad] = state;

    private void PollGamepads()
    {
        var names = _padNames;
        names.Clear();
        for (int i = 0; i < MaxPads; i++)
        {
            _pads[i] = _padInjected[i];
            if (ReadsDevices && RaylibInput.PadAvailable(i))
            {
                _pads[i] ??= RaylibInput.ReadPad(i);
                names.Add(RaylibInput.PadName(i));
            }
        }
        ListJoysticks(_joysticksInjected ?? (IReadOnlyList<string>)names);

        _values.Clear();
        _buttonsDown.Clear();
        _buttonsUp.Clear();
        var held = _heldScratch;
        held.Clear();
        foreach (var name in AllInputNames)
        {
            float v = 0f;
            foreach (var p in _pads)
            {
                if (p == null) continue;
                float pv = GamepadMap.Axis(name, p);
                if (MathF.Abs(pv) > MathF.Abs(v)) v = pv;
            }
            if (_axisInjected.TryGetValue(name, out var inj) && MathF.Abs(inj) > MathF.Abs(v)) v = inj;
            if (_buttonInjected.Contains(name)) v = 1f;
            if (v != 0f) _values[name] = v;
            if (MathF.Abs(v) >= 0.5f) held.Add(name);
        }
        // names outside the table can still be injected (content may define its own)
        foreach (var (name, v) in _axisInjected) if (!_values.ContainsKey(name)) { _values[name] = v; if (MathF.Abs(v) >= 0.5f) held.Add(name); }
        foreach (var name in _buttonInjected) { _values[name] = 1f; held.Add(name); }

        foreach (var n in held) if (!_buttonsHeld.Contains(n)) _buttonsDown.Add(n);
        foreach (var n in _buttonsHeld) if (!held.Contains(n)) _buttonsUp.Add(n);
        _buttonsHeld.Clear();
        _buttonsHeld.UnionWith(held);
    }

    // A new array only when the list of connected pads changes: callers may keep the one they were given.
    private void ListJoysticks(IReadOnlyList<string> listed)
    {
        int count = 0;
        bool same = true;
        for (int i = 0; i < listed.Count; i++)
        {
            if (string.IsNullOrEmpty(listed[i])) continue;
            if (count >= _joysticks.Length || _joysticks[count] != listed[i]) same = false;
            count++;
        }
        if (same && count == _joysticks.Length) return;
        var now = new string[count];
        count = 0;
        for (int i = 0; i < listed.Count; i++)
            if (!string.IsNullOrEmpty(listed[i])) now[count++] = listed[i];
        _joysticks = now;
    }
}
