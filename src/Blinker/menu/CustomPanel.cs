/*
 * Shows and hides main_obj with slide clips: Show activates it before playing the clip, while an
 * animated Hide leaves deactivation to a PanelSlideOut routine that waits for the clip to stop.
 */
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;

namespace Blinker.Menu;

/// <summary>A menu panel that slides in from the right and out to the left.</summary>
public class CustomPanel : Component
{
    public SceneObject? main_obj;
    public AnimationPlayer? anim;
    /// <summary>True from Show until the panel is fully hidden.</summary>
    public bool is_active;

    protected override void Start()
    {
        if (main_obj == null)
        {
            Log.WarnOnce("custompanel:" + Name, $"panel '{Name}' has no main_obj");
            return;
        }
        anim = main_obj.GetComponent<AnimationPlayer>();
    }

    public void Show(bool animated)
    {
        if (main_obj == null) return;
        main_obj.SetActive(true);
        if (animated) PlayerOf()?.Play("panel_slide_from_right");
        is_active = true;
    }

    public void Hide(bool animated)
    {
        if (main_obj == null) return;
        var player = animated ? PlayerOf() : null;
        // Without a player, a clip that Play accepts or a live object to run the routine, control
        // falls through to the immediate hide below.
        if (player != null && player.Play("panel_slide_to_left") && SceneObject.IsLive)
        {
            StartRoutine(PanelSlideOut.Routine(player, () => { main_obj.SetActive(false); is_active = false; }));
            return;
        }
        main_obj.SetActive(false);
        is_active = false;
    }

    /// <summary>
    /// Looks the player up on first use and keeps it, so Show and Hide also work before Start has
    /// run.
    /// </summary>
    private AnimationPlayer? PlayerOf() => anim ??= main_obj?.GetComponent<AnimationPlayer>();
}
