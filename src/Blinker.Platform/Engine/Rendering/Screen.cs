namespace Blinker.Platform.Engine.Rendering;

/// <summary>Size of the window's drawing area in pixels; 1280x720 without a window.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static bool FullScreen { get; internal set; }
    /// <summary>The UI hides the whole screen this frame (a loading cover): the 3D view is not drawn beneath it.</summary>
    public static bool Covered { get; internal set; }
    /// <summary>A window mode asked for (the options); the window switches at its next frame and clears this.</summary>
    public static bool? WantFullScreen { get; set; }
    /// <summary>Frames per second a play window is held to; 0 leaves the pace to the display's sync. Screenshot and
    /// benchmark windows (no sync asked for) ignore it.</summary>
    public static int TargetFrameRate { get => _targetFrameRate; set => _targetFrameRate = Math.Max(0, value); }
    private static int _targetFrameRate;
    /// <summary>Keeps the display from dimming or sleeping while the window is open (no input comes from a wheel or a
    /// pad that the system's idle timer sees).</summary>
    public static bool NeverSleep { get; set; }
    public static float Aspect => Height > 0 ? (float)Width / Height : 1f;
}
