using System.Reflection;
using Blinker.Platform.Ui;

namespace Blinker.Platform.Services;

/// <summary>
/// What the program is built on, for its about page: each library as the running process loaded it (so the page
/// never names a version that is not the one in use), with its licence and home, and the fonts the UI draws with.
/// </summary>
public static class Credits
{
    public readonly record struct Library(string Name, string Version, string Licence, string Home);

    // Assembly names as loaded; display names, licences and homes as their projects give them.
    private static readonly (string Assembly, string Name, string Licence, string Home)[] Known =
    [
        ("Raylib-cs", "Raylib-cs (raylib)", "zlib", "https://github.com/ChrisDill/Raylib-cs"),
        ("Jitter2", "Jitter2", "MIT", "https://github.com/notgiven688/jitterphysics2"),
        ("LiteNetLib", "LiteNetLib", "MIT", "https://github.com/RevenantX/LiteNetLib"),
        ("StbImageWriteSharp", "StbImageWriteSharp", "MIT", "https://github.com/StbSharp/StbImageWriteSharp"),
    ];

    /// <summary>The libraries under the platform layer, with the versions loaded.</summary>
    public static IReadOnlyList<Library> Libraries() =>
        Known.Select(k => new Library(k.Name, VersionOf(typeof(Credits).Assembly.GetReferencedAssemblies().FirstOrDefault(a => a.Name == k.Assembly)), k.Licence, k.Home)).ToList();

    /// <summary>An assembly's version as its package states it: the informational version without build metadata.</summary>
    public static string VersionOf(Assembly a)
    {
        var info = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return Short(a.GetName().Version);
    }

    private static string VersionOf(AssemblyName? name)
    {
        if (name == null) return "?";
        try { return VersionOf(Assembly.Load(name)); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { return Short(name.Version); }
    }

    private static string Short(Version? v) => v == null ? "?" : v.Build >= 0 ? $"{v.Major}.{v.Minor}.{v.Build}" : $"{v.Major}.{v.Minor}";

    /// <summary>The font files the UI draws with, once a window has loaded them; empty before.</summary>
    public static IReadOnlyList<string> Fonts() => UiFonts.Files();
}
