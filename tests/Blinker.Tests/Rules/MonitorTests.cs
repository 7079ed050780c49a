/*
 * Tests the monitor's scoring, its repeated checks for speeding and failure, its night lights
 * check, and the consistency of the rule table. Timed tests use Looping, which adds a component
 * that calls FailureChecks and SpeedLimitCheck in each frame's LateUpdate, so Drive and Wait
 * advance both the car and the checks. The other tests call the monitor directly or only inspect
 * RuleTable and the language files.
 */
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Environment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Sky;
using Blinker.Platform.Ui;
using Blinker.State;
using Blinker.Tests.Manifests;

namespace Blinker.Tests.Rules;

public class MonitorTests
{
    [Theory]
    [InlineData(100, "msg\n+100 XP", 1, 0)]
    [InlineData(0, "msg\n+0 XP", 1, 0)]
    [InlineData(-50, "msg\n-50 XP", 0, 1)]
    public void PopupXP_adds_xp_queues_the_coloured_message_and_counts_penalties(int xp, string text, int color, int mistakes)
    {
        using var f = new RulesFixture();
        f.Main.PopupXP("msg", xp);
        // The second, identical call shows that equal messages are queued separately and that XP
        // and mistakes add up. An amount of 0 takes the positive colour and is no mistake.
        f.Main.PopupXP("msg", xp);
        Assert.Equal((2 * xp, 2 * mistakes), (f.Main.curr_xp, f.Main.tot_mistakes));
        Assert.All(f.Messages, m => Assert.Equal((text, color), (m.text, m.color)));
    }

    /// <summary>
    /// Adds the per-frame checks to a fixture. The caller must dispose the result.
    /// </summary>
    private static RulesFixture Looping(bool mph = false, int freeride = 0, bool exam = false)
    {
        var f = new RulesFixture(mph: mph, freeride: freeride);
        // Kinematic, so the speed the check reads is exactly the speed held (no solver damping).
        f.Body.Kind = BodyKind.Kinematic;
        var loop = f.Main.SceneObject.AddComponent<LoopChecks>();
        loop.main = f.Main;
        loop.exam = exam;
        return f;
    }

    /// <summary>
    /// The boundary rows fix the tolerance: 32 passes in a 30 mph zone and 54 in a 50 km/h zone,
    /// while 0.1 more is an offence.
    /// </summary>
    [Theory]
    [InlineData(true, 30, 32f, false)]
    [InlineData(true, 30, 32.1f, true)]
    [InlineData(false, 50, 54f, false)]
    [InlineData(false, 50, 54.1f, true)]
    [InlineData(false, 90, 100f, true)]
    public void Speeding_is_judged_with_the_unit_tolerance(bool mph, int limit, float speed, bool offence)
    {
        using var f = Looping(mph);
        f.Main.curr_speed_limit = limit;
        // Drive takes km/h, so 32 mph is held as 51.5 km/h. The 3.5 s contain one check, at about
        // 3 s, hence a single penalty.
        f.Drive(mph ? speed / 0.621371f : speed, 3.5f);
        var rule = RuleTable.Speeding;
        Assert.Equal(offence ? rule.Xp : 0, f.Main.curr_xp);
        // The message quotes the limit and not the speed driven. No plus sign is added, as a
        // penalty brings its own minus.
        if (offence)
            Assert.Equal(rule.Text + " " + limit + (mph ? "MPH" : "KM/H") + "\n" + rule.Xp + " XP", Assert.Single(f.Messages).text);
    }

    /// <summary>
    /// The sign of the speed is ignored: -54 is within the tolerance for 50 and -60 is beyond it.
    /// </summary>
    [Theory]
    [InlineData(-54f, false)]
    [InlineData(-60f, true)]
    public void Reversing_is_judged_by_its_speed_too(float controllerSpeed, bool offence) =>
        Assert.Equal(offence, MainGameplay.IsSpeeding(controllerSpeed, 50, mph: false));

    [Fact]
    public void The_speed_check_runs_every_three_seconds()
    {
        using var f = Looping();
        // 0 ------ 3 ------ 6 ------ 9 s: one penalty just after each mark while speeding throughout.
        f.Drive(80f, 2.9f);
        Assert.Equal(0, f.Main.tot_mistakes);
        f.Drive(80f, 0.2f);
        Assert.Equal(1, f.Main.tot_mistakes);
        float first = f.Main.last_update_speedlimit;
        f.Drive(80f, 2.7f);
        Assert.Equal(1, f.Main.tot_mistakes);
        f.Drive(80f, 0.4f);
        Assert.Equal(2, f.Main.tot_mistakes);
        // A check can only happen on a frame, so the gap may exceed 3 s by up to two frames, 2/64
        // s.
        Assert.InRange(f.Main.last_update_speedlimit - first, 3f, 3f + 2 * RulesFixture.Dt);
        // Slowing down still stamps the check, so speeding again waits for the next mark.
        f.Drive(30f, 3.2f);
        Assert.Equal(2, f.Main.tot_mistakes);
        f.Drive(80f, 0.5f);
        Assert.Equal(2, f.Main.tot_mistakes);
    }

