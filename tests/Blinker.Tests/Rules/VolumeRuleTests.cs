/*
 * Drives the car through trigger volumes and checks what each tag does to score, speed limit,
 * finish state, signs and barriers. A test sets lights, blinkers or gear on a RulesFixture, places
 * volumes ahead and holds a speed long enough to reach them. Volumes and the car have length, so
 * distances and times decide whether the car is before, inside or past a volume when the
 * assertions run. Traffic lights are judged on leaving a volume, while the rows in Entering are
 * judged on the way in.
 */
using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Ui;
using Blinker.State;
using Blinker.Traffic;
using Barrier = Blinker.Traffic.Barrier;

namespace Blinker.Tests.Rules;

public class VolumeRuleTests
{
    // How to raise each row judged as the vehicle enters its volume: speed, headlight phase, blinker side.
    private static readonly Dictionary<Rule, (float kmh, int headlights, int blinker)[]> Entering = new()
    {
        [RuleTable.StopTooFast] = [(21f, 0, 0)],
        [RuleTable.TunnelLightsOn] = [(30f, 1, 0), (30f, 2, 0)],
        [RuleTable.TunnelLightsOff] = [(30f, 0, 0)],
        [RuleTable.WrongWay] = [(30f, 0, 0)],
        [RuleTable.BlinkerLeftOn] = [(30f, 0, -1)],
        [RuleTable.BlinkerLeftOff] = [(30f, 0, 0), (30f, 0, 1)],
        [RuleTable.BlinkerRightOn] = [(30f, 0, 1)],
        [RuleTable.BlinkerRightOff] = [(30f, 0, 0), (30f, 0, -1)],
        [RuleTable.Crossing] = [(30f, 0, 0)],
    };

    /// <summary>
    /// Turns Entering into one case per way of raising a rule; the two tunnel entries for lights on
    /// give two cases. A rule without an entry adds none, so a new rule judged on entry must be
    /// added to Entering to be covered here.
    /// </summary>
    public static TheoryData<string, float, int, int> EnteringRows()
    {
        var data = new TheoryData<string, float, int, int>();
        foreach (var rule in RuleTable.All)
            foreach (var (kmh, headlights, blinker) in Entering.GetValueOrDefault(rule) ?? [])
                data.Add(rule.Name, kmh, headlights, blinker);
        return data;
    }

    [Theory]
    [MemberData(nameof(EnteringRows))]
    public void Entering_a_volume_scores_its_row(string name, float kmh, int headlights, int blinker)
    {
        // Cases carry the rule's name, and the row is looked up again here; Single fails if the
        // name is missing or repeated.
        var rule = RuleTable.All.Single(r => r.Name == name);
        using var f = new RulesFixture();
        // Kinematic: the stop rule reads exactly the speed held.
        f.Body.Kind = BodyKind.Kinematic;
        f.Vehicle.Headlights(headlights);
        // -1 signals left and 1 right; for 0 the blinkers are left untouched.
        if (blinker != 0) f.Vehicle.TurnSignals(blinker);
        RulesFixture.Volume(rule.Tag!, 6f);
        // The volume begins at z 5 and the car's front at 2.1. The slowest case, 21 km/h, covers
        // 8.75 m in this time and so still gets in.
        f.Drive(kmh, 1.5f);
        Assert.Equal((rule.Xp, rule.Mistake ? 1 : 0), (f.Main.curr_xp, f.Main.tot_mistakes));
        var m = Assert.Single(f.Messages);
        // Only amounts of 0 or more need a plus sign; negative ones print their own minus.
        Assert.Equal(rule.Text + (rule.Xp >= 0 ? "\n+" : "\n") + rule.Xp + " XP", m.text);
        Assert.Equal(rule.Xp >= 0 ? 1 : 0, m.color);
    }

