using System.Globalization;

namespace Blinker.Platform.Rooms;

/// <summary>
/// Where the room server is: <c>--rooms HOST:PORT</c> on the command line, else the environment's BLINKER_ROOMS.
/// There is no built-in host: with neither, multiplayer has no server to reach and says so.
/// </summary>
public static class RoomSettings
{
    public const string Option = "--rooms", Variable = "BLINKER_ROOMS";

    private static string? _address;

    /// <summary>The configured "HOST:PORT", or null.</summary>
    public static string? Address
    {
        get => _address ?? (System.Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v ? v : null);
        set => _address = value;
    }

    /// <summary>
    /// Takes --rooms HOST:PORT (also --rooms=HOST:PORT) out of a command line and returns the rest. A value that is
    /// not HOST:PORT stays where it is, for a verb's own --rooms (a count) or for the parser to name as wrong.
    /// </summary>
    public static string[] Apply(string[] args)
    {
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            bool joined = a.StartsWith(Option + "=", StringComparison.Ordinal);
            var value = joined ? a[(Option.Length + 1)..] : a == Option && i + 1 < args.Length ? args[i + 1] : null;
            if (value == null || !TryParse(value, out _, out _)) { rest.Add(a); continue; }
            Address = value;
            if (!joined) i++;
        }
        return rest.ToArray();
    }

    /// <summary>Splits "HOST:PORT" ("[::1]:5055" for an IPv6 address).</summary>
    public static bool TryParse(string? address, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(address)) return false;
        int colon = address.LastIndexOf(':');
        if (colon <= 0) return false;
        host = address[..colon].Trim('[', ']');
        return host.Length > 0 && int.TryParse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;
    }

    /// <summary>
    /// The name of a new room: the typed name in upper case, or "Room_" and the whole seconds since 1970 (UTC) when
    /// nothing was typed.
    /// </summary>
    public static string NewRoomName(string? typed, long unixSeconds) =>
        string.IsNullOrEmpty(typed) ? "Room_" + ((int)unixSeconds).ToString(CultureInfo.InvariantCulture) : typed.ToUpperInvariant();
}
