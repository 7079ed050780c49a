using System.Globalization;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>
/// The "proving-ground" verb: opens the proving ground in a window with a vehicle to drive.
/// Options: --vehicle car/7 (or car7, bus/0, truck/2), --night, --screenshot FILE, --frames N, --yaw DEG
/// (exterior camera angle round the vehicle, for pictures; 0 is behind), --camera 0|1|2 (exterior, driver, fixed view),
/// --distance M (exterior orbit distance; the vehicle's own when not given),
/// --keys (open the key help overlay), --width W --height H. Keys: the driving table (F1 or H shows it); C steps the camera.
/// </summary>
public static class ProvingGroundCommand
{
    public static int Run(string[] args)
    {
        string? shot = null;
        int frames = 90, width = 1280, height = 720;
        float yaw = 150f;
        int view = 0;
        float distance = 0f;
        string vehicle = "car7";
        bool night = false, keys = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--vehicle" when next != null: vehicle = VehicleId(next); i++; break;
                case "--night": night = true; break;
                case "--keys": keys = true; break;
                case "--screenshot" when next != null: shot = next; i++; break;
                case "--frames" when next != null && int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f): frames = f; i++; break;
                case "--yaw" when next != null && float.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var y): yaw = y; i++; break;
                case "--camera" when next != null && int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c): view = c; i++; break;
                case "--distance" when next != null && float.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var dd): distance = dd; i++; break;
                case "--width" when next != null && int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var w): width = w; i++; break;
                case "--height" when next != null && int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var h): height = h; i++; break;
                default: Log.Warn($"proving-ground: ignoring '{a}'"); break;
            }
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

    /// <summary>"car/7", "car7" and "Vehicles/car7" all name car7.</summary>
    public static string VehicleId(string text)
    {
        string s = text.Trim();
        int slash = s.LastIndexOf('/');
        if (slash >= 0 && slash + 1 < s.Length && char.IsDigit(s[slash + 1])) s = s[..slash] + s[(slash + 1)..];
        else if (slash >= 0) s = s[(slash + 1)..];
        return s.ToLowerInvariant();
    }
}
