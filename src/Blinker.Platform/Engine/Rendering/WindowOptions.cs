namespace Blinker.Platform.Engine.Rendering;

/// <summary>How <see cref="WindowHost.Run"/> opens the window, and whether it only takes a screenshot.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Blinker";
    public bool VSync { get; init; } = true;
    public bool FullScreen { get; init; }
    /// <summary>When set: run <see cref="Frames"/> frames of 1/60 s, write what was drawn to this PNG, and exit.</summary>
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = 60;
}