    [Fact]
    public void A_stop_volume_entered_at_20_kmh_is_no_offence()
    {
        using var f = new RulesFixture();
        f.Body.Kind = BodyKind.Kinematic;
        RulesFixture.Volume(RuleTable.StopTooFast.Tag!, 6f);
        // Exactly StopSpeed is still allowed, whereas the 21 km/h case in Entering is charged. The
        // kinematic body keeps the held speed from drifting across that boundary.
        f.Drive(Vehicle.StopSpeed, 1.5f);
        Assert.Equal((0, 0), (f.Main.curr_xp, f.Main.tot_mistakes));
        Assert.Empty(f.Messages);
    }

    /// <summary>
    /// The end-of-limit tag has no number of its own and falls back to the unit's general limit,
    /// 120 km/h or 75 mph. The expected values all differ from the fixture's starting limits of 50
    /// and 30, so a volume that did nothing would be noticed.
    /// </summary>
    [Theory]
    [InlineData(VolumeTags.Limit20, false, 20)]
    [InlineData(VolumeTags.Limit70, false, 70)]
    [InlineData(VolumeTags.Limit100, false, 100)]
    [InlineData(VolumeTags.LimitEnd, false, 120)]
    [InlineData(VolumeTags.LimitEnd, true, 75)]
    [InlineData(VolumeTags.Us45, true, 45)]
    [InlineData(VolumeTags.Us60, true, 60)]
    public void Limit_volumes_set_the_current_limit(string tag, bool mph, int limit)
    {
        using var f = new RulesFixture(mph: mph);
        RulesFixture.Volume(tag, 6f);
        f.Drive(30f, 1.5f);
        Assert.Equal(limit, f.Main.curr_speed_limit);
        Assert.Equal(0, f.Main.curr_xp);
    }

    [Theory]
    [InlineData(false, false, VolumeTags.Limit50, 50)]
    [InlineData(true, false, VolumeTags.Us30, 30)]
    [InlineData(true, true, VolumeTags.Us30, 30)]
    public void A_limit_sign_shows_the_face_of_the_unit_and_retags_its_volume_for_mph(bool mph, bool fromMapData, string tag, int limit)
    {
        using var f = new RulesFixture(mph: mph);
        var volume = RulesFixture.Volume(VolumeTags.Limit50, 6f);
        // The mph limit can come from the map data on the volume or from the sign's own field;
        // each mph case fills only one of them.
        if (fromMapData) volume.SceneObject.AddComponent<VolumeInfo>().us_limit = 30;
        var sign = volume.SceneObject.AddComponent<SpeedLimitCountry>();
        sign.eu_obj = new SceneObject("eu", volume.Transform);
        sign.us_obj = new SceneObject("us", volume.Transform);
        if (!fromMapData) sign.us_limit = 30;
        // The sign has to retag the volume before the car arrives, and the 2.9 m gap leaves about
        // 0.35 s for that.
        f.Drive(30f, 1.5f);
        Assert.Equal(tag, volume.SceneObject.Tag);
        Assert.Equal(!mph, sign.eu_obj.ActiveSelf);
        Assert.Equal(mph, sign.us_obj.ActiveSelf);
        Assert.Equal(limit, f.Main.curr_speed_limit);
    }

