using System.Collections;
using System.Globalization;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;

namespace Blinker.Boot;

/// <summary>
/// The process-wide registry of downloaded bundles, keyed by address and version. Downloads go through the
/// versioned cache and are waited for frame by frame; every failure is a log line and leaves no entry.
/// </summary>
public static class AssetBundleManager
{
    /// <summary>Bundles by key: the address followed directly by the version in decimal.</summary>
    public static readonly Dictionary<string, AssetBundleRef> dictAssetBundleRefs = new();

    public static string Key(string url, int version) => url + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>The registered bundle of this address and version, or null.</summary>
    public static AssetBundle? getAssetBundle(string url, int version) =>
        dictAssetBundleRefs.TryGetValue(Key(url, version), out var r) ? r.assetBundle : null;

    /// <summary>Fetches a bundle (from the cache when that version is there) and registers it.</summary>
    public static IEnumerator downloadAssetBundle(string url, int version)
    {
        Log.Info("Downloading .... " + url);
        string key = Key(url, version);
        var fetch = BundleCache.Fetch(url, version);
        while (!fetch.IsCompleted) yield return null;
        var (path, error) = fetch.IsFaulted ? (null, fetch.Exception?.GetBaseException().Message ?? "failed") : fetch.Result;
        AssetBundle? bundle = null;
        if (path != null) bundle = AssetBundle.Open(path, out error);
        if (bundle == null)
        {
            Unload(url, version, false);
            Log.Warn("Download error please retry");
            Log.Warn("Error : " + error);
            Log.Warn("WWW download:" + error);
            yield break;
        }
        var entry = new AssetBundleRef(url, version, bundle);
        if (dictAssetBundleRefs.ContainsKey(key))
        {
            Log.Info("Asset is unloading plz wait");
            Log.Info("This is Just Test that how we can unload asset which is in cache");
            Unload(url, version, false);
            yield break;
        }
        dictAssetBundleRefs[key] = entry;
    }

    /// <summary>Unloads and forgets a bundle; with <paramref name="allObjects"/> the objects placed from it go too.</summary>
    public static void Unload(string url, int version, bool allObjects)
    {
        string key = Key(url, version);
        if (!dictAssetBundleRefs.TryGetValue(key, out var r)) return;
        r.assetBundle?.Unload(allObjects);
        r.assetBundle = null;
        dictAssetBundleRefs.Remove(key);
    }

    /// <summary>Empties the registry (tests; a fresh process starts empty).</summary>
    public static void Clear()
    {
        foreach (var r in dictAssetBundleRefs.Values) r.assetBundle?.Unload(false);
        dictAssetBundleRefs.Clear();
    }
}
