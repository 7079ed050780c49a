using Blinker.Drive;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Ui;

namespace Blinker.Media;

/// <summary>
/// Plays the player's own MP3 files during a drive: scans a folder, then plays, stops and steps through the list.
/// A song repeats until the player moves on. The list lives as long as the driving scene.
/// </summary>
public class MusicPlayer : Component
{
    public const string NothingFound = "NOTHING FOUND";

    public MainGameplay? main;
    /// <summary>Where failures are told to the player; the drive's popup line when unset.</summary>
    public Popup? popup;
    /// <summary>Shows the current file's name or the scan result.</summary>
    public UiLabel? song_name;
    /// <summary>Index into <see cref="files"/>; -1 while there is no list.</summary>
    public int current_song = -1;
    /// <summary>Full paths of the MP3 files the last scan found.</summary>
    public List<string> files = new();
    /// <summary>The folder scanned; null until a scan.</summary>
    public string? MusicFolder;
    /// <summary>Folder to scan, with its subfolders.</summary>
    public string myPath = MediaSettings.MusicFolder;
    /// <summary>Music should be playing: the current file starts again whenever it is not.</summary>
    public bool play;

    /// <summary>The stream of the current file; it keeps playing through the pause menu.</summary>
    public MusicStream? audiosource_player;

    /// <summary>x mod m, never negative.</summary>
    public static int mod(int x, int m) => ((x % m) + m) % m;

    /// <summary>
    /// Every *.mp3 under the folder and its subfolders, sorted by path so that the order is the same on every system;
    /// the extension matches in any case. Throws what the file system throws for a missing or unreadable folder.
    /// </summary>
    public static List<string> FindSongs(string folder)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = true };
        var found = Directory.EnumerateFiles(folder, "*.mp3", options).ToList();
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    public void ScanSongs()
    {
        List<string> found;
        try { found = FindSongs(myPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            // The list and the label stay as they were; the player still hears why nothing changed.
            Log.Warn($"music: cannot scan '{myPath}': {e.Message}");
            Tell(Localization.Get("music_no_folder"));
            return;
        }
        MusicFolder = myPath;
        files = found;
        if (files.Count > 0)
        {
            current_song = 0;
            ShowSong();
        }
        else
        {
            current_song = -1;
            if (song_name != null) song_name.Text = NothingFound;
        }
    }

    public void Play()
    {
        if (current_song == -1) return;
        audiosource_player?.Dispose();
        audiosource_player = null;
        var path = files[current_song];
        play = true;
        if (!File.Exists(path))
        {
            Log.Warn($"music: '{path}' is gone");
            Tell(Localization.Get("music_cannot_play") + " " + Path.GetFileName(path));
            return;
        }
        var stream = MusicStream.Open(path);
        stream.IgnoreListenerPause = true;
        audiosource_player = stream;
        if (!AudioSystem.DeviceReady) Log.WarnOnce("music-silent", "music: no audio device; songs play silent");
        else if (!stream.IsReal) Tell(Localization.Get("music_cannot_play") + " " + Path.GetFileName(path));
    }

    public void Stop()
    {
        if (current_song == -1) return;
        play = false;
        audiosource_player?.Stop();
    }

    public void Next() => Step(1);
    public void Prev() => Step(-1);

    private void Step(int by)
    {
        if (current_song == -1) return;
        current_song = mod(current_song + by, files.Count);
        ShowSong();
        Play();
    }

    private void ShowSong()
    {
        if (song_name != null) song_name.Text = Path.GetFileName(files[current_song]).ToUpperInvariant();
    }

    protected override void LateUpdate()
    {
        // A song that ended (or was loading) starts again; moving on is the player's choice.
        var s = audiosource_player;
        if (play && s != null && s.IsReal && !s.IsPlaying) s.Play();
    }

    protected override void OnDestroy()
    {
        audiosource_player?.Dispose();
        audiosource_player = null;
    }

    private void Tell(string text)
    {
        (popup ?? main?.popup)?.ExecutePopup(text, 0);
    }
}
