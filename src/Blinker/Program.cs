using Blinker.Boot;

namespace Blinker;

public static class Program
{
    /// <summary>Verbs by their first word: one line each; the handler gets the arguments after the verb.</summary>
    private static readonly (string Name, string Help, Func<string[], int>? Run)[] Verbs =
    [
        ("prefs", "prefs get KEY | set KEY int|float|string VALUE | dump   read or write the profile", PrefsVerb.Run),
        ("bench", "bench engine                                      print frame-loop and physics figures", BenchVerb.Run),
        ("--screenshot", "--screenshot FILE --frames N                      render N frames, save a PNG (coming)", null),
    ];

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("blinker: the game window is not wired yet; try --help");
            return 0;
        }
        if (args[0] is "--help" or "-h" or "help")
        {
            Console.Out.WriteLine("blinker [--profile DIR] [VERB ...]   (no verb: play; BLINKER_PROFILE_DIR also sets the profile)");
            foreach (var v in Verbs) Console.Out.WriteLine("  " + v.Help);
            Console.Out.WriteLine("  --help                                            this list");
            return 0;
        }
        // --profile may come before the verb; the verbs resolve it themselves, so pass it on.
        int at = 0;
        while (at < args.Length && (args[at] == "--profile" || args[at].StartsWith("--profile=", StringComparison.Ordinal)))
            at += args[at] == "--profile" ? 2 : 1;
        if (at >= args.Length)
        {
            Console.Error.WriteLine("blinker: the game window is not wired yet; try --help");
            return 0;
        }
        foreach (var v in Verbs)
        {
            if (v.Name != args[at]) continue;
            if (v.Run == null)
            {
                Console.Error.WriteLine($"blinker: '{v.Name}' is not available yet");
                return 2;
            }
            return v.Run([.. args[..at], .. args[(at + 1)..]]);
        }
        Console.Error.WriteLine($"blinker: unknown verb '{args[at]}'; try --help");
        return 2;
    }
}
