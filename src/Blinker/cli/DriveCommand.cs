using System.CommandLine;
using Blinker.Boot;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Drive.Instructor;
using Blinker.Drive.Police;
using Blinker.Menu.Options;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Cli;

/// <summary>
/// The "drive" verb: starts a drive without the menu.
///   drive --level cars/map0/level3 --vehicle car/4
///   drive --freeride --map 5 --weather rain --night
/// Other options: --hour H, --screenshot FILE --frames N (write what was drawn and exit),
/// --pause / --complete STARS / --fail (open that panel before the picture), --help-overlay (the key help shown), --touch-controls (the on-screen controls shown), --instructor (the instructor drives),
/// --camera 0|1|2 (the view it opens in: exterior, driver, fixed), --crash / --police (a crash, or the police at the door, before the picture),
/// --profile DIR (as the game's).
/// </summary>
public static class DriveCommand
{
    public sealed class Options
    {
        public int Category, Vehicle = -1, Map, Level, Freeride;
        public MapLevel.WeatherType Weather = MapLevel.WeatherType.Sunny;
        public int Hour = 12;
        /// <summary>The hour was asked for: a level drives at it instead of its own.</summary>
        public bool HourGiven;
        public string? Screenshot;
        public int Frames = 240;
        public bool Pause, Fail, Help;
        /// <summary>The on-screen driving controls show as while the mouse drives.</summary>
        public bool TouchControls;
        /// <summary>The instructor drives from the start (as if its key were pressed).</summary>
        public bool Instructor;
        public int Complete = -1;
        /// <summary>The view the drive opens in: 0 exterior, 1 the driver's, 2 fixed.</summary>
        public int Camera;
        /// <summary>Before the picture: crash into a wall, or run a red light and wait for the police.</summary>
        public bool Crash, Police;
    }

    /// <summary>The drive's options, added to a command (the drive verb's, the photo demo's) and read back from a parse.</summary>
    public sealed class OptionSet
    {
        private readonly Option<string> _level = CliOptions.Level("a lesson to drive: cars/mapN/levelM or buses_trucks/mapN/levelM");
        private readonly Option<string> _vehicle = CliOptions.Vehicle("the vehicle: car/N, bus/N or truck/N");
        private readonly Option<bool> _freeride = CliOptions.Flag("--freeride", "free ride on the map instead of a lesson");
        private readonly Option<int?> _map = CliOptions.Map("the free-ride map");
        private readonly Option<MapLevel.WeatherType?> _weather = CliOptions.Weather("free-ride weather: clear, fog, rain or snow");
        private readonly Option<bool> _night = CliOptions.Flag("--night", "drive at 22:00");
        private readonly Option<float?> _hour = CliOptions.Hour("the hour driven (0-24; a lesson drives at it instead of its own)");
        private readonly Option<string> _screenshot = CliOptions.File("--screenshot", "save a PNG of what was drawn and exit");
        private readonly Option<int> _frames = CliOptions.Frames(240);
        private readonly Option<bool> _pause = CliOptions.Flag("--pause", "open the pause panel before the picture");
        private readonly Option<int> _complete = CliOptions.Int("--complete", "open the level-complete panel with STARS before the picture", -1, 0, 3, "STARS");
        private readonly Option<bool> _fail = CliOptions.Flag("--fail", "open the level-failed panel before the picture");
        private readonly Option<bool> _help = CliOptions.Flag("--help-overlay", "show the key help");
        private readonly Option<bool> _instructor = CliOptions.Flag("--instructor", "the instructor drives");
        private readonly Option<int> _camera = CliOptions.Int("--camera", "the view: 0 exterior, 1 driver, 2 fixed", 0, 0, 2);
        private readonly Option<bool> _crash = CliOptions.Flag("--crash", "drive into a wall before the picture (a truck tows a trailer)");
        private readonly Option<bool> _police = CliOptions.Flag("--police", "run a red light and wait for the police (free ride)");
        private readonly Option<bool> _touch = CliOptions.Flag("--touch-controls", "show the on-screen driving controls, as while the mouse drives");

        public void AddTo(Command c)
        {
            foreach (var o in new Option[] { _level, _vehicle, _freeride, _map, _weather, _night, _hour, _screenshot, _frames, _pause, _complete, _fail, _help, _instructor, _camera, _crash, _police, _touch })
                c.Options.Add(o);
        }

        public Options Read(ParseResult r)
        {
            var o = new Options
            {
                Freeride = r.GetValue(_freeride) ? 1 : 0,
                Weather = r.GetValue(_weather) ?? MapLevel.WeatherType.Sunny,
                Screenshot = r.GetValue(_screenshot),
                Frames = r.GetValue(_frames),
                Pause = r.GetValue(_pause),
                Fail = r.GetValue(_fail),
                Help = r.GetValue(_help),
                Instructor = r.GetValue(_instructor),
                Complete = r.GetValue(_complete),
                Camera = r.GetValue(_camera),
                Crash = r.GetValue(_crash),
                Police = r.GetValue(_police),
                TouchControls = r.GetValue(_touch),
            };
            if (r.GetValue(_level) is { } level)
            {
                LevelDrive.TryParse(level, out var group, out o.Map, out o.Level);
                if (group == "buses_trucks") o.Category = 1;
            }
            if (r.GetValue(_vehicle) is { } vehicle && LevelDrive.TryParseVehicle(vehicle, out int category, out int number))
            { o.Category = category; o.Vehicle = number; }
            if (r.GetValue(_map) is { } map) o.Map = map;
            if (r.GetValue(_night)) { o.Hour = 22; o.HourGiven = true; }
            if (r.GetValue(_hour) is { } hour) { o.Hour = (int)hour % 24; o.HourGiven = true; }
            return o;
        }
    }

