using System.Globalization;
using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;
using Blinker.Platform.Sky;

namespace Blinker.Boot;

/// <summary>
/// `screenshot --map N [--level PATH] [--hour H] [--weather W] [--at X,Z,HEADING[,HEIGHT,PITCH]] --out FILE`: a view of a map
/// from the driver's height, at the level's spawn (or the free-ride start), under the hour and weather asked for.
/// N is 0-8 or "tutorial"; W is Sunny, Foggy, Rainy, Snowy or 0-3.
/// </summary>
public static class MapScreenshot
{
    public sealed class Options
    {
        public string Scene = "map0";
        public string? Level;
        public float? Hour;
        public MapLevel.WeatherType? Weather;
        public Vector3? At;
        public float Heading;
        /// <summary>Eye height over the ground, m, and pitch down, degrees: the driver's eye unless asked (a view from above).</summary>
        public float EyeHeight = 1.25f, Pitch = 4f;
        public string? Out;
        public int Frames = 20;
    }

    public static int Run(string[] args)
    {
        var o = Parse(args);
        if (o == null) return 2;
        if (string.IsNullOrEmpty(o.Out)) { Log.Error("screenshot: --out FILE is required"); return 2; }
        if (!WindowHost.HasDisplay) { Log.Error("screenshot: no display (run under xvfb-run)"); return 2; }
        using var engine = new GameEngine(new EngineOptions { Headless = false });
        if (!Setup(engine, o)) return 1;
        var dir = Path.GetDirectoryName(Path.GetFullPath(o.Out));
        if (dir != null) Directory.CreateDirectory(dir);
        return WindowHost.Run(engine, new WindowOptions { ScreenshotPath = o.Out, Frames = o.Frames });
    }

