using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;

namespace Blinker.Traffic;

/// <summary>A barrier arm that opens and closes as vehicles pass and stays up while a trailer is under it.</summary>
public sealed class Barrier : Component
{
    public const string ClipOpen = "open slow";
    public const string ClipClose = "close slow";

    public AnimationPlayer? anim;
    public bool trailer_inside;

    protected override void Awake() => anim ??= GetComponentInChildren<AnimationPlayer>();

    public void Open() => anim?.Play(ClipOpen);

    public void Close()
    {
        if (!trailer_inside) anim?.Play(ClipClose);
    }

    public void HoldTrailer() => trailer_inside = true;

    public void CloseTrailer()
    {
        trailer_inside = false;
        anim?.Play(ClipClose);
    }
}
