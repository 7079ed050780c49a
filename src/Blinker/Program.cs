using Blinker.Boot;

namespace Blinker;

public static class Program
{
    /// <summary>Verbs by their first word: one line each; the handler gets the arguments after the verb.</summary>
    private static readonly (string Name, string Help, Func<string[], int>? Run)[] Verbs =
    [
        ("prefs", "prefs get KEY | set KEY int|float|string VALUE | dump   read or write the profile", PrefsVerb.Run),
        ("bench", "bench engine | vehicle --vehicle car/0 | content | drive --level PATH   print benchmark figures", BenchVerb.Run),
        ("drive", "drive --level cars/map0/level3 --vehicle car/4 | --freeride --map 5 --weather rain --night   start a drive", DriveCommand.Run),
        ("autopilot", "autopilot --level PATH [--careless] [--vehicle car7] [--trace]   the instructor drives a level headless", AutopilotCommand.Run),
        ("validate-levels", "validate-levels [--group cars|buses_trucks] [--map N] [--jobs N]   the instructor drives every level", ValidateLevelsCommand.Run),
        ("proving-ground", "proving-ground --vehicle car/7 [--night] [--screenshot FILE --frames N]   drive a vehicle on the test area", ProvingGroundCommand.Run),
        ("screenshot", "screenshot --map N [--level PATH] [--hour H] [--weather W] [--at X,Z,HEADING[,HEIGHT,PITCH]] --out FILE   a view of a map", MapScreenshot.Run),
        ("validate-content", "validate-content                                  build every map and level headless and check them", ValidateContent.Run),
        ("world-report", "world-report                                      figures of every map's road network and levels", Blinker.Content.World.WorldReport.Run),
        ("controls-demo", "controls-demo [--screenshot FILE --mode 0|1|2 --manual --help --lit]   the on-screen controls", Blinker.Controls.ControlsDemoCommand.Run),
        ("furniture-demo", "furniture-demo [--screenshot FILE --view crossing|junction]   road furniture at work", Blinker.Content.Furniture.FurnitureDemoCommand.Run),
        ("equipment-demo", "equipment-demo [--screenshot FILE --night --high]  lamps, mirrors and dashboard on a test rig", EquipmentDemoCommand.Run),
        ("--screenshot", "--screenshot FILE [--frames N]                    play N frames (default 120), save a PNG of what was drawn", GameHost.Run),
        ("ui-demo", "ui-demo [FILE]                                    draw every UI widget once and save a PNG", Blinker.Platform.Ui.UiDemo.Run),
        ("sandbox", "sandbox [--screenshot FILE --frames N]            the engine sandbox scene alone", SandboxCommand.Run),
        ("photo-demo", "photo-demo [drive options] [--preview --save-dir DIR --scan --music-dir DIR --drive]   photo mode and the music strip", Blinker.Media.PhotoModeDemo.Run),
    ];

    public static int Main(string[] args)
    {
        // --upload-host and --music-dir may stand anywhere; the settings keep them for the whole run.
        args = Blinker.Media.MediaSettings.Apply(args);
        if (args.Length == 0) return GameHost.Run(args);
        if (args[0] is "--help" or "-h" or "help")
        {
            Console.Out.WriteLine("blinker [--profile DIR] [VERB ...]   (no verb: play; BLINKER_PROFILE_DIR also sets the profile)");
            foreach (var v in Verbs) Console.Out.WriteLine("  " + v.Help);
            Console.Out.WriteLine("  --upload-host URL, --music-dir DIR                where photos go, where songs are found (any verb)");
            Console.Out.WriteLine("  --help                                            this list");
            return 0;
        }
        // --profile may come before the verb; the verbs resolve it themselves, so pass it on.
        int at = 0;
        while (at < args.Length && (args[at] == "--profile" || args[at].StartsWith("--profile=", StringComparison.Ordinal)))
            at += args[at] == "--profile" ? 2 : 1;
        if (at >= args.Length) return GameHost.Run(args);
        foreach (var v in Verbs)
        {
            if (v.Name != args[at]) continue;
            if (v.Run == null)
            {
                Console.Error.WriteLine($"blinker: '{v.Name}' is not available yet");
                return 2;
            }
            // Options verbs (--screenshot) keep their own word; the others get what follows them.
            return v.Name.StartsWith("--", StringComparison.Ordinal) ? v.Run(args) : v.Run([.. args[..at], .. args[(at + 1)..]]);
        }
        Console.Error.WriteLine($"blinker: unknown verb '{args[at]}'; try --help");
        return 2;
    }
}