    public static Command Command()
    {
        var set = new OptionSet();
        var c = new Command("drive", "start a drive without the menu");
        set.AddTo(c);
        c.SetAction(r => Run(set.Read(r), Cli.ProfileFolder(r)));
        return c;
    }

    /// <summary>Writes the options into the session selection (and the chosen vehicle into the profile).</summary>
    public static void Apply(Options o)
    {
        Level.freeride = o.Freeride;
        Level.map = o.Map;
        Level.map_level = o.Freeride == 1 ? 0 : o.Level;
        Level.multiplayer = 0;
        Level.loadGame = 1;
        Level.freeride_weather = o.Weather;
        Level.freeride_day_night_time = o.Hour;
        Controls.DriveControls.ForceTouch = o.TouchControls;
        if (o.Vehicle >= 0) { Level.SetVehicle(o.Vehicle); Level.SetCategory(o.Category); }
        else if (o.Category != Level.GetCategory()) { Level.SetCategory(o.Category); Level.SetVehicle(0); }
    }

    public static int Run(Options o, string profileDir)
    {
        // A picture run must not change the player's profile.
        PrefStore.Current = o.Screenshot != null ? new PrefStore() : PrefStore.Load(profileDir);
        if (o.Screenshot != null) { Level.SetSetDrivingPopup(1); Level.SetDrivingMode(2); Level.SetDeviceRange(2); }
        else PrefStore.SaveOnProcessExit();
        Apply(o);

        using var engine = OpenDrive(o);
        if (ContentHealth.Refuse("drive")) return 1;
        if (o.Screenshot != null || o.Instructor || o.Camera > 0 || o.Crash || o.Police || (o.HourGiven && o.Freeride == 0)) Direct(o);
        try
        {
            return RunWindow(engine, o);
        }
        finally
        {
            if (o.Screenshot == null) PrefStore.Current.Save();
        }
    }

    /// <summary>Once the drive is under way, applies what the options ask beyond the session: the hour, the instructor, a panel.</summary>
    public static void Direct(Options o) => new SceneObject("ShotDirector").AddComponent<ShotDirector>().options = o;

    /// <summary>An engine for a windowed drive with the drive scene loaded; sound plays unless the run takes a picture (or <paramref name="sound"/> says).</summary>
    public static GameEngine OpenDrive(Options o, bool? sound = null)
    {
        var engine = new GameEngine(new EngineOptions { Headless = false, Seed = 1 });
        PrefStore.AttachTo(engine);
        _ = InputSystem.Current;
        var audio = engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem());
        if (sound ?? o.Screenshot == null) audio.Open();
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Gameplay);
        return engine;
    }

    /// <summary>Runs the drive in its 1280×720 window until it closes (or the picture is taken).</summary>
    public static int RunWindow(GameEngine engine, Options o) =>
        WindowHost.Run(engine, new WindowOptions { Width = 1280, Height = 720, ScreenshotPath = o.Screenshot, Frames = o.Frames, Title = "Blinker" });

    /// <summary>Once the drive is under way: the hour asked for, and for pictures the night lights and the panel asked for.</summary>
    private sealed class ShotDirector : Component
    {
        public Options? options;

        protected override void Start() => StartRoutine(Go());

        private System.Collections.IEnumerator Go()
        {
            var main = MainGameplay.FindMain();
            while (main == null || !main.go) { yield return null; main ??= MainGameplay.FindMain(); }
            var o = options!;
            if (o.HourGiven && o.Freeride == 0 && main.map_level != null)
            {
                main.map_level.hour = o.Hour;
                main.Weather(main.map_level);
            }
            // A night picture shows the drive as a player drives it, with the low beam on.
            if (o.Screenshot != null && MainGameplay.IsNightHour(main.sky_hour))
            {
                while (!main.engine_on || main.ignited_engine) yield return null;
                if (main.headlights_phase == 0) main.HeadlightsPhase();
            }
            if (o.Instructor) main.ToggleInstructor();
            for (int i = 0; i < o.Camera; i++) main.main_camera?.NextCamera();
            if (o.Help && SceneObject.FindObjectOfType<Blinker.Controls.DriveControls>() is { help: { } help } controls)
            {
                controls.RefreshHelp();
                help.SetActive(true);
            }
            if (o.Crash) yield return Demos.PictureScenes.Crash(main);
            if (o.Police) yield return Demos.PictureScenes.Police(main);
            if (o.Screenshot == null || !(o.Pause || o.Fail || o.Complete >= 0)) yield break;
            yield return new WaitSeconds(2.5f);
            if (o.Pause) { main.curr_xp = 1250; main.Pause(true); yield break; }
            if (o.Fail) { main.curr_xp = -520; yield break; }
            var ml = main.map_level;
            int t1 = ml?.xp_1_stars ?? 3000, t3 = ml?.xp_3_stars ?? 10000;
            main.curr_xp = o.Complete switch { 3 => t3, 2 => t1, _ => 0 } - MainGameplay.FinishBonus + 150;
            main.tot_mistakes = 1;
            main.WinFail(true);
        }
    }
}
