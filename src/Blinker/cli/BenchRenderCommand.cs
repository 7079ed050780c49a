using System.CommandLine;
using System.Globalization;
using Blinker.Drive;
using Blinker.Drive.Instructor;
using Blinker.Menu.Options;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Cli;

/// <summary>
/// `bench render --level PATH [--seconds S] [--size WxH] [--graphics low|medium|high]`: the level drawn in a window
/// as a player sees it, the instructor at the wheel, on a fresh profile. Once the opening fade has cleared it times S
/// seconds of frames: the whole frame (mean and 99th percentile), the main thread's part and its phases, the present
/// (where a software rasteriser finishes its pixels), draw calls and triangles; then a short second run finishes each
/// camera before the next, to give what each camera costs.
/// </summary>
public static class BenchRenderCommand
{
    /// <summary>Seconds after the fade before timing starts: the first frames upload meshes and compile code.</summary>
    public const float WarmUpSeconds = 2f;
    /// <summary>Seconds of the run that finishes each camera.</summary>
    public const float CameraSeconds = 2f;

    public static Command Command()
    {
        var level = CliOptions.Level("the level drawn (default cars/map0/level8)");
        level.DefaultValueFactory = _ => "cars/map0/level8";
        var seconds = CliOptions.Float("--seconds", "wall-clock seconds timed (default 10)", 10f, "S");
        var size = new Option<(int W, int H)>("--size")
        {
            Description = "the window's size (default 1280x720)",
            HelpName = "WxH",
            DefaultValueFactory = _ => (1280, 720),
            CustomParser = r =>
            {
                var p = r.Tokens[0].Value.ToLowerInvariant().Split('x');
                if (p.Length == 2 && int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
                    && int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) && w >= 320 && h >= 240)
                    return (w, h);
                r.AddError($"--size {r.Tokens[0].Value}: wants WxH, at least 320x240");
                return default;
            },
        };
        var graphics = new Option<int>("--graphics")
        {
            Description = "the options' graphics level: low, medium or high (default high)",
            HelpName = "LEVEL",
            DefaultValueFactory = _ => 2,
            CustomParser = r => r.Tokens[0].Value.ToLowerInvariant() switch
            {
                "low" or "0" => 0, "medium" or "1" => 1, "high" or "2" => 2,
                var t => Bad(r, $"--graphics {t}: low, medium or high"),
            },
        };
        var shot = CliOptions.File("--screenshot", "also save the last timed frame as a PNG");
        var c = new Command("render", "a level drawn in a window: frame time, its split, draw calls, triangles, cameras")
        {
            level, seconds, size, graphics, shot,
        };
        c.SetAction(r =>
        {
            var (w, h) = r.GetValue(size);
            return Run(r.GetValue(level)!, r.GetValue(seconds), w, h, r.GetValue(graphics), r.GetValue(shot));
        });
        return c;
    }

    private static int Bad(System.CommandLine.Parsing.ArgumentResult r, string message)
    {
        r.AddError(message);
        return 0;
    }

    public static int Run(string level, float seconds, int width, int height, int graphics, string? shot)
    {
        if (!WindowHost.HasDisplay) { Log.Error("bench render: no display (run under xvfb-run)"); return 2; }
        // A fresh profile: the player's stays untouched, and the graphics level is the one asked for.
        PrefStore.Current = new PrefStore();
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(2);
        Level.SetDeviceRange(graphics);
        var o = new DriveCommand.Options { Instructor = true };
        Drive.Instructor.LevelDrive.TryParse(level, out var group, out o.Map, out o.Level);
        if (group == "buses_trucks") o.Category = 1;
        DriveCommand.Apply(o);

        using var engine = DriveCommand.OpenDrive(o, sound: false);
        DriveCommand.Direct(o);
        var renderer = engine.GetSystem<Renderer3D>() ?? engine.AddSystem(new Renderer3D());
        var meter = new RenderMeter(engine, renderer, seconds, shot);
        int rc = WindowHost.Run(engine, new WindowOptions
        {
            Width = width, Height = height, VSync = false, Title = "Blinker bench", FrameDone = meter.Frame,
        });
        if (rc != 0) return rc;
        if (!meter.Done) { Log.Error("bench render: the drive ended before the timing did"); return 1; }
        meter.Print(BenchVerb.Print);
        return 0;
    }

    /// <summary>Waits for the drive to be on screen, then gathers the figures frame by frame.</summary>
    private sealed class RenderMeter(GameEngine engine, Renderer3D renderer, float seconds, string? shot)
    {
        private enum Stage { Opening, WarmUp, Timed, Cameras, Over }

        private Stage _stage;
        private long _stageStart;
        private readonly List<double> _loop = new();
        private FrameStats _sum;
        private double _engineMs, _presentMs, _draws3D, _drawsUi, _triangles, _lights, _cullMs;
        private readonly Dictionary<string, (double ms, double cpu, int n)> _cameras = new();
        private double _cpu0, _cpuMs, _thread0, _threadMs;
        private readonly List<string> _cameraOrder = new();
        private int _cameraFrames;

        public bool Done => _stage == Stage.Over;

        public void Frame(WindowFrame f)
        {
            long now = WallClock.Ticks;
            double inStage = WallClock.TicksToMs(now - _stageStart) / 1000.0;
            switch (_stage)
            {
                case Stage.Opening:
                    if (MainGameplay.FindMain() is { go: true } main && main.transition is not { SceneObject.ActiveSelf: true }) Next(Stage.WarmUp, now);
                    break;
                case Stage.WarmUp:
                    if (inStage >= WarmUpSeconds) { Next(Stage.Timed, now); _cpu0 = WallClock.ProcessCpuMs; _thread0 = WallClock.ThreadCpuMs; }
                    break;
                case Stage.Timed:
                    Add(f);
                    if (inStage >= seconds)
                    {
                        _cpuMs = WallClock.ProcessCpuMs - _cpu0;
                        _threadMs = WallClock.ThreadCpuMs - _thread0;
                        if (shot != null) ScreenCapture.RequestPng(shot);
                        renderer.FinishEachCamera = true;
                        Next(Stage.Cameras, now);
                    }
                    break;
                case Stage.Cameras:
                    // The first frame finished camera by camera still carries the timed run's last frame.
                    if (inStage > 0.05) AddCameras();
                    if (inStage >= CameraSeconds) { renderer.FinishEachCamera = false; Next(Stage.Over, now); engine.Quit(); }
                    break;
            }
        }

        private void Next(Stage s, long now) { _stage = s; _stageStart = now; }

        private void Add(WindowFrame f)
        {
            _loop.Add(f.LoopMs);
            _engineMs += f.EngineMs;
            _presentMs += f.PresentMs;
            var s = engine.LastFrame;
            _sum.InputMs += s.InputMs; _sum.PhysicsMs += s.PhysicsMs + s.PhysicsHooksMs; _sum.UpdateMs += s.UpdateMs;
            _sum.RoutinesMs += s.RoutinesMs; _sum.LateUpdateMs += s.LateUpdateMs; _sum.EndOfFrameMs += s.EndOfFrameMs;
            _sum.Draw3DMs += s.Draw3DMs; _sum.DrawMs += s.DrawMs;
            _draws3D += renderer.DrawCalls;
            _drawsUi += UiSystem.Current.LastDraws;
            _triangles += renderer.Triangles;
            _lights += renderer.Lights;
            _cullMs += renderer.CullMs;
        }

        private void AddCameras()
        {
            _cameraFrames++;
            foreach (var (name, ms, cpu) in renderer.CameraTimes)
            {
                if (!_cameras.TryGetValue(name, out var t)) _cameraOrder.Add(name);
                _cameras[name] = (t.ms + ms, t.cpu + cpu, t.n + 1);
            }
        }

        public void Print(Action<string, double, string> print)
        {
            double n = Math.Max(1, _loop.Count);
            var sorted = _loop.Order().ToArray();
            double p99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
            print("frames", _loop.Count, "");
            print("frame_ms", _loop.Sum() / n, "ms");
            print("frame_p99_ms", p99, "ms");
            print("fps", _loop.Count / Math.Max(1e-9, _loop.Sum() / 1000.0), "frames/s");
            print("cpu_frame_ms", _engineMs / n, "ms");
            // Every thread's processor time: on a busy machine the wall-clock figures wait for cores, this does not.
            print("process_cpu_per_frame_ms", _cpuMs / n, "ms");
            // The main thread's own processor time: what its work costs, without the waits for a core or for the rasteriser.
            print("main_thread_cpu_ms", _threadMs / n, "ms");
            print("present_ms", _presentMs / n, "ms");
            (string, double)[] phases =
            [
                ("input", _sum.InputMs), ("physics", _sum.PhysicsMs), ("update", _sum.UpdateMs), ("routines", _sum.RoutinesMs),
                ("late_update", _sum.LateUpdateMs), ("end_of_frame", _sum.EndOfFrameMs), ("draw_3d", _sum.Draw3DMs),
                ("draw_ui", _sum.DrawMs - _sum.Draw3DMs),
            ];
            foreach (var (name, ms) in phases) print("cpu_" + name + "_ms", ms / n, "ms");
            // Part of draw_3d: choosing what each camera draws.
            print("cpu_cull_ms", _cullMs / n, "ms");
            print("draw_calls", (_draws3D + _drawsUi) / n, "");
            print("draw_calls_3d", _draws3D / n, "");
            print("draw_calls_ui", _drawsUi / n, "");
            print("triangles", _triangles / n, "");
            print("lights", _lights / n, "");
            // Each camera finished before the next: CPU and GPU together, as it would cost alone.
            foreach (var name in _cameraOrder)
            {
                var (ms, cpu, count) = _cameras[name];
                print("camera_" + CameraKey(name) + "_ms", ms / Math.Max(1, _cameraFrames), "ms");
                print("camera_" + CameraKey(name) + "_process_cpu_ms", cpu / Math.Max(1, _cameraFrames), "ms");
                if (count != _cameraFrames) print("camera_" + CameraKey(name) + "_frames", count, "");
            }
        }

        private static string CameraKey(string name)
        {
            var chars = name.ToLowerInvariant().Select(ch => char.IsLetterOrDigit(ch) ? ch : '_').ToArray();
            return new string(chars).Trim('_');
        }
    }
}