    [Fact]
    public void No_speed_check_in_free_ride()
    {
        using var f = Looping(freeride: 1);
        // Long enough to pass the marks at 3 s and 6 s.
        f.Drive(150f, 7f);
        Assert.Equal(0, f.Main.curr_xp);
    }

    /// <summary>
    /// Both limits are exclusive of the last allowed value: -500 XP and three mistakes still pass.
    /// Mistakes are counted against the level only in an exam.
    /// </summary>
    [Theory]
    [InlineData(-500, 0, false, false)]
    [InlineData(-501, 0, false, true)]
    [InlineData(0, 3, true, false)]
    [InlineData(0, 4, true, true)]
    [InlineData(0, 4, false, false)]
    public void The_level_fails_below_minus_500_xp_or_at_the_fourth_exam_mistake(int xp, int mistakes, bool exam, bool fails)
    {
        using var f = Looping(exam: exam);
        f.Main.curr_xp = xp;
        f.Main.tot_mistakes = mistakes;
        // Six frames, enough for the failure check to see the values set above.
        f.Wait(0.1f);
        Assert.Equal(fails, f.Main.rules_failed);
    }

    /// <summary>
    /// Evening starts just after 19, and 6.9 still counts as night, while exactly 0 draws no
    /// penalty. Headlight phases 1 and 2 both count as lights on, and free ride is exempt.
    /// </summary>
    [Theory]
    [InlineData(19f, 0, 0, false)]
    [InlineData(19.01f, 0, 0, true)]
    [InlineData(0f, 0, 0, false)]
    [InlineData(6.9f, 0, 0, true)]
    [InlineData(22f, 1, 0, false)]
    [InlineData(22f, 2, 0, false)]
    [InlineData(22f, 0, 1, false)]
    public void Headlights_off_at_night_cost_100(float hour, int phase, int freeride, bool penalty)
    {
        using var f = new RulesFixture(freeride: freeride);
        f.Main.sky_hour = hour;
        f.Vehicle.Headlights(phase);
        f.Main.CheckLightsIfNight();
        Assert.Equal(penalty ? RuleTable.LightsOffAtNight.Xp : 0, f.Main.curr_xp);
        if (penalty) Assert.StartsWith(RuleTable.LightsOffAtNight.Text, Assert.Single(f.Messages).text);
    }

    [Fact]
    public void The_night_check_reads_the_drive_sky()
    {
        using var f = new RulesFixture();
        var sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        f.Main.drive_weather = DriveWeather.Create(sky);
        // Set after the weather was created, so the check has to read the sky's present hour;
        // sky_hour is left untouched here.
        sky.Hour = 1f;
        f.Main.CheckLightsIfNight();
        Assert.Equal(RuleTable.LightsOffAtNight.Xp, f.Main.curr_xp);
    }

    [Fact]
    public void Every_message_key_has_a_text_in_every_language()
    {
        // Rows without a key and literal rows need no translation. Keys shared by several rows are
        // looked up once.
        var keys = RuleTable.All.Where(r => r is { Key: not null, Literal: false }).Select(r => r.Key!).Distinct().ToList();
        var dir = System.IO.Path.Combine(AppContext.BaseDirectory, "content", "localisation");
        foreach (var lang in Localization.Languages)
        {
            var table = Localization.ParseTable(File.ReadAllText(System.IO.Path.Combine(dir, lang + ".txt")));
            foreach (var k in keys) Assert.True(table.TryGetValue(k, out var t) && t.Length > 0, $"{lang}: {k}");
        }
    }

    [Fact]
    public void The_rule_table_agrees_with_the_scoring_and_names_each_row_once()
    {
        Assert.Empty(RuleTable.Problems(RuleTable.All));
        // Problems already rejects a name listed twice. With equal counts and each name matching a
        // field, the list and the fields correspond one to one.
        Assert.Equal(typeof(RuleTable).GetFields().Count(f => f.FieldType == typeof(Rule)), RuleTable.All.Count);
        Assert.All(RuleTable.All, r => Assert.Equal(r.Name, typeof(RuleTable).GetField(r.Name)?.Name));
    }

    [Theory]
    [InlineData(-10, false, false, "mistake")]
    [InlineData(10, true, false, "mistake")]
    [InlineData(0, false, true, null)]
    [InlineData(-10, true, true, "fails")]
    public void A_row_that_contradicts_the_scoring_is_named(int xp, bool mistake, bool fails, string? word)
    {
        // Crash is listed twice on purpose, so one problem is known in advance; a valid Odd row
        // must then leave exactly that one.
        var problems = RuleTable.Problems([new Rule("Odd", null, "k", xp, Mistake: mistake, Fails: fails), RuleTable.Crash, RuleTable.Crash]);
        Assert.Contains(problems, p => p == "Crash twice");
        if (word == null) Assert.Single(problems);
        else Assert.Contains(problems, p => p.StartsWith("Odd") && p.Contains(word));
    }
}
