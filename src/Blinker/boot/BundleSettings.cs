using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;

namespace Blinker.Boot;

/// <summary>
/// Where downloadable content bundles come from and where they are kept. The address is configuration: a
/// command-line option, else an environment variable, else none (loaders then log once and place nothing).
/// </summary>
public static class BundleSettings
{
    public const string AddressOption = "--bundles", AddressVariable = "BLINKER_BUNDLES";
    /// <summary>Folder of the download cache inside the profile folder.</summary>
    public const string CacheFolderName = "bundles";
    /// <summary>Largest bundle a download may bring, bytes: far above a landmark, far below what harms a phone.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private static string? _address, _cacheFolder;

    /// <summary>Base address bundles are fetched from ("http://host/dir"); empty when none is set.</summary>
    public static string Address
    {
        get => _address ?? NonEmpty(System.Environment.GetEnvironmentVariable(AddressVariable)) ?? "";
        set => _address = value;
    }

    /// <summary>The full address of a bundle file under the base address; null while no address is set.</summary>
    public static string? BundleUrl(string file) => Address.Length == 0 ? null : Address.TrimEnd('/') + "/" + file;

    /// <summary>The profile folder the command line chose, for runs that keep the profile in memory (headless verbs).</summary>
    public static string? ProfileFolder { get; set; }

    /// <summary>The cache folder: in the profile folder unless a test moved it.</summary>
    public static string CacheFolder
    {
        get => _cacheFolder ?? Path.Combine(PrefStore.Current.Directory ?? ProfileFolder ?? ProfileLocation.DefaultFolder(), CacheFolderName);
        set => _cacheFolder = value;
    }

    /// <summary>Bound on one download's size, bytes.</summary>
    public static long MaxBytes { get; set; } = DefaultMaxBytes;
    /// <summary>Bound on one download's time (wall clock: the network does not run on game time), s.</summary>
    public static double TimeoutSeconds { get; set; } = 30;

    /// <summary>Takes --bundles URL (also --bundles=URL) out of a command line and returns the rest.</summary>
    public static string[] Apply(string[] args)
    {
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a != AddressOption && !a.StartsWith(AddressOption + "=", StringComparison.Ordinal)) { rest.Add(a); continue; }
            string? value = a.Length > AddressOption.Length ? a[(AddressOption.Length + 1)..] : i + 1 < args.Length ? args[++i] : null;
            if (string.IsNullOrWhiteSpace(value)) { Log.Warn($"{AddressOption} needs a value; no bundles are fetched"); continue; }
            Address = value;
        }
        return rest.ToArray();
    }

    /// <summary>Back to the environment and the defaults (tests).</summary>
    public static void Reset()
    {
        _address = null; _cacheFolder = null; ProfileFolder = null;
        MaxBytes = DefaultMaxBytes; TimeoutSeconds = 30;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
