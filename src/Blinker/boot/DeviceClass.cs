using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>The graphics level a machine gets from its memory, until the player picks one in the options.</summary>
public static class DeviceClass
{
    /// <summary>Memory from which a machine counts as high (level 2) and as medium (level 1), MB.</summary>
    public const long HighMb = 2500, MediumMb = 1100;

    /// <summary>The machine's memory in MB; tests put another in.</summary>
    public static Func<long> SystemMemoryMb = ReadMemoryMb;

    public static int RangeFor(long mb) => mb >= HighMb ? 2 : mb >= MediumMb ? 1 : 0;

    private static long ReadMemoryMb()
    {
        // The runtime knows the physical memory (or the container's limit) on every platform we run on.
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        if (bytes > 0) return bytes / (1024 * 1024);
        Log.Warn("device: the machine's memory is unknown; counting it as medium");
        return MediumMb;
    }
}
