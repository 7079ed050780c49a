using System.Numerics;

namespace Blinker.Platform.Engine.Input;

/// <summary>The kinds of device a player drives and walks the menus with.</summary>
public enum InputDevice { Keyboard, Mouse, Gamepad }

// Which device the player used last, for screens that show the controls of the device in hand.
public sealed partial class InputSystem
{
    /// <summary>
    /// How far the mouse must get from where it was, px, within <see cref="MouseTravelWindow"/>, to count as reached
    /// for: a knocked desk or a sensor's jitter stays near one spot, a hand on the mouse leaves it.
    /// </summary>
    public const float MouseTravel = 40f;
    /// <summary>A step within one frame this long, px, is the pointer put somewhere (the window's first reading, a warp, re-entering the window), not a hand.</summary>
    public const float MouseWarp = 200f;
    /// <summary>Time after which the spot the mouse is measured from moves to where the mouse is, s.</summary>
    public const float MouseTravelWindow = 0.5f;

    /// <summary>The device of the last deliberate input: a key, a gamepad button or stick past half, a click, a touch or a mouse moved well.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;

    private Vector2 _travelFrom, _travelLast;
    private float _travelAge = float.PositiveInfinity;
    private int _travelFrames;

    private void PollDevice(float dt)
    {
        bool mouse = MouseReachedFor(dt);
        // Button edges include every axis crossing one half, so a resting stick's drift never counts.
        if (_down.Count > 0 || TypedText.Length > 0) LastDevice = InputDevice.Keyboard;
        else if (_buttonsDown.Count > 0) LastDevice = InputDevice.Gamepad;
        else if (mouse) LastDevice = InputDevice.Mouse;
    }

    private bool MouseReachedFor(float dt)
    {
        foreach (var t in _touches) if (t.Phase == TouchPhase.Began) { Restart(); return true; }
        _travelAge += dt;
        if (_travelAge > MouseTravelWindow) { Restart(); return false; }
        if (Vector2.Distance(MousePosition, _travelLast) >= MouseWarp) { Restart(); return false; }
        if (MousePosition != _travelLast) _travelFrames++;
        _travelLast = MousePosition;
        if (_travelFrames < 2 || Vector2.Distance(MousePosition, _travelFrom) < MouseTravel) return false;
        Restart();
        return true;
    }

    private void Restart()
    {
        _travelFrom = _travelLast = MousePosition;
        _travelAge = 0f;
        _travelFrames = 0;
    }
}
