using System.CommandLine;
using System.Globalization;
using Blinker.Boot;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Cli;

/// <summary>
/// `bench content`: map_build_s (the slowest map scene to build, headless), draw_calls (a city view from the
/// driver's seat, when a display exists) and memory_mb (the process after building a map with its level).
/// </summary>
public static class BenchContent
{
    public static Command Command()
    {
        var c = new Command("content", "map build time, draw calls of a city view and memory");
        c.SetAction(_ => Run());
        return c;
    }

    public static int Run()
    {
        using var progress = new Progress("bench content");
        var content = new WorldContent();
        double slowest = 0; string slowestMap = "";
        // One untimed build first: the figure is a map's build, not the process's first-time compilation.
        using (var warm = new GameEngine(new EngineOptions { Headless = true }))
        {
            MapSceneBuilder.Register(warm.Scenes, content);
            warm.Scenes.LoadSceneNow("map_tutorial");
            warm.Step(1, 1f / 60f);
        }
        foreach (var scene in MapSceneBuilder.SceneNames)
        {
            progress.Report("building " + scene);
            content.Network(scene); // the data layer's part is cached; the figure is the scene build
            using var engine = new GameEngine(new EngineOptions { Headless = true });
            MapSceneBuilder.Register(engine.Scenes, content);
            long t0 = WallClock.Ticks;
            engine.Scenes.LoadSceneNow(scene);
            engine.Step(1, 1f / 60f);
            double s = WallClock.TicksToMs(WallClock.Ticks - t0) / 1000.0;
            Log.Info($"bench content: {scene} built in {s:0.000} s");
            if (s > slowest) { slowest = s; slowestMap = scene; }
        }
        progress.Dispose();
        Print("map_build_s", slowest, "s");
        Log.Info($"bench content: slowest map {slowestMap}");

        if (WindowHost.HasDisplay)
        {
            using var engine = new GameEngine(new EngineOptions { Headless = false });
            var o = new MapScreenshot.Options { Scene = "map1", Frames = 10, Out = Path.Combine(Path.GetTempPath(), "blinker-bench-content.png") };
            if (MapScreenshot.Setup(engine, o) && WindowHost.Run(engine, new WindowOptions { ScreenshotPath = o.Out, Frames = o.Frames }) == 0)
                Print("draw_calls", engine.GetSystem<Renderer3D>()?.DrawCalls ?? 0, "calls");
            Print("memory_mb", System.Environment.WorkingSet / 1048576.0, "MB");
        }
        else
        {
            Log.Warn("bench content: no display, draw_calls not measured");
            using var engine = new GameEngine(new EngineOptions { Headless = true });
            MapSceneBuilder.Register(engine.Scenes, content);
            engine.Scenes.LoadSceneNow("map1");
            Print("memory_mb", System.Environment.WorkingSet / 1048576.0, "MB");
        }
        return 0;
    }

    private static void Print(string name, double value, string unit) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
