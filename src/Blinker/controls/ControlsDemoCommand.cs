using System.Globalization;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Controls;

/// <summary>
/// "controls-demo": the driving controls over a plain background, to check layout and drawing by eye.
/// Options: --screenshot FILE (write a PNG after a few frames and exit), --mode 0|1|2 (driving mode),
/// --manual (manual gearbox panel), --help (open the key overlay), --lit (switches on), --wheel DEGREES (turn the wheel).
/// Uses a throwaway profile, so the player's stored settings are not touched.
/// </summary>
public static class ControlsDemoCommand
{
    public static int Run(string[] args)
    {
        string? shot = null;
        int mode = 2;
        bool manual = false, help = false, lit = false;
        float wheelAngle = 0f;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--screenshot" when next != null: shot = next; i++; break;
                case "--mode" when next != null && int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m): mode = m; i++; break;
                case "--wheel" when next != null && float.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var a): wheelAngle = a; i++; break;
                case "--manual": manual = true; break;
                case "--help": help = true; break;
                case "--lit": lit = true; break;
                default: Log.Warn($"controls-demo: ignoring '{args[i]}'"); break;
            }
        }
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
