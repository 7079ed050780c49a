/*
 * Checks how menu panels and the popup label show, animate and hide, by stepping a game engine in
 * simulated time. PanelTests builds a holder with a content child, gives the child its clips,
 * calls Show and Hide, then compares position and active flags at moments chosen just before and
 * just after a clip ends. PopupTests feeds messages to one popup and reads its label, colour,
 * sound and the times at which texts change. Each test gets its own engine, and objects are wired
 * up before the first step.
 */
using System.Numerics;
using Blinker.Drive;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Menu;

public class PanelTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { RethrowHookExceptions = true });

    /// <summary>
    /// The pause flag is static and outlives a test, so it is cleared both here and in Dispose; a
    /// leftover true would make animated hides happen at once.
    /// </summary>
    public PanelTests() => MainGameplay.paused = false;

    public void Dispose()
    {
        MainGameplay.paused = false;
        _engine.Dispose();
    }

    /// <summary>
    /// Builds a panel whose content is a child object, because the panel moves and switches off the
    /// content while the holder stays active. The fields are set before the single step, and by the
    /// end of that frame start_hidden has taken effect.
    /// </summary>
    private (FlyPanel fly, SceneObject content) Fly(bool startHidden = false)
    {
        var holder = new SceneObject("Panel_Pause");
        var content = new SceneObject("content", holder.Transform);
        content.AddComponent<UiWidget>();
        PanelAnimations.AddFlyClips(content);
        var fly = holder.AddComponent<FlyPanel>();
        fly.main_obj = content;
        fly.start_hidden = startHidden;
        _engine.Step(1);
        return (fly, content);
    }

    [Fact]
    public void Fly_panel_flies_in_from_above_and_hides_at_once_without_animation()
    {
        var (fly, content) = Fly(startHidden: true);
        Assert.False(content.ActiveSelf);
        Assert.False(fly.active);

        fly.Show(true);
        Assert.True(content.ActiveSelf);
        Assert.True(fly.active);
        // No frame has run since Show, so the call itself must place the content at the start of
        // the clip; otherwise it would flash at rest for a frame.
        Assert.Equal(FlyPanel.OffScreenTop, content.Transform.LocalPosition);
        _engine.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, content.Transform.LocalPosition);

        fly.Hide(false);
        Assert.False(content.ActiveSelf);
        Assert.False(fly.active);
    }

    [Fact]
    public void Slide_out_keeps_the_panel_active_until_its_animation_ends()
    {
        var (fly, content) = Fly();
        fly.Show(false);
        // The slide-out lasts 0.3 s, so the checks fall at 0.25 s, while it is still moving, and
        // at 0.35 s, after it has ended.
        fly.Hide(true);
        // 0.3 s of slide at 60 frames a second.
        _engine.StepSeconds(0.25f);
        Assert.True(fly.active);
        Assert.True(content.ActiveSelf);
        Assert.True(content.Transform.LocalPosition.Y > 500f);
        _engine.StepSeconds(0.1f);
        Assert.False(fly.active);
        Assert.False(content.ActiveSelf);
        // Put back at rest, so an unanimated show finds it in place.
        fly.Show(false);
        Assert.Equal(Vector3.Zero, content.Transform.LocalPosition);
    }

    [Fact]
    public void Hiding_with_animation_while_paused_hides_at_once_and_paused_panels_still_fly_in()
    {
        var (fly, content) = Fly();
        MainGameplay.paused = true;
        // With game time frozen the fly-in must still reach its resting place, so it cannot depend
        // on scaled time.
        Time.timeScale = 0f;
        fly.Show(true);
        _engine.Step(30);
        Assert.Equal(Vector3.Zero, content.Transform.LocalPosition);
        // No step follows this call: while paused, the hide has to be complete when it returns,
        // even though animation was asked for.
        fly.Hide(true);
        Assert.False(content.ActiveSelf);
        Assert.False(fly.active);
    }

    [Fact]
    public void Show_during_slide_out_shows_again_until_the_running_slide_out_sees_the_player_stop()
    {
        var (fly, content) = Fly();
        fly.Show(false);
        fly.Hide(true);
        _engine.StepSeconds(0.1f);
        fly.Show(true);
        Assert.True(content.ActiveSelf);
        Assert.True(fly.active);
        // The fly-in (0.4 s) keeps the player busy; once it stops the old slide-out hides the panel.
        _engine.StepSeconds(0.3f);
        // Without the second Show the slide-out would have ended 0.2 s after it. The panel is
        // still up at 0.3 s, so the old slide-out waits for the animation player to stop, not for
        // a time of its own. At 0.45 s the 0.4 s fly-in is over and the panel goes.
        Assert.True(content.ActiveSelf);
        _engine.StepSeconds(0.15f);
        Assert.False(content.ActiveSelf);
        Assert.False(fly.active);
    }

    [Fact]
    public void Custom_panel_slides_in_from_the_right_and_out_to_the_left()
    {
        var holder = new SceneObject("Panel_Main");
        var content = new SceneObject("content", holder.Transform);
        content.AddComponent<UiWidget>();
        PanelAnimations.AddMenuClips(content);
        var panel = holder.AddComponent<CustomPanel>();
        panel.main_obj = content;
        _engine.Step(1);

        panel.Show(true);
        Assert.True(content.Transform.LocalPosition.X > 1000f);
        _engine.StepSeconds(0.4f);
        Assert.Equal(Vector3.Zero, content.Transform.LocalPosition);
        panel.Hide(true);
        _engine.StepSeconds(0.2f);
        Assert.True(panel.is_active);
        // Halfway through the hide, 0.2 s in, the content is already left of centre but the panel
        // still counts as active; it is switched off only by 0.4 s.
        Assert.True(content.Transform.LocalPosition.X < -100f);
        _engine.StepSeconds(0.2f);
        Assert.False(panel.is_active);
        Assert.False(content.ActiveSelf);
    }
}

