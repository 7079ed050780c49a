/*
 * Steps a Semafor junction through game time in frames of 1/64 s and checks which lamp its groups
 * show. Group builds one signal group on a trigger volume, and Show turns a group into letters
 * while asserting that lamps, flag and tag agree. One test logs the changes of those letters
 * against a timetable, the other runs a junction of one group or none.
 */
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class SemaforTests
{
    private static SemaforPart Group(int i, System.Numerics.Vector3 at)
    {
        var v = TrafficFixture.Volume("group" + i, at, new System.Numerics.Vector3(4, 2, 3));
        var g = v.SceneObject.AddComponent<SemaforPart>();
        g.greens = [TrafficFixture.Lamp("green", v.Transform)];
        g.yellows = [TrafficFixture.Lamp("yellow", v.Transform)];
        g.reds = [TrafficFixture.Lamp("red", v.Transform)];
        return g;
    }

    private static string Show(SemaforPart g)
    {
        // Letters come in the order G, Y, R, so two lamps lit together give a string such as YR,
        // which the tests below do not accept.
        string lamp = (g.greens[0].IsOn ? "G" : "") + (g.yellows[0].IsOn ? "Y" : "") + (g.reds[0].IsOn ? "R" : "");
        // The lamps, the flag and the volume's tag must always agree.
        Assert.Equal(lamp != "R", g.isOn);
        Assert.Equal(g.isOn ? VolumeTags.SemaforOn : VolumeTags.SemaforOff, g.Tag);
        return lamp;
    }

    // Timeline (created at 5.75 s, started in the next frame; the clock counts from 5):
    //   5.77 G R R | 14 Y R R | 16 R G R | 25 R Y R | 27 R R G | 36 R R Y | 38 G R R
    [Fact]
    public void Each_group_in_turn_is_green_then_yellow_for_its_last_two_whole_seconds()
    {
        using var f = new TrafficFixture();
        f.Until(5.75f);
        var junction = new SceneObject("junction").AddComponent<Semafor>();
        junction.semafoare = [Group(0, new(0, 0, 0)), Group(1, new(10, 0, 0)), Group(2, new(20, 0, 0))];

        var changes = new List<string>();
        string last = "";
        while (f.Now < 39f)
        {
            f.Frames(1);
            var s = string.Join(" ", junction.semafoare.Select(Show));
            // last starts empty, so the first frame is logged as well: 5.75 + 1/64 = 5.7656,
            // printed as 5.77.
            if (s != last) changes.Add($"{f.Now:0.00} {s}");
            last = s;
        }

        Assert.Equal(["5.77 G R R", "14.00 Y R R", "16.00 R G R", "25.00 R Y R", "27.00 R R G", "36.00 R R Y", "38.00 G R R"], changes);
        Assert.Equal(38, junction.startTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_junction_with_one_group_or_none_keeps_going_without_failing(int groups)
    {
        using var f = new TrafficFixture();
        var junction = new SceneObject("junction").AddComponent<Semafor>();
        junction.semafoare = groups == 0 ? [] : [Group(0, default)];
        var seen = new HashSet<string>();
        // With a turn of 11 s, as in the timetable (16 to 27), 25 s holds two full turns, so a
        // lone group going red between them would show up.
        for (int i = 0; i < 64 * 25; i++)
        {
            f.Frames(1);
            if (groups == 1) seen.Add(Show(junction.semafoare[0]));
        }
        Assert.Equal(groups == 1 ? ["G", "Y"] : [], seen.Order());
    }
}
