/*
 * Pins down how Level keeps the player's progress and settings: which preference key a value lands
 * under, what an untouched or odd value reads as, and the rules for levels, unlocks and vehicles.
 * Level works on static state, partly in PrefStore.Current and partly in session fields, so the
 * constructor swaps in an empty store and resets the session before each test, and Dispose puts
 * the earlier store back. Several tests write through Level and look in the store, or the reverse,
 * so a renamed key fails even where setter and getter still agree.
 */
using Blinker.Drive;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Tests.State;

/// <summary>Each test starts from a fresh in-memory profile and program-start session values.</summary>
public sealed class LevelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the store that was current
    /// before the swap.
    /// </summary>
    private readonly PrefStore _saved = PrefStore.Current;
    private readonly PrefStore _store = new();

    public LevelTests()
    {
        PrefStore.Current = _store;
        Level.ResetSession();
    }

    public void Dispose() => PrefStore.Current = _saved;

    [Fact]
    public void A_fresh_profile_reads_the_defaults_and_stores_nothing()
    {
        Assert.Equal(0, Level.GetMoney());
        Assert.Equal(0, Level.GetTotalXP());
        Assert.Equal(1, Level.GetLevel());
        Assert.Equal("PLAYER", Level.GetLicensePlateText());
        Assert.Equal(0, Level.GetSpeed());
        Assert.Equal(0, Level.GetGear());
        Assert.Equal(0, Level.GetDrivingMode());
        Assert.Equal(0.25f, Level.GetSensitivity());
        Assert.Equal(0f, Level.GetTotalDistance());
        Assert.Equal("Player", Level.GetMPUsername());
        Assert.Equal("", Level.GetFBUserID());
        Assert.Equal(0, Level.GetLevelInfo(0, 0, 0));
        // Getters must not write their defaults back: reading a new profile leaves it without a
        // single key.
        Assert.Empty(_store.Keys);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(-1, 0)]
    public void A_damaged_units_value_reads_as_kmh_and_is_kept(int stored, int read)
    {
        // Written straight under the key, past Level, so the odd value arrives as it is; 2 and -1
        // read as 0 but stay stored.
        _store.SetInt("speed", stored);
        Assert.Equal(read, Level.GetSpeed());
        Assert.Equal(stored, _store.GetInt("speed", 0));
    }

    [Fact]
    public void The_session_starts_on_sunny_noon_and_the_menu_clears_only_map_level_and_multiplayer()
    {
        Assert.Equal(MapLevel.WeatherType.Sunny, Level.freeride_weather);
        Assert.Equal(12, Level.freeride_day_night_time);
        Assert.Equal(0, Level.loadGame);

        // Each of these gets a value unlike its starting one, so whatever ResetForMainMenu clears
        // or leaves alone shows.
        Level.freeride = 1;
        Level.freeride_weather = MapLevel.WeatherType.Snowy;
        Level.freeride_day_night_time = 1;
        Level.map = 7;
        Level.map_level = 3;
        Level.multiplayer = 1;
        Level.ResetForMainMenu();

        Assert.Equal((0, 0, 0), (Level.map, Level.map_level, Level.multiplayer));
        Assert.Equal((1, MapLevel.WeatherType.Snowy, 1), (Level.freeride, Level.freeride_weather, Level.freeride_day_night_time));
    }

    [Theory]
    [InlineData(0, 3, 12, "levelinfo0312")]
    [InlineData(0, 1, 10, "levelinfo0110")]
    [InlineData(0, 11, 0, "levelinfo0110")]
    [InlineData(2, 14, 0, "levelinfo2140")]
    public void Level_keys_are_plain_concatenations(int cat, int map, int lev, string key)
    {
        // The numbers are joined without separator or padding: 2, 14, 0 gives 2140. Saved profiles
        // depend on this spelling.
        Level.SetLevelInfo(cat, map, lev, 2);
        Assert.Equal(2, _store.GetInt(key));
        // A value other than the 2 above shows that stars and level state sit under separate keys
        // with the same digits.
        Level.SetLevelStars(cat, map, lev, 3);
        Assert.Equal(3, _store.GetInt(key.Replace("levelinfo", "levelstars")));
    }

    [Fact]
    public void Triples_that_concatenate_alike_share_one_level_state()
    {
        Level.SetLevelInfo(0, 11, 0, 1);
        Assert.Equal(1, Level.GetLevelInfo(0, 1, 10));
    }

    [Theory]
    [InlineData(1, 0, "vehiclepurchased10")]
    [InlineData(3, 1, "vehiclepurchased31")]
    [InlineData(12, 0, "vehiclepurchased120")]
    public void Purchase_keys_put_the_vehicle_first_and_the_category_last(int vehicle, int cat, string key)
    {
        Level.SetPurchasedVehicle(vehicle, cat, 1);
        Assert.Equal(1, _store.GetInt(key));
        Assert.Single(_store.Keys);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    public void A_stored_real_mode_reads_as_the_wheel_and_is_rewritten(int stored, int read)
    {
        Level.SetDrivingMode(stored);
        Assert.Equal(read, Level.GetDrivingMode());
        // Looked up after the getter has run: for 3, both the returned and the stored value must
        // now be 2.
        Assert.Equal(read, _store.GetInt("drivingmode"));
    }

    [Theory]
    [InlineData(1, 2999, 1)]
    [InlineData(1, 3000, 1)]
    [InlineData(1, 3001, 2)]
    [InlineData(2, 6000, 2)]
    [InlineData(1, 50000, 2)] // one level per win, however large the gain
    public void The_player_level_rises_by_one_when_xp_passes_level_times_3000(int level, int xp, int after)
    {
        // The limit is level × 3000 and must be exceeded: at level 1, 3000 XP stays and 3001
        // rises. One call adds one level at most, so 50000 XP still ends at 2.
        Level.SetLevel(level);
        Level.SetTotalXP(xp);
        Level.ApplyPlayerLevelRule();
        Assert.Equal(after, Level.GetLevel());
    }

    [Fact]
    public void The_progress_bar_shows_the_share_of_the_current_level()
    {
        Level.SetLevel(2);
        Level.SetTotalXP(4500);
        // Level 2 spans 3000 to 6000 XP, so 4500 is 1500 of 3000, or 0.5; dividing the total by
        // 6000 would give 0.75.
        Assert.Equal(0.5f, Level.PlayerLevelProgress(), 4);
    }

    [Fact]
    public void The_menu_unlocks_level_zero_of_maps_0_to_14_in_every_category_and_keeps_completed_ones()
    {
        // Stored before the unlock, so the loop below can tell an unlock that skips a completed
        // level (2) from one that overwrites it with 1.
        Level.SetLevelInfo(1, 4, 0, 2);
        Level.UnlockFirstLevels();

        for (int cat = 0; cat < 3; cat++)
        for (int m = 0; m < 15; m++)
            Assert.Equal(cat == 1 && m == 4 ? 2 : 1, Level.GetLevelInfo(cat, m, 0));
        // Just past both bounds: map 15 and category 3 must stay locked.
        Assert.Equal(0, Level.GetLevelInfo(0, 15, 0));
        Assert.Equal(0, Level.GetLevelInfo(3, 0, 0));
        // map 11's first level is also level 10 of map 1
        Assert.Equal(1, Level.GetLevelInfo(2, 1, 10));
        // Every key the unlock writes ends in 0, so level 9 of map 1 shares none of them and stays
        // locked.
        Assert.Equal(0, Level.GetLevelInfo(0, 1, 9));
    }

    [Fact]
    public void The_first_run_step_sets_sensitivity_once()
    {
        // The step also sets the first-time flag to 1; that flag is what keeps the second call
        // from replacing the player's own 1.2 with 0.75.
        Level.RunFirstTimeStep();
        Assert.Equal((1, 0.75f), (Level.GetFirstTime(), Level.GetSensitivity()));

        Level.SetSensitivity(1.2f);
        Level.RunFirstTimeStep();
        Assert.Equal(1.2f, Level.GetSensitivity());
    }

    [Theory]
    [InlineData(999, 0, 1000, false)]
    [InlineData(1000, 0, 1000, true)]
    [InlineData(0, 1, 1000, true)]
    public void A_vehicle_is_usable_at_its_threshold_or_once_bought(int xp, int purchased, int threshold, bool usable)
    {
        Level.SetTotalXP(xp);
        Level.SetPurchasedVehicle(5, 2, purchased);
        Assert.Equal(usable, Level.IsVehicleUnlocked(5, 2, threshold));
    }
}
