using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Blinker.Net.Records;

namespace Blinker.State;

/// <summary>
/// The player's progress as a compact byte image for a cloud store: experience, coins, player level and every
/// level's state and stars. Options, vehicles and flags stay out of it.
/// </summary>
public class CloudSaveMessage
{
    /// <summary>Categories, maps and levels the level table covers (more than are played: the table has a fixed shape).</summary>
    public const int Categories = 3, Maps = 15, LevelsPerMap = 15;

    public int xp { get; set; }
    public int coins { get; set; }
    public int level { get; set; }
    /// <summary>"category.map.level.state.stars," for every level, category outermost.</summary>
    public string levels_info { get; set; } = "";

    public byte[] Serialize() => new RecordWriter(12 + 3 + Encoding.UTF8.GetByteCount(levels_info ?? ""))
        .Int32(xp).Int32(coins).Int32(level).String(levels_info).ToArray();

    /// <summary>The record, or null (logged) when the bytes end before its last field; bytes after it are ignored.</summary>
    public static CloudSaveMessage? Deserialize(byte[] data) => TryDeserialize(data, out var record) ? record : null;

    public static bool TryDeserialize(byte[]? data, [NotNullWhen(true)] out CloudSaveMessage? record) =>
        RecordReader.TryDecode(data, r => new CloudSaveMessage
        {
            xp = r.Int32(nameof(xp)),
            coins = r.Int32(nameof(coins)),
            level = r.Int32(nameof(level)),
            levels_info = r.String(nameof(levels_info)),
        }, out record, "cloud save");

    /// <summary>The level table of the current profile; absent keys count as 0.</summary>
    public static string LevelTable()
    {
        var sb = new StringBuilder(Categories * Maps * LevelsPerMap * 11);
        for (int c = 0; c < Categories; c++)
            for (int m = 0; m < Maps; m++)
                for (int l = 0; l < LevelsPerMap; l++)
                    sb.Append(CultureInfo.InvariantCulture, $"{c}.{m}.{l}.{Level.GetLevelInfo(c, m, l)}.{Level.GetLevelStars(c, m, l)},");
        return sb.ToString();
    }

    /// <summary>The record of the current profile, as the menu's cloud-save button sends it.</summary>
    public static CloudSaveMessage FromProfile() => new()
    {
        xp = Level.GetTotalXP(), coins = Level.GetMoney(), level = Level.GetLevel(), levels_info = LevelTable(),
    };
}
