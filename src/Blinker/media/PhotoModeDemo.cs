using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Media;

/// <summary>
/// photo-demo: a drive opened in photo mode, for a look at the photo bar, the preview and the music strip.
/// Options: the drive's (--level, --vehicle, --screenshot FILE, --frames N, ...) plus --preview (take a picture so the
/// preview shows), --save-dir DIR (save that picture there), --scan or --music-dir DIR (scan the music folder and play the first song),
/// --drive (stay on the driving screen).
/// </summary>
public static class PhotoModeDemo
{
    public static int Run(string[] args)
    {
        var (_, rest) = ProfileLocation.Resolve(MediaSettings.Apply(args));
        bool preview = false, scan = false, drive = false;
        string? saveDir = null;
        var driveArgs = new List<string>();
        for (int i = 0; i < rest.Length; i++)
        {
            switch (rest[i])
            {
                case "--preview": preview = true; break;
                case "--save-dir" when i + 1 < rest.Length: saveDir = rest[++i]; preview = true; break;
                case "--scan": scan = true; break;
                case "--drive": drive = true; break;
                default: driveArgs.Add(rest[i]); break;
            }
        }
        var o = DriveCommand.Parse(driveArgs.ToArray());
        if (o == null) return 2;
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
        director.scan = scan || args.Any(a => a.StartsWith(MediaSettings.MusicFolderOption, StringComparison.Ordinal));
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
