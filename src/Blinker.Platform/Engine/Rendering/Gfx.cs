namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// Whether a GL context exists. Every upload checks it first: a GL call without a window kills the process.
/// Each window gets a new generation, so handles from a closed window are never reused.
/// </summary>
internal static class Gfx
{
    public static bool Ready { get; private set; }
    public static int Generation { get; private set; }

    public static void ContextOpened() { Generation++; Ready = true; }
    public static void ContextClosed() { Ready = false; Generation++; }
}
