using System.Runtime.CompilerServices;

namespace Blinker.Platform.Engine;

/// <summary>
/// Pins the runtime's per-process seed of <see cref="HashCode"/>. The physics library keeps its candidate pairs in a
/// table placed by <c>HashCode.Combine</c> and meets them in slot order, so under a random seed every process found
/// new contacts in another order, the solver summed them in another order and the same lesson drove a little
/// differently from run to run. Hash tables' own enumeration follows insertion, not hashes, so nothing else moves.
/// </summary>
public static class HashSeed
{
    /// <summary>The seed every process runs with.</summary>
    public const uint Value = 0x9E3779B9;

    private static int _tried;
    private static bool _pinned;

    /// <summary>The seed the runtime hashes with now.</summary>
    public static uint Current => Seed(default);

    /// <summary>
    /// Call first thing in a process: a table filled under the old seed would no longer find its entries.
    /// Returns false (with a log line) where the runtime keeps its seed elsewhere.
    /// </summary>
    public static bool Pin()
    {
        if (Interlocked.Exchange(ref _tried, 1) != 0) return _pinned;
        try
        {
            Seed(default) = Value;
            return _pinned = true;
        }
        catch (MissingFieldException)
        {
            Log.Warn("hash seed: this runtime keeps no seed where expected; physics contacts may come in another order each run");
            return false;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint Seed(HashCode _);
}
