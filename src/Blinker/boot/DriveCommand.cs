using System.Globalization;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Boot;

/// <summary>
/// The "drive" verb: starts a drive without the menu.
///   drive --level cars/map0/level3 --vehicle car/4
///   drive --freeride --map 5 --weather rain --night
/// Other options: --hour H, --exam-test (nothing), --screenshot FILE --frames N (write what was drawn and exit),
/// --pause / --complete STARS / --fail (open that panel before the picture), --help-overlay (the key help shown), --instructor (the instructor drives),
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
        /// <summary>The instructor drives from the start (as if its key were pressed).</summary>
        public bool Instructor;
        public int Complete = -1;
    }

    /// <summary>Reads the options; null (with a log line) on a malformed one.</summary>
    public static Options? Parse(string[] args)
    {
        var o = new Options();
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            bool Int(out int v) => int.TryParse(next, NumberStyles.Integer, inv, out v);
            switch (a)
            {
                case "--level" when next != null:
                    // group/mapN/levelM
                    var p = next.Split('/');
                    if (p.Length != 3 || !p[1].StartsWith("map", StringComparison.Ordinal) || !p[2].StartsWith("level", StringComparison.Ordinal)
                        || !int.TryParse(p[1][3..], NumberStyles.Integer, inv, out o.Map) || !int.TryParse(p[2][5..], NumberStyles.Integer, inv, out o.Level))
                    { Log.Error($"drive: --level wants cars/mapN/levelM or buses_trucks/mapN/levelM, not '{next}'"); return null; }
                    if (p[0] == "buses_trucks" && o.Category == 0) o.Category = 1;
                    i++; break;
                case "--vehicle" when next != null:
                    var v = next.Split('/');
                    int cat = v.Length == 2 ? v[0] switch { "car" => 0, "bus" => 1, "truck" => 2, _ => -1 } : -1;
                    if (cat < 0 || !int.TryParse(v[1], NumberStyles.Integer, inv, out o.Vehicle))
                    { Log.Error($"drive: --vehicle wants car/N, bus/N or truck/N, not '{next}'"); return null; }
                    o.Category = cat;
                    i++; break;
                case "--freeride": o.Freeride = 1; break;
                case "--map" when Int(out int m): o.Map = m; i++; break;
                case "--weather" when next != null:
                    o.Weather = next.ToLowerInvariant() switch
                    {
                        "clear" or "sunny" => MapLevel.WeatherType.Sunny,
                        "fog" or "foggy" => MapLevel.WeatherType.Foggy,
                        "rain" or "rainy" => MapLevel.WeatherType.Rainy,
                        "snow" or "snowy" => MapLevel.WeatherType.Snowy,
                        _ => (MapLevel.WeatherType)(-1),
                    };
                    if (!Enum.IsDefined(o.Weather)) { Log.Error($"drive: unknown weather '{next}' (clear, fog, rain, snow)"); return null; }
                    i++; break;
                case "--night": o.Hour = 22; o.HourGiven = true; break;
                case "--hour" when Int(out int h): o.Hour = Math.Clamp(h, 0, 23); o.HourGiven = true; i++; break;
                case "--screenshot" when next != null: o.Screenshot = next; i++; break;
                case "--frames" when Int(out int f) && f > 0: o.Frames = f; i++; break;
                case "--pause": o.Pause = true; break;
                case "--help-overlay": o.Help = true; break;
                case "--fail": o.Fail = true; break;
                case "--instructor": o.Instructor = true; break;
                case "--complete" when Int(out int s): o.Complete = Math.Clamp(s, 0, 3); i++; break;
                default: Log.Error($"drive: unknown option '{a}'"); return null;
            }
        }
        return o;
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
        if (o.Vehicle >= 0) { Level.SetVehicle(o.Vehicle); Level.SetCategory(o.Category); }
        else if (o.Category != Level.GetCategory()) { Level.SetCategory(o.Category); Level.SetVehicle(0); }
    }

    public static int Run(string[] args)
    {
        var (profileDir, rest) = ProfileLocation.Resolve(args);
        var o = Parse(rest);
        if (o == null) return 2;
        // A picture run must not change the player's profile.
        PrefStore.Current = o.Screenshot != null ? new PrefStore() : PrefStore.Load(profileDir);
        if (o.Screenshot != null) { Level.SetSetDrivingPopup(1); Level.SetDrivingMode(2); Level.SetDeviceRange(2); }
        else PrefStore.SaveOnProcessExit();
        Apply(o);

        using var engine = OpenDrive(o);
        if (o.Screenshot != null || o.Instructor || (o.HourGiven && o.Freeride == 0))
            new SceneObject("ShotDirector").AddComponent<ShotDirector>().options = o;
        try
        {
            return RunWindow(engine, o);
        }
        finally
        {
            if (o.Screenshot == null) PrefStore.Current.Save();
        }
    }

    /// <summary>An engine for a windowed drive with the drive scene loaded; sound plays unless the run takes a picture.</summary>
    public static GameEngine OpenDrive(Options o)
    {
        var engine = new GameEngine(new EngineOptions { Headless = false, Seed = 1 });
        PrefStore.AttachTo(engine);
        _ = InputSystem.Current;
        var audio = engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem());
        if (o.Screenshot == null) audio.Open();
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
            if (o.Help && SceneObject.FindObjectOfType<Blinker.Controls.DriveControls>() is { help: { } help } controls)
            {
                controls.RefreshHelp();
                help.SetActive(true);
            }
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
