using Blinker.Platform.Engine;

namespace Blinker.Platform.Prefs;

/// <summary>Where the profile (and the screenshots beside it) live: --profile DIR, else BLINKER_PROFILE_DIR, else the platform's user data folder.</summary>
public static class ProfileLocation
{
    public const string Option = "--profile";
    public const string EnvironmentVariable = "BLINKER_PROFILE_DIR";

    /// <summary>
    /// The profile folder for this command line, and the arguments without the --profile option
    /// (as "--profile DIR" or "--profile=DIR"; the last one given wins).
    /// </summary>
    public static (string Folder, string[] Remaining) Resolve(string[] args)
    {
        string? chosen = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == Option)
            {
                if (i + 1 < args.Length && args[i + 1].Length > 0) chosen = args[++i];
                else Log.Warn("--profile needs a folder; using the default profile");
            }
            else if (a.StartsWith(Option + "=", StringComparison.Ordinal))
            {
                var v = a[(Option.Length + 1)..];
                if (v.Length > 0) chosen = v;
                else Log.Warn("--profile needs a folder; using the default profile");
            }
            else rest.Add(a);
        }
        chosen ??= NonEmpty(System.Environment.GetEnvironmentVariable(EnvironmentVariable));
        return (Path.GetFullPath(chosen ?? DefaultFolder()), rest.ToArray());
    }

    /// <summary>The platform's user data folder for Blinker.</summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.ApplicationData), "Blinker");
        var home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Blinker");
        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = NonEmpty(System.Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        if (xdg != null && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "blinker");
        return Path.Combine(home, ".local", "share", "blinker");
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