public class PopupTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { RethrowHookExceptions = true });
    private readonly Popup _popup;
    private readonly UiLabel _label;
    private static readonly AudioClip Green = new() { Name = "green" }, Red = new() { Name = "red" };

    public PopupTests()
    {
        var lo = new SceneObject("txt_popup");
        _label = lo.AddComponent<UiLabel>();
        lo.AddComponent<AudioSource>();
        PanelAnimations.AddPopupClip(lo);
        // The label starts switched off, so a test that finds it active knows that the popup
        // turned it on.
        lo.SetActive(false);
        _popup = new SceneObject("popup").AddComponent<Popup>();
        _popup.txt_popup = _label;
        _popup.audio_green = Green;
        _popup.audio_red = Red;
        _engine.Step(1);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>Steps frames until the label shows a new text; returns the game time it appeared.</summary>
    private float NextShown(string text)
    {
        // The cap of 1000 frames of 0.05 s, 50 s of game time, turns a message that never comes
        // into a failed assertion instead of an endless loop.
        for (int i = 0; i < 1000 && _label.Text != text; i++) _engine.Step(1, 0.05f);
        Assert.Equal(text, _label.Text);
        return Time.time;
    }

    [Fact]
    public void Three_messages_in_one_frame_show_in_order_three_seconds_apart()
    {
        // t: 0 ---- q1 q2 q3 shown as  |a        |b        |c
        _engine.StepSeconds(5f, 0.05f);
        float queued = Time.time;
        _popup.PopupText("a", 0);
        _popup.PopupText("b", 1);
        _popup.PopupText("c", 2);
        _engine.Step(1, 0.05f);
        Assert.Equal("a", _label.Text);
        float ta = Time.time;
        // One frame of 0.05 s is allowed between queuing and showing, plus a little for float
        // rounding.
        Assert.True(ta - queued <= 0.051f);
        // The texts must be awaited in this order: waiting for "c" first would step past "b".
        float tb = NextShown("b"), tc = NextShown("c");
        // The gap may exceed three seconds by about one frame, since texts change only on frame
        // boundaries of 0.05 s.
        Assert.InRange(tb - ta, 3f, 3.06f);
        Assert.InRange(tc - tb, 3f, 3.06f);
        Assert.Empty(_popup.popups_stack);
    }

    [Fact]
    public void After_a_quiet_spell_a_message_shows_in_the_frame_it_is_queued_or_the_next()
    {
        _popup.ExecutePopup("first", 1);
        // Four seconds is longer than the three-second spacing between messages, so nothing holds
        // the next one back.
        _engine.StepSeconds(4f, 0.05f);
        _popup.PopupText("late", 0);
        _engine.Step(1, 0.05f);
        Assert.Equal("late", _label.Text);
        Assert.True(_label.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Values 0 and 1 set both a colour and a sound, 2 sets a colour without a sound, and 7 stands
    /// for values outside the known ones, which leave the colour alone and play nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "red", "red")]
    [InlineData(1, "green", "green")]
    [InlineData(2, "blue", null)]
    [InlineData(7, "keep", null)]
    public void Colour_value_picks_the_colour_and_the_sound(int color, string expectedColour, string? sound)
    {
        // A grey set beforehand makes an untouched colour recognisable in the "keep" case.
        var keep = new Color(0.3f, 0.3f, 0.3f);
        _label.Color = keep;
        _popup.ExecutePopup("msg", color);
        var want = expectedColour switch
        {
            "red" => _popup.color_red,
            "green" => _popup.color_green,
            "blue" => _popup.color_blue,
            _ => keep,
        };
        Assert.Equal(want, _label.Color);
        Assert.Equal(sound, _popup.LastSound?.Name);
        Assert.True(_label.SceneObject.ActiveSelf);
        Assert.True(_label.SceneObject.GetComponent<AnimationPlayer>()!.IsPlayingClip(PanelAnimations.PopupLabel));
    }

    [Fact]
    public void Hide_when_paused_hides_the_label()
    {
        _popup.ExecutePopup("msg", 1);
        _popup.HideWhenPaused();
        Assert.False(_label.SceneObject.ActiveSelf);
    }
}
