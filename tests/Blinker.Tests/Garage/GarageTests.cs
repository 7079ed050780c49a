/*
 * Checks the menu side of the game by driving its classes directly and reading back labels,
 * picture states and the profile. State travels through PrefStore.Current and the static Level
 * accessors, so the constructor installs an empty store and Dispose restores the earlier one. The
 * Chooser and Options helpers build a component on bare scene objects, wire its fields and then
 * call Begin; stored values that Begin must show have to be set before the helper is called. The
 * remaining tests call static rules such as PlateInput.Clean, Achievements.Check, ProgressFile and
 * KeyBindings without a menu around them.
 */
using Blinker.Controls;
using Blinker.Menu;
using Blinker.Menu.Garage;
using Blinker.Menu.Options;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Tests.Garage;

/// <summary>The garage's rules, tuning's plate and palette, the options' steps, the achievements and the progress file, on a fresh profile.</summary>
public sealed class GarageTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the store that was current
    /// before the test swapped it. Dispose needs it to undo the swap.
    /// </summary>
    private readonly PrefStore _saved = PrefStore.Current;
    private readonly GameEngine _engine = new(new EngineOptions { Headless = true });

    /// <summary>
    /// xUnit builds a new instance for each case, so theory rows don't see one another's purchases.
    /// The store is swapped first so that whatever ResetSession reads or writes meets the empty
    /// profile.
    /// </summary>
    public GarageTests()
    {
        PrefStore.Current = new PrefStore();
        Level.ResetSession();
    }

    /// <summary>
    /// The engine goes down while the test's own store is still current, so anything saved during
    /// its shutdown would not land in the restored store.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        PrefStore.Current = _saved;
    }

    /// <summary>
    /// Labels and buttons are assigned before Begin, because Begin picks the stored vehicle and
    /// shows its price and buttons. The labels also come back as out parameters, so a test can read
    /// what the chooser wrote to them.
    /// </summary>
    private static VehicleChooser Chooser(out UiLabel xp, out UiLabel coins)
    {
        var c = new SceneObject("chooser").AddComponent<VehicleChooser>();
        c.val_xptounlock = xp = new SceneObject("xp").AddComponent<UiLabel>();
        c.val_coinstounlock = coins = new SceneObject("coins").AddComponent<UiLabel>();
        c.btn_select = new SceneObject("select");
        c.btn_purchase = new SceneObject("purchase");
        c.Begin();
        return c;
    }

    /// <summary>
    /// The data gives category before vehicle, while the methods take vehicle before category. Row
    /// (0, 19) expects 325,000 XP or 300 coins, and once the purchase flag is set both prices must
    /// read 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 1, 5_000, 0)]
    [InlineData(0, 19, 325_000, 300)]
    [InlineData(0, 21, 0, 0)]
    [InlineData(0, 25, 1_000_000, 500)]
    [InlineData(0, 30, 350_000, 100)]
    [InlineData(1, 0, 90_000, 50)]
    [InlineData(1, 5, 220_000, 175)]
    [InlineData(1, 6, 250_000, 16)]
    [InlineData(2, 0, 150_000, 70)]
    [InlineData(2, 5, 300_000, 200)]
    [InlineData(2, 9, 300_000, 100)]
    public void Unlock_tables(int category, int vehicle, int xp, int coins)
    {
        Assert.Equal(xp, VehicleChooser.XpToUnlock(vehicle, category));
        Assert.Equal(coins, VehicleChooser.CoinsToUnlock(vehicle, category));
        Level.SetPurchasedVehicle(vehicle, category, 1);
        Assert.Equal((0, 0), (VehicleChooser.XpToUnlock(vehicle, category), VehicleChooser.CoinsToUnlock(vehicle, category)));
    }

    [Fact]
    public void Exact_money_buys_and_the_vehicle_stays_unlocked_while_the_coin_label_keeps_the_last_price()
    {
        // Exactly the price of the first vehicle in category 1, so the purchase passes only if the
        // comparison accepts equality: 50 coins against a price of 50 leaves 0.
        Level.SetMoney(50);
        var c = Chooser(out var xp, out var coins);
        c.ChangeCategory(true);
        Assert.Equal((1, 0), (c.currCategory, c.currVehicle));
        Assert.Equal("90,000 XP", xp.Text);
        Assert.Equal("50", coins.Text);
        Assert.True(c.btn_purchase!.ActiveSelf);
        Assert.False(c.btn_select!.ActiveSelf);
        c.UnlockWithCoins();
        Assert.Equal(0, Level.GetMoney());
        Assert.Equal(1, Level.GetPurchasedVehicle(0, 1));
        Assert.Equal("garage_unlocked", xp.Key);
        // Unlocking switches the XP label to a localisation key but leaves the coin label alone,
        // so it still reads the 50 that was paid. The buttons, not this label, tell whether the
        // vehicle is owned.
        Assert.Equal("50", coins.Text);
        Assert.True(c.btn_select.ActiveSelf);
        Assert.False(c.btn_purchase.ActiveSelf);
        // A second press has nothing left to buy.
        c.UnlockWithCoins();
        Assert.Equal(0, Level.GetMoney());
    }

    [Fact]
    public void Too_few_coins_buy_nothing_and_car_1_unlocks_for_nothing_at_0_xp()
    {
        // Four coins separate the two outcomes: car 1 has a coin price of 0 and is bought without
        // touching the balance, while car 2 costs more than 4 and must leave both the balance and
        // its purchase flag as they were.
        Level.SetMoney(4);
        var c = Chooser(out _, out var coins);
        c.ChangeVehicle(true);
        Assert.Equal("0", coins.Text);
        c.UnlockWithCoins();
        Assert.Equal(1, Level.GetPurchasedVehicle(1, 0));
        c.ChangeVehicle(true);
        c.UnlockWithCoins();
        Assert.Equal((4, 0), (Level.GetMoney(), Level.GetPurchasedVehicle(2, 0)));
    }

    [Fact]
    public void Browsing_wraps_and_a_new_category_starts_at_vehicle_0_and_only_selecting_writes_the_profile()
    {
        // Starting at car 0, a step back wraps to the last car. A category step back then wraps
        // from 0 to 2 and drops the vehicle to 0 again, and two steps forward go 2 to 0 to 1.
        var c = Chooser(out _, out _);
        c.ChangeVehicle(false);
        Assert.Equal(c.totCars - 1, c.currVehicle);
        c.ChangeCategory(false);
        Assert.Equal((2, 0, c.totTrucks), (c.currCategory, c.currVehicle, c.totVehicles));
        c.ChangeCategory(true);
        c.ChangeCategory(true);
        Assert.Equal(1, c.currCategory);
        // The chooser now stands at category 1, yet the profile still holds (0, 0). Browsing lives
        // in the component's own fields until SelectVehicle copies them to Level.
        Assert.Equal((0, 0), (Level.GetCategory(), Level.GetVehicle()));
        c.SelectVehicle();
        Assert.Equal((1, 0), (Level.GetCategory(), Level.GetVehicle()));
    }

    [Fact]
    public void A_stored_vehicle_past_the_catalogue_shows_vehicle_0()
    {
        // Both values go in before Chooser runs Begin. The valid category 2 is kept, and just the
        // vehicle index that the catalogue lacks falls back to 0.
        Level.SetCategory(2);
        Level.SetVehicle(99);
        var c = Chooser(out _, out _);
        Assert.Equal((2, 0), (c.currCategory, c.currVehicle));
    }

    /// <summary>
    /// Plates hold at most 14 characters: the 20-letter and 15-letter entries both end at N, and
    /// the 14-letter one passes whole. Colour markup is removed, and null means nothing is left to
    /// store, which differs from storing an empty plate.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMN")]
    [InlineData("ABCDEFGHIJKLMNO", "ABCDEFGHIJKLMN")]
    [InlineData("ABCDEFGHIJKLMN", "ABCDEFGHIJKLMN")]
    [InlineData("[FF0000]B-42[-]", "B-42")]
    [InlineData("[FF0000][-]", null)]
    [InlineData("", null)]
    public void Plate_entries_are_cleaned_and_cut(string entry, string? stored) => Assert.Equal(stored, PlateInput.Clean(entry));

    [Fact]
    public void A_plate_of_markup_alone_leaves_the_old_plate()
    {
        // PLAYER is what an empty profile answers, so the test sees the old plate survive without
        // storing one first. The markup-only entry cleans to null and OnSubmit then writes
        // nothing.
        Assert.Equal("PLAYER", Level.GetLicensePlateText());
        var p = new SceneObject("plate").AddComponent<PlateInput>();
        p.OnSubmit("[00FF00]");
        Assert.Equal("PLAYER", Level.GetLicensePlateText());
        p.OnSubmit("HH-AB 12");
        Assert.Equal("HH-AB 12", Level.GetLicensePlateText());
    }

    [Fact]
    public void Palette_and_prices()
    {
        // Colour channels are bytes divided by 255, so id 3 is F5, 1D, 1D with full alpha. Ids 15
        // and -1 both give opaque white, the latter showing that a negative id must not throw.
        Assert.Equal(new Color(0xF5 / 255f, 0x1D / 255f, 0x1D / 255f, 1f), VehiclePaints.GetColorByID(3));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), VehiclePaints.GetColorByID(15));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), VehiclePaints.GetColorByID(-1));
        Assert.Equal("1500 €", TuningPart.PriceText(1500));
    }

    /// <summary>
    /// The slider starts at 0.7 before Begin so that the test can tell whether Begin really moved
    /// it to match the profile.
    /// </summary>
    private static Options Options(out UiLabel metrics, out UiLabel gear, out UiLabel graphics, out SceneObject[] pictures)
    {
        var o = new SceneObject("options").AddComponent<Options>();
        o.metrics = metrics = new SceneObject("m").AddComponent<UiLabel>();
        o.transmission = gear = new SceneObject("t").AddComponent<UiLabel>();
        o.graphics = graphics = new SceneObject("g").AddComponent<UiLabel>();
        // The array order is the order of the driving modes in the assertions: index 0 is tilt, 1
        // buttons, 2 wheel and 3 real. Changing it would make the picture checks compare the wrong
        // objects.
        pictures = [new("tilt"), new("buttons"), new("wheel"), new("real")];
        (o.steering_tilt, o.steering_buttons, o.steering_wheel, o.steering_real) = (pictures[0], pictures[1], pictures[2], pictures[3]);
        o.sensitivity_slider = new SceneObject("s").AddComponent<UiSlider>();
        o.sensitivity_slider.Value = 0.7f;
        o.Begin();
        return o;
    }

    [Fact]
    public void Options_start_shows_a_first_run_profile_and_every_step_is_stored_at_once()
    {
        Level.RunFirstTimeStep();
        Level.SetSensitivity(0.25f);
        var o = Options(out var metrics, out var gear, out var graphics, out var pictures);
        // The constants need the full name because this class has a method called Options, which
        // hides the type of the same name here.
        Assert.Equal(("KMH", Blinker.Menu.Options.Options.AutomaticKey, "Low"), (metrics.Text, gear.Key, graphics.Key));
        Assert.Equal([true, false, false, false], pictures.Select(p => p.ActiveSelf));
        // A stored sensitivity of 0.25 puts the slider at 0, so the slider position is not the raw
        // stored value.
        Assert.Equal(0f, o.sensitivity_slider!.Value);

        o.Step(MenuFlag.settings_metrics_left);
        // A step changes the label, the stored unit and a separate manual flag together. The flag
        // records that the unit was chosen by hand.
        Assert.Equal(("MPH", 1, 1), (metrics.Text, Level.GetSpeed(), Level.GetMetricsManual()));
        o.Step(MenuFlag.settings_transmission_right);
        Assert.Equal((Blinker.Menu.Options.Options.ManualKey, 1), (gear.Key, Level.GetGear()));
        o.Step(MenuFlag.settings_graphics_left);
        // Stepping left from Low wraps to High, stored as 2, and the manual flag for the device
        // range is set as well.
        Assert.Equal(("High", 2, 1), (graphics.Key, Level.GetDeviceRange(), Level.GetDeviceRangeManual()));

        // Going right from mode 0 gives 1, 2, 0 and going left gives 2, 1, 0, so the steps wrap
        // among three modes. The fourth picture, real, is not reached by them.
        int[] rightSteps = [1, 2, 0], leftSteps = [2, 1, 0];
        foreach (int want in rightSteps) { o.ChangeSteering(true); Assert.Equal(want, Level.GetDrivingMode()); }
        foreach (int want in leftSteps) { o.ChangeSteering(false); Assert.Equal(want, Level.GetDrivingMode()); }
        o.ChangeSteering(false);
        // One more step left from 0 wraps to mode 2, so just the third picture, the wheel, is lit.
        Assert.Equal([false, false, true, false], pictures.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void A_graphics_level_out_of_range_stays_but_counts_as_chosen()
    {
        Level.SetDeviceRange(7);
        var o = Options(out _, out _, out var graphics, out _);
        // A marker text written after Begin: if ChangeGraphics touched the label for the invalid
        // level 7, the marker would be gone. The manual flag still becomes 1.
        graphics.Text = "was";
        o.ChangeGraphics(true);
        Assert.Equal((7, 1, "was"), (Level.GetDeviceRange(), Level.GetDeviceRangeManual(), graphics.Text));
    }

    /// <summary>
    /// The rows sit on either side of two thresholds: 999 XP earns nothing and 1,000 earns one,
    /// while 19,999 still has one and 20,000 has two. The last row also sets the 200 MPH flag and
    /// reaches the full count of seven.
    /// </summary>
    [Theory]
    [InlineData(999, 0, 0)]
    [InlineData(1_000, 0, 1)]
    [InlineData(19_999, 0, 1)]
    [InlineData(20_000, 0, 2)]
    [InlineData(250_000, 1, 7)]
    public void Achievement_conditions(int xp, int reach200, int held)
    {
        Level.SetTotalXP(xp);
        Level.SetReached200MPH(reach200);
        // Two maps and the "more coming" entry: both maps' level 6 in a car.
        Level.SetLevelInfo(0, 0, Achievements.SchoolLevel, 2);
        Level.SetLevelInfo(0, 1, Achievements.SchoolLevel, 2);
        // The second vehicle category gets just the first map, so its achievement must stay closed
        // while the one for cars opens.
        Level.SetLevelInfo(1, 0, Achievements.SchoolLevel, 2);
        // The argument counts map entries including the closing one, so 3 means maps 0 and 1 have
        // to be won.
        var h = Achievements.Check(3);
        // Slots 0 to 5 and slot 9 are counted together, giving at most 7. Slots 6 to 8 depend on
        // the maps won and are compared separately on the next line.
        Assert.Equal(held, h.Take(6).Count(x => x) + (h[9] ? 1 : 0));
        Assert.Equal([true, false, false], h.Skip(6).Take(3));
        // With a single entry no map has to be won.
        Assert.Equal([true, true, true], Achievements.Check(1).Skip(6).Take(3));
    }

    [Fact]
    public void Progress_round_trips_and_a_damaged_file_changes_nothing()
    {
        // A random folder name keeps runs apart. The test does not create the folder, so Export
        // has to.
        string dir = Path.Combine(Path.GetTempPath(), "blinker-progress-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "p.blinker");
        try
        {
            Level.SetTotalXP(7_000); Level.SetMoney(42); Level.SetLevel(3); Level.SetLevelInfo(1, 2, 3, 2); Level.SetLevelStars(1, 2, 3, 3);
            Assert.True(ProgressFile.Export(path).Ok);
            var good = File.ReadAllBytes(path);
            // A second empty store stands for a different profile. Its 5 coins are the value that
            // the failed imports must leave alone.
            PrefStore.Current = new PrefStore();
            Level.SetMoney(5);
            File.WriteAllBytes(path, good[..(good.Length / 2)]);
            Assert.Equal("opt_import_damaged", ProgressFile.Import(path).Key);
            var bad = (byte[])good.Clone();
            bad[4] = 0xFF; bad[5] = 0xFF; bad[6] = 0xFF; bad[7] = 0xFF; // coins -1
            File.WriteAllBytes(path, bad);
            Assert.Equal("opt_import_damaged", ProgressFile.Import(path).Key);
            Assert.Equal("opt_import_missing", ProgressFile.Import(path + ".none").Key);
            // Checked after a halved file, one with negative coins and a missing one. Import must
            // therefore validate the whole file before it writes any value, or part of the
            // exported progress would show here.
            Assert.Equal((5, 0, 0), (Level.GetMoney(), Level.GetTotalXP(), Level.GetLevelInfo(1, 2, 3)));

            // The untouched bytes still import after the failures, and they replace the 5 coins
            // with the exported 42 instead of adding to them.
            File.WriteAllBytes(path, good);
            Assert.True(ProgressFile.Import(path).Ok);
            Assert.Equal((42, 7_000, 3, 2, 3), (Level.GetMoney(), Level.GetTotalXP(), Level.GetLevel(), Level.GetLevelInfo(1, 2, 3), Level.GetLevelStars(1, 2, 3)));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Key_bindings_are_stored_read_back_and_reset_and_a_damaged_one_keeps_the_default()
    {
        KeyBindings.Bind(InputRole.horn, Key.H);
        Assert.Equal([Key.H], KeyBindings.Active.First(k => k.Role == InputRole.horn).Keys);
        Assert.Equal("H", PrefStore.Current.GetString(KeyBindings.PrefKey(InputRole.horn), ""));
        var fresh = new PrefStore();
        // Not the name of a key, so reading this binding fails and lights_switch falls back to its
        // default, L. Swapping the store is enough for Active to reflect the new bindings.
        fresh.SetString(KeyBindings.PrefKey(InputRole.lights_switch), "Banana");
        PrefStore.Current = fresh;
        Assert.Equal([Key.L], KeyBindings.Active.First(k => k.Role == InputRole.lights_switch).Keys);
        // Gives the reset something to undo; without a changed binding the comparison with the
        // default table would pass even if ResetToDefaults did nothing.
        KeyBindings.Bind(InputRole.horn, Key.J);
        KeyBindings.ResetToDefaults();
        Assert.Equal(DriveKeys.Table.Select(k => k.Keys), KeyBindings.Active.Select(k => k.Keys));
    }
}
