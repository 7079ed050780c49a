using System.Numerics;
using Blinker.Content;
using Blinker.Content.Maps;
using Blinker.Content.Vehicles;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;
using Blinker.Traffic;

namespace Blinker.Tests.Rendering;

/// <summary>What a car looks like at night: drawn in a window and read back from the picture.</summary>
public class NightLightTests
{
    private static readonly VehicleCatalogue Catalogue = VehicleCatalogue.LoadDefault();

    /// <summary>
    /// A silver car seen from behind at 22:00, a street lamp ahead and to the side (so the faces the camera sees
    /// are turned from it), the car's lamps on: the mean brightness of its rear, and of its roof.
    /// </summary>
    private static (double rear, double roof) DrawCarAtNight(float lampDistance, bool lampOn)
    {
        var dir = Directory.CreateTempSubdirectory("blinker-night");
        try
        {
            var path = Path.Combine(dir.FullName, "night.png");
            using var engine = new GameEngine(new EngineOptions { Headless = false });
            RenderSettings.Reset();
            RenderSettings.AmbientColor = TimeOfDaySky.Ambient(22f, SkyWeather.Clear, CloudCover.Few);
            var (moon, strength) = TimeOfDaySky.Sunlight(22f, SkyWeather.Clear, CloudCover.Few);
            RenderSettings.SunColor = moon; RenderSettings.SunIntensity = strength;
            RenderSettings.SunDirection = -TimeOfDaySky.SunTravel(22f);
            RenderSettings.ClearColor = TimeOfDaySky.Horizon(22f, SkyWeather.Clear, CloudCover.Few);

            var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
            ground.Mesh = MeshBuilder.Box(new Vector3(80, 0.1f, 80));
            ground.Material = new Material(new Color(0.22f, 0.22f, 0.23f), "asphalt");
            ground.Transform.Position = new Vector3(0, -0.05f, 0);

            var car = new VehicleModelBuilder { PlateText = () => "TEST" }.Build(Catalogue.Get(0, 0)!);
            car.GetComponent<Rigidbody>()!.UseGravity = false;
            // Without a drive the equipment would switch every lamp off at its start: the lamps are set by hand here.
            car.GetComponent<Vehicle>()!.Enabled = false;
            foreach (var lamp in new[] { "Lights/HeadLight_L", "Lights/HeadLight_R", "Lights/TailLight_L", "Lights/TailLight_R" })
                foreach (var l in car.Transform.Find(lamp)!.SceneObject.GetComponentsInChildren<Light>(true)) l.Enabled = true;

            // The lamp stands ahead, off to the side, as the next one up the street does.
            var lampObj = new SceneObject("StreetLight");
            lampObj.Transform.Position = Vector3.Normalize(new Vector3(-0.5f, 0, 0.85f)) * lampDistance + new Vector3(0, 6.5f, 0);
            var light = lampObj.AddComponent<Light>();
            light.Type = LightType.Point; light.Range = MapFurniture.LampRange; light.Intensity = MapFurniture.LampIntensity; light.Color = MapFurniture.LampColour;
            light.Enabled = lampOn;

            var camObj = new SceneObject("Camera");
            camObj.Transform.Position = new Vector3(0, 2.6f, -7f);
            camObj.Transform.Rotation = Mathx.LookRotation(new Vector3(0, 0.7f, 0) - camObj.Transform.Position);
            var cam = camObj.AddComponent<Camera>();
            cam.FieldOfView = 50f;

            Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Width = 640, Height = 360, ScreenshotPath = path, Frames = 3 }));
            var shot = Texture.LoadPng(path)!;
            float hl = 3.57f * 0.5f;
            return (MeanLuma(shot, cam, new Vector3(0.45f, 0.55f, -hl - 0.02f), 6), MeanLuma(shot, cam, new Vector3(0, 1.47f, -0.6f), 5));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>Mean 0-255 luma of a small square of the picture round where a world point is drawn.</summary>
    private static double MeanLuma(Texture shot, Camera cam, Vector3 world, int half)
    {
        var p = cam.WorldToScreenPoint(world);
        int cx = (int)(p.X * shot.Width / Screen.Width), cy = (int)(p.Y * shot.Height / Screen.Height);
        double sum = 0; int n = 0;
        for (int y = cy - half; y <= cy + half; y++)
        for (int x = cx - half; x <= cx + half; x++)
        {
            if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
            int i = (y * shot.Width + x) * 4;
            sum += 0.2126 * shot.Pixels[i] + 0.7152 * shot.Pixels[i + 1] + 0.0722 * shot.Pixels[i + 2];
            n++;
        }
        Assert.True(n > 0, $"{world} is off the picture");
        return sum / n;
    }

    [DisplayFact]
    public void A_street_lamp_and_the_cars_own_lamps_show_its_body_at_night()
    {
        // Between two lamps of a street (17 m to the next), not under one.
        var lit = DrawCarAtNight(17f, lampOn: true);
        var dark = DrawCarAtNight(17f, lampOn: false);
        // The rear is turned from the lamp: the tail lamps' glow and the light the street sends back show it.
        Assert.True(lit.rear > 26, $"rear luma {lit.rear:F0}");
        Assert.True(lit.roof > 36, $"roof luma {lit.roof:F0}");
        Assert.True(lit.roof > dark.roof + 10, $"the lamp adds nothing to the roof: {dark.roof:F0} to {lit.roof:F0}");
    }
}
