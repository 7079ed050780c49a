using System.Reflection;
using System.Text.Json;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Platform.Services;

/// <summary>
/// What the program is built on, for its about page: each library as the running process loaded it (so the page
/// never names a version that is not the one in use), with its licence and home, and the fonts the UI draws with.
/// </summary>
public static class Credits
{
    /// <summary>A library credited; its version is looked up when asked for (the about page's opening, not the menu's start).</summary>
    public readonly record struct Library(string Name, string Package, string Licence, string Home)
    {
        public string Version => PackageVersion(Package);
    }

    // Assembly names as loaded; display names, licences and homes as their projects give them.
    private static readonly (string Assembly, string Name, string Licence, string Home)[] Known =
    [
        ("Raylib-cs", "Raylib-cs (raylib)", "zlib", "https://github.com/ChrisDill/Raylib-cs"),
        ("Jitter2", "Jitter2", "MIT", "https://github.com/notgiven688/jitterphysics2"),
        ("LiteNetLib", "LiteNetLib", "MIT", "https://github.com/RevenantX/LiteNetLib"),
        ("StbImageWriteSharp", "StbImageWriteSharp", "MIT", "https://github.com/StbSharp/StbImageWriteSharp"),
    ];

    /// <summary>The libraries under the platform layer.</summary>
    public static IReadOnlyList<Library> Libraries() => Known.Select(k => new Library(k.Name, k.Assembly, k.Licence, k.Home)).ToList();

    /// <summary>
    /// A package's version as the program was built with it: the dependency file beside the program names it (several
    /// libraries stamp their assemblies 0.0.0 or 1.0.0 whatever their release); else the assembly's own version.
    /// </summary>
    public static string PackageVersion(string package)
    {
        if (Packages().TryGetValue(package, out var v)) return v;
        var loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == package);
        return loaded == null ? "?" : VersionOf(loaded);
    }

    /// <summary>An assembly's version as its package states it: the informational version without build metadata.</summary>
    public static string VersionOf(Assembly a)
    {
        var info = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return Short(a.GetName().Version);
    }

    private static Dictionary<string, string>? _packages;

    // The "libraries" of the program's .deps.json: "Name/Version" keys.
    private static Dictionary<string, string> Packages()
    {
        if (_packages != null) return _packages;
        _packages = new(StringComparer.OrdinalIgnoreCase);
        // The host names the program's own; a host that runs the program inside another (a test runner) names its own.
        var files = (AppContext.GetData("APP_CONTEXT_DEPS_FILES") as string ?? "").Split([';', Path.PathSeparator], StringSplitOptions.RemoveEmptyEntries)
            .Concat(Directory.EnumerateFiles(AppContext.BaseDirectory, "*.deps.json")).Distinct();
        foreach (var file in files)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                if (!doc.RootElement.TryGetProperty("libraries", out var libs)) continue;
                foreach (var lib in libs.EnumerateObject())
                {
                    int slash = lib.Name.IndexOf('/');
                    if (slash > 0 && lib.Value.TryGetProperty("type", out var t) && t.GetString() == "package")
                        _packages.TryAdd(lib.Name[..slash], lib.Name[(slash + 1)..]);
                }
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                Log.Warn($"credits: cannot read {file}: {e.Message}");
            }
        }
        return _packages;
    }

    private static string Short(Version? v) => v == null ? "?" : v.Build >= 0 ? $"{v.Major}.{v.Minor}.{v.Build}" : $"{v.Major}.{v.Minor}";

    /// <summary>The font files the UI draws with, once a window has loaded them; empty before.</summary>
    public static IReadOnlyList<string> Fonts() => UiFonts.Files();
}
