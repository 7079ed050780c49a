/*
 * Runs a room server from the command line until told to stop. Main parses the options, sets up
 * the directory if one is given, starts the server, then blocks on an event that Ctrl+C, process
 * exit or the end of redirected input sets. Failed setup or start exits with 1.
 */
using Blinker.Rooms.Protocol;
using Blinker.Rooms.Server;

namespace Blinker.Rooms;

/// <summary>The room server on its own: <c>--port N</c> (default 5055), <c>--loopback</c> to serve this computer only; it
/// serves until stopped.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int port = RoomLimits.DefaultPort;
        bool loopback = false;
        string? directory = null, address = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A missing, non-numeric or out-of-range port fails this test and falls through to the
            // last branch, which reports '--port' and exits with 2.
            if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535) { port = p; i++; }
            else if (args[i] == "--loopback") loopback = true;
            else if (args[i] == "--directory" && i + 1 < args.Length) directory = args[++i];
            else if (args[i] == "--address" && i + 1 < args.Length) address = args[++i];
            else if (args[i] is "--help" or "-h")
            {
                Console.WriteLine("blinker-rooms [--port N] [--loopback] [--directory redis://HOST:PORT --address HOST:PORT]   the room server (default port 5055); a directory shares one lobby between servers, the address is how clients reach this one");
                return 0;
            }
            else
            {
                Console.Error.WriteLine($"blinker-rooms: unknown or bad argument '{args[i]}'");
                return 2;
            }
        }
        using var server = new RoomServer();
        if (directory != null && !server.UseDirectory(directory, address ?? (loopback ? "127.0.0.1" : System.Net.Dns.GetHostName()) + ":" + port)) return 1;
        if (!server.Start(port, loopback)) return 1;
        using var stop = new ManualResetEventSlim();
        // Cancelling the default termination lets Main return, so its using declarations dispose
        // the server.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        // A parent that runs us (the soak) closes our input to stop us.
        if (Console.IsInputRedirected) new Thread(() => { Console.In.ReadToEnd(); stop.Set(); }) { IsBackground = true }.Start();
        stop.Wait();
        return 0;
    }
}
