/*
 * Checks how a drive ends and what it leaves in the player's profile. The first tests call
 * MainGameplay's static rules and formatters directly, from stars and XP texts to resource paths.
 * The rest make a bare drive with the Drive helper, set its XP, mistakes or time by hand, call
 * WinFail or FailureChecks, and read the result from the component and from Level. The selection
 * sits in static Level fields and the stored results in PrefStore.Current, so these tests set what
 * they need of both before they build the drive.
 */
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;
using Blinker.Tests.Instructor;
using Xunit;

namespace Blinker.Tests.Drive;

public class OutcomeTests
{
    /// <summary>
    /// The bonus is 1000, as 2000 becomes 3000. Both thresholds are inclusive: 3000 already gives
    /// two stars and 10000 gives three, while 2999 gives none.
    /// </summary>
    [Theory]
    [InlineData(2000, 3000, 2)]   // bonus lifts it to exactly the one-star threshold
    [InlineData(8999, 9999, 2)]
    [InlineData(9000, 10000, 3)]
    [InlineData(1999, 2999, 0)]
    public void StarsFromXpWithTheFinishBonus(int before, int x, int stars)
    {
        Assert.Equal(x, before + MainGameplay.FinishBonus);
        Assert.Equal(stars, MainGameplay.StarsFor(x, 3000, 10000));
    }

    /// <summary>
    /// The larger of the stored and the newly earned stars is kept: 3 stored and 2 earned stay 3,
    /// while 2 stored and 3 earned become 3.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(1, 2, 2)]
    [InlineData(3, 2, 3)]
    [InlineData(2, 0, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(2, 3, 3)]
    public void StoredStarsNeverDrop(int stored, int earned, int after) =>
        Assert.Equal(after, MainGameplay.StoredStarsAfter(stored, earned));

    /// <summary>
    /// Zero is padded to four digits, but -50 is not padded. From a thousand on a comma groups the
    /// digits, with the minus sign in front.
    /// </summary>
    [Theory]
    [InlineData(0, "0000 XP")]
    [InlineData(-50, "-50 XP")]
    [InlineData(1250, "1,250 XP")]
    [InlineData(-1250, "-1,250 XP")]
    public void XpFormat(int xp, string text) => Assert.Equal(text, MainGameplay.FormatXp(xp));

    /// <summary>
    /// Minutes are not carried into hours: 7500 s reads as 125 minutes. Both parts are padded to
    /// two digits.
    /// </summary>
    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(187, "03:07")]
    [InlineData(7500, "125:00")]
    [InlineData(0, "00:00")]
    public void TimerFormat(int s, string text) => Assert.Equal(text, MainGameplay.FormatTime(s));

    /// <summary>
    /// Reverse is 0 and neutral is 1 in both modes. Above that an automatic shows D, while a manual
    /// shows the gear less one, so 5 reads as 4.
    /// </summary>
    [Theory]
    [InlineData(0, false, "R")] [InlineData(1, false, "N")] [InlineData(4, false, "D")]
    [InlineData(0, true, "R")] [InlineData(1, true, "N")] [InlineData(2, true, "1")] [InlineData(5, true, "4")]
    public void GearLetters(int gear, bool manual, string letter) => Assert.Equal(letter, MainGameplay.GearLetter(gear, manual));

    /// <summary>
    /// Fractions are cut off, not rounded: 49.9 shows as 49. The unit picks only the suffix, as
    /// 30.2 stays 30 in MPH, so the value must already be in that unit.
    /// </summary>
    [Theory]
    [InlineData(49.9f, 0, "49KM/H")]
    [InlineData(30.2f, 1, "30MPH")]
    public void SpeedText(float v, int unit, string text) => Assert.Equal(text, MainGameplay.FormatSpeed(v, unit));

    /// <summary>
    /// Here -1 is left and 1 is right. Asking for the side already on gives 0, which switches it
    /// off; asking for the other side changes over directly, without a stop at 0.
    /// </summary>
    [Theory]
    [InlineData(-1, true, false, 0)] [InlineData(1, false, true, 0)] [InlineData(1, true, false, 1)]
    [InlineData(-1, false, true, -1)] [InlineData(1, false, false, 1)] [InlineData(-1, false, false, -1)]
    public void TurnSignalTable(int dir, bool left, bool right, int result) =>
        Assert.Equal(result, MainGameplay.TurnSignalResult(dir, left, right));

