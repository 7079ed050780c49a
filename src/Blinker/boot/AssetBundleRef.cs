namespace Blinker.Boot;

/// <summary>A registered bundle: its address, its version, and the bundle while it is loaded.</summary>
public sealed class AssetBundleRef(string url, int version, AssetBundle? assetBundle)
{
    public readonly string url = url;
    public readonly int version = version;
    /// <summary>The loaded bundle; null once it is unloaded.</summary>
    public AssetBundle? assetBundle = assetBundle;
}
