/*
 * Turns a set of options into a scene ready to be drawn. Setup loads the map, settles the eye
 * position, heading, hour and weather, then applies them to the sky, a new camera and, for rain or
 * snow, a particle object. Later sources override earlier ones: first the map's theme and
 * free-ride start, then the level, then the explicit options. CullDistances and ApplyWeather keep
 * no state and work on whichever camera or sky they are handed.
 */
using System.Globalization;
using System.Numerics;
using Blinker.Content.Furniture;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.Platform.Sky;
using Blinker.State;

namespace Blinker.Boot;

/// <summary>
/// A view of a map from the driver's height, at the level's spawn (or the free-ride start), under the hour and
/// weather asked for (the screenshot verb's picture, and the drive's culling distances).
/// </summary>
public static class MapScreenshot
{
    /// <summary>
    /// A null field means nothing was asked for, so Setup keeps the value it got from the level or
    /// the map.
    /// </summary>
    public sealed class Options
    {
        public string Scene = "map0";
        public string? Level;
        public float? Hour;
        public MapLevel.WeatherType? Weather;
        public Vector3? At;
        /// <summary>
        /// Setup reads this only when At is set; otherwise the heading comes from the spawn.
        /// </summary>
        public float Heading;
        public string? Out;
        public int Frames = 20;
    }

    /// <summary>Loads the map (and level) into the engine and places a camera at the driver's eye. False when nothing could be built.</summary>
    public static bool Setup(GameEngine engine, Options o)
    {
        var content = new WorldContent();
        // Must come before LoadSceneNow, which finds the map by its registered name. The same
        // content then supplies the road network and the level prefabs.
        MapSceneBuilder.Register(engine.Scenes, content);
        // The shared furniture and the manifests, so the picture shows the props and heads a drive shows.
        if (!ResourceStore.Current.HasPrefab("Prefabs/street_light")) FurniturePrefabs.RegisterAll(ResourceStore.Current);
        var scene = engine.Scenes.LoadSceneNow(o.Scene);
        var net = content.Network(o.Scene);
        if (scene == null || net == null) { Log.Error($"screenshot: {o.Scene} could not be built"); return false; }
        var root = SceneObject.Find(o.Scene);
        // May be null on a map without this sky; the weather then shows only through the
        // particles.
        var sky = root?.GetComponentInChildren<TimeOfDaySky>();

        // The theme's weather is matched without regard to case, and text that does not parse
        // gives Sunny.
        float hour = 12f; var weather = Enum.TryParse<MapLevel.WeatherType>(net.Recipe.Theme.Weather, true, out var tw) ? tw : MapLevel.WeatherType.Sunny;
        Vector3 eye; float heading;
        var spawn = net.FreeRide;
        eye = spawn?.Position ?? Vector3.Zero; heading = spawn?.Yaw ?? 0f;
        if (o.Level != null)
        {
            LevelPrefabs.RegisterAll(ResourceStore.Current, content);
            var level = ResourceStore.Current.Instantiate(o.Level, Vector3.Zero, Quaternion.Identity);
            var ml = level?.GetComponent<MapLevel>();
            // Fails alike for a missing level, one without a MapLevel and one without a spawn
            // point; the map's own start, hour and weather then stay in force.
            if (ml?.SpawnPoint is { } sp)
            {
                eye = sp.Position; heading = sp.EulerAngles.Y; hour = ml.hour; weather = ml.weather;
            }
            else Log.Warn($"screenshot: level '{o.Level}' not found; using the free-ride start");
        }
        if (o.At is { } at)
        {
            eye = at; heading = o.Heading;
            // The height given in At is discarded, so callers need only supply a sensible X and Z.
            eye.Y = GroundAt(net, at);
        }
        hour = o.Hour ?? hour; weather = o.Weather ?? weather;
        if (sky != null) ApplyWeather(sky, hour, weather);

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60f; c.Near = 0.2f; c.Far = 600f;
        CullDistances(c, 180, 180, 160, 100, 80, 180);
        cam.Transform.Position = eye + new Vector3(0, 1.25f, 0);
        cam.Transform.Rotation = Mathx.Euler(4f, heading, 0);
        if (weather is MapLevel.WeatherType.Rainy or MapLevel.WeatherType.Snowy)
        {
            var fx = new SceneObject(weather == MapLevel.WeatherType.Rainy ? "fx_rain" : "fx_snow");
            // Placed 10 above the eye point, which is 8.75 above the camera. It is not parented to
            // the camera and will not follow it.
            fx.Transform.Position = eye + new Vector3(0, 10f, 0);
            if (weather == MapLevel.WeatherType.Rainy) ParticlePresets.Rain(fx); else ParticlePresets.Snow(fx);
        }
        return true;
    }

    /// <summary>The drive's view distances per layer (the highest quality profile).</summary>
    public static void CullDistances(Camera c, float main, float buildings, float traffic, float vegetation, float streetObjects, float roads)
    {
        c.Far = main;
        // Bikes and pedestrians share the traffic distance; the far and near content layers use
        // fixed values whatever the caller passes.
        c.LayerCullDistances[Layers.FarContent] = 200; c.LayerCullDistances[Layers.Bikes] = traffic; c.LayerCullDistances[Layers.Buildings] = buildings;
        c.LayerCullDistances[Layers.StreetObjects] = streetObjects; c.LayerCullDistances[Layers.Vegetation] = vegetation; c.LayerCullDistances[Layers.Roads] = roads;
        c.LayerCullDistances[Layers.Pedestrians] = traffic; c.LayerCullDistances[Layers.NearContent] = 100; c.LayerCullDistances[Layers.FarContent2] = 200;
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
        // Rain and snow share the same cloud and storm settings, so this flag alone tells them
        // apart. It is assigned on every call, which clears the snow of an earlier one.
        sky.Snow = weather == MapLevel.WeatherType.Snowy;
        sky.DomeRadius = 570f;
        sky.Apply();
    }

    /// <summary>Height of the nearest road point, else the terrain.</summary>
    private static float GroundAt(RoadNetwork net, Vector3 at)
    {
        // Only points nearer than 12 on the horizontal plane count. With points at 15, 7 and 9,
        // the first is rejected, 7 is taken and 9 no longer beats it; with 15 alone, y stays null
        // and the terrain decides.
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
