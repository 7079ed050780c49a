using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Prefs;

namespace Blinker.Controls;

/// <summary>
/// The player's keyboard layout: <see cref="DriveKeys.Table"/> with the roles the player rebound in the options,
/// stored in the profile as "key_" + role = key names joined by commas. A stored value that names no key is
/// logged and the role keeps its default keys.
/// </summary>
public static class KeyBindings
{
    public const string Prefix = "key_";

    private static IReadOnlyList<DriveKey>? _active;
    private static PrefStore? _readFrom;

    /// <summary>The bindings the drive reads: the defaults with the stored keys in place of the rebound ones.</summary>
    public static IReadOnlyList<DriveKey> Active
    {
        get
        {
            if (_active == null || _readFrom != PrefStore.Current) { _readFrom = PrefStore.Current; _active = Read(); }
            return _active;
        }
    }

    public static string PrefKey(InputRole role) => Prefix + role;

    /// <summary>Binds one key to a role (replacing its keys) and stores it at once.</summary>
    public static void Bind(InputRole role, Key key)
    {
        PrefStore.Current.SetString(PrefKey(role), key.ToString());
        Log.Info($"controls: {role} bound to {key}");
        _active = null;
    }

    /// <summary>Every role back to its default keys; the stored bindings are removed.</summary>
    public static void ResetToDefaults()
    {
        foreach (var k in DriveKeys.Table) if (PrefStore.Current.HasKey(PrefKey(k.Role))) PrefStore.Current.SetString(PrefKey(k.Role), "");
        Log.Info("controls: key bindings reset to the defaults");
        _active = null;
    }

    /// <summary>The role a key is already bound to other than <paramref name="except"/>, if any.</summary>
    public static InputRole? Holder(Key key, InputRole except) =>
        Active.FirstOrDefault(k => k.Role != except && k.Keys.Contains(key)) is { Role: not InputRole.None } d ? d.Role : null;

    private static List<DriveKey> Read()
    {
        var list = new List<DriveKey>(DriveKeys.Table.Count);
        foreach (var d in DriveKeys.Table)
        {
            string stored = PrefStore.Current.GetString(PrefKey(d.Role), "");
            if (stored.Length == 0) { list.Add(d); continue; }
            var keys = new List<Key>();
            foreach (var name in stored.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (Enum.TryParse<Key>(name, out var k) && Enum.IsDefined(k) && k != Key.None) keys.Add(k);
            if (keys.Count == 0)
            {
                Log.Warn($"profile: key binding '{stored}' of {d.Role} names no key; the default {d.KeyNames} stays");
                list.Add(d);
                continue;
            }
            list.Add(d with { KeyNames = string.Join(" / ", keys.Select(KeyName)), Keys = keys.ToArray() });
        }
        return list;
    }

    /// <summary>A key as the help text and the options show it.</summary>
    public static string KeyName(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.PageUp => "PgUp", Key.PageDown => "PgDn", Key.Escape => "Esc", Key.LeftShift => "L-Shift", Key.RightShift => "R-Shift",
        _ => k.ToString(),
    };
}
