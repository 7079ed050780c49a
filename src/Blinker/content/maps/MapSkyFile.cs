using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;
using Blinker.Platform.Sky;

namespace Blinker.Content.Maps;

/// <summary>
/// A map's sky text: content/skies/&lt;scene&gt;.txt, read by a <see cref="LoadSkyFromFile"/> on the map's sky when
/// the drive starts, so a designer sets the map's haze and horizon without a build. A map without one keeps the
/// sky as built.
/// </summary>
public static class MapSkyFile
{
    public const string Folder = "skies";

    /// <summary>The text resource of a scene's sky.</summary>
    public static string Resource(string scene) => Folder + "/" + scene;

    public static LoadSkyFromFile Place(TimeOfDaySky sky, string scene)
    {
        var load = sky.SceneObject.AddComponent<LoadSkyFromFile>();
        load.sky = sky;
        // Only an existing text is attached: a map without one is not a missing resource.
        if (File.Exists(Path.Combine(ResourceStore.Current.ContentRoot, Folder, scene + ".txt"))) load.file = Resource(scene);
        return load;
    }
}
