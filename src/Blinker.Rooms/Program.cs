namespace Blinker.Rooms;

/// <summary>The room server: lobby, rooms and event relay. It arrives with the multiplayer work.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("blinker-rooms: the room server is not built yet");
        return 0;
    }
}
