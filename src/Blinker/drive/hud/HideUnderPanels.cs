using Blinker.Platform.Engine;

namespace Blinker.Drive.Hud;

/// <summary>Hides a group of HUD cards while the pause or the outcome panel is up, and brings it back after.</summary>
public sealed class HideUnderPanels : Component
{
    public SceneObject? group;
    private MainGameplay? _main;

    protected override void LateUpdate()
    {
        if (group == null) return;
        _main ??= MainGameplay.FindMain();
        bool covered = MainGameplay.paused || (_main?.win_or_fail ?? false);
        if (group.ActiveSelf == covered) group.SetActive(!covered);
    }
}
