/*
 * Measures how long a launch takes by running the game itself through GameHost.Run on a throwaway
 * profile folder. The probe attached before the run calls back into a lambda that stores the
 * elapsed seconds in a local of Run, which is read only after the host has returned. A value still
 * null then means the callback never ran.
 */
using System.CommandLine;
using System.Diagnostics;
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Cli;

/// <summary>`bench startup`: seconds from the process's start to the first drawn frame of the main menu, on a fresh profile.</summary>
public static class BenchStartup
{
    public static Command Command()
    {
        var c = new Command("startup", "seconds from the process start to the main menu's first drawn frame (needs a display)");
        c.SetAction(_ => Run());
        return c;
    }

    public static int Run()
    {
        if (!WindowHost.HasDisplay) { Log.Error("bench startup: no display (run under xvfb-run)"); return 2; }
        // The process id in the name keeps benches running side by side out of each other's
        // profiles.
        var dir = Path.Combine(Path.GetTempPath(), "blinker-startup-" + System.Environment.ProcessId);
        double? seconds = null;
        try
        {
            int rc = GameHost.Run(dir, prepare: e => StartupProbe.Attach(e, () => seconds = SinceProcessStart()));
            // Without a measurement a clean host exit still becomes 1; any other host code is
            // passed on.
            if (seconds == null) { Log.Error("bench startup: the menu was never drawn"); return rc == 0 ? 1 : rc; }
            BenchVerb.Print("startup_s", seconds.Value, "s");
            return 0;
        }
        finally
        {
            // A folder that is missing or still locked must not replace the result already decided
            // above.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

#pragma warning disable RS0030 // the process's start is a wall-clock instant; nothing of the simulation reads it
    private static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        // StartTime is local time, so it is subtracted from Now; UtcNow would add the time zone's
        // offset.
        return (DateTime.Now - p.StartTime).TotalSeconds;
    }
#pragma warning restore RS0030
}
