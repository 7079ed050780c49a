using Blinker.Content.World;
using Blinker.Environment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Content.Maps;

/// <summary>
/// Hands the map's sky-bound things to the environment components: the street lamps' lights fade in at night,
/// the lit windows and the lamp pools show at night (the same panes show as plain glass by day), the ambience
/// follows the hour and the weather (birds by day, crickets at night, wind in storms and dust), and water scrolls.
/// </summary>
public static class MapEnvironment
{
    public const string AmbienceFolder = "Ambience";
    /// <summary>Scroll speed of water surfaces, texture units per second.</summary>
    public const float WaterScroll = 0.04f;

    /// <summary>The ambient loops: (name, clip, volume, the component that decides when it plays).</summary>
    private static (string Name, Func<AudioClip> Clip, float Volume, Func<SceneObject, AudioBySky> Bind)[] Ambience(TimeOfDaySky sky) =>
    [
        ("birds", () => AmbienceSounds.Birds, 0.12f, o => o.AddComponent<AudioAtDay>()),
        ("crickets", () => AmbienceSounds.Crickets, 0.06f, o => o.AddComponent<AudioAtNight>()),
        ("storm_wind", () => AmbienceSounds.Wind, 0.35f, o => { var a = o.AddComponent<AudioAtWeather>(); a.type = SkyWeather.Storm; return a; }),
        ("dust_wind", () => AmbienceSounds.Wind, 0.3f, o => { var a = o.AddComponent<AudioAtWeather>(); a.type = SkyWeather.Dust; return a; }),
    ];

    /// <param name="litPanes">the lit-window tiles, drawn with the night material</param>
    /// <param name="dayGlass">the material the same panes wear by day</param>
    public static void Place(SceneObject root, TimeOfDaySky sky, NightWindows night, IReadOnlyList<MeshRenderer> litPanes, Material dayGlass)
    {
        // The lit panes glow whenever they show; which of the two copies shows is the sky's business now.
        foreach (var r in litPanes)
        {
            if (r.Material is not { } lit || r.Transform.Parent is not { } tileFolder) continue;
            night.Materials.Remove(lit);
            lit.EmissionOn = true;
            r.SceneObject.AddComponent<RenderAtNight>().sky = sky;
            var day = new SceneObject(r.Name + "_day", tileFolder) { Layer = r.SceneObject.Layer };
            var dr = day.AddComponent<MeshRenderer>();
            // The same mesh: the day copy costs a renderer, not a second set of vertices.
            dr.Mesh = r.Mesh;
            dr.Material = dayGlass;
            day.AddComponent<RenderAtDay>().sky = sky;
        }
        foreach (var light in night.Lights) light.SceneObject.AddComponent<LightAtNight>().sky = sky;
        night.Lights.Clear();
        foreach (var o in night.NightOnly)
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>(true)) r.SceneObject.AddComponent<RenderAtNight>().sky = sky;
        night.NightOnly.Clear();

        var folder = new SceneObject(AmbienceFolder, root.Transform);
        foreach (var (name, clip, volume, bind) in Ambience(sky))
        {
            var o = new SceneObject(name, folder.Transform);
            var source = o.AddComponent<AudioSource>();
            source.Clip = clip();
            source.Loop = true;
            source.PlayOnAwake = true;
            source.Volume = volume;
            source.SpatialBlend = 0f;
            bind(o).sky = sky;
        }

        foreach (var r in root.Transform.Find("Geometry/" + MapGeometry.Water)?.SceneObject.GetComponentsInChildren<MeshRenderer>(true) ?? [])
            r.SceneObject.AddComponent<SetScrollSpeed>().speed = WaterScroll;
    }
}
