using System.Globalization;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;

namespace Blinker.Replay;

/// <summary>
/// The recordings kept in the profile folder: the last few drives (drive-N files, the oldest removed) and, per
/// lesson, the instructor's winning demonstration that the ghost replays. A file that cannot be read whole is set
/// aside (renamed *.damaged) with a log line, as the profile is.
/// </summary>
public static class ReplayStore
{
    public const string FolderName = "replays";
    /// <summary>Drives kept.</summary>
    public const int Kept = 5;
    private const string DrivePrefix = "drive-";

    /// <summary>The replay folder of the profile in use, or null for a profile kept in memory (headless drives).</summary>
    public static string? Folder(string? profile = null)
    {
        var dir = profile ?? PrefStore.Current.Directory;
        return dir == null ? null : Path.Combine(dir, FolderName);
    }

    /// <summary>Files a finished drive, and a demonstration's win as its lesson's ghost; nothing without a profile folder.</summary>
    public static void Keep(DriveRecording rec, string? profile = null)
    {
        var folder = Folder(profile);
        if (folder == null) return;
        var drives = Drives(folder);
        int next = drives.Count > 0 ? drives[^1].N + 1 : 1;
        if (!ReplayFile.Write(rec, Path.Combine(folder, DrivePrefix + next.ToString("D4", CultureInfo.InvariantCulture) + ReplayFile.Extension))) return;
        drives = Drives(folder);
        for (int i = 0; i < drives.Count - Kept; i++)
        {
            try { File.Delete(drives[i].Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"replay: cannot remove {drives[i].Path}: {e.Message}"); }
        }
        if (rec.Info.Demonstration && rec.Info.Outcome == "won" && GhostName(rec.Info.Level) is { } ghost)
            ReplayFile.Write(rec, Path.Combine(folder, ghost));
    }

    /// <summary>The kept drives, oldest first.</summary>
    public static List<(int N, string Path)> Drives(string folder)
    {
        var list = new List<(int, string)>();
        if (!Directory.Exists(folder)) return list;
        foreach (var f in Directory.EnumerateFiles(folder, DrivePrefix + "*" + ReplayFile.Extension))
        {
            var stem = Path.GetFileNameWithoutExtension(f)[DrivePrefix.Length..];
            if (int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) list.Add((n, f));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>"ghost-cars-map2-level4.blkr" for a lesson path; null for free ride.</summary>
    public static string? GhostName(string level)
    {
        if (!Drive.Instructor.LevelDrive.TryParse(level, out var group, out int map, out int lvl)) return null;
        return string.Create(CultureInfo.InvariantCulture, $"ghost-{group}-map{map}-level{lvl}{ReplayFile.Extension}");
    }

    /// <summary>The demonstration of a lesson, when one was kept and reads whole.</summary>
    public static DriveRecording? Ghost(string level, string? profile = null) =>
        Folder(profile) is { } folder && GhostName(level) is { } name ? Load(Path.Combine(folder, name)) : null;

    /// <summary>Reads a kept file; one that is not whole is set aside, and what could be read is still returned.</summary>
    public static DriveRecording? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var r = ReplayFile.Read(path);
        if (r.Damaged || r.CutShort) SetAside(path);
        return r.Recording;
    }

    private static void SetAside(string path)
    {
        for (int i = 1; i < 100; i++)
        {
            var aside = path + ".damaged" + (i == 1 ? "" : "-" + i.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside)) continue;
            try { File.Move(path, aside); Log.Warn($"replay: {path} set aside as {Path.GetFileName(aside)}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"replay: cannot set {path} aside: {e.Message}"); }
            return;
        }
    }
}
