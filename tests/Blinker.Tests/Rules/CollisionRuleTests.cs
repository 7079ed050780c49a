using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Rules;

public class CollisionRuleTests
{
    private sealed class CrashMark : Component { }

    [Theory]
    [InlineData(0, "Untagged", true, false, -100)]
    [InlineData(0, "Untagged", false, false, 0)]
    [InlineData(11, VolumeTags.Bike, false, true, 0)]
    [InlineData(11, "Untagged", true, false, -100)]
    [InlineData(23, "Untagged", false, true, 0)]
    [InlineData(25, "Untagged", false, true, 0)]
    [InlineData(17, "Untagged", true, false, 0)]
    public void Hitting_things(int layer, string tag, bool afterTheFirstSecond, bool fails, int xp)
    {
        using var f = new RulesFixture();
        if (afterTheFirstSecond) f.Wait(1.5f);
        var crossing = new SceneObject("Crossing").AddComponent<TrecerePietoni>();
        var block = RulesFixture.Block("thing", 3.5f, layer, tag);
        if (layer == 25)
        {
            block.Transform.SetParent(crossing.Transform, true);
            crossing.main_human_collider = block;
        }
        f.Drive(20f, 1f);
        Assert.True(f.Vehicle.num >= 1);
        Assert.Equal(fails, f.Main.rules_failed);
        Assert.Equal(xp, f.Main.curr_xp);
        if (xp != 0) Assert.StartsWith(Localization.Get("crashed"), Assert.Single(f.Messages).text);
        if (layer == 25) Assert.False(block.Enabled); // the crossing's pedestrian fell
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
        RulesFixture.Block("wall2", 9.5f);
        f.Drive(20f, 0.5f);
        Assert.Equal((-100, 1), (f.Main.curr_xp, f.Main.tot_mistakes));
        Assert.False(f.Vehicle.cruiseControl);
        Assert.Equal(0.5f, view.cam_exterior!.shake);
        Assert.Contains(SceneObject.FindObjectsOfType<CrashMark>(includeInactive: true), m => m.SceneObject != mark);
        // Pushed through to the next wall within the second: no second penalty.
        f.Place(7f);
        f.Drive(20f, 0.3f);
        Assert.True(f.Vehicle.num >= 2);
        Assert.Equal(-100, f.Main.curr_xp);
    }

    [Fact]
    public void A_pedestrian_hit_under_the_crash_penalty_still_fails_the_level()
    {
        using var f = new RulesFixture();
        f.Wait(1.5f);
        RulesFixture.Block("wall", 3.5f, x: -1.2f, width: 2f);
        RulesFixture.Block("walker", 3.5f, layer: 23, x: 1.2f, width: 2f);
        f.Drive(20f, 0.6f);
        Assert.True(f.Main.rules_failed);
        Assert.Equal(-100, f.Main.curr_xp);
    }

    [Theory]
    [InlineData(23, true)]
    [InlineData(0, false)]
    public void A_hit_reported_without_contact_points_is_still_judged(int layer, bool fails)
    {
        using var f = new RulesFixture();
        f.Wait(1.5f);
        var thing = RulesFixture.Block("thing", 30f, layer);
        f.Vehicle.JudgeCollision(thing.SceneObject, []);
        Assert.Equal(fails, f.Main.rules_failed);
        Assert.Equal(-100, f.Main.curr_xp);
    }

    [Fact]
    public void Free_ride_fails_nothing_and_scores_nothing()
    {
        using var f = new RulesFixture(freeride: 1);
        f.Wait(1.5f);
        RulesFixture.Block("walker", 3.5f, layer: 23);
        f.Drive(20f, 0.6f);
        Assert.False(f.Main.rules_failed);
        Assert.Equal(0, f.Main.curr_xp);
    }
}
