using Blinker.Platform.Engine;

namespace Blinker.Media;

/// <summary>
/// Where uploads go and which folder the music player scans. Both are configuration: a command-line option,
/// else an environment variable, else the default here.
/// </summary>
public static class MediaSettings
{
    public const string UploadHostOption = "--upload-host", UploadHostVariable = "BLINKER_UPLOAD_HOST";
    public const string MusicFolderOption = "--music-dir", MusicFolderVariable = "BLINKER_MUSIC_DIR";
    /// <summary>Path of the upload form on the upload host.</summary>
    public const string UploadPath = "uploadphoto.php";
    /// <summary>The phone's music folder: scanned when it exists.</summary>
    public const string DeviceMusicFolder = "/sdcard/music";

    private static string? _uploadHost, _musicFolder;

    /// <summary>Base address of the upload service ("https://host/dir"); empty when none is set, and uploads then only log.</summary>
    public static string UploadHost
    {
        get => _uploadHost ?? NonEmpty(System.Environment.GetEnvironmentVariable(UploadHostVariable)) ?? "";
        set => _uploadHost = value;
    }

    /// <summary>The full address the upload form posts to; null while no host is set.</summary>
    public static string? UploadEndpoint => UploadHost.Length == 0 ? null : UploadHost.TrimEnd('/') + "/" + UploadPath;

    /// <summary>Folder the music player scans (with its subfolders).</summary>
    public static string MusicFolder
    {
        get => _musicFolder ?? NonEmpty(System.Environment.GetEnvironmentVariable(MusicFolderVariable)) ?? DefaultMusicFolder();
        set => _musicFolder = value;
    }

    /// <summary>The phone's music folder where there is one, else the user's music folder of this system.</summary>
    public static string DefaultMusicFolder()
    {
        if (Directory.Exists(DeviceMusicFolder)) return DeviceMusicFolder;
        // Windows' Music, macOS's ~/Music, XDG_MUSIC_DIR on Linux; empty when the system names none.
        var music = System.Environment.GetFolderPath(System.Environment.SpecialFolder.MyMusic);
        if (!string.IsNullOrEmpty(music)) return music;
        return Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), "Music");
    }

    /// <summary>
    /// Takes --upload-host URL and --music-dir DIR (also as OPTION=VALUE) out of a command line and returns the rest,
    /// so that a verb's own parser never sees them.
    /// </summary>
    public static string[] Apply(string[] args)
    {
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? option = a == UploadHostOption || a.StartsWith(UploadHostOption + "=", StringComparison.Ordinal) ? UploadHostOption
                : a == MusicFolderOption || a.StartsWith(MusicFolderOption + "=", StringComparison.Ordinal) ? MusicFolderOption : null;
            if (option == null) { rest.Add(a); continue; }
            string? value = a.Length > option.Length ? a[(option.Length + 1)..] : i + 1 < args.Length ? args[++i] : null;
            if (string.IsNullOrWhiteSpace(value)) { Log.Warn($"{option} needs a value; keeping the default"); continue; }
            if (option == UploadHostOption) UploadHost = value; else MusicFolder = value;
        }
        return rest.ToArray();
    }

    /// <summary>Back to the environment and the defaults (tests).</summary>
    public static void Reset() { _uploadHost = null; _musicFolder = null; }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
