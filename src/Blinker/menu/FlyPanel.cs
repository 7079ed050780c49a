using System.Collections;
using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;

namespace Blinker.Menu;

/// <summary>A drive panel that flies in from above the top edge and slides out again.</summary>
public class FlyPanel : Component
{
    /// <summary>Where a flying-in panel starts: just above the top edge of the reference screen.</summary>
    public static readonly Vector3 OffScreenTop = new(0, 683, 0);

    public SceneObject? main_obj;
    public AnimationPlayer? anim;
    /// <summary>True from Show until the panel is fully hidden.</summary>
    public bool active;
    public bool start_hidden;

    protected override void Start()
    {
        if (main_obj == null)
        {
            Log.WarnOnce("flypanel:" + Name, $"fly panel '{Name}' has no main_obj");
            return;
        }
        anim = main_obj.GetComponent<AnimationPlayer>();
        if (start_hidden) main_obj.SetActive(false);
    }

    public void Show(bool animated)
    {
        if (main_obj == null) return;
        main_obj.SetActive(true);
        if (animated)
        {
            main_obj.Transform.LocalPosition = OffScreenTop;
            PlayerOf()?.Play("top_slide_anim");
        }
        active = true;
    }

    public void Hide(bool animated)
    {
        if (main_obj == null) return;
        var player = animated && !MainGameplay.paused ? PlayerOf() : null;
        if (player != null && player.Play("out_slide_anim") && SceneObject.IsLive)
        {
            StartRoutine(PanelSlideOut.Routine(player, () => { main_obj.SetActive(false); active = false; }));
            return;
        }
        main_obj.SetActive(false);
        active = false;
    }

    private AnimationPlayer? PlayerOf() => anim ??= main_obj?.GetComponent<AnimationPlayer>();
}

/// <summary>The slide-out both panel kinds share: a frame's grace, then hide as soon as the player stops.</summary>
internal static class PanelSlideOut
{
    public static IEnumerator Routine(AnimationPlayer player, Action hide)
    {
        yield return null;
        while (player.IsPlaying && !player.IsDestroyed) yield return null;
        hide();
    }
}
