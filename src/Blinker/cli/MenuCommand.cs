/*
 * Draws one main-menu panel to a PNG through the real menu scene. The command's action turns the
 * parsed options into a call of Run, which puts an in-memory store into PrefStore.Current, loads
 * the menu scene and lets the window host run until the picture is taken. The shared state is
 * static (PrefStore.Current, Level, Localization), so the store has to be in place before anything
 * sets a vehicle or starts the menu.
 */
using System.CommandLine;
using Blinker.Boot;
using Blinker.Drive.Instructor;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Cli;

/// <summary>
/// `menu --panel NAME --screenshot FILE [--lang LANGUAGE] [--sample]`: draws one panel of the main menu as a player
/// reaches it and saves the picture. The profile is read, never written.
/// </summary>
public static class MenuCommand
{
    public static Command Command()
    {
        var names = MenuPanels.All.Select(p => p.Name).ToArray();
        var panel = new Option<string>("--panel")
        {
            Description = "the panel: " + string.Join(", ", MenuPanels.All.Select(p => $"{p.Name} ({p.Description})")),
            HelpName = "NAME",
            DefaultValueFactory = _ => "main",
        };
        panel.AcceptOnlyFromAmong(names);
        var shot = CliOptions.File("--screenshot", "the PNG written");
        shot.Required = true;
        var lang = new Option<string>("--lang") { Description = "the interface language", HelpName = "LANGUAGE" };
        lang.AcceptOnlyFromAmong([.. Localization.Languages]);
        var sample = CliOptions.Flag("--sample", "a sample player's progress (levels won with stars, coins, XP) in place of the profile");
        var frames = CliOptions.Frames(200);
        var vehicle = CliOptions.Vehicle("the vehicle the garage opens on: car/N, bus/N or truck/N");
        var c = new Command("menu", "draw a panel of the main menu to a PNG") { panel, shot, lang, sample, frames, vehicle };
        // The null-forgiving marks rest on the options above: a panel name typed by the user must
        // be one from MenuPanels.All, and --screenshot is required.
        c.SetAction(r => Run(MenuPanels.Find(r.GetValue(panel)!)!, r.GetValue(shot)!, r.GetValue(lang), r.GetValue(sample), r.GetValue(frames), Cli.ProfileFolder(r), r.GetValue(vehicle)));
        return c;
    }

    public static int Run(MenuPanel panel, string file, string? language, bool sample, int frames, string profileDir, string? vehicle = null)
    {
        if (!WindowHost.HasDisplay) { Log.Error("menu: no display (run under xvfb-run)"); return 2; }
        // A copy of the profile in memory: the menu's start (play count, first-level unlocks) must not be written back.
        PrefStore.Current = sample ? SampleProfile() : InMemory(PrefStore.Load(profileDir));
        // Runs after the store is swapped, so the chosen vehicle lands in the in-memory copy and
        // not in the player's profile.
        if (vehicle != null && LevelDrive.TryParseVehicle(vehicle, out int category, out int number))
        {
            Level.SetCategory(category);
            Level.SetVehicle(number);
        }
        Localization.Reset();
        // Set after Reset so that the reset cannot undo it; null keeps whatever language Reset
        // leaves.
        if (language != null) Localization.Language = language;
        Level.ResetSession();
        using var engine = new GameEngine(new EngineOptions { Headless = false, Seed = 1 });
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.MainMenu);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        // Only queues the opening; the routine goes on while WindowHost.Run below draws frames.
        menu.StartRoutine(OpenSoon(menu, panel));
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        return WindowHost.Run(engine, new WindowOptions { Width = 1280, Height = 720, ScreenshotPath = file, Frames = frames });
    }

    private static System.Collections.IEnumerator OpenSoon(MainMenu menu, MenuPanel panel)
    {
        // Lets one frame pass, so the panel opens on a menu that is already running. The main
        // panel needs no opening.
        yield return null;
        if (panel.Number != MainMenu.PanelMain) panel.Open(menu);
    }

    private static PrefStore InMemory(PrefStore from)
    {
        var copy = new PrefStore();
        foreach (var key in from.Keys)
        {
            // The value comes as an object, so each cast must match the stored kind exactly:
            // unboxing a float as int would throw.
            if (!from.TryGet(key, out var kind, out var value)) continue;
            if (kind == PrefKind.Int) copy.SetInt(key, (int)value);
            else if (kind == PrefKind.Float) copy.SetFloat(key, (float)value);
            else copy.SetString(key, (string)value);
        }
        return copy;
    }

    /// <summary>A player some way into the school: the first map's levels won with one, two and three stars, coins, XP.</summary>
    public static PrefStore SampleProfile()
    {
        var store = new PrefStore();
        var saved = PrefStore.Current;
        // The Level setters write to the current store, so the new one stands in while it is
        // filled and the caller's is put back at the end.
        PrefStore.Current = store;
        Level.SetMoney(1234);
        Level.SetTotalXP(15650);
        Level.SetLevel(5);
        Level.SetTotalTime(5 * 3600 + 1200);
        Level.SetTotalDistance(412.6f);
        Level.SetLicensePlateText("B-LK 42");
        Level.SetFirstTime(1);
        int[] stars = [3, 3, 2, 1, 3, 2];
        for (int l = 0; l < stars.Length; l++) { Level.SetLevelInfo(0, 0, l, 2); Level.SetLevelStars(0, 0, l, stars[l]); }
        // With six star entries the loop fills levels 0 to 5, and this gives level 6, the next
        // one, its own state without stars.
        Level.SetLevelInfo(0, 0, stars.Length, 1);
        PrefStore.Current = saved;
        return store;
    }
}
