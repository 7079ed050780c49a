/*
 * Checks how collisions are judged, either by driving the car into solid blocks on different
 * layers or by handing a hit straight to JudgeCollision. Each test builds a RulesFixture, places
 * blocks ahead, holds a speed with Drive and then reads score, failure and messages from Main.
 * Crash penalties depend on simulated time, so tests that expect one let 1.5 seconds pass first.
 * Outside free ride a pedestrian hit fails the level even when the score only shows a crash.
 */
using Blinker.Controls.Cameras;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using Blinker.Traffic;

namespace Blinker.Tests.Rules;

public class CollisionRuleTests
{
    private sealed class CrashMark : Component { }

    [Theory]
    [InlineData(Layers.Default, "Untagged", true, nameof(RuleTable.Crash))]
    [InlineData(Layers.Default, "Untagged", false, null)]
    [InlineData(Layers.Bikes, VolumeTags.Bike, false, nameof(RuleTable.HitRider))]
    [InlineData(Layers.Bikes, "Untagged", true, nameof(RuleTable.Crash))]
    [InlineData(Layers.Pedestrians, "Untagged", false, nameof(RuleTable.HitPedestrian))]
    [InlineData(Layers.CrossingPedestrian, "Untagged", false, nameof(RuleTable.HitCrossingPedestrian))]
    [InlineData(Layers.Roads, "Untagged", true, null)]
    public void Hitting_things(int layer, string tag, bool afterTheFirstSecond, string? judged)
    {
        // A null name matches no row, so the expectation becomes no failure and 0 XP.
        var rule = RuleTable.All.SingleOrDefault(r => r.Name == judged);
        bool fails = rule?.Fails ?? false;
        int xp = rule?.Xp ?? 0;
        using var f = new RulesFixture();
        // A crash in the first second is not charged. The pedestrian and bike rows skip the wait,
        // which keeps a crash penalty out of their score.
        if (afterTheFirstSecond) f.Wait(1.5f);
        var crossing = new SceneObject("Crossing").AddComponent<TrecerePietoni>();
        var block = RulesFixture.Block("thing", 3.5f, layer, tag);
        if (layer == Layers.CrossingPedestrian)
        {
            block.Transform.SetParent(crossing.Transform, true);
            crossing.main_human_collider = block;
        }
        f.Drive(20f, 1f);
        // Shows that contact was made; without it the rows expecting no judgement would pass even
        // if the car never reached the block.
        Assert.True(f.Vehicle.num >= 1);
        Assert.Equal(fails, f.Main.rules_failed);
        Assert.Equal(xp, f.Main.curr_xp);
        if (xp != 0) Assert.StartsWith(rule!.Text, Assert.Single(f.Messages).text);
        Assert.Equal(fails ? rule!.Key : null, f.Main.fail_reason);
        if (layer == Layers.CrossingPedestrian) Assert.False(block.Enabled); // the crossing's pedestrian fell
    }

    [Fact]
    public void A_crash_costs_100_once_a_second_stops_cruising_shakes_the_view_and_leaves_effects_at_the_contacts()
    {
        using var f = new RulesFixture();
        var mark = new SceneObject("crash fx");
        mark.AddComponent<CrashMark>();
        mark.SetActive(false);
        f.Vehicle.crash_particles = mark;
        var view = new SceneObject("Main Camera").AddComponent<CameraController>();
        f.Wait(1.5f);
        f.Vehicle.cruiseControl = true;
        RulesFixture.Block("wall", 3.5f);
        // The near face is at z 9.0. Place(7f) later puts the car's front at 9.1, against this
        // wall and clear of the first one, which ends at 4.0.
        RulesFixture.Block("wall2", 9.5f);
        f.Drive(20f, 0.5f);
        Assert.Equal((RuleTable.Crash.Xp, 1), (f.Main.curr_xp, f.Main.tot_mistakes));
        Assert.False(f.Vehicle.cruiseControl);
        Assert.Equal(0.5f, view.cam_exterior!.shake);
        // The template stays inactive, so the search includes inactive objects and then looks for
        // a CrashMark on some other object.
        Assert.Contains(SceneObject.FindObjectsOfType<CrashMark>(includeInactive: true), m => m.SceneObject != mark);
        // Pushed through to the next wall within the second: no second penalty.
        f.Place(7f);
        f.Drive(20f, 0.3f);
        Assert.True(f.Vehicle.num >= 2);
        Assert.Equal(RuleTable.Crash.Xp, f.Main.curr_xp);
    }

    [Fact]
    public void A_pedestrian_hit_under_the_crash_penalty_still_fails_the_level()
    {
        using var f = new RulesFixture();
        f.Wait(1.5f);
        // The wall spans x -2.2 to -0.2 and the walker 0.2 to 2.2, both with near faces at z 3.0,
        // so the car meets them together.
        RulesFixture.Block("wall", 3.5f, x: -1.2f, width: 2f);
        RulesFixture.Block("walker", 3.5f, layer: Layers.Pedestrians, x: 1.2f, width: 2f);
        f.Drive(20f, 0.6f);
        Assert.True(f.Main.rules_failed);
        Assert.Equal(RuleTable.Crash.Xp, f.Main.curr_xp);
    }

    [Theory]
    [InlineData(Layers.Pedestrians, true)]
    [InlineData(0, false)]
    public void A_hit_reported_without_contact_points_is_still_judged(int layer, bool fails)
    {
        using var f = new RulesFixture();
        f.Wait(1.5f);
        var thing = RulesFixture.Block("thing", 30f, layer);
        // The block stands 30 m away and is never touched, so this call is the only hit reported.
        f.Vehicle.JudgeCollision(thing.SceneObject, []);
        Assert.Equal(fails, f.Main.rules_failed);
        Assert.Equal(RuleTable.Crash.Xp, f.Main.curr_xp);
    }

    [Fact]
    public void Free_ride_fails_nothing_and_scores_nothing()
    {
        using var f = new RulesFixture(freeride: 1);
        f.Wait(1.5f);
        RulesFixture.Block("walker", 3.5f, layer: Layers.Pedestrians);
        f.Drive(20f, 0.6f);
        Assert.False(f.Main.rules_failed);
        Assert.Equal(0, f.Main.curr_xp);
    }
}
