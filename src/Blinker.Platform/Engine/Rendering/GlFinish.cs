using System.Runtime.InteropServices;
using Raylib_cs;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// Waits until the GPU has done everything asked of it, so a benchmark can time one part of a frame. raylib does not
/// expose glFinish; the system's GL library does. Where it cannot be found the wait does nothing and times stay CPU times.
/// </summary>
internal static partial class GlFinish
{
    private static bool _missing;

    public static void Wait()
    {
        if (_missing) return;
        Rlgl.DrawRenderBatchActive();
        try { Finish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            Log.Warn("glFinish is not available here: camera times are the CPU's alone");
        }
    }

    private static void Finish()
    {
        if (OperatingSystem.IsWindows()) WinFinish();
        else if (OperatingSystem.IsMacOS()) MacFinish();
        else LinuxFinish();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")] private static partial void LinuxFinish();
    [LibraryImport("opengl32.dll", EntryPoint = "glFinish")] private static partial void WinFinish();
    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFinish")] private static partial void MacFinish();
}