    public static Options? Parse(string[] args)
    {
        var o = new Options();
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            if (next == null && a.StartsWith("--", StringComparison.Ordinal)) { Log.Error($"screenshot: {a} needs a value"); return null; }
            switch (a)
            {
                case "--map":
                    if (next == "tutorial" || next == "_tutorial") o.Scene = "map_tutorial";
                    else if (int.TryParse(next, NumberStyles.Integer, inv, out int m) && m >= 0 && m < WorldContent.PlayableMaps) o.Scene = WorldContent.SceneName(m);
                    else { Log.Error($"screenshot: no map '{next}'"); return null; }
                    i++; break;
                case "--level": o.Level = next; i++; break;
                case "--hour":
                    if (!float.TryParse(next, NumberStyles.Float, inv, out float h)) { Log.Error($"screenshot: bad hour '{next}'"); return null; }
                    o.Hour = h; i++; break;
                case "--weather":
                    if (Enum.TryParse<MapLevel.WeatherType>(next, true, out var w) && Enum.IsDefined(w)) o.Weather = w;
                    else { Log.Error($"screenshot: bad weather '{next}'"); return null; }
                    i++; break;
                case "--at":
                    var parts = next!.Split(',');
                    if (parts.Length < 2 || !float.TryParse(parts[0], NumberStyles.Float, inv, out float x) || !float.TryParse(parts[1], NumberStyles.Float, inv, out float z))
                    { Log.Error($"screenshot: --at wants X,Z[,HEADING], not '{next}'"); return null; }
                    o.At = new Vector3(x, 0, z);
                    if (parts.Length > 2 && float.TryParse(parts[2], NumberStyles.Float, inv, out float hd)) o.Heading = hd;
                    if (parts.Length > 3 && float.TryParse(parts[3], NumberStyles.Float, inv, out float eh)) o.EyeHeight = eh;
                    if (parts.Length > 4 && float.TryParse(parts[4], NumberStyles.Float, inv, out float pt)) o.Pitch = pt;
                    i++; break;
                case "--out": o.Out = next; i++; break;
                case "--frames" when int.TryParse(next, NumberStyles.Integer, inv, out int f): o.Frames = Math.Max(1, f); i++; break;
                default: Log.Warn($"screenshot: ignoring '{a}'"); break;
            }
        }
        return o;
    }

    /// <summary>Loads the map (and level) into the engine and places a camera at the driver's eye. False when nothing could be built.</summary>
    public static bool Setup(GameEngine engine, Options o)
    {
        var content = new WorldContent();
        MapSceneBuilder.Register(engine.Scenes, content);
        var scene = engine.Scenes.LoadSceneNow(o.Scene);
        var net = content.Network(o.Scene);
        if (scene == null || net == null) { Log.Error($"screenshot: {o.Scene} could not be built"); return false; }
        var root = SceneObject.Find(o.Scene);
        var sky = root?.GetComponentInChildren<TimeOfDaySky>();

        float hour = 12f; var weather = Enum.TryParse<MapLevel.WeatherType>(net.Recipe.Theme.Weather, true, out var tw) ? tw : MapLevel.WeatherType.Sunny;
        Vector3 eye; float heading;
        var spawn = net.FreeRide;
        eye = spawn?.Position ?? Vector3.Zero; heading = spawn?.Yaw ?? 0f;
        if (o.Level != null)
        {
            LevelPrefabs.RegisterAll(ResourceStore.Current, content);
            var level = ResourceStore.Current.Instantiate(o.Level, Vector3.Zero, Quaternion.Identity);
            var ml = level?.GetComponent<MapLevel>();
            if (ml?.SpawnPoint is { } sp)
            {
                eye = sp.Position; heading = sp.EulerAngles.Y; hour = ml.hour; weather = ml.weather;
            }
            else Log.Warn($"screenshot: level '{o.Level}' not found; using the free-ride start");
        }
        if (o.At is { } at)
        {
            eye = at; heading = o.Heading;
            eye.Y = GroundAt(net, at);
        }
        hour = o.Hour ?? hour; weather = o.Weather ?? weather;
        if (sky != null) ApplyWeather(sky, hour, weather);

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f; c.Near = 0.2f; c.Far = 600f;
        CullDistances(c, 180, 180, 160, 100, 80, 180);
        cam.Transform.Position = eye + new Vector3(0, o.EyeHeight, 0);
        cam.Transform.Rotation = Mathx.Euler(o.Pitch, heading, 0);
        if (weather is MapLevel.WeatherType.Rainy or MapLevel.WeatherType.Snowy)
        {
            var fx = new SceneObject(weather == MapLevel.WeatherType.Rainy ? "fx_rain" : "fx_snow");
            fx.Transform.Position = eye + new Vector3(0, 10f, 0);
            if (weather == MapLevel.WeatherType.Rainy) ParticlePresets.Rain(fx); else ParticlePresets.Snow(fx);
        }
        return true;
    }

    /// <summary>The drive's view distances per layer (the highest quality profile).</summary>
    public static void CullDistances(Camera c, float main, float buildings, float traffic, float vegetation, float streetObjects, float roads)
    {
        c.Far = main;
        c.LayerCullDistances[4] = 200; c.LayerCullDistances[11] = traffic; c.LayerCullDistances[14] = buildings;
        c.LayerCullDistances[15] = streetObjects; c.LayerCullDistances[16] = vegetation; c.LayerCullDistances[17] = roads;
        c.LayerCullDistances[23] = traffic; c.LayerCullDistances[26] = 100; c.LayerCullDistances[28] = 200;
    }

    /// <summary>The sky settings a level's weather stands for.</summary>
    public static void ApplyWeather(TimeOfDaySky sky, float hour, MapLevel.WeatherType weather)
    {
        sky.Hour = hour;
        (sky.Cloud, sky.Weather) = weather switch
        {
            MapLevel.WeatherType.Foggy => (CloudCover.Scattered, SkyWeather.Fog),
            MapLevel.WeatherType.Rainy or MapLevel.WeatherType.Snowy => (CloudCover.Overcast, SkyWeather.Storm),
            _ => (CloudCover.Few, SkyWeather.Clear),
        };
        if (weather == MapLevel.WeatherType.Foggy) { sky.FogStart = 80f; sky.FogDensity = 0.008f; }
        sky.Snow = weather == MapLevel.WeatherType.Snowy;
        sky.DomeRadius = 570f;
        sky.Apply();
    }

    /// <summary>Height of the nearest road point, else the terrain.</summary>
    private static float GroundAt(RoadNetwork net, Vector3 at)
    {
        float best = 12f; float? y = null;
        foreach (var r in net.Roads)
            foreach (var p in r.Points)
            {
                float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z));
                if (d < best) { best = d; y = p.Y; }
            }
        return y ?? net.Recipe.Terrain.HeightAt(at.X, at.Z);
    }
}
