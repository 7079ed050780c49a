using Blinker.Platform.Engine;

namespace Blinker;

/// <summary>The controller of one drive. For now only the flags the panels read; the drive itself comes later.</summary>
public partial class MainGameplay : Component
{
    /// <summary>The drive is paused (the pause panel is up).</summary>
    public static bool paused;
    /// <summary>A gamepad was found when the drive started.</summary>
    public static bool controller_connected;
}
