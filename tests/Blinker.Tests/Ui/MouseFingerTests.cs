/*
 * Follows mouse input from InputSystem to a UiButton's Clicked event. Each test lays out a button
 * under a UiRoot, converts its reference position to screen coordinates, sets the mouse there and
 * steps the engine so that the edges reach the UI. Clicks are counted in a local variable, and the
 * touch phases show how the mouse is presented as a finger.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Ui;

public class MouseFingerTests
{
    [Fact]
    public void A_mouse_click_reaches_a_button_through_the_input_system()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var root = new SceneObject("ui").AddComponent<UiRoot>();
        var o = new SceneObject("button", root.Transform);
        o.Transform.LocalPosition = new Vector3(300, -200, 0); // right of centre, below it
        var sprite = o.AddComponent<UiSprite>();
        sprite.Size = new Vector2(200, 80);
        var button = o.AddComponent<UiButton>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        engine.Step(1);

        var input = InputSystem.Current;
        var onButton = root.ReferenceToScreen(new Vector2(300, -200));
        input.SetMouse(onButton, true);
        engine.Step(2);
        input.SetMouse(onButton, false);
        engine.Step(2);
        Assert.Equal(1, clicks);

        // The button spans X 200 to 400, so a click at -300 misses it and the count must stay at
        // 1.
        input.SetMouse(root.ReferenceToScreen(new Vector2(-300, -200)), true);
        engine.Step(2);
        input.SetMouse(root.ReferenceToScreen(new Vector2(-300, -200)), false);
        engine.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Clicks_pressed_and_released_between_two_frames_each_reach_the_button_in_turn()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var root = new SceneObject("ui").AddComponent<UiRoot>();
        var o = new SceneObject("button", root.Transform);
        o.AddComponent<UiSprite>().Size = new Vector2(200, 80);
        var button = o.AddComponent<UiButton>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        engine.Step(1);
        var input = InputSystem.Current;
        var at = root.ReferenceToScreen(Vector2.Zero);

        // A tap: both edges before the next frame. Then two taps before one frame.
        input.SetMouse(at, true);
        input.SetMouse(at, false);
        engine.Step(1);
        // Both edges were set before this frame, yet it shows only Began; the release waits for
        // the next frame, which brings Ended and the click. Single also requires that there is
        // just one touch.
        Assert.Equal(TouchPhase.Began, input.Touches.Single().Phase);
        engine.Step(1);
        Assert.Equal((1, TouchPhase.Ended), (clicks, input.Touches.Single().Phase));
        for (int i = 0; i < 2; i++) { input.SetMouse(at, true); input.SetMouse(at, false); }
        // Two taps are four edges, delivered one per frame, so four frames bring the count from 1
        // to 3.
        engine.Step(4);
        Assert.Equal(3, clicks);
        // The ended touch stays visible for its own frame and is gone after one more.
        engine.Step(1);
        Assert.Empty(input.Touches);
    }
}
