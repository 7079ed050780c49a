using System.Security.Cryptography;
using System.Text;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>
/// The versioned download cache: a bundle version fetched once is read from the profile folder afterwards. A
/// download is written under a temporary name, bounded in size and time, verified, and only then renamed into
/// place, so the cache never holds a damaged or partial bundle.
/// </summary>
public static class BundleCache
{
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The folder of one address's versions in the cache.</summary>
    public static string FolderOf(string address) =>
        Path.Combine(BundleSettings.CacheFolder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)))[..16]);

    /// <summary>Where a verified bundle version is kept.</summary>
    public static string PathOf(string address, int version) => Path.Combine(FolderOf(address), $"v{version}.zip");

    /// <summary>True when the version is in the cache.</summary>
    public static bool Has(string address, int version) => File.Exists(PathOf(address, version));

    /// <summary>
    /// The cached bundle's path, fetched first when the version is not cached; the task gives (path, null) or
    /// (null, error text). Runs off the main thread; callers poll it once a frame.
    /// </summary>
    public static Task<(string? Path, string? Error)> Fetch(string address, int version)
    {
        string path = PathOf(address, version);
        if (File.Exists(path)) return Task.FromResult<(string?, string?)>((path, null));
        // Two loaders asking for the same version at once share one download.
        if (InFlight.TryGetValue(path, out var running) && !running.IsCompleted) return running;
        RemoveStaleParts(path);
        long max = BundleSettings.MaxBytes;
        double seconds = BundleSettings.TimeoutSeconds;
        var task = Task.Run(() => Download(address, path, max, seconds));
        InFlight[path] = task;
        return task;
    }

    // Touched on the main thread only: fetches start from routines.
    private static readonly Dictionary<string, Task<(string?, string?)>> InFlight = new();

    /// <summary>Parts left by a run that ended mid-download; none of them is being written, since no download of this version runs.</summary>
    private static void RemoveStaleParts(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(dir)) return;
        foreach (var part in Directory.GetFiles(dir, Path.GetFileName(path) + ".*.part"))
        {
            try { File.Delete(part); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"bundle cache: cannot remove {part}: {e.Message}"); }
        }
    }

    private static async Task<(string?, string?)> Download(string address, string path, long maxBytes, double seconds)
    {
        string temp = $"{path}.{Guid.NewGuid():N}.part";
        try
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
                return (null, $"'{address}' is not an http address");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            if (uri.IsFile)
            {
                var info = new FileInfo(uri.LocalPath);
                if (!info.Exists) return (null, $"no file {uri.LocalPath}");
                if (info.Length > maxBytes) return (null, $"larger than {maxBytes} bytes");
                File.Copy(info.FullName, temp);
            }
            else
            {
                using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                if (response.Content.Headers.ContentLength is long declared && declared > maxBytes) return (null, $"declares {declared} bytes, more than {maxBytes}");
                await using (var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
                await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                {
                    var buffer = new byte[81920];
                    long total = 0;
                    int n;
                    while ((n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
                    {
                        total += n;
                        if (total > maxBytes) return (null, $"more than {maxBytes} bytes");
                        await file.WriteAsync(buffer.AsMemory(0, n), cts.Token).ConfigureAwait(false);
                    }
                    if (response.Content.Headers.ContentLength is long want && total != want) return (null, $"cut short: {total} of {want} bytes");
                }
            }
            if (BundleManifest.Verify(temp, out var error) == null) return (null, error);
            File.Move(temp, path, overwrite: true);
            return (path, null);
        }
        catch (OperationCanceledException) { return (null, $"timed out after {seconds:0.#} s"); }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return (null, e.Message);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"bundle cache: cannot remove {temp}: {e.Message}"); }
        }
    }
}
