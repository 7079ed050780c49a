using System.CommandLine;
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;

namespace Blinker.Cli;

/// <summary>
/// `bench startup`: plays as a new player would, on a fresh profile, and prints how long after the process started
/// the first screen a player sees was drawn: the first presented frame that draws something and that no loading
/// cover or full fade hides. Whatever scene the game opens with, that is the moment it shows.
/// </summary>
public static class BenchStartupCommand
{
    /// <summary>Longest wait for the first screen, s; past it the start-up counts as failed.</summary>
    public const double TimeoutSeconds = 60;

    public static Command Command()
    {
        var c = new Command("startup", "play on a fresh profile: seconds from process start to the first screen drawn");
        c.SetAction(_ => Run());
        return c;
    }

    public static int Run()
    {
        if (!WindowHost.HasDisplay) { Log.Error("bench startup: no display (run under xvfb-run)"); return 2; }
        string profile = Path.Combine(Path.GetTempPath(), "blinker-startup-" + System.Environment.ProcessId);
        double firstFrame = 0, shown = 0;
        int frames = 0;
        void Frame(WindowFrame f)
        {
            double now = WallClock.SinceProcessStart;
            frames++;
            if (firstFrame == 0) firstFrame = now;
            var engine = GameEngine.Current;
            bool drew = UiSystem.Current.LastDraws > 0 || (engine.GetSystem<Renderer3D>()?.DrawCalls ?? 0) > 0;
            if (shown == 0 && drew && !UiSystem.Current.ScreenCovered) shown = now;
            if (shown > 0 || now > TimeoutSeconds) engine.Quit();
        }
        int rc;
        try { rc = GameHost.Run(profile, frameDone: Frame); }
        finally { try { Directory.Delete(profile, recursive: true); } catch (IOException) { } }
        if (rc != 0) return rc;
        BenchVerb.Print("first_frame_s", firstFrame, "s");
        BenchVerb.Print("frames_before_shown", frames - 1, "");
        if (shown == 0) { Log.Error($"bench startup: nothing was shown within {TimeoutSeconds:0} s"); return 1; }
        BenchVerb.Print("startup_s", shown, "s");
        return 0;
    }
}
