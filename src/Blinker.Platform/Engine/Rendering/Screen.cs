namespace Blinker.Platform.Engine.Rendering;

/// <summary>Size of the window's drawing area in pixels; 1280x720 without a window.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static bool FullScreen { get; internal set; }
    public static float Aspect => Height > 0 ? (float)Width / Height : 1f;
}
