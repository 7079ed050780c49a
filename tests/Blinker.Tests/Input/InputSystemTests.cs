/*
 * Feeds the input system through its setters and checks what game code reads back after a frame. A
 * setter such as SetKey, SetMouse or SetGamepadState supplies raw state, and the next engine frame
 * turns it into edges, touches, axes and tilt, so the tests set, step and then read. Held state
 * lasts until it is set again, while typed text and injected touches last for one frame. Frame,
 * Press and StepSeconds advance the engine's time, on which double taps and the tilt ramp depend.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Input;

public class InputSystemTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { RethrowHookExceptions = true });
    private readonly InputSystem _in;

    /// <summary>
    /// The engine field is initialised before this body runs, so Current is read while this test's
    /// engine exists.
    /// </summary>
    public InputSystemTests() => _in = InputSystem.Current;
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// One step at 60 frames a second. The tap timing below counts on this length.
    /// </summary>
    private void Frame() => _engine.Frame(1f / 60f);

    [Fact]
    public void A_held_key_is_down_for_exactly_one_frame_and_up_on_the_frame_it_is_released()
    {
        // Down needs the change from up to held, so it shows in the first frame and is gone in the
        // second although the key is still pressed. Up follows the same rule on release.
        _in.SetKey(Key.Space, true);
        Frame();
        Assert.True(_in.GetKeyDown(Key.Space) && _in.GetKey(Key.Space));
        Frame();
        Assert.False(_in.GetKeyDown(Key.Space));
        Assert.True(_in.GetKey(Key.Space));
        _in.SetKey(Key.Space, false);
        Frame();
        Assert.True(_in.GetKeyUp(Key.Space));
        Assert.False(_in.GetKey(Key.Space));
        Frame();
        Assert.False(_in.GetKeyUp(Key.Space));

        // A tap needs no release call: the key goes down in the next frame and up in the one
        // after. The typed text is likewise cleared by the second frame.
        _in.TapKey(Key.Enter);
        _in.TypeText("ab");
        Frame();
        Assert.True(_in.EnterPressed);
        Assert.Equal("ab", _in.TypedText);
        Frame();
        Assert.True(_in.GetKeyUp(Key.Enter));
        Assert.Equal("", _in.TypedText);
        Assert.False(_in.ReadsDevices);
    }

    [Fact]
    public void The_mouse_is_finger_zero_through_began_moved_stationary_and_ended()
    {
        Frame();
        Assert.Empty(_in.Touches);
        _in.SetMouse(new(100, 200), true);
        Frame();
        Assert.Equal(TouchPhase.Began, _in.Touches.Single().Phase);
        Assert.Equal(new Vector2(100, 200), _in.MousePosition);
        _in.SetMouse(new(110, 195), true);
        Frame();
        var t = _in.Touches.Single();
        // The delta is the move since the previous frame: (110 - 100, 195 - 200) gives (10, -5).
        // With no new position the next frame reports Stationary.
        Assert.Equal((0, TouchPhase.Moved, new Vector2(10, -5)), (t.FingerId, t.Phase, t.DeltaPosition));
        Frame();
        Assert.Equal(TouchPhase.Stationary, _in.Touches.Single().Phase);
        // The release is reported once as Ended, still carrying the touch, and the list is empty
        // one frame later. Code that handles Ended has exactly that frame to do it.
        _in.SetMouse(new(110, 195), false);
        Frame();
        Assert.Equal(TouchPhase.Ended, _in.Touches.Single().Phase);
        Frame();
        Assert.Empty(_in.Touches);
    }

    [Theory]
    [InlineData(0.2f, 5f, 2)]   // quick and close: a double click
    [InlineData(0.4f, 5f, 1)]   // too slow
    [InlineData(0.2f, 30f, 1)]  // too far
    public void A_second_click_counts_as_a_double_tap_only_when_quick_and_close(float gap, float offset, int expected)
    {
        Press(new(300, 300), true);
        Assert.Equal(1, _in.Touches.Single().TapCount);
        Press(new(300, 300), false);
        // The release frame and the second press frame take 2/60 s of the gap, so that much is
        // subtracted. For 0.2 s this steps about 0.167 s, and the presses end up 12 frames apart.
        _engine.StepSeconds(gap - 2f / 60f);
        Press(new(300 + offset, 300), true);
        Assert.Equal((TouchPhase.Began, expected), (_in.Touches.Single().Phase, _in.Touches.Single().TapCount));
    }

    /// <summary>
    /// Takes one frame per call, so a press and its release fall in different frames and both
    /// phases can be seen.
    /// </summary>
    private void Press(Vector2 at, bool down)
    {
        _in.SetMouse(at, down);
        Frame();
    }

    [Fact]
    public void Turning_the_wheel_up_moves_two_synthetic_fingers_apart_around_the_cursor_then_lifts_them()
    {
        _in.SetMouse(new(640, 360), false);
        _in.SetScroll(1f);
        Frame();
        // The synthetic fingers use ids 1 and 2, leaving 0 to the mouse.
        Assert.Equal([1, 2], _in.Touches.Select(t => t.FingerId));
        Assert.All(_in.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        float before = Separation();

        // The first frame shows just where the fingers land; the spread from the same wheel turn
        // arrives in this second frame. The midpoint must stay on the cursor, or a pinch would
        // also drag the view.
        Frame();
        Assert.All(_in.Touches, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        Assert.True(Separation() > before, "wheel up spreads the fingers");
        Assert.Equal(new Vector2(640, 360), (_in.Touches[0].Position + _in.Touches[1].Position) / 2);
        // the previous separation is recoverable from the deltas, as pinch code computes it
        var prev = Vector2.Distance(_in.Touches[0].Position - _in.Touches[0].DeltaPosition, _in.Touches[1].Position - _in.Touches[1].DeltaPosition);
        Assert.Equal(before, prev, 3);

        _in.SetScroll(-2f);
        // Measured after the scroll is set but before the frame that applies it, so it is still
        // the wide separation.
        float wide = Separation();
        Frame();
        Assert.True(Separation() < wide, "wheel down brings them together");

        // The fingers rest for PinchLingerFrames frames after the last wheel turn, then take one
        // frame for Ended and are gone in the next. A further wheel turn within the rest can thus
        // continue the same pinch.
        _engine.Step(InputSystem.PinchLingerFrames);
        Assert.All(_in.Touches, t => Assert.Equal(TouchPhase.Stationary, t.Phase));
        Frame();
        Assert.All(_in.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Frame();
        Assert.Empty(_in.Touches);
    }

    /// <summary>
    /// Needs at least two touches in the list and throws otherwise, so it is called just while the
    /// synthetic fingers are present.
    /// </summary>
    private float Separation() => Vector2.Distance(_in.Touches[0].Position, _in.Touches[1].Position);

    [Fact]
    public void Injected_touches_replace_the_mouse_for_one_frame()
    {
        // The mouse is held down throughout. Injected fingers 3 and 4 hide it for one frame, after
        // which finger 0 is back without another SetMouse.
        _in.SetMouse(new(5, 5), true);
        _in.SetTouches(new Touch(3, new(1, 2), Vector2.Zero, TouchPhase.Began, 1), new Touch(4, new(9, 9), Vector2.Zero, TouchPhase.Began, 1));
        Frame();
        Assert.Equal([3, 4], _in.Touches.Select(t => t.FingerId));
        Frame();
        Assert.Equal(0, _in.Touches.Single().FingerId);
    }

    /// <summary>
    /// Triggers go from -1..1 to 0..1 by (raw + 1) / 2, so 0.5 gives 0.75. The stick rows fit a
    /// dead zone of 0.2 with the rest stretched to full range: 0.6 gives (0.6 - 0.2) / 0.8 = 0.5,
    /// and the sign is kept. The left stick's vertical axis is also flipped.
    /// </summary>
    [Theory]
    [InlineData(PadAxis.RightTrigger, -1f, "Throttle", 0f)]
    [InlineData(PadAxis.RightTrigger, 0f, "Throttle", 0.5f)]
    [InlineData(PadAxis.RightTrigger, 1f, "Throttle", 1f)]
    [InlineData(PadAxis.LeftTrigger, 0.5f, "Brake", 0.75f)]
    [InlineData(PadAxis.LeftX, 0.15f, "Horizontal", 0f)]     // inside the dead zone
    [InlineData(PadAxis.LeftX, -0.6f, "Horizontal", -0.5f)]  // rescaled past it
    [InlineData(PadAxis.LeftX, 1f, "Horizontal", 1f)]
    [InlineData(PadAxis.LeftY, -1f, "Vertical", 1f)]         // stick up is positive
    [InlineData(PadAxis.RightX, 0.6f, "CamX", 0.5f)]
    [InlineData(PadAxis.RightY, 0.19f, "CamY", 0f)]
    public void Pad_axes_map_to_named_axes(PadAxis axis, float raw, string name, float expected)
    {
        _in.SetGamepadState(0, new GamepadState().With(axis, raw));
        Frame();
        Assert.Equal(expected, _in.GetAxis(name), 4);
        // a pad at rest gives nothing, triggers included
        _in.SetGamepadState(0, new GamepadState());
        Frame();
        Assert.All(InputSystem.InputNames, n => Assert.Equal(0f, _in.GetAxis(n)));
    }

    [Fact]
    public void Pad_buttons_and_the_dpad_axes_have_edges()
    {
        // One state carries both kinds of input: the north face button reads as the Camera button,
        // and the left side of the pad's cross as -1 on the Blinker axis.
        _in.SetGamepadState(0, new GamepadState().With(PadButton.FaceNorth).With(PadButton.DpadLeft));
        Frame();
        Assert.True(_in.GetButtonDown("Camera") && _in.GetButton("Camera"));
        Assert.Equal(-1f, _in.GetAxis("Blinker"));
        Frame();
        Assert.False(_in.GetButtonDown("Camera"));
        _in.SetGamepadState(0, new GamepadState());
        Frame();
        Assert.True(_in.GetButtonUp("Camera"));
        Assert.False(_in.GetButton("Camera"));

        // Values set by name work beside a pad at rest and skip its scaling: 0.3 comes back as
        // 0.3, not as a converted trigger value.
        _in.SetButton("Horn", true);
        _in.SetAxis("Throttle", 0.3f);
        Frame();
        Assert.True(_in.GetButtonDown("Horn"));
        Assert.Equal(0.3f, _in.GetAxis("Throttle"));
    }

    [Fact]
    public void The_joystick_list_leaves_out_free_slots()
    {
        Frame();
        Assert.Empty(_in.GetJoystickNames());
        Assert.False(_in.IsGamepadConnected);
        // Empty names stand for free slots. They are dropped from the list, and the one named pad
        // is enough to count as connected.
        _in.SetJoysticks("", "USB Gamepad", "");
        Frame();
        Assert.Equal(["USB Gamepad"], _in.GetJoystickNames());
        Assert.True(_in.IsGamepadConnected);
    }

    [Fact]
    public void Holding_a_tilt_key_reaches_full_tilt_in_a_quarter_second_and_releasing_returns_to_level()
    {
        Frame();
        Assert.Equal(0f, _in.Acceleration.X);
        // Level still means a vector of length 1, with gravity on the other axes, so code that
        // normalises it has something to work with.
        Assert.Equal(1f, _in.Acceleration.Length(), 4);

        _in.SetKey(Key.Right, true);
        _engine.StepSeconds(0.1f);
        float early = _in.Acceleration.X;
        // A quarter second to full tilt means about 0.4 after 0.1 s on an even ramp; the range
        // leaves room for its shape. The further 0.2 s passes the end, and the value stops at 1.
        Assert.InRange(early, 0.2f, 0.6f);
        _engine.StepSeconds(0.2f);
        Assert.Equal(1f, _in.Acceleration.X, 4);

        _in.SetKey(Key.Right, false);
        // Releasing right and pressing left together heads from +1 to -1, twice the usual way. At
        // the same rate that is about 0.6 after 0.1 s and takes 0.5 s in all, which the next step
        // covers.
        _in.SetKey(Key.A, true);
        _engine.StepSeconds(0.1f);
        Assert.InRange(_in.Acceleration.X, 0.4f, 0.8f);   // eases back, no jump
        _engine.StepSeconds(0.5f);
        Assert.Equal(-1f, _in.Acceleration.X, 4);
        _in.SetKey(Key.A, false);
        _engine.StepSeconds(0.3f);
        Assert.Equal(0f, _in.Acceleration.X, 4);

        // keys can be reassigned, and injection overrides the emulation
        _in.TiltRightKeys.Clear();
        _in.SetKey(Key.Right, true);
        _engine.StepSeconds(0.3f);
        Assert.Equal(0f, _in.Acceleration.X);
        // The injected vector is returned as given, although the right arrow is still held.
        _in.SetAcceleration(new Vector3(0.3f, -0.5f, -0.8f));
        Frame();
        Assert.Equal(0.3f, _in.Acceleration.X);
    }
}
