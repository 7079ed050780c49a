using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using Blinker.Boot;
using Blinker.Cli.Demos;
using Blinker.Media;
using Blinker.Menu.Options;
using Blinker.Platform.Prefs;
using Blinker.Platform.Rooms;

namespace Blinker.Cli;

/// <summary>
/// The command line: the verbs, the options every verb takes (--profile DIR before or after the verb,
/// --upload-host, --music-dir and --bundles anywhere) and the play run with no verb. The whole line is read and checked
/// before anything runs: a bad value or an unknown option is one line on stderr naming it, and exit code 2.
/// </summary>
public static class Cli
{
    /// <summary>--profile DIR, on the play run and on every verb.</summary>
    public static readonly Option<string> Profile = new(ProfileLocation.Option)
    {
        Description = "the profile folder (BLINKER_PROFILE_DIR also sets it)",
        HelpName = "DIR",
        Recursive = true,
    };

    /// <summary>A music folder was named on this command line (the photo demo then shows the strip playing).</summary>
    public static bool MusicFolderGiven { get; private set; }

    /// <summary>The verbs, with their one-line usage for the verb list.</summary>
    private static (Command Command, string Usage)[] Verbs() =>
    [
        (PrefsVerb.Command(), "prefs get KEY | set KEY int|float|string VALUE | dump   read or write the profile"),
        (BenchVerb.Command(), "bench engine | vehicle --vehicle car/0 | content | drive --level PATH | render --level PATH | startup | traffic --map N --cars K   print benchmark figures"),
        (MenuCommand.Command(), "menu --panel NAME --screenshot FILE [--lang LANGUAGE] [--sample]   draw a menu panel (names: menu --help)"),
        (SoakTrafficCommand.Command(), "soak traffic --map N --minutes M [--seed S] | rooms --rooms R --players P --minutes M [--loss PCT --latency MS]   long runs that count faults"),
        (DriveCommand.Command(), "drive --level cars/map0/level3 --vehicle car/4 | --freeride --map 5 --weather rain --night   start a drive"),
        (AutopilotCommand.Command(), "autopilot --level PATH [--careless] [--vehicle car7] [--trace] [--record FILE | --ghost]   the instructor drives a level headless"),
        (ReportCommand.Command(), "report --replay FILE --out FILE.png                the post-drive report of a replay: route, speeds, mistakes"),
        (ValidateLevelsCommand.Command(), "validate-levels [--group cars|buses_trucks] [--map N] [--jobs N]   the instructor drives every level"),
        (ProvingGroundCommand.Command(), "proving-ground --vehicle car/7 [--night] [--screenshot FILE --frames N]   drive a vehicle on the test area"),
        (ScreenshotCommand.Command(), "screenshot --map N [--level PATH] [--hour H] [--weather W] [--at X,Z,HEADING] --out FILE   a view of a map"),
        (ValidateContent.Command(), "validate-content                                  build every map and level headless and check them"),
        (WorldReport.Command(), "world-report                                      figures of every map's road network and levels"),
        (ControlsDemoCommand.Command(), "controls-demo [--screenshot FILE --mode 0|1|2 --manual --keys --lit]   the on-screen controls"),
        (TrafficViewCommand.Command(), "traffic-view [--map N --view lights|roundabout|highway --hour H --screenshot FILE]   the map's car traffic"),
        (FurnitureDemoCommand.Command(), "furniture-demo [--screenshot FILE --view crossing|junction]   road furniture at work"),
        (TrafficDemoCommand.Command(), "traffic-demo [--screenshot FILE --view cars|people|street|park|desert]   traffic models and street life"),
        (EquipmentDemoCommand.Command(), "equipment-demo [--screenshot FILE --night --high]  lamps, mirrors and dashboard on a test rig"),
        (UiDemoCommand.Command(), "ui-demo [FILE]                                    draw every UI widget once and save a PNG"),
        (SandboxCommand.Command(), "sandbox [--screenshot FILE --frames N]            the engine sandbox scene alone"),
        (BundleVerb.Command(), "bundle pack DIR --out FILE [--bundle-version N] | landmark --out FILE | check FILE...   make downloadable bundles"),
        (ReplayDemoCommand.Command(), "replay-demo --level PATH [--careless] --view viewer|report|ghost [--ghost FILE] --screenshot FILE   the replay viewer, report or ghost"),
        (PhotoModeDemo.Command(), "photo-demo [drive options] [--preview --save-dir DIR --scan --music-dir DIR --drive]   photo mode and the music strip"),
    ];

