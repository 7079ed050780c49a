using Blinker.Platform.Engine;
using Blinker.State;

namespace Blinker.Net.Session;

// The command line's way straight into a room (--room NAME, --create-room): the first menu of the process
// connects, then creates the room or asks to join it until its creator's drive lets others in.
public partial class MainMenu_GPGS
{
    private System.Collections.IEnumerator Autostart(RoomAutostart auto)
    {
        Level.multiplayer = 1;
        Level.freeride = 1;
        if (auto.Player is { Length: > 0 } p) Level.SetMPUsername(p);
        Init();
        while (!connected_to_master) yield return null;
        if (auto.Create)
        {
            Level.host = 1;
            Level.map = auto.Map;
            room_name = auto.Room;
            CreateRoom();
            yield break;
        }
        Level.host = 0;
        // The room opens when its creator's drive starts: ask again until it lets us in.
        while (!joined_room && connected_to_master)
        {
            ConnectRoom(auto.Room.ToUpperInvariant());
            yield return new WaitRealSeconds(1f);
        }
    }
}
