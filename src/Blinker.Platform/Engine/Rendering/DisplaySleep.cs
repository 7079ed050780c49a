using System.Runtime.InteropServices;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// Holds the display awake while <see cref="Screen.NeverSleep"/> is set. Windows keeps a flag for the thread; an X
/// server has none to hold, so its idle timer is reset at a pace well under any screen-saver delay (as media players
/// do). Elsewhere the request is logged once and the system's own timeout stays.
/// </summary>
internal static partial class DisplaySleep
{
    /// <summary>How often the X server's idle timer is reset, s: under the shortest delay a desktop offers (1 min).</summary>
    public const double ResetEvery = 20.0;

    private const uint EsContinuous = 0x80000000, EsDisplayRequired = 0x00000002, EsSystemRequired = 0x00000001;

    private static bool _held, _unsupportedLogged, _x11Missing;
    private static nint _x11;
    private static long _lastReset;

    /// <summary>Called once per window frame: takes the hold while it is wanted, lets go of it otherwise.</summary>
    public static void Service(bool wanted)
    {
        if (wanted) Hold();
        else if (_held) Release();
    }

    /// <summary>Lets the system's timeout apply again (the window closes).</summary>
    public static void Release()
    {
        if (!_held) return;
        _held = false;
        if (OperatingSystem.IsWindows()) SetThreadExecutionState(EsContinuous);
        if (_x11 != 0) { XCloseDisplay(_x11); _x11 = 0; }
    }

    private static void Hold()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                if (!_held) SetThreadExecutionState(EsContinuous | EsDisplayRequired | EsSystemRequired);
                _held = true;
            }
            else if (OperatingSystem.IsLinux() && !_x11Missing) ResetX11();
            else Unsupported();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _x11Missing = true;
            Unsupported();
        }
    }

    private static void ResetX11()
    {
        long now = WallClock.Ticks;
        if (_held && WallClock.TicksToMs(now - _lastReset) < ResetEvery * 1000.0) return;
        if (_x11 == 0) _x11 = XOpenDisplay(null);
        if (_x11 == 0) { _x11Missing = true; Unsupported(); return; }
        XResetScreenSaver(_x11);
        XFlush(_x11);
        _held = true;
        _lastReset = now;
    }

    private static void Unsupported()
    {
        if (_unsupportedLogged) return;
        _unsupportedLogged = true;
        Log.Info("display: this system offers no way to keep the screen awake here; its own sleep timeout applies");
    }

    [LibraryImport("kernel32.dll")] private static partial uint SetThreadExecutionState(uint flags);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")] private static partial int XResetScreenSaver(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
}
