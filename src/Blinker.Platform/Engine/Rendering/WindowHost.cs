using Raylib_cs;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>Opens the window and runs the engine's frames in it until it closes or the game quits.</summary>
public static class WindowHost
{
    private static (int w, int h) _windowedSize;

    /// <summary>Raised with the new drawing size after the window is resized or changes full screen.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>Mean wall-clock frame time of the last run, ms (warm-up frames excluded).</summary>
    public static double LastMeanFrameMs { get; private set; }

    /// <summary>
    /// True when a window can open: a display is named and answers. Without one, opening a window kills the
    /// process, so check first. The first check of a display logs why a window cannot open.
    /// </summary>
    public static bool HasDisplay => DisplayProbe.Problem() == null;

    /// <summary>0 when the window closed normally (or the screenshot was written), non-zero when it could not run.</summary>
    public static int Run(GameEngine engine, WindowOptions options)
    {
        if (!HasDisplay) return 2; // the probe has said why
        if (engine.Headless) { Log.Error("the engine was made headless; create it with Headless = false to draw"); return 2; }
        if (Gfx.Ready) { Log.Error("a window is already open"); return 2; }
        bool shot = !string.IsNullOrEmpty(options.ScreenshotPath);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync && !shot) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
        if (!Raylib.IsWindowReady()) { Log.Error("the window could not be opened"); return 1; }
        int result = 0;
        try
        {
            Gfx.ContextOpened();
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            if (options.FullScreen && !shot) ToggleFullScreen();
            if (engine.GetSystem<Renderer3D>() == null) engine.AddSystem(new Renderer3D());
            UpdateScreenSize(raise: false);

            // Screenshots and benchmarks (no sync asked for) run as fast as they can and leave the display alone.
            bool paced = options.VSync && !shot;
            int pacedFps = 0;
            int frame = 0, timed = 0;
            double totalMs = 0;
            long last = WallClock.Ticks;
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
                if (Screen.WantFullScreen is { } want)
                {
                    Screen.WantFullScreen = null;
                    if (want != Raylib.IsWindowFullscreen() && !shot) ToggleFullScreen();
                }
                UpdateScreenSize(raise: Raylib.IsWindowResized());
                if (paced)
                {
                    if (Screen.TargetFrameRate != pacedFps) Raylib.SetTargetFPS(pacedFps = Screen.TargetFrameRate);
                    // A window put away keeps no one's screen awake.
                    DisplaySleep.Service(Screen.NeverSleep && !Raylib.IsWindowMinimized());
                }

                Raylib.BeginDrawing();
                long e0 = WallClock.Ticks;
                engine.Frame(shot ? 1f / 60f : Raylib.GetFrameTime());
                ScreenCapture.ServicePending();
                bool done = shot && ++frame >= Math.Max(1, options.Frames);
                if (done && !ScreenCapture.CaptureToPng(options.ScreenshotPath!)) result = 1;
                long e1 = WallClock.Ticks;
                Raylib.EndDrawing();

                long now = WallClock.Ticks;
                options.FrameDone?.Invoke(new WindowFrame(WallClock.TicksToMs(now - last), WallClock.TicksToMs(e1 - e0), WallClock.TicksToMs(now - e1)));
                if (frame > 5 || !shot) { totalMs += WallClock.TicksToMs(now - last); timed++; }
                last = now;
                if (done) break;
            }
            LastMeanFrameMs = timed > 0 ? totalMs / timed : 0;
            if (shot && result == 0) Log.Info($"screenshot written to {options.ScreenshotPath} after {frame} frames; frame time {LastMeanFrameMs:F2} ms");
        }
        catch (Exception e)
        {
            Log.Error($"the window loop stopped: {e}");
            result = 1;
        }
        finally
        {
            DisplaySleep.Release();
            Raylib.SetTargetFPS(0);
            foreach (var s in engine.Systems.OfType<Renderer3D>()) s.Shutdown();
            Gfx.ContextClosed();
            Raylib.CloseWindow();
            // Without a window the screen reads its headless size again, whatever the window was.
            Screen.FullScreen = false;
            Screen.Covered = false;
            Screen.Width = 1280;
            Screen.Height = 720;
        }
        return result;
    }

    private static void UpdateScreenSize(bool raise)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool changed = w != Screen.Width || h != Screen.Height;
        Screen.Width = w;
        Screen.Height = h;
        Screen.FullScreen = Raylib.IsWindowFullscreen();
        if (raise || changed) Resized?.Invoke(w, h);
    }

    private static void ToggleFullScreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (_windowedSize.w > 0) Raylib.SetWindowSize(_windowedSize.w, _windowedSize.h);
        }
    }
}
