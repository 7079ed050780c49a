/*
 * Checks the preference store against real files in a temporary folder: exact round trips,
 * recovery from damaged files, merging between several writers, and saving at the end of an engine
 * frame. Values change in memory first and reach the disk on Save or at the end of a frame, so
 * tests load a second store to see what was really written. Log lines are collected during each
 * test, because damage and failed saves are reported there. The last tests cover how the profile
 * folder is chosen from arguments and environment.
 */
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;

namespace Blinker.Tests.Platform;

public sealed class PrefStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Log.Written is a static event, so this list receives lines from any code that logs while the
    /// test runs.
    /// </summary>
    public PrefStoreTests() => Log.Written += _log.Add;

    public void Dispose()
    {
        // Without this the static event would keep the finished test's list alive and go on
        // filling it. The delegate made here equals the one added, since target and method are the
        // same.
        Log.Written -= _log.Add;
        _dir.Dispose();
    }

    /// <summary>
    /// Saves and then loads a new store from the folder, so what the caller reads comes from the
    /// file and not from the first store's memory.
    /// </summary>
    private PrefStore Reopen(PrefStore store)
    {
        Assert.True(store.Save());
        return PrefStore.Load(_dir.Path);
    }

    [Theory]
    [InlineData("")]
    [InlineData("PLAYER")]
    [InlineData("he said \"hi\" \\ back\\slash")]
    [InlineData("two\nlines\r\nand\ttab")]
    [InlineData("ünïcödé 中文 🚗")]
    [InlineData("\u0001\u007f\u0085 control")]
    [InlineData("lone \ud800 surrogate")]
    [InlineData("  spaces  \"")]
    public void Strings_round_trip_exactly_under_awkward_keys(string text)
    {
        var store = PrefStore.Load(_dir.Path);
        // The text serves as key and as value, so quotes, backslashes and line breaks must be
        // escaped in both places. A lone surrogate has no UTF-8 form and would be lost if written
        // as it is.
        store.SetString(text, text);
        store.SetString("k", text);
        var back = Reopen(store);
        Assert.Equal(text, back.GetString("k"));
        Assert.Equal(text, back.GetString(text));
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData(123456.78f)]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        var store = PrefStore.Load(_dir.Path);
        store.SetFloat("f", value);
        var back = Reopen(store).GetFloat("f", 42f);
        // Bits are compared because == treats -0 and 0 as equal and NaN as unequal to itself. The
        // fallback of 42 makes a lost key show up as a wrong value.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Each_key_keeps_its_kind()
    {
        var store = PrefStore.Load(_dir.Path);
        store.SetInt("i", int.MinValue);
        store.SetFloat("f", 2f);
        store.SetString("s", "7");
        var back = Reopen(store);

        Assert.True(back.TryGet("i", out var ki, out var vi));
        Assert.Equal((PrefKind.Int, (object)int.MinValue), (ki, vi));
        Assert.True(back.TryGet("f", out var kf, out _));
        Assert.Equal(PrefKind.Float, kf);
        Assert.Equal(-1, back.GetInt("s", -1)); // a string is not read as an int
        // Keys come back sorted, not in the order i, f, s in which they were set.
        Assert.Equal(["f", "i", "s"], back.Keys);
    }

    /// <summary>
    /// The end line carries the number of entries. One entry closed by "end 3" is damage, and so is
    /// a repeated key even where "end 2" matches the two lines.
    /// </summary>
    [Theory]
    [InlineData("garbage\u0000\u0001")]
    [InlineData("# blinker profile 1\nint \"money\" 5\n")] // truncated: no end line
    [InlineData("# blinker profile 1\nint \"money\" five\nend 1\n")]
    [InlineData("# blinker profile 1\nint \"money\" 5\nint \"money\" 6\nend 2\n")]
    [InlineData("# blinker profile 1\nint \"money\" 5\nend 3\n")]
    [InlineData("# blinker profile 1\nstring \"plate\" \"unterminated\nend 1\n")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_profile_starts_from_defaults(string content)
    {
        File.WriteAllText(_dir.File(PrefStore.FileName), content);

        var store = PrefStore.Load(_dir.Path);

        // Nothing is salvaged: a readable line such as money 5 is dropped with the rest, so GetInt
        // gives its default of 0.
        Assert.Empty(store.Keys);
        Assert.Equal(0, store.GetInt("money"));
        var aside = _dir.File(PrefStore.FileName + ".damaged-1");
        Assert.Equal(content, File.ReadAllText(aside));
        // The file is moved, not copied, which leaves the normal name free for the next save.
        Assert.False(File.Exists(_dir.File(PrefStore.FileName)));
        Assert.Contains(_log, l => l.StartsWith("warning:") && l.Contains(aside));
    }

    [Fact]
    public void Invalid_utf8_is_damage_and_a_second_damaged_file_does_not_overwrite_the_first()
    {
        var path = _dir.File(PrefStore.FileName);
        // The byte 0xff cannot occur in valid UTF-8, so decoding must fail rather than put in
        // replacement characters.
        File.WriteAllBytes(path, [0xff, 0xfe, 0x00]);
        PrefStore.Load(_dir.Path);
        File.WriteAllText(path, "nonsense");
        PrefStore.Load(_dir.Path);

        Assert.Equal([0xff, 0xfe, 0x00], File.ReadAllBytes(path + ".damaged-1"));
        // The number in the suffix goes up when a name is taken, so both damaged files survive
        // with their own content.
        Assert.Equal("nonsense", File.ReadAllText(path + ".damaged-2"));
    }

    [Fact]
    public void A_missing_folder_is_created_and_written_on_save()
    {
        var folder = Path.Combine(_dir.Path, "a", "b");
        var store = PrefStore.Load(folder);
        // The folder, parents included, already exists after Load, before anything is saved.
        Assert.True(Directory.Exists(folder));
        store.SetInt("money", 5);
        Assert.True(store.Save());
        Assert.Equal(5, PrefStore.Load(folder).GetInt("money"));
    }

    [Fact]
    public void Erase_all_empties_the_store_on_disk_too()
    {
        var store = PrefStore.Load(_dir.Path);
        store.SetInt("money", 5);
        store.SetString("lang", "German");
        // The keys must be on disk before the erase; otherwise the test would only show that an
        // unsaved store stays empty.
        store = Reopen(store);
        store.DeleteAll();
        Assert.Empty(Reopen(store).Keys);
    }

    [Fact]
    public void Sets_commit_at_the_end_of_the_frame_and_unchanged_frames_write_nothing()
    {
        using var engine = new GameEngine();
        var store = PrefStore.Load(_dir.Path);
        PrefStore.AttachTo(engine, store);
        var file = _dir.File(PrefStore.FileName);

        store.SetInt("money", 10);
        Assert.False(File.Exists(file));
        engine.Frame(1f / 60f);
        Assert.Equal(10, PrefStore.Load(_dir.Path).GetInt("money"));

        // Deleting the file turns it into a detector: any write during the next three frames would
        // bring it back.
        File.Delete(file);
        store.SetInt("money", 10); // same value: not a change
        engine.Step(3);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void No_temporary_file_is_left_behind()
    {
        var store = PrefStore.Load(_dir.Path);
        // Each round sets a different value, so every Save has a change to write.
        for (int i = 0; i < 5; i++) { store.SetInt("n", i); store.Save(); }
        // The writers' lock file stays beside the profile; it is no temporary.
        Assert.Equal([PrefStore.FileName], Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Where(n => n != PrefStore.FileName + PrefStore.LockSuffix));
    }

    [Fact]
    public void Two_stores_writing_one_profile_keep_each_others_keys_and_the_later_value_of_a_shared_one()
    {
        var seed = PrefStore.Load(_dir.Path);
        seed.SetString("plate", "KEEP ME");
        Assert.True(seed.Save());
        // Both stores load while the file holds only plate, so neither knows the other's later
        // keys except through merging at Save.
        var game = PrefStore.Load(_dir.Path);
        var verb = PrefStore.Load(_dir.Path);

        game.SetInt("coins", 10);
        game.SetInt("shared", 1);
        verb.SetInt("money", 5);
        verb.SetInt("shared", 2);
        Assert.True(game.Save());
        Assert.True(verb.Save());
        // Only stars has changed since this store's last save. Its old value 1 for shared must not
        // be written again over the 2 that verb saved in between.
        game.SetInt("stars", 3);
        Assert.True(game.Save());

        var back = PrefStore.Load(_dir.Path);
        Assert.Equal((10, 5, 2, 3, "KEEP ME"), (back.GetInt("coins"), back.GetInt("money"), back.GetInt("shared"), back.GetInt("stars"), back.GetString("plate")));
        // The game's store now reads what the other writer left too.
        Assert.Equal(5, game.GetInt("money"));
        Assert.Empty(_log);
    }

    [Fact]
    public void An_erase_clears_what_another_writer_saved_before_it()
    {
        var other = PrefStore.Load(_dir.Path);
        var game = PrefStore.Load(_dir.Path);
        other.SetInt("money", 5);
        Assert.True(other.Save());
        // This store loaded before money was saved and does not hold that key, yet the erase must
        // still remove it from the file. The set that follows the erase survives it.
        game.DeleteAll();
        game.SetString("lang", "German");
        Assert.True(game.Save());
        Assert.Equal(["lang"], PrefStore.Load(_dir.Path).Keys);
    }

    [Fact]
    public void A_writer_kept_waiting_past_its_turn_reports_the_failure_and_saves_later()
    {
        var store = PrefStore.Load(_dir.Path);
        // Shortens the wait for the lock so that the failing save returns quickly.
        store.TurnWaitSeconds = 0.05f;
        store.SetInt("money", 7);
        // Holding the lock file open with FileShare.None plays the part of another writer in the
        // middle of its turn. The end of the block releases it.
        using (new FileStream(_dir.File(PrefStore.FileName + PrefStore.LockSuffix), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(store.Save());
            // A failed save keeps the changes marked as unsaved, which is why the second Save can
            // still write money 7.
            Assert.True(store.IsDirty);
        }
        Assert.Contains(_log, l => l.StartsWith("error:") && l.Contains("another program"));
        Assert.True(store.Save());
        Assert.Equal(7, PrefStore.Load(_dir.Path).GetInt("money"));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_file_is_reported_kept_aside_and_the_profile_saves_again()
    {
        var path = _dir.File(PrefStore.FileName);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "mine");

        var store = PrefStore.Load(_dir.Path);

        Assert.Empty(store.Keys);
        var aside = path + ".damaged-1";
        Assert.Contains(_log, l => l.StartsWith("warning:") && l.Contains("folder") && l.Contains(aside));
        // The folder is renamed whole, so what it contained is still readable under the new name.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        store.SetInt("money", 5);
        Assert.True(store.Save());
        Assert.Equal(5, PrefStore.Load(_dir.Path).GetInt("money"));
    }

    /// <summary>
    /// The option may stand anywhere, as two arguments or joined by an equals sign. When it is
    /// given twice the last one wins, and both are removed from the remaining arguments.
    /// </summary>
    [Theory]
    [InlineData(new[] { "prefs", "get", "k", "--profile", "/tmp/p1" }, "/tmp/p1", new[] { "prefs", "get", "k" })]
    [InlineData(new[] { "--profile=/tmp/p2", "prefs", "dump" }, "/tmp/p2", new[] { "prefs", "dump" })]
    [InlineData(new[] { "--profile", "/tmp/a", "x", "--profile", "/tmp/b" }, "/tmp/b", new[] { "x" })]
    public void The_profile_option_is_read_and_removed(string[] args, string folder, string[] rest)
    {
        var (f, remaining) = ProfileLocation.Resolve(args);
        Assert.Equal(folder, f);
        Assert.Equal(rest, remaining);
    }

    [Fact]
    public void Without_the_option_the_environment_then_the_data_folder_decide()
    {
        // The variable belongs to the whole process, so its earlier value is kept and restored in
        // the finally block even when an assertion fails.
        var old = System.Environment.GetEnvironmentVariable(ProfileLocation.EnvironmentVariable);
        try
        {
            System.Environment.SetEnvironmentVariable(ProfileLocation.EnvironmentVariable, "/tmp/from-env");
            Assert.Equal("/tmp/from-env", ProfileLocation.Resolve(["x"]).Folder);
            // Setting null removes the variable, which leaves the default folder as the last
            // choice.
            System.Environment.SetEnvironmentVariable(ProfileLocation.EnvironmentVariable, null);
            Assert.Equal(ProfileLocation.DefaultFolder(), ProfileLocation.Resolve([]).Folder);
            if (OperatingSystem.IsLinux()) Assert.EndsWith("blinker", ProfileLocation.DefaultFolder());
        }
        finally
        {
            System.Environment.SetEnvironmentVariable(ProfileLocation.EnvironmentVariable, old);
        }
    }
}
