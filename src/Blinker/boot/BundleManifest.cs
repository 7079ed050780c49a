using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Boot;

/// <summary>
/// The manifest every bundle carries as its first entry: the bundle's name and version and the SHA-256 of each
/// other file. A bundle is a zip of glTF binary models plus this manifest.
/// </summary>
public sealed class BundleManifest
{
    public const string EntryName = "bundle.json";
    /// <summary>The extension of a model inside a bundle; the asset's name is the file's name without it.</summary>
    public const string ModelExtension = ".glb";

    public string Name { get; set; } = "";
    public int Version { get; set; } = 1;
    /// <summary>Entry path inside the zip to its SHA-256, lower-case hex.</summary>
    public Dictionary<string, string> Files { get; set; } = new();

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static string Sha256(Stream s) => Convert.ToHexStringLower(SHA256.HashData(s));
    public static string Sha256(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    /// <summary>
    /// Checks a bundle file: a zip, a manifest that parses, entry paths that stay inside a folder, every listed file
    /// present with its checksum, no model the manifest does not list. The manifest, or null with the reason.
    /// </summary>
    public static BundleManifest? Verify(string zipPath, out string? error)
    {
        error = null;
        try
        {
            using var zip = ZipFile.OpenRead(zipPath);
            foreach (var e in zip.Entries)
                if (!SafeEntryName(e.FullName)) { error = $"entry '{e.FullName}' leaves the bundle's folder"; return null; }
            var entry = zip.GetEntry(EntryName);
            if (entry == null) { error = "no " + EntryName; return null; }
            BundleManifest? m;
            using (var s = entry.Open()) m = JsonSerializer.Deserialize<BundleManifest>(s, Json);
            if (m == null || string.IsNullOrWhiteSpace(m.Name) || m.Files == null || m.Files.Count == 0) { error = EntryName + " names no bundle or no files"; return null; }
            foreach (var (file, sum) in m.Files)
            {
                if (!SafeEntryName(file)) { error = $"the manifest lists '{file}', outside the bundle's folder"; return null; }
                var f = zip.GetEntry(file);
                if (f == null) { error = $"'{file}' is listed but missing"; return null; }
                byte[] data;
                using (var s = f.Open()) { using var copy = new MemoryStream(); s.CopyTo(copy); data = copy.ToArray(); }
                if (!string.Equals(Sha256(data), sum, StringComparison.OrdinalIgnoreCase)) { error = $"'{file}' fails its checksum"; return null; }
                // A model that cannot be read is refused here, so the cache never keeps a bundle it cannot use.
                if (file.EndsWith(ModelExtension, StringComparison.OrdinalIgnoreCase) && GlbContainer.Parse(data, out var bad) == null)
                { error = $"'{file}' is not a readable model: {bad}"; return null; }
            }
            foreach (var e in zip.Entries)
                if (e.FullName != EntryName && e.Length > 0 && !m.Files.ContainsKey(e.FullName)) { error = $"'{e.FullName}' is not in the manifest"; return null; }
            return m;
        }
        catch (InvalidDataException e) { error = "not a zip: " + e.Message; }
        catch (JsonException e) { error = EntryName + " does not parse: " + e.Message; }
        catch (IOException e) { error = e.Message; }
        catch (UnauthorizedAccessException e) { error = e.Message; }
        return null;
    }

    /// <summary>A relative path with forward slashes that cannot climb out of the folder it is unpacked in.</summary>
    public static bool SafeEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name.StartsWith('/')) return false;
        foreach (var part in name.Split('/'))
            if (part is ".." or "." || part.Length == 0 && !name.EndsWith('/')) return false;
        return true;
    }

    /// <summary>
    /// Writes a bundle of every model (.glb) under <paramref name="dir"/>, with its manifest; the manifest's name is
    /// the folder's name. The number of models, or -1 with the reason (nothing is left at <paramref name="outFile"/>).
    /// </summary>
    public static int Pack(string dir, string outFile, int version, out string? error)
    {
        error = null;
        if (!Directory.Exists(dir)) { error = $"no folder {dir}"; return -1; }
        var root = Path.GetFullPath(dir);
        var models = Directory.GetFiles(root, "*" + ModelExtension, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        if (models.Count == 0) { error = $"{dir} holds no {ModelExtension} model"; return -1; }
        var manifest = new BundleManifest { Name = new DirectoryInfo(root).Name, Version = version };
        string temp = outFile + ".part";
        try
        {
            using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
            {
                var bytes = models.ToDictionary(m => Path.GetRelativePath(root, m).Replace('\\', '/'), File.ReadAllBytes);
                foreach (var (name, data) in bytes) manifest.Files[name] = Sha256(data);
                using (var w = new StreamWriter(zip.CreateEntry(EntryName).Open())) w.Write(manifest.ToJson());
                foreach (var (name, data) in bytes)
                    using (var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open()) s.Write(data);
            }
            File.Move(temp, outFile, overwrite: true);
            return models.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            try { File.Delete(temp); } catch (IOException) { }
            return -1;
        }
    }
}
