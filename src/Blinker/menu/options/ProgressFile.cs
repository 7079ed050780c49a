using System.Globalization;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Menu.Options;

/// <summary>
/// The cloud-save record kept in a file of the player's choosing, since there is no cloud to send it to: export
/// writes the record of the profile, import reads one back. A file that is damaged, cut short or holds values no
/// profile can have is refused whole, with a message, and the profile stays as it was.
/// </summary>
public static class ProgressFile
{
    public const string DefaultName = "progress.blinker";

    /// <summary>Where export and import look first: the profile folder, else the working folder.</summary>
    public static string DefaultPath => Path.Combine(PrefStore.Current.Directory ?? System.Environment.CurrentDirectory, DefaultName);

    /// <summary>The outcome of an export or an import: whether it worked and the message key with its detail.</summary>
    public readonly record struct Result(bool Ok, string Key, string Detail);

    public static Result Export(string path) => Export(path, CloudSaveMessage.FromProfile().Serialize());

    /// <summary>Writes a record already built (the menu's cloud-save button builds it).</summary>
    public static Result Export(string path, byte[] bytes)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, bytes);
            Log.Info($"progress: {bytes.Length} bytes exported to {path}");
            return new(true, "opt_exported", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"progress: cannot write {path}: {e.Message}");
            return new(false, "opt_export_failed", e.Message);
        }
    }

    public static Result Import(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"progress: cannot read {path}: {e.Message}");
            return new(false, "opt_import_missing", path);
        }
        if (!CloudSaveMessage.TryDeserialize(bytes, out var record) || Check(record) is not { } levels)
        {
            Log.Warn($"progress: {path} is damaged or not a progress file; the profile is unchanged");
            return new(false, "opt_import_damaged", path);
        }
        // Everything was read and checked before the first value is written.
        Level.SetTotalXP(record.xp);
        Level.SetMoney(record.coins);
        Level.SetLevel(record.level);
        foreach (var (c, m, l, state, stars) in levels)
        {
            Level.SetLevelInfo(c, m, l, state);
            Level.SetLevelStars(c, m, l, stars);
        }
        Log.Info($"progress: imported from {path}: {record.xp} XP, {record.coins} coins, player level {record.level}");
        return new(true, "opt_imported", path);
    }

    /// <summary>The record's level table, or null when any value is one no profile can hold.</summary>
    public static List<(int c, int m, int l, int state, int stars)>? Check(CloudSaveMessage r)
    {
        if (r.xp < 0 || r.coins < 0 || r.level < 1 || r.level > ProfileRepair.MaxPlayerLevel(r.xp)) return null;
        var list = new List<(int, int, int, int, int)>();
        foreach (var entry in (r.levels_info ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = entry.Split('.');
            if (f.Length != 5) return null;
            var v = new int[5];
            for (int i = 0; i < 5; i++)
                if (!int.TryParse(f[i], NumberStyles.None, CultureInfo.InvariantCulture, out v[i])) return null;
            if (v[0] >= CloudSaveMessage.Categories || v[1] >= CloudSaveMessage.Maps || v[2] >= CloudSaveMessage.LevelsPerMap || v[3] > 2 || v[4] > 3)
                return null;
            list.Add((v[0], v[1], v[2], v[3], v[4]));
        }
        return list.Count == 0 ? null : list;
    }
}
