/*
 * Checks the music player against real files in a temporary folder. The constructor hangs the
 * player, its song label and a popup on one scene object, points myPath at the folder and steps
 * the engine once. Nothing is listed until a test writes names with Files and calls ScanSongs; the
 * tests then drive the player's own methods and compare list, index, label and play flag. Dispose
 * ends the engine before it deletes the folder.
 */
using Blinker.Media;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Media;

/// <summary>The music player on a bare object over a temporary music folder, headless (no device: songs are silent).</summary>
public sealed class MusicPlayerTests : IDisposable
{
    /// <summary>
    /// Made by a field initialiser, so the engine exists before the constructor body creates its
    /// first scene object.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { Headless = true, RethrowHookExceptions = true });
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh Guid gives each one its own folder
    /// and files cannot leak between tests.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "blinker-music-" + Guid.NewGuid().ToString("N"));
    private readonly MusicPlayer _player;
    private readonly UiLabel _song, _popupLine;

    public MusicPlayerTests()
    {
        Directory.CreateDirectory(_root);
        var o = new SceneObject("Music");
        _song = new SceneObject("song_name", o.Transform).AddComponent<UiLabel>();
        _popupLine = new SceneObject("txt_popup", o.Transform).AddComponent<UiLabel>();
        var popup = o.AddComponent<Popup>();
        popup.txt_popup = _popupLine;
        _player = o.AddComponent<MusicPlayer>();
        _player.song_name = _song;
        _player.popup = popup;
        _player.myPath = _root;
        // The step comes after the fields are wired, so whatever the components do in their first
        // frame finds the label, popup and path set.
        _engine.Step(1, 1f / 30f);
    }

    private void Files(params string[] names)
    {
        foreach (var n in names)
        {
            var path = Path.Combine(_root, n);
            // Names may hold subfolders, and WriteAllBytes does not create missing directories.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The same four bytes go into each file whatever its extension, so a scan can tell
            // songs from other files only by name.
            File.WriteAllBytes(path, [0xFF, 0xFB, 0x90, 0x00]);
        }
    }

    public void Dispose()
    {
        _engine.Dispose();
        // A folder that is still in use raises IOException; it is left behind rather than failing
        // a test that has passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_scan_finds_mp3_files_in_subfolders_in_path_order_and_ignores_other_files_without_starting_to_play()
    {
        // Written out of order on purpose. "mp3" has no extension, "old.mp3.bak" only contains
        // one, and "A.MP3" must match despite its case. Order goes by path, not file name, so
        // A.MP3 comes last, under "sub".
        Files("c.mp3", "b.mp3", "sub/deeper/A.MP3", "notes.txt", "song.ogg", "old.mp3.bak", "mp3");
        _player.ScanSongs();

        Assert.Equal(new[] { "b.mp3", "c.mp3", Path.Combine("sub", "deeper", "A.MP3") },
            _player.files.Select(f => Path.GetRelativePath(_root, f)));
        Assert.Equal(0, _player.current_song);
        Assert.Equal("B.MP3", _song.Text);
        Assert.False(_player.play);
    }

    [Fact]
    public void Next_and_previous_wrap_round_the_list_and_play_at_once()
    {
        Files("1.mp3", "2.mp3", "3.mp3");
        _player.ScanSongs();

        // Prev from the first goes to the last; Next from the last comes back to the first.
        var steps = new (Action Step, int Index, string Label)[]
        {
            (_player.Prev, 2, "3.MP3"), (_player.Next, 0, "1.MP3"), (_player.Next, 1, "2.MP3"),
            (_player.Next, 2, "3.MP3"), (_player.Next, 0, "1.MP3"),
        };
        foreach (var (step, index, label) in steps)
        {
            step();
            // Play is not called in this loop, so the true flag shows that stepping starts the
            // song by itself.
            Assert.Equal((index, label, true), (_player.current_song, _song.Text, _player.play));
        }
        _player.Stop();
        Assert.False(_player.play);
        _player.Play();
        Assert.True(_player.play);
    }

    [Fact]
    public void An_empty_folder_shows_nothing_found_and_the_controls_then_do_nothing()
    {
        _player.ScanSongs();
        // Index -1 stands for "no song", which keeps it apart from 0, the first entry of a list
        // that has songs.
        Assert.Equal((MusicPlayer.NothingFound, -1), (_song.Text, _player.current_song));

        foreach (var control in new Action[] { _player.Play, _player.Next, _player.Prev, _player.Stop })
        {
            control();
            Assert.Equal((MusicPlayer.NothingFound, -1, false), (_song.Text, _player.current_song, _player.play));
        }
        Assert.Null(_player.audiosource_player);
    }

    [Fact]
    public void A_missing_folder_keeps_the_last_list_and_label_and_tells_the_player()
    {
        Files("a.mp3", "b.mp3");
        _player.ScanSongs();
        // Moves to index 1, because a scan that finds songs selects 0; the 1 checked below
        // therefore proves the failed scan left the selection alone.
        _player.Next();

        _player.myPath = Path.Combine(_root, "gone");
        _player.ScanSongs();

        Assert.Equal((2, 1, "B.MP3"), (_player.files.Count, _player.current_song, _song.Text));
        Assert.True(_popupLine.SceneObject.ActiveSelf);
        Assert.Equal(Localization.Get("music_no_folder"), _popupLine.Text);
    }

    [Fact]
    public void A_song_deleted_after_the_scan_is_reported_and_the_player_carries_on()
    {
        Files("a.mp3", "b.mp3");
        _player.ScanSongs();
        // The list still holds the deleted path, so Next moves from 0 to 1 and tries to open a
        // file that is gone.
        File.Delete(Path.Combine(_root, "b.mp3"));

        _player.Next();
        _engine.Step(3, 1f / 30f);

        Assert.StartsWith(Localization.Get("music_cannot_play"), _popupLine.Text);
        Assert.EndsWith("b.mp3", _popupLine.Text);
        // Wraps from index 1 to 0, which shows the failure neither removed the entry nor blocked
        // the controls.
        _player.Next();
        Assert.Equal("A.MP3", _song.Text);
    }
}