    [Theory]
    [InlineData(1, 0, 0, 0, 0, "Levels/cars/map0/level0", "_tutorial")]
    [InlineData(1, 2, 4, 0, 0, "Levels/buses_trucks/map2/level4", "2")]
    [InlineData(0, 5, 0, 1, 0, "Levels/freeride/map5", "5")]
    [InlineData(0, 1, 0, 0, 1, "Levels/multiplayer/map1", "1")]
    public void SelectionPaths(int cat, int map, int level, int free, int mp, string path, string mapName)
    {
        // Category 1 on map 0 is turned into 0 here, before LevelPath sees it, which is why the
        // first row expects a path under cars.
        Assert.Equal(path, MainGameplay.LevelPath(cat == 1 && map == 0 ? 0 : cat, map, level, free, mp));
        Assert.Equal(mapName, MainGameplay.MapName(map, level, free, mp));
    }

    [Fact]
    public void VehiclePathsAndSpawnDistances()
    {
        Assert.Equal("Vehicles/bus0", MainGameplay.VehiclePath(1, 0));
        Assert.Equal("Vehicles/car7", MainGameplay.VehiclePath(0, 7));
        Assert.Equal("Vehicles/truck3", MainGameplay.VehiclePath(2, 3));
        Assert.Equal((200f, 400f), MainGameplay.SpawnDistances(true));
        Assert.Equal((120f, 250f), MainGameplay.SpawnDistances(false));
    }

    private static MainGameplay Drive(GameEngine engine, bool exam = false)
    {
        var o = new SceneObject("Main");
        // Switched off before the component is added, so the drive stays inactive while a test
        // fills in its fields and calls WinFail by hand.
        o.SetActive(false);
        var main = o.AddComponent<MainGameplay>();
        main.map_level = new SceneObject("level").AddComponent<Blinker.Drive.MapLevel>();
        main.map_level.exam = exam;
        return main;
    }

    [Fact]
    public void AWinStoresTheLevelStarsXpAndPlayerLevelOnce()
    {
        PrefStore.Current = new PrefStore();
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        Level.freeride = 0; Level.multiplayer = 0; Level.map = 2; Level.map_level = 3;
        Level.SetTotalXP(2500);
        var main = Drive(engine);
        main.curr_xp = -400;   // X = 600
        main.WinFail(true);
        main.WinFail(false);   // later calls change nothing
        // A passed level is stored as 2 and an opened one as 1, so the win on level 3 also opens
        // level 4. The 600 XP earn no star, but they still raise the total from 2500 to 3100.
        Assert.Equal(2, Level.GetLevelInfo(0, 2, 3));
        Assert.Equal(1, Level.GetLevelInfo(0, 2, 4));
        Assert.Equal(0, Level.GetLevelStars(0, 2, 3));
        Assert.Equal(3100, Level.GetTotalXP());
        Assert.Equal(2, Level.GetLevel());

        // A big second win raises the player level by one only.
        var again = Drive(engine);
        // The first drive is already decided and ignores further calls, so a second win needs a
        // new MainGameplay. Its 9000 XP and the bonus make 10000, which earns three stars.
        again.curr_xp = 9000;
        again.WinFail(true);
        Assert.Equal(3, Level.GetLevel());
        Assert.Equal(3, Level.GetLevelStars(0, 2, 3));
    }

    [Fact]
    public void ExamPaysCoinsOnTheFirstPassOnlyAndFailureStoresNothing()
    {
        PrefStore.Current = new PrefStore();
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        Level.freeride = 0; Level.multiplayer = 0; Level.map = 1; Level.map_level = 5;
        var first = Drive(engine, exam: true);
        first.WinFail(true);
        Assert.Equal(5, Level.GetMoney());
        Assert.True(first.coins_paid);
        var second = Drive(engine, exam: true);
        second.WinFail(true);
        // The first pass is already in the store, so the second one adds no coins and the balance
        // stays at 5.
        Assert.Equal(5, Level.GetMoney());

        Level.map_level = 7;
        var failed = Drive(engine);
        failed.curr_xp = 4000;
        failed.tot_seconds = 65;
        failed.WinFail(false);
        Assert.Equal(0, Level.GetLevelInfo(0, 1, 7));
        // A failed drive still adds its seconds to the total time. The two drives before it had
        // none, so the total is 65.
        Assert.Equal(65, Level.GetTotalTime());
        Assert.True(failed.win_or_fail);
    }

