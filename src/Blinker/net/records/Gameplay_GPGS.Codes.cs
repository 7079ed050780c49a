namespace Blinker.Net.Session;

/// <summary>The in-room controller. Here only its event codes, one per record; receivers dispatch on these alone.</summary>
public partial class Gameplay_GPGS
{
    public const byte msg_init = 50;
    public const byte msg_spawn = 51;
    public const byte msg_vehicle = 52;
    public const byte msg_stats = 53;
    public const byte msg_trailer = 54;
    public const byte msg_tuning = 55;
    public const byte msg_nextjob = 56;
    public const byte msg_changetrailer = 57;
    /// <summary>Carries no record, only <see cref="RequestSpawnContent"/>.</summary>
    public const byte msg_requestspawn = 58;
    public const byte msg_chat = 100;

    /// <summary>The content of a spawn request: one zero byte, since an event needs a body.</summary>
    public static byte[] RequestSpawnContent() => [0];
}
