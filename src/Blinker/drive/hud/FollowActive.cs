using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Drive.Hud;

/// <summary>Keeps an object shown exactly while another is (a card behind a caption that the drive toggles).</summary>
public sealed class FollowActive : Component
{
    public SceneObject? source;
    private SceneObject? _child;

    protected override void Awake()
    {
        // The card itself stays live to keep watching; its children follow the source.
        _child = SceneObject;
    }

    protected override void LateUpdate()
    {
        if (source == null || _child == null || _child.GetComponent<UiSprite>() is not { } s) return;
        s.Alpha = source.ActiveSelf ? 1f : 0f;
    }
}
