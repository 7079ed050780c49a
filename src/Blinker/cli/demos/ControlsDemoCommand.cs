using System.CommandLine;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Cli.Demos;

/// <summary>
/// "controls-demo": the driving controls over a plain background, to check layout and drawing by eye.
/// Options: --screenshot FILE (write a PNG after a few frames and exit), --mode 0|1|2 (driving mode),
/// --manual (manual gearbox panel), --keys (open the key overlay), --lit (switches on), --wheel DEGREES (turn the wheel).
/// Uses a throwaway profile, so the player's stored settings are not touched.
/// </summary>
public static class ControlsDemoCommand
{
    public static Command Command()
    {
        var shot = CliOptions.File("--screenshot", "save a PNG after a few frames and exit");
        var mode = CliOptions.Int("--mode", "driving mode (default 2)", 2, 0, 2);
        var manual = CliOptions.Flag("--manual", "the manual gearbox panel");
        var keys = CliOptions.Flag("--keys", "open the key help");
        var lit = CliOptions.Flag("--lit", "switches on: engine, belt, headlights, left indicator");
        var wheel = CliOptions.Float("--wheel", "turn the wheel by DEGREES", 0f, "DEGREES");
        var c = new Command("controls-demo", "the on-screen driving controls over a plain background") { shot, mode, manual, keys, lit, wheel };
        c.SetAction(r => Run(r.GetValue(shot), r.GetValue(mode), r.GetValue(manual), r.GetValue(keys), r.GetValue(lit), r.GetValue(wheel)));
        return c;
    }

    public static int Run(string? shot, int mode, bool manual, bool help, bool lit, float wheelAngle)
    {
        PrefStore.Current = new PrefStore();
        Level.SetDrivingMode(Math.Clamp(mode, 0, 2));
        Level.SetGear(manual ? 1 : 0);

        using var engine = new GameEngine(new EngineOptions { Headless = false });
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearColor = new Color(0.36f, 0.47f, 0.55f);
        var main = new SceneObject("Main").AddComponent<MainGameplay>();
        main.started = true;
        if (lit)
        {
            // Switches on, to see the lit buttons: engine, belt, headlights and the left indicator.
            main.engine_on = main.seatbelt_on = true;
            main.headlights_phase = 1;
            main.turn_signal = -1;
        }
        var controls = DriveControlsBuilder.Build(main);
        controls.help?.SetActive(help);
        if (wheelAngle != 0f && controls.wheel != null) controls.wheel.StartRoutine(HoldWheel(controls.wheel, wheelAngle));
        return WindowHost.Run(engine, new WindowOptions { ScreenshotPath = shot, Frames = 10, Title = "Blinker controls" });
    }

    private static System.Collections.IEnumerator HoldWheel(Controls.TouchSteeringWheel wheel, float angle)
    {
        while (true)
        {
            wheel.wheelAngle = angle;
            yield return null;
        }
    }
}
