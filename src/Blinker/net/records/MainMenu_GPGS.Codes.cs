namespace Blinker.Net.Session;

/// <summary>The lobby controller. Here only the one event code it listens for: the room's map.</summary>
public partial class MainMenu_GPGS
{
    public const byte msg_init = Gameplay_GPGS.msg_init;
}
