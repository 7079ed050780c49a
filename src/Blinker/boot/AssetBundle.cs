using System.IO.Compression;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Boot;

/// <summary>A bundle read from the cache: its manifest, its models by name, and the objects placed from them.</summary>
public sealed class AssetBundle
{
    private readonly List<SceneObject> _placed = new();

    public string ZipPath { get; }
    public BundleManifest Manifest { get; }
    public bool Unloaded { get; private set; }

    private AssetBundle(string zipPath, BundleManifest manifest) { ZipPath = zipPath; Manifest = manifest; }

    /// <summary>Opens a cached bundle, checking it again (a file on disk can be damaged after it was cached): null with the reason.</summary>
    public static AssetBundle? Open(string zipPath, out string? error)
    {
        var manifest = BundleManifest.Verify(zipPath, out error);
        if (manifest == null)
        {
            try { File.Delete(zipPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"bundle cache: cannot remove {zipPath}: {e.Message}"); }
            return null;
        }
        return new AssetBundle(zipPath, manifest);
    }

    /// <summary>The names of the models the bundle holds.</summary>
    public IEnumerable<string> AssetNames => Manifest.Files.Keys.Where(IsModel).Select(f => Path.GetFileNameWithoutExtension(f));

    /// <summary>The parts of the named model, or null with the reason. The model is unpacked beside the bundle, since the native loader reads files.</summary>
    public List<ModelPart>? LoadAsset(string name, out string? error)
    {
        error = null;
        if (Unloaded) { error = "the bundle is unloaded"; return null; }
        var file = Manifest.Files.Keys.FirstOrDefault(f => IsModel(f) && Path.GetFileNameWithoutExtension(f) == name);
        if (file == null) { error = $"no asset '{name}' in bundle '{Manifest.Name}'"; return null; }
        string folder = Path.GetFullPath(Path.ChangeExtension(ZipPath, null));
        string target = Path.GetFullPath(Path.Combine(folder, file));
        if (!target.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) { error = $"'{file}' leaves the cache folder"; return null; }
        try
        {
            using (var zip = ZipFile.OpenRead(ZipPath))
            {
                var entry = zip.GetEntry(file);
                if (entry == null) { error = $"'{file}' is missing"; return null; }
                using var s = entry.Open();
                using var copy = new MemoryStream();
                s.CopyTo(copy);
                var data = copy.ToArray();
                if (BundleManifest.Sha256(data) != Manifest.Files[file].ToLowerInvariant()) { error = $"'{file}' fails its checksum"; return null; }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, data);
            }
            return ModelLoader.LoadGlb(target, name, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Places a copy of a loaded model under <paramref name="parent"/> at its origin without rotation; the copy's renderers are the parts.</summary>
    public SceneObject Place(string name, IReadOnlyList<ModelPart> parts, Transform? parent)
    {
        var root = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        for (int i = 0; i < parts.Count; i++)
        {
            var o = new SceneObject(parts[i].Mesh.Name, root.Transform);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = parts[i].Mesh;
            r.Material = parts[i].Material;
        }
        _placed.Add(root);
        return root;
    }

    /// <summary>Forgets the bundle; with <paramref name="allObjects"/> the copies placed from it go too.</summary>
    public void Unload(bool allObjects)
    {
        if (allObjects)
            foreach (var o in _placed) if (!o.IsDestroyed) SceneObject.Destroy(o);
        _placed.Clear();
        Unloaded = true;
    }

    private static bool IsModel(string file) => file.EndsWith(BundleManifest.ModelExtension, StringComparison.OrdinalIgnoreCase);
}
