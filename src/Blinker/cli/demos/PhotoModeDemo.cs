using System.CommandLine;
using Blinker.Drive;
using Blinker.Media;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Cli.Demos;

/// <summary>
/// photo-demo: a drive opened in photo mode, for a look at the photo bar, the preview and the music strip.
/// Options: the drive's (--level, --vehicle, --screenshot FILE, --frames N, ...) plus --preview (take a picture so the
/// preview shows), --save-dir DIR (save that picture there), --scan or --music-dir DIR (scan the music folder and play the first song),
/// --drive (stay on the driving screen).
/// </summary>
public static class PhotoModeDemo
{
    public static Command Command()
    {
        var drive = new DriveCommand.OptionSet();
        var preview = CliOptions.Flag("--preview", "take a picture so the preview shows");
        var saveDir = new Option<string>("--save-dir") { Description = "save that picture in DIR", HelpName = "DIR" };
        var scan = CliOptions.Flag("--scan", "scan the music folder and play the first song (also when --music-dir is given)");
        var stay = CliOptions.Flag("--drive", "stay on the driving screen");
        var c = new Command("photo-demo", "a drive opened in photo mode: the photo bar, the preview and the music strip") { preview, saveDir, scan, stay };
        drive.AddTo(c);
        c.SetAction(r => Run(drive.Read(r), r.GetValue(preview) || r.GetValue(saveDir) != null, r.GetValue(saveDir), r.GetValue(scan) || Cli.MusicFolderGiven, r.GetValue(stay)));
        return c;
    }

    public static int Run(DriveCommand.Options o, bool preview, string? saveDir, bool scan, bool drive)
    {
        // A demo never touches the player's profile.
        PrefStore.Current = new PrefStore();
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(2);
        DriveCommand.Apply(o);

        using var engine = DriveCommand.OpenDrive(o);
        var director = new SceneObject("PhotoDirector").AddComponent<Director>();
        director.preview = preview;
        director.drive = drive;
        director.saveDir = saveDir;
        // Naming a music folder asks for the strip to show it.
        director.scan = scan;
        return DriveCommand.RunWindow(engine, o);
    }

    private sealed class Director : Component
    {
        public bool preview, scan, drive;
        public string? saveDir;

        protected override void Start() => StartRoutine(Go());

        private System.Collections.IEnumerator Go()
        {
            var main = MainGameplay.FindMain();
            while (main == null || !main.go) { yield return null; main ??= MainGameplay.FindMain(); }
            if (scan && main.musicplayer != null)
            {
                main.musicplayer.myPath = MediaSettings.MusicFolder;
                main.musicplayer.ScanSongs();
                main.musicplayer.Play();
            }
            yield return new WaitSeconds(2.5f);
            if (drive) yield break;
            main.Pause(true);
            main.PhotoMode(true);
            if (!preview) yield break;
            yield return null;
            main.TakeScreenshot();
            while (main.screenshot == null) yield return null;
            if (saveDir == null) yield break;
            main.screenshot_folder = saveDir;
            main.SaveScreenshotToDisk();
        }
    }
}
