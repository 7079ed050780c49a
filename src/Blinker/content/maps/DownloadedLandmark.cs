using Blinker.Boot;
using Blinker.Content.World;
using Blinker.Platform.Engine;

namespace Blinker.Content.Maps;

/// <summary>
/// A landmark of a map recipe whose model comes from the downloadable landmark bundle: the map places a loader
/// where the recipe puts it, and the model appears there once fetched (nothing, when no bundle address is set).
/// </summary>
public static class DownloadedLandmark
{
    /// <summary>The landmark kind in a map recipe that asks for the bundle; the landmark's name is the asset's.</summary>
    public const string Kind = "bundle";

    public static AssetLoader Place(SceneObject root, Placement p)
    {
        var o = new SceneObject("Download_" + p.Name, root.Transform);
        o.Transform.Position = p.Position;
        var loader = o.AddComponent<AssetLoader>();
        loader.url = BundleSettings.BundleUrl(LandmarkBundle.FileName) ?? "";
        loader.version = LandmarkBundle.Version;
        loader.AssetName = p.Name;
        return loader;
    }
}
