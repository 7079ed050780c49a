using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;

namespace Blinker.Menu;

/// <summary>The standard clips of the panels and of the popup label, built in code.</summary>
public static class PanelAnimations
{
    public const string TopSlide = "top_slide_anim";
    public const string OutSlide = "out_slide_anim";
    public const string SlideFromRight = "panel_slide_from_right";
    public const string SlideToLeft = "panel_slide_to_left";
    public const string PopupLabel = "popup_anim";

    /// <summary>Fly in from above the top edge to rest, 0.4 s.</summary>
    public static AnimationClip TopSlideClip(Vector3 rest) => new AnimationClip(TopSlide) { Length = 0.4f }
        .Add(AnimatedProperty.LocalPosition, "", KeyInterpolation.Smooth, new Keyframe(0f, FlyPanel.OffScreenTop), new Keyframe(0.4f, rest));

    /// <summary>
    /// Slide up off the screen, 0.3 s. The last instant puts the panel back at rest: the slide-out hides it in the same
    /// frame, so an unanimated show later finds it in place.
    /// </summary>
    public static AnimationClip OutSlideClip(Vector3 rest) => new AnimationClip(OutSlide) { Length = 0.301f }
        .Add(AnimatedProperty.LocalPosition, "", KeyInterpolation.Smooth,
            new Keyframe(0f, rest), new Keyframe(0.3f, FlyPanel.OffScreenTop), new Keyframe(0.301f, rest));

    /// <summary>Come in from beyond the right edge while fading in, 0.35 s.</summary>
    public static AnimationClip SlideFromRightClip(Vector3 rest) => new AnimationClip(SlideFromRight) { Length = 0.35f }
        .Add(AnimatedProperty.LocalPosition, "", KeyInterpolation.Smooth, new Keyframe(0f, rest + new Vector3(1366, 0, 0)), new Keyframe(0.35f, rest))
        .Add(AnimatedProperty.Alpha, "", KeyInterpolation.Linear, new Keyframe(0f, 0f), new Keyframe(0.25f, 1f));

    /// <summary>Leave past the left edge while fading out, 0.35 s; the last instant puts it back at rest, as the fly panel's.</summary>
    public static AnimationClip SlideToLeftClip(Vector3 rest) => new AnimationClip(SlideToLeft) { Length = 0.351f }
        .Add(AnimatedProperty.LocalPosition, "", KeyInterpolation.Smooth,
            new Keyframe(0f, rest), new Keyframe(0.35f, rest - new Vector3(1366, 0, 0)), new Keyframe(0.351f, rest))
        .Add(AnimatedProperty.Alpha, "", KeyInterpolation.Linear, new Keyframe(0.1f, 1f), new Keyframe(0.35f, 0f), new Keyframe(0.351f, 1f));

    /// <summary>The message pops up, holds and fades before the next one may come (2.8 s).</summary>
    public static AnimationClip PopupLabelClip() => new AnimationClip(PopupLabel) { Length = 2.8f }
        .Add(AnimatedProperty.LocalScale, "", KeyInterpolation.Smooth,
            new Keyframe(0f, new Vector3(0.6f, 0.6f, 1f)), new Keyframe(0.18f, new Vector3(1.12f, 1.12f, 1f)), new Keyframe(0.3f, Vector3.One))
        .Add(AnimatedProperty.Alpha, "", KeyInterpolation.Linear,
            new Keyframe(0f, 0f), new Keyframe(0.12f, 1f), new Keyframe(2.3f, 1f), new Keyframe(2.8f, 0f));

    /// <summary>Gives a fly panel's object its two clips; they run on real time so the pause panel moves while paused.</summary>
    public static AnimationPlayer AddFlyClips(SceneObject panel) => AddSlideClips(panel, TopSlideClip, OutSlideClip);

    /// <summary>Gives a menu panel's object its two clips, on real time as well.</summary>
    public static AnimationPlayer AddMenuClips(SceneObject panel) => AddSlideClips(panel, SlideFromRightClip, SlideToLeftClip);

    private static AnimationPlayer AddSlideClips(SceneObject panel, Func<Vector3, AnimationClip> slideIn, Func<Vector3, AnimationClip> slideOut)
    {
        var p = panel.GetComponent<AnimationPlayer>() ?? panel.AddComponent<AnimationPlayer>();
        var rest = panel.Transform.LocalPosition;
        p.AddClip(slideIn(rest));
        p.AddClip(slideOut(rest));
        p.UseUnscaledTime = true;
        return p;
    }

    public static AnimationPlayer AddPopupClip(SceneObject label)
    {
        var p = label.GetComponent<AnimationPlayer>() ?? label.AddComponent<AnimationPlayer>();
        p.AddClip(PopupLabelClip());
        p.DefaultClip = PopupLabel;
        return p;
    }
}
