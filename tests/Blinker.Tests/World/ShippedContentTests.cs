/*
 * Checks the shipped world content against its curriculum rules through one shared WorldContent.
 * One test runs the validator over everything, one walks each playable map per vehicle group, and
 * one recomputes a single level's XP figures from its route.
 */
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.State;
using Blinker.Tests.Instructor;

namespace Blinker.Tests.World;

public class ShippedContentTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case.
    /// </summary>
    private static readonly WorldContent Content = new();

    [Fact]
    public void Every_shipped_map_and_level_validates()
    {
        var fails = WorldValidator.Validate(Content);
        Assert.True(fails.Count == 0, string.Join("\n", fails));
    }

    [Theory]
    [InlineData("cars", 12)]
    [InlineData("buses_trucks", 8)]
    public void Every_map_has_its_group_curriculum_with_level_5_and_the_yard_first(string group, int least)
    {
        for (int map = 0; map < WorldContent.PlayableMaps; map++)
        {
            var levels = Content.Levels(group, map).ToList();
            Assert.True(levels.Count >= least, $"map{map} has {levels.Count} {group} levels");
            Assert.Contains(levels, l => l.Level == 5);
            // A repeated level number would make the distinct count smaller than the list.
            Assert.Equal(levels.Count, levels.Select(l => l.Level).Distinct().Count());
            // Thresholds must strictly rise, though the third may equal the maximum.
            Assert.All(levels, l => Assert.True(l.Xp1 < l.Xp2 && l.Xp2 < l.Xp3 && l.Xp3 <= l.MaxXp));
        }
        var yard = Content.Level(group, 0, 0)!;
        Assert.Equal("map_tutorial", yard.Scene);
        Assert.Equal($"Levels/{group}/map0/level0", yard.Path);
        Assert.NotEqual("map_tutorial", Content.Level(group, 1, 0)!.Scene);
    }

    [Fact]
    public void Star_thresholds_follow_what_the_route_gives()
    {
        var plan = Content.Level("cars", 0, 6)!;
        int bonuses = plan.Passes.Count(p => p.Tag is VolumeTags.BlinkerLeft or VolumeTags.BlinkerRight or VolumeTags.SemaforOff or VolumeTags.TunnelLights);
        Assert.Equal(bonuses * 100 + 250 + 250 + 1000, plan.MaxXp);
        // Rounds to the nearest ten: three bonuses give MaxXp 1800, so Xp1 is 1080 and Xp3 is
        // 1710.
        Assert.Equal((int)(MathF.Round(plan.MaxXp * 0.6f / 10f) * 10f), plan.Xp1);
        Assert.Equal((int)(MathF.Round(plan.MaxXp * 0.95f / 10f) * 10f), plan.Xp3);
    }
}