    /// <summary>Every key of the profile with its value, to compare a profile before and after.</summary>
    private static string Profile() => string.Join("\n", PrefStore.Current.Keys.Select(k =>
        PrefStore.Current.TryGet(k, out _, out var v) ? k + "=" + System.Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : k));

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_demonstration_is_scored_on_the_panel_and_stores_nothing(bool win, bool exam)
    {
        PrefStore.Current = new PrefStore();
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        Level.freeride = 0; Level.multiplayer = 0; Level.map = 3; Level.map_level = 2;
        // The player's own results: the level passed with two stars, the next one open, some XP and totals.
        Level.SetLevelInfo(0, 3, 2, 2);
        Level.SetLevelStars(0, 3, 2, 2);
        Level.SetTotalXP(4200);
        Level.SetTotalTime(300);
        // Taken after the player's own results are written, so a key added or a value changed by
        // the demonstration makes the two texts differ.
        string before = Profile();

        var main = Drive(engine, exam);
        // Has to be set before WinFail, which stores nothing when it finds it.
        main.Score.demonstration = true;
        main.winfail_title = new SceneObject("title").AddComponent<Blinker.Platform.Ui.UiLabel>();
        main.Hud.txt_demonstration = new SceneObject("note").AddComponent<Blinker.Platform.Ui.UiLabel>();
        main.btn_nextlevel = new SceneObject("next");
        main.curr_xp = 12000;
        // In a normal drive these seconds would be added to the 300 stored above, so the profile
        // comparison covers the time as well as the XP.
        main.tot_seconds = 90;
        main.WinFail(win);

        Assert.Equal(before, Profile());
        Assert.False(main.coins_paid);
        Assert.True(main.Hud.txt_demonstration.SceneObject.ActiveSelf);
        Assert.Equal(Blinker.Platform.Ui.Localization.Get(win ? "demo_complete" : "demo_failed"), main.winfail_title.Text);
        // Stars and the next-level button are checked only after a win.
        if (!win) return;
        // Scored as driven: three stars on the panel, and no way on to a level the player has not opened.
        Assert.Equal(3, main.show_stars_anim);
        Assert.False(main.btn_nextlevel.ActiveSelf);
    }

    /// <summary>
    /// A plain drive at -501 XP fails by XP, and an exam with four mistakes fails although its XP
    /// is positive. The last row has no reason to fail.
    /// </summary>
    [Theory]
    [InlineData(-501, 0, false, MainGameplay.FailByXp)]
    [InlineData(200, 4, true, MainGameplay.FailByExam)]
    [InlineData(200, 0, false, null)]
    public void AFailureSaysWhyWhereTheStarsWouldBe(int xp, int mistakes, bool exam, string? reason)
    {
        PrefStore.Current = new PrefStore();
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        Level.freeride = 0; Level.multiplayer = 0; Level.map = 1; Level.map_level = 2;
        var main = Drive(engine, exam);
        main.txt_fail_reason = new SceneObject("reason").AddComponent<Blinker.Platform.Ui.UiLabel>();
        main.curr_xp = xp; main.tot_mistakes = mistakes;
        Assert.Equal(reason != null, main.FailureChecks(exam));
        // FailureChecks ends the drive itself when it finds a reason, so only the passing row
        // calls WinFail, to show that a win leaves the reason null and its label hidden.
        if (reason == null) main.WinFail(true);
        Assert.Equal(reason, main.fail_reason);
        Assert.Equal(reason != null, main.txt_fail_reason.SceneObject.ActiveSelf);
        if (reason != null) Assert.Equal(Blinker.Platform.Ui.Localization.Get(reason), main.txt_fail_reason.Text);
    }

    [Fact]
    public void MultiplayerHasNoOutcome()
    {
        PrefStore.Current = new PrefStore();
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        Level.multiplayer = 1;
        // The multiplayer flag is static, so it must return to 0 even when the assertion fails, or
        // later tests would get no outcome either.
        try
        {
            var main = Drive(engine);
            main.WinFail(true);
            Assert.False(main.win_or_fail);
        }
        finally { Level.multiplayer = 0; }
    }
}
