/*
 * Drives AnimationPlayer through real engine frames and reads the result off the scene objects it
 * animates. Each test creates the GameEngine first, then objects with players, then clips, and
 * moves time either by stepping the engine or by sampling a pose directly. Most clips come from
 * Move, whose X runs from 0 to 10 in one second, so an expected X is ten times the position inside
 * the clip.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Ui;

public class AnimationPlayerTests
{
    private static AnimationClip Move(string name, AnimationWrap wrap = AnimationWrap.Once) =>
        new AnimationClip(name) { Wrap = wrap }.Add(AnimatedProperty.LocalPosition, "", KeyInterpolation.Linear,
            new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(10, 0, 0)));

    /// <summary>
    /// Once holds its last key and stops, so 1.5 s gives 10. Loop takes 1.25 s back to 0.25 s,
    /// giving 2.5, while PingPong runs backwards from 1 s to 0.75 s, giving 7.5.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrap.Once, 1.5f, 10f, false)]
    [InlineData(AnimationWrap.Loop, 1.25f, 2.5f, true)]
    [InlineData(AnimationWrap.PingPong, 1.25f, 7.5f, true)]
    public void Clips_wrap_by_their_mode(AnimationWrap wrap, float seconds, float x, bool playing)
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var o = new SceneObject("o");
        var p = o.AddComponent<AnimationPlayer>();
        p.AddClip(Move("m", wrap));
        p.Play("m");
        engine.StepSeconds(seconds, 0.05f);
        Assert.Equal(x, o.Transform.LocalPosition.X, 2);
        Assert.Equal(playing, p.IsPlaying);
    }

    [Fact]
    public void Unscaled_players_run_while_paused_and_others_hold()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var a = new SceneObject("a").AddComponent<AnimationPlayer>();
        var b = new SceneObject("b").AddComponent<AnimationPlayer>();
        a.AddClip(Move("m"));
        b.AddClip(Move("m"));
        a.UseUnscaledTime = true;
        a.Play("m");
        b.Play("m");
        Time.timeScale = 0f;
        // Game time stands still: step by frames.
        engine.Step(30, 0.05f);
        // Thirty frames of 0.05 s make 1.5 s of unscaled time, enough to carry the one-second clip
        // to its end.
        Assert.Equal(10f, a.Transform.LocalPosition.X, 2);
        Assert.Equal(0f, b.Transform.LocalPosition.X, 2);
        Assert.True(b.IsPlayingClip("m"));
    }

    [Fact]
    public void Tracks_reach_children_alpha_and_active_and_sample_poses_by_fraction()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var o = new SceneObject("driver");
        var arm = new SceneObject("arm", new SceneObject("body", o.Transform).Transform);
        var label = arm.AddComponent<UiLabel>();
        var p = o.AddComponent<AnimationPlayer>();
        p.AddClip(new AnimationClip("steer")
            .Add(AnimatedProperty.LocalEulerAngles, "body/arm", KeyInterpolation.Linear, new Keyframe(0f, new Vector3(0, 0, -30)), new Keyframe(1f, new Vector3(0, 0, 30)))
            .Add(AnimatedProperty.Alpha, "body/arm", KeyInterpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(1f, 1f))
            .Add(AnimatedProperty.Active, "body", KeyInterpolation.Linear, new Keyframe(0f, 1f), new Keyframe(0.9f, 0f)));
        // Halfway, the angle is -30 + 60 × 0.5 = 0 and the smooth curve crosses the linear one at
        // 0.5. The Active keys would read about 0.44 on a straight line, which must still count as
        // active.
        p.Sample("steer", 0.5f);
        Assert.Equal(0f, arm.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0.5f, label.Alpha, 3);
        Assert.True(arm.ActiveInHierarchy);
        p.Sample("steer", 0.75f);
        Assert.Equal(15f, arm.Transform.LocalEulerAngles.Z, 2);
        Assert.True(label.Alpha > 0.75f); // smooth step: past the linear value
        // Past its last key at 0.9 the Active track holds 0. It switches off "body", and the arm
        // goes inactive only through that parent.
        p.Sample("steer", 1f);
        Assert.False(arm.ActiveInHierarchy);
    }

    [Fact]
    public void CrossFade_blends_from_the_running_pose_and_unknown_clips_are_refused()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var o = new SceneObject("o");
        var p = o.AddComponent<AnimationPlayer>();
        p.AddClip(Move("a", AnimationWrap.Loop));
        // Both keys are equal, so this clip is a constant pose and any X seen during the fade
        // comes from "a".
        p.AddClip(new AnimationClip("b").Add(AnimatedProperty.LocalPosition, "", KeyInterpolation.Linear,
            new Keyframe(0f, new Vector3(0, 20, 0)), new Keyframe(1f, new Vector3(0, 20, 0))));
        p.Play("a");
        engine.StepSeconds(0.5f, 0.05f);
        p.CrossFade("b", 0.4f);
        engine.StepSeconds(0.2f, 0.05f);
        var mid = o.Transform.LocalPosition;
        // Halfway through the 0.4 s fade both clips must contribute; the ranges are wide because
        // they test the mixture, not an exact weight.
        Assert.InRange(mid.X, 1f, 9f);
        Assert.InRange(mid.Y, 5f, 15f);
        engine.StepSeconds(0.3f, 0.05f);
        Assert.Equal(new Vector3(0, 20, 0), o.Transform.LocalPosition);
        // A refused Play returns false and leaves the running clip alone.
        Assert.False(p.Play("missing"));
        Assert.True(p.IsPlayingClip("b"));
    }
}
