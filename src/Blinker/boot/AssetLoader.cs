using System.Collections;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Boot;

/// <summary>
/// Places one asset of a downloadable bundle when its scene starts: fetches the bundle (from the cache when that
/// version is there), places a copy of the asset at this object's origin, re-binds its materials to the game's
/// shaders, and lets the bundle go. Failures are only logged; the scene never depends on the result.
/// </summary>
public sealed class AssetLoader : Component
{
    /// <summary>The loader created last.</summary>
    public static AssetLoader? Instance;
    private static bool _toldNoAddress;

    /// <summary>Address of the bundle; empty: nothing is fetched.</summary>
    public string url = "";
    /// <summary>Bundle version; a higher number forces a new download.</summary>
    public int version = 1;
    /// <summary>Name of the model to place (its file name in the bundle without ".glb").</summary>
    public string AssetName = "";
    /// <summary>The bundle while it is loaded.</summary>
    public AssetBundle? bundle;
    /// <summary>The renderers of the placed copy.</summary>
    public MeshRenderer[] renderers = [];
    /// <summary>The materials of the renderer being re-bound.</summary>
    public Material[] materials = [];
    /// <summary>The shader names of those materials.</summary>
    public string[] shaders = [];

    /// <summary>The placed copy, once there is one.</summary>
    public SceneObject? Placed { get; private set; }
    /// <summary>The loader's routine has ended (placed or not).</summary>
    public bool Done { get; private set; }

    // The shader each renderer's material asked for in the file, in the order of the renderers.
    private string[] _asked = [];

    protected override void Awake() => Instance = this;

    protected override void Start() => DownloadAsset();

    /// <summary>Starts the loader's routine unless a bundle is already held.</summary>
    public void DownloadAsset()
    {
        if (bundle != null) return;
        if (string.IsNullOrWhiteSpace(url))
        {
            if (!_toldNoAddress) Log.Info($"no bundle address set ({BundleSettings.AddressOption} or {BundleSettings.AddressVariable}); downloadable landmarks are left out");
            _toldNoAddress = true;
            Done = true;
            return;
        }
        Done = false;
        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        try
        {
            yield return StartRoutine(AssetBundleManager.downloadAssetBundle(url, version));
            bundle = AssetBundleManager.getAssetBundle(url, version);
            if (bundle == null) { Log.Warn("Download error please retry"); yield break; }
            Log.Info("Download Success.... ");
            var parts = bundle.LoadAsset(AssetName, out var error);
            if (parts == null) Log.Warn($"bundle {url}: {error}; nothing placed");
            else
            {
                Placed = bundle.Place(AssetName, parts, Transform);
                renderers = Placed.GetComponentsInChildren<MeshRenderer>().ToArray();
                _asked = renderers.Select(r => parts.FirstOrDefault(p => p.Mesh == r.Mesh)?.Shader ?? ModelPart.LitShader).ToArray();
                ReassignShaders();
            }
            // The copy stays; the bundle goes, and the registry forgets it so the next visit reads the cache again.
            AssetBundleManager.Unload(url, version, false);
            bundle = null;
        }
        finally { Done = true; }
    }

    /// <summary>Gives each material of the placed copy the game's shader of the name it asked for (lit when unknown).</summary>
    public void ReassignShaders()
    {
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            materials = r.SharedMaterial is { } m ? [m] : [];
            shaders = materials.Select(_ => i < _asked.Length ? _asked[i] : ModelPart.LitShader).ToArray();
            for (int k = 0; k < materials.Length; k++)
            {
                if (shaders[k] is not (ModelPart.LitShader or ModelPart.UnlitShader))
                    Log.WarnOnce("bundle-shader:" + shaders[k], $"bundle asset '{AssetName}' asks for shader '{shaders[k]}'; drawn lit");
                materials[k].Unlit = shaders[k] == ModelPart.UnlitShader;
                materials[k].Fog = true;
            }
        }
    }
}