    [Fact]
    public void Solid_lines_cost_once_within_three_seconds()
    {
        using var f = new RulesFixture();
        // Moves the clock past the three-second window before the first line is crossed.
        f.Wait(3.5f);
        // 20 km/h is 5.56 m/s: lines 2 s apart, then one 3.5 s after the second.
        RulesFixture.Volume(VolumeTags.LinieContinua, 6f, 0.5f);
        RulesFixture.Volume(VolumeTags.LinieContinua, 6f + 2f * 5.556f, 0.5f);
        RulesFixture.Volume(VolumeTags.LinieContinua, 6f + 5.5f * 5.556f, 0.5f);
        // The front reaches the first line after about 0.66 s and the second after 2.66 s, so both
        // fall in this drive but only the first costs. The third is reached at about 6.16 s, in
        // the next drive.
        f.Drive(20f, 3.5f);
        var rule = RuleTable.SolidLine;
        Assert.Equal((rule.Xp, 1), (f.Main.curr_xp, f.Main.tot_mistakes));
        f.Drive(20f, 3f);
        Assert.Equal((2 * rule.Xp, 2), (f.Main.curr_xp, f.Main.tot_mistakes));
        Assert.All(f.Messages, m => Assert.StartsWith(rule.Text, m.text));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_one_way_entry_disarms_its_wrong_way_volume(bool linkedByMapData)
    {
        using var f = new RulesFixture();
        var entry = RulesFixture.Volume(VolumeTags.SensUnic, 6f);
        var wrongWay = RulesFixture.Volume(VolumeTags.Interzis, 14f);
        // The link can be a scene object in the map data or a collider on the SensUnic component,
        // and both must have the same effect.
        if (linkedByMapData) entry.SceneObject.AddComponent<VolumeInfo>().link = wrongWay.SceneObject;
        else entry.SceneObject.AddComponent<SensUnic>().interzis_to_disable = wrongWay;
        f.Drive(30f, 2.5f);
        // Entering the street properly removes the tag of the wrong-way volume, so crossing it
        // later in the same drive raises nothing.
        Assert.Equal(SceneObject.Untagged, wrongWay.SceneObject.Tag);
        Assert.Equal((0, 0), (f.Main.curr_xp, f.Main.tot_mistakes));
    }

    /// <summary>
    /// Only category 0 has to park in reverse; categories 1 and 2 finish forwards despite the
    /// reverse-park volume.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, nameof(RuleTable.Finish), true)]
    [InlineData(0, true, false, nameof(RuleTable.FinishNotInReverse), false)]
    [InlineData(0, true, true, nameof(RuleTable.Finish), true)]
    [InlineData(1, true, false, nameof(RuleTable.Finish), true)]
    [InlineData(2, true, false, nameof(RuleTable.Finish), true)]
    public void The_finish_ends_the_level_unless_a_car_must_park_in_reverse(int category, bool reversePark, bool inReverse, string name, bool entered)
    {
        var rule = RuleTable.All.Single(r => r.Name == name);
        int xp = rule.Xp, mistakes = rule.Mistake ? 1 : 0;
        using var f = new RulesFixture(category);
        if (reversePark) RulesFixture.Volume(VolumeTags.ReversePark, 6f);
        RulesFixture.Volume(VolumeTags.FinishPoint, 16f);
        // Only the gear changes. The car still moves along +Z, so the finish is judged by gear and
        // not by direction of travel.
        if (inReverse) f.Main.AutoGearSwitch(-1);
        f.Drive(30f, 2.5f);
        Assert.Equal((xp, mistakes, entered), (f.Main.curr_xp, f.Main.tot_mistakes, f.Main.enteredfinish));
        Assert.Equal(reversePark && category == 0, f.Main.park_in_reverse);
        // Colour 2 marks the hint, which keeps it apart from rewards (1) and penalties (0).
        var hint = f.Messages.Where(m => m.color == 2).ToList();
        Assert.Equal(reversePark && category == 0 ? 1 : 0, hint.Count);
        if (hint.Count == 1) Assert.Equal(RuleTable.ReverseParkHint.Text, hint[0].text);
        // The finish pays without a message.
        Assert.DoesNotContain(f.Messages, m => m.text.Contains("+" + RuleTable.Finish.Xp));
        if (entered) Assert.True(f.Main.last_update_finish > 0f);
    }

    [Fact]
    public void A_car_turned_away_from_the_finish_comes_back_in_reverse_and_finishes()
    {
        using var f = new RulesFixture();
        RulesFixture.Volume(VolumeTags.ReversePark, 6f);
        RulesFixture.Volume(VolumeTags.FinishPoint, 16f);
        f.Drive(30f, 2.5f);
        Assert.False(f.Main.enteredfinish);
        f.Main.AutoGearSwitch(-1);
        // The first drive left the car at about z 20.8 with its rear at 18.7, beyond the finish,
        // which ends at 17. Backing up 4.2 m enters it again; the earlier penalty remains and the
        // finish reward is added to it.
        f.Drive(10f, 1.5f, vz: -1f);
        Assert.True(f.Main.enteredfinish);
        Assert.Equal((RuleTable.FinishNotInReverse.Xp + RuleTable.Finish.Xp, 1), (f.Main.curr_xp, f.Main.tot_mistakes));
    }

    [Theory]
    [InlineData(nameof(RuleTable.RedLight), false, nameof(RuleTable.RedLight))]
    [InlineData(nameof(RuleTable.GreenLight), false, nameof(RuleTable.GreenLight))]
    [InlineData(nameof(RuleTable.RedLight), true, nameof(RuleTable.GreenLight))]
    public void Lights_are_judged_when_the_car_leaves_the_stop_volume(string entered, bool turnsGreenInside, string judged)
    {
        var rule = RuleTable.All.Single(r => r.Name == judged);
        using var f = new RulesFixture();
        var volume = RulesFixture.Volume(RuleTable.All.Single(r => r.Name == entered).Tag!, 6f, 6f);
        // The volume spans z 3 to 9. After 0.7 s the front is at about 6.0 and the rear at 1.8, so
        // the car is inside and has not left.
        f.Drive(20f, 0.7f);
        Assert.Equal(0, f.Main.curr_xp); // inside, nothing yet
        // Changing the tag while the car is inside shows that the tag held on leaving decides, not
        // the one on entry.
        if (turnsGreenInside) volume.SceneObject.Tag = RuleTable.GreenLight.Tag!;
        f.Drive(20f, 2.5f);
        Assert.Equal((rule.Xp, rule.Mistake ? 1 : 0), (f.Main.curr_xp, f.Main.tot_mistakes));
        Assert.StartsWith(rule.Text, Assert.Single(f.Messages).text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Barriers_open_and_close_in_every_mode(int freeride)
    {
        using var f = new RulesFixture(freeride: freeride);
        var volume = RulesFixture.Volume(VolumeTags.Barrier, 8f, 3f);
        var anim = volume.SceneObject.AddComponent<AnimationPlayer>();
        // Both clips last 5 s and move nothing. Their length keeps each one playing until
        // CurrentClip is read.
        foreach (var name in new[] { Barrier.ClipOpen, Barrier.ClipClose })
            anim.AddClip(new AnimationClip(name).Add(AnimatedProperty.LocalPosition, "", KeyInterpolation.Linear,
                new Keyframe(0f, Vector3.Zero), new Keyframe(5f, Vector3.Zero)));
        volume.SceneObject.AddComponent<Barrier>();
        // Brings the front to about z 6.53, barely inside the volume that begins at 6.5; a shorter
        // drive would miss it. The next drive takes the rear beyond 9.5, which closes the barrier.
        f.Drive(20f, 0.8f);
        Assert.Equal(Barrier.ClipOpen, anim.CurrentClip);
        f.Drive(20f, 2.5f);
        Assert.Equal(Barrier.ClipClose, anim.CurrentClip);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void Free_ride_and_multiplayer_change_nothing(int freeride, int multiplayer)
    {
        using var f = new RulesFixture(freeride: freeride, multiplayer: multiplayer);
        float z = 6f;
        foreach (var tag in new[] { VolumeTags.Limit90, VolumeTags.Stop, VolumeTags.BlinkerLeft, VolumeTags.Interzis, VolumeTags.ReversePark, VolumeTags.FinishPoint })
        {
            RulesFixture.Volume(tag, z);
            z += 6f;
        }
        // 40 km/h for 4 s is 44.4 m, past the last of the six volumes at z 36. The limit must stay
        // at the fixture's starting 50 instead of becoming 90.
        f.Drive(40f, 4f);
        Assert.Equal((50, 0, 0), (f.Main.curr_speed_limit, f.Main.curr_xp, f.Main.tot_mistakes));
        Assert.False(f.Main.enteredfinish);
        Assert.False(f.Main.park_in_reverse);
        Assert.Empty(f.Messages);
    }
}
