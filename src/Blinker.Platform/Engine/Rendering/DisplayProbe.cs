using System.Runtime.InteropServices;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// Asks the X server that DISPLAY names whether it answers, before the window library tries: when it cannot
/// connect, the library fails to start and the process dies on its next call, so the answer must come first.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>How long a display may take to accept a connection before it counts as not answering, s.</summary>
    public const int AnswerSeconds = 5;

    private static (string? Display, string? Problem)? _last;

    /// <summary>Null when a window can open; otherwise why not, in words for the log (the first time, logged too).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = System.Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (_last is { } last && last.Display == display) return last.Problem;

        string? problem;
        if (string.IsNullOrEmpty(display))
        {
            problem = wayland ? null : "no display: set DISPLAY (or run under xvfb-run) to open a window";
            if (problem != null) Log.Error(problem);
            _last = (display, problem);
            return problem;
        }
        // A stale remote session may accept the connection and never reply: the wait is bounded.
        var probe = Task.Run(() => Answers(display));
        if (!probe.Wait(TimeSpan.FromSeconds(AnswerSeconds)))
            problem = $"no display could be opened: DISPLAY={display} did not answer within {AnswerSeconds} s";
        else problem = probe.Result switch
        {
            true => null,
            false => $"no display could be opened: DISPLAY={display} does not answer (point DISPLAY at a running X server, or run under xvfb-run)",
            null => $"no display could be opened: the X client library (libX11) is missing, so DISPLAY={display} cannot be reached",
        };
        // A desktop with both may still draw through its Wayland compositor.
        if (problem != null && wayland) problem = null;
        if (problem != null) Log.Error(problem);
        _last = (display, problem);
        return problem;
    }

    /// <summary>True when the display accepts a connection, false when it refuses, null without the X client library.</summary>
    private static bool? Answers(string display)
    {
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
