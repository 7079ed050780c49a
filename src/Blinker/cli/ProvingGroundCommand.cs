using System.CommandLine;
using Blinker.Boot;
using Blinker.Content;
using Blinker.Controls;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Cli;

/// <summary>
/// The "proving-ground" verb: opens the proving ground in a window with a vehicle to drive.
/// Options: --vehicle car/7 (or car7, bus/0, truck/2), --night, --screenshot FILE, --frames N, --yaw DEG
/// (exterior camera angle round the vehicle, for pictures; 0 is behind), --camera 0|1|2 (exterior, driver, fixed view),
/// --distance M (exterior orbit distance; the vehicle's own when not given),
/// --keys (open the key help overlay), --width W --height H. Keys: the driving table (F1 or H shows it); C steps the camera.
/// </summary>
public static class ProvingGroundCommand
{
    public static Command Command()
    {
        var vehicle = CliOptions.Vehicle("the vehicle: car/7, car7, bus/0, truck/2 (default car7)", "car7");
        var night = CliOptions.Flag("--night", "at night, with the lamps lit");
        var keys = CliOptions.Flag("--keys", "open the key help");
        var shot = CliOptions.File("--screenshot", "save a PNG of what was drawn and exit");
        var frames = CliOptions.Frames(90);
        var yaw = CliOptions.Float("--yaw", "exterior camera angle round the vehicle, degrees; 0 is behind (default 150)", 150f, "DEG");
        var camera = CliOptions.Int("--camera", "0 exterior, 1 driver, 2 fixed view", 0, 0, 2);
        var distance = CliOptions.Float("--distance", "exterior orbit distance (default the vehicle's own)", 0f, "M");
        var (width, height) = CliOptions.WindowSize();
        var c = new Command("proving-ground", "drive a vehicle on the test area") { vehicle, night, keys, shot, frames, yaw, camera, distance, width, height };
        c.SetAction(r => Run(r.GetValue(vehicle)!, r.GetValue(night), r.GetValue(keys), r.GetValue(shot), r.GetValue(frames),
            r.GetValue(yaw), r.GetValue(camera), r.GetValue(distance), r.GetValue(width), r.GetValue(height)));
        return c;
    }

    public static int Run(string vehicle, bool night, bool keys, string? shot, int frames, float yaw, int view, float distance, int width, int height)
    {
        if (Content.VehicleCatalogue.LoadDefault().Problem is { } problem)
        {
            Log.Error($"proving-ground: the content could not be loaded (vehicle catalogue: {problem})");
            return 1;
        }
        using var engine = new GameEngine(new EngineOptions { Headless = false });
        ProvingGroundScene.VehicleId = vehicle;
        ProvingGroundScene.Night = night;
        ProvingGroundScene.CameraYaw = yaw;
        ProvingGroundScene.CameraView = view;
        ProvingGroundScene.CameraDistance = distance;
        ProvingGroundScene.Register(engine.Scenes);
        engine.Scenes.LoadSceneNow(ProvingGroundScene.Name);
        if (keys && Controls.DriveControls.Current is { help: { } help } controls)
        {
            controls.RefreshHelp();
            help.SetActive(true);
        }
        return WindowHost.Run(engine, new WindowOptions { Width = width, Height = height, ScreenshotPath = shot, Frames = frames });
    }
}