    private const string PlayUsage = "--screenshot FILE [--frames N]                    play N frames (default 120), save a PNG of what was drawn";

    /// <summary>Reads the command line and runs what it asks for; the exit code.</summary>
    public static int Run(string[] args)
    {
        MusicFolderGiven = args.Any(a => a == MediaSettings.MusicFolderOption || a.StartsWith(MediaSettings.MusicFolderOption + "=", StringComparison.Ordinal));
        // --upload-host and --music-dir may stand anywhere; the settings keep them for the whole run.
        args = MediaSettings.Apply(args);
        args = Blinker.Platform.Rooms.RoomSettings.Apply(args);
        args = BundleSettings.Apply(args);
        if (args.Length > 0 && args[0] == "help") args = ["--help", .. args[1..]];
        var root = Root();
        // No response files: "@name" is a value like any other (a profile string may start with it).
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // --help answers even when the rest of the line would not parse (a verb's required option missing).
        if (result.Errors.Count > 0 && result.Action is not VerbList)
        {
            string verb = "";
            for (var c = result.CommandResult; c.Command is not RootCommand; c = (System.CommandLine.Parsing.CommandResult)c.Parent!) verb = " " + c.Command.Name + verb;
            // Some of the parser's own messages run over several lines (the choices of an option): one line here.
            var message = string.Join(" ", result.Errors[0].Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Console.Error.WriteLine($"blinker{verb}: {message}");
            return 2;
        }
        BundleSettings.ProfileFolder = ProfileFolder(result);
        return result.Invoke(new InvocationConfiguration { Output = Console.Out, Error = Console.Error });
    }

    /// <summary>The profile folder the command line chose (--profile, else the environment, else the platform's).</summary>
    public static string ProfileFolder(ParseResult r) =>
        ProfileLocation.Resolve(r.GetValue(Profile) is { Length: > 0 } dir ? [ProfileLocation.Option, dir] : []).Folder;

    /// <summary>Every command, the root first (for tests that walk them).</summary>
    public static RootCommand Root()
    {
        var shot = CliOptions.File("--screenshot", "play, then save a PNG of what was drawn and exit");
        var frames = CliOptions.Frames(120);
        var room = new Option<string>("--room") { Description = "go straight into this room (multiplayer free ride), joining it once its creator drives", HelpName = "NAME" };
        var create = CliOptions.Flag("--create-room", "with --room: create the room and drive first");
        var player = new Option<string>("--player") { Description = "with --room: the player's name in the room", HelpName = "NAME" };
        var roomMap = CliOptions.Map("with --create-room: the room's map (default 0)");
        var root = new RootCommand("blinker: a driving-school simulator (no verb: play)") { Profile, shot, frames, room, create, player, roomMap };
        var verbs = Verbs();
        foreach (var (command, _) in verbs) root.Subcommands.Add(command);
        root.SetAction(r =>
        {
            if (r.GetValue(room) is { Length: > 0 } name)
                Net.Session.RoomSession.Autostart = new(name, r.GetValue(create), r.GetValue(player), r.GetValue(roomMap) ?? 0);
            return GameHost.Run(ProfileFolder(r), r.GetValue(shot), r.GetValue(frames));
        });
        var help = root.Options.OfType<HelpOption>().First();
        help.Action = new VerbList(verbs.Select(v => v.Usage).ToArray(), help.Action);
        return root;
    }

    /// <summary>The root's --help lists the verbs with their usage; a verb's --help is the verb's own.</summary>
    private sealed class VerbList(string[] usages, CommandLineAction? verbHelp) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            if (parseResult.CommandResult.Command is not RootCommand)
                return verbHelp is SynchronousCommandLineAction a ? a.Invoke(parseResult) : 0;
            var o = parseResult.InvocationConfiguration.Output;
            o.WriteLine("blinker [--profile DIR] [VERB ...]   (no verb: play; BLINKER_PROFILE_DIR also sets the profile)");
            foreach (var u in usages) o.WriteLine("  " + u);
            o.WriteLine("  " + PlayUsage);
            o.WriteLine("  --upload-host URL, --music-dir DIR                where photos go, where songs are found (any verb)");
            o.WriteLine("  --rooms HOST:PORT                                 the room server (BLINKER_ROOMS also sets it)");
            o.WriteLine("  --room NAME [--create-room --map N] [--player NAME]   play straight into a room");
            o.WriteLine($"  {BundleSettings.AddressOption} URL                                  where downloadable landmarks come from ({BundleSettings.AddressVariable}; any verb)");
            o.WriteLine("  VERB --help                                       a verb's options");
            return 0;
        }
    }
}
