/*
 * Drives a lesson with the automatic instructor and writes one picture of the replay viewer, its
 * report or a ghost car. Run checks the inputs, swaps in fresh preferences, opens the drive and
 * adds a Director to the scene. The Director's routine waits for the drive to be ready and engages
 * the instructor. It then either attaches the ghost and waits a set time, or waits for the lesson
 * to end and opens the viewer. Capture requests the picture and quits the engine when the request
 * completes.
 */
using System.Collections;
using System.CommandLine;
using Blinker.Drive;
using Blinker.Drive.Instructor;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Replay;
using Blinker.State;

namespace Blinker.Cli.Demos;

/// <summary>
/// `replay-demo --level PATH [--careless] --view viewer|report|ghost [--ghost FILE] [--at S] --screenshot FILE`: the
/// instructor drives the lesson in a window; then the replay viewer opens at the costliest mistake (viewer), the report
/// view over it (report), or, with a recorded demonstration given, its ghost runs beside the car and the picture is
/// taken S seconds in (ghost).
/// </summary>
public static class ReplayDemoCommand
{
    public static Command Command()
    {
        var level = CliOptions.Level("the lesson driven");
        // Required here and on --screenshot, which is why the action can pass both on as non-null.
        level.Required = true;
        var careless = CliOptions.Flag("--careless", "the instructor drives carelessly");
        var view = new Option<string>("--view") { Description = "viewer, report or ghost", DefaultValueFactory = _ => "viewer" };
        view.AcceptOnlyFromAmong("viewer", "report", "ghost");
        var ghost = CliOptions.File("--ghost", "the demonstration the ghost replays (autopilot --record)");
        var at = CliOptions.Float("--at", "ghost: seconds into the drive for the picture (default 8)", 8f, "S");
        var shot = CliOptions.File("--screenshot", "the PNG to write");
        shot.Required = true;
        var c = new Command("replay-demo", "the replay viewer, the report view or the ghost over a drive, as a picture") { level, careless, view, ghost, at, shot };
        c.SetAction(r => Run(r.GetValue(level)!, r.GetValue(careless), r.GetValue(view)!, r.GetValue(ghost), r.GetValue(at), r.GetValue(shot)!));
        return c;
    }

    /// <summary>
    /// Returns 2 when the ghost view has no readable recording, 1 when the output folder is not
    /// ready, otherwise the window's exit code. Both checks come before the engine opens, so a bad
    /// call fails at once and not after a whole lesson.
    /// </summary>
    public static int Run(string level, bool careless, string view, string? ghost, float at, string shot)
    {
        DriveRecording? demo = null;
        if (view == "ghost")
        {
            demo = ghost != null ? ReplayFile.Read(ghost).Recording : null;
            if (demo == null) { Console.Error.WriteLine("replay-demo: --view ghost needs --ghost FILE with a recorded drive"); return 2; }
        }
        if (!CliOptions.OutputFolderReady("replay-demo", shot)) return 1;
        // Replaced before the settings below and the drive, so that preferences written through
        // PrefStore.Current from here on go to a new store.
        PrefStore.Current = new PrefStore();
        Level.SetSetDrivingPopup(1); Level.SetDrivingMode(2); Level.SetDeviceRange(2);
        var o = new DriveCommand.Options { Screenshot = shot };
        // Fills the map and level straight into the options. A level without a plan or road
        // network is reported later, in the Director's routine.
        LevelDrive.TryParse(level, out var group, out o.Map, out o.Level);
        if (group == "buses_trucks") o.Category = 1;
        DriveCommand.Apply(o);
        using var engine = DriveCommand.OpenDrive(o, sound: false);
        var d = new SceneObject("ReplayDirector").AddComponent<Director>();
        (d.level, d.careless, d.view, d.demo, d.at, d.shot) = (level, careless, view, demo, at, shot);
        // The frame count is just a high ceiling. The Director takes the picture and quits,
        // however long the lesson lasts.
        return WindowHost.Run(engine, new WindowOptions { Width = 1280, Height = 720, ScreenshotPath = shot, Frames = 200_000, Title = "Blinker" });
    }

    private sealed class Director : Component
    {
        /// <summary>
        /// Run sets these after AddComponent has returned, so they must not be read before Start.
        /// </summary>
        public string level = "", view = "", shot = "";
        public bool careless;
        public DriveRecording? demo;
        public float at;

        protected override void Start() => StartRoutine(Go());

        private IEnumerator Go()
        {
            var main = MainGameplay.FindMain();
            // The drive comes up over several frames, so the lookup is repeated until the gameplay
            // object exists, is running, and has its controller and map.
            while (main == null || !main.go || main.vController == null || main.tempMap == null) { yield return null; main ??= MainGameplay.FindMain(); }
            var content = new Content.World.WorldContent();
            LevelDrive.TryParse(level, out var group, out int map, out int lvl);
            var plan = content.Level(group, map, lvl);
            var net = content.Network(Content.World.WorldContent.LevelScene(map, lvl));
            // Quits explicitly, since ending the routine alone would leave the window running.
            if (plan == null || net == null) { Log.Error("replay-demo: no level " + level); GameEngine.Current.Quit(); yield break; }
            var ins = Drive.Instructor.Instructor.Engage(main.vController, main, InstructorRoute.FromPlan(plan, net), LevelDrive.Links(main.tempMap), careless);
            ins.hour = plan.Hour;
            ins.category = main.vehicle?.category ?? 0;
            // The ghost picture is taken during the drive, so this branch ends here and does not
            // wait for the lesson to finish.
            if (demo != null)
            {
                Ghost.Attach(main, demo);
                yield return new WaitSeconds(at);
                Capture();
                yield break;
            }
            while (!main.win_or_fail) yield return null;
            yield return new WaitSeconds(0.5f);
            var rec = DriveRecorder.Of(main)?.Recording;
            // The costliest mistake is the one worth looking at.
            var mark = rec?.Mistakes.OrderBy(m => m.Xp).FirstOrDefault();
            // Opens 0.3 s past the mistake: one at 40 s shows 40.3 s. Without a recording the time
            // falls back to 1, giving 1.3 s.
            var viewer = ReplayViewer.Open(main, main.Panel_LevelComplete, (mark?.Time ?? 1f) + 0.3f);
            if (viewer == null) { GameEngine.Current.Quit(); yield break; }
            // Playback is stopped so that the ten frames waited below do not move the replay away
            // from the chosen moment.
            viewer.Player.Playing = false;
            if (view == "report") viewer.ShowReport(true);
            for (int i = 0; i < 10; i++) yield return null;
            Capture();
        }

        /// <summary>
        /// The engine quits from the callback, once the outcome is known. A failed write quits as
        /// well and differs only in the log.
        /// </summary>
        private void Capture() => ScreenCapture.RequestPng(shot, ok =>
        {
            Log.Info(ok ? $"replay-demo: picture written to {shot}" : $"replay-demo: {shot} could not be written");
            GameEngine.Current.Quit();
        });
    }
}
