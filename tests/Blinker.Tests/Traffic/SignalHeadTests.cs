/*
 * Checks signal heads by the colours they give their material slots and by the state of their
 * light sources. Head makes the slots and lights, and Eu adds a European head to them with its
 * fields set before it wakes. Lit reads the lamps of one frame as letters, and Record strings
 * those letters into timed runs that are compared with a phase table. The US head is built
 * directly in its own test, because its slot indexes are what is checked there.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class SignalHeadTests
{
    /// <summary>
    /// Neither the lit white nor the dimmed grey, so a slot still in this colour shows that the
    /// head has not written to it.
    /// </summary>
    private static readonly Color Magenta = new(1f, 0f, 1f, 1f);

    /// <summary>A head model with the given number of material slots and one set of light sources.</summary>
    private static MultiMaterialRenderer Head(SceneObject o, int materials)
    {
        var r = o.AddComponent<MultiMaterialRenderer>();
        r.parts = Enumerable.Range(0, materials).Select(i =>
        {
            var part = new SceneObject("slot" + i, o.Transform).AddComponent<MeshRenderer>();
            part.Material = new Material(Magenta, "slot" + i);
            return part;
        }).ToArray();
        // The tests assign no light source to a head, so these named children are what it has to
        // find its lights among.
        foreach (var name in new[] { "LightRed1", "LightYellow1", "LightGreen1" })
            new SceneObject(name, o.Transform).AddComponent<Light>();
        return r;
    }

    // Content sets a head's fields before it wakes: build it inactive, then switch it on.
    private static TrafficLightsEU Eu(CrosswayDirection dir, bool outOfOrder = false, bool active = true, Action<TrafficLightsEU>? set = null)
    {
        var o = new SceneObject("head");
        o.SetActive(false);
        Head(o, 5);
        var h = o.AddComponent<TrafficLightsEU>();
        h.crossway_direction = dir;
        h.traffic_light_out_of_order_mode = outOfOrder;
        h.traffic_light_active = active;
        // Runs after the defaults above and before the head wakes, so a test can override any
        // field in time.
        set?.Invoke(h);
        o.SetActive(true);
        return h;
    }

    /// <summary>
    /// The pattern tests the whole joined string, since + binds tighter than is: red with yellow
    /// gives RY, and no lit lamp gives a dash.
    /// </summary>
    private static string Lit(TrafficLightsEU h) =>
        (Lit(h, 2) ? "R" : "") + (Lit(h, 3) ? "Y" : "") + (Lit(h, 4) ? "G" : "") is { Length: > 0 } s ? s : "-";

    private static bool Lit(TrafficLightsEU h, int slot)
    {
        var m = h.traffic_light_renderer!.GetMaterial(slot)!;
        bool lit = m.Color == new Color(1f, 1f, 1f, 1f);
        // A colour other than the two exact ones fails here instead of being read as unlit.
        Assert.True(lit || m.Color == new Color(0.2f, 0.2f, 0.2f, 1f));
        return lit;
    }

    /// <summary>What the head shows over the span, as "lamps:seconds" runs.</summary>
    private static string Record(TrafficFixture f, TrafficLightsEU h, float seconds)
    {
        var runs = new List<(string lamps, int frames)>();
        for (int i = 0; i < (int)(seconds / TrafficFixture.Dt); i++)
        {
            f.Frames(1);
            var s = Lit(h);
            if (runs.Count > 0 && runs[^1].lamps == s) runs[^1] = (s, runs[^1].frames + 1);
            else runs.Add((s, 1));
        }
        // Each mode change gains a frame (the next mode advances in the frame it begins): round to the 1/6 s.
        runs.RemoveAt(runs.Count - 1); // cut off mid-phase
        // A run of 63 frames is 0.984 s; times 6 that is 5.91, which rounds to 6 and prints as 1.
        // Four sixths print as 0.67.
        return string.Join(" ", runs.Select(r => $"{r.lamps}:{MathF.Round(r.frames * TrafficFixture.Dt * 6f) / 6f:0.##}"));
    }

    /// <summary>
    /// The second row adds up to the full 32 s, yet a ninth run must have begun for Record to drop
    /// it: the frames gained at mode changes make room for it. The same goes for the 4 s of the
    /// third row.
    /// </summary>
    [Theory]
    [InlineData(CrosswayDirection.DIRECTION1, false, "R:7 RY:1 G:5 Y:1 R:9 RY:1 G:5 Y:1")]
    [InlineData(CrosswayDirection.DIRECTION2, false, "G:5 Y:1 R:9 RY:1 G:5 Y:1 R:9 RY:1")]
    [InlineData(CrosswayDirection.DIRECTION1, true, "-:0.67 Y:0.67 -:0.67 Y:0.67 -:0.67 Y:0.67")]
    public void A_head_runs_its_phase_table(CrosswayDirection dir, bool outOfOrder, string expected)
    {
        using var f = new TrafficFixture();
        var head = Eu(dir, outOfOrder);
        Assert.Equal(expected, Record(f, head, outOfOrder ? 4f : 32f));
    }

    [Fact]
    public void The_light_sources_follow_the_lamps_with_the_head_range()
    {
        using var f = new TrafficFixture();
        var head = Eu(CrosswayDirection.DIRECTION2, set: h => h.real_lights_range = 25f);
        f.Frames(1);
        Assert.Equal(25f, head.lightsource_green1!.Range);
        Assert.True(head.lightsource_green1.Enabled);
        Assert.False(head.lightsource_red1!.Enabled);
    }

    [Fact]
    public void A_dark_head_does_not_touch_its_materials_again()
    {
        using var f = new TrafficFixture();
        var head = Eu(CrosswayDirection.DIRECTION1, active: false);
        f.Frames(1);
        Assert.Equal("-", Lit(head));
        var red = head.traffic_light_renderer!.GetMaterial(2)!;
        // Painted by hand once the head has gone dark: if the head wrote its grey again within the
        // next 3 s, this colour would be lost.
        red.Color = Magenta;
        f.Seconds(3f);
        Assert.Equal(Magenta, red.Color);
        Assert.Equal(10, head.traffic_lights_mode);
    }

    [Theory]
    [InlineData(6, 4, 5, 3)]
    [InlineData(7, 5, 6, 4)]
    public void A_us_head_finds_its_lamps_by_how_many_materials_it_has(int materials, int red, int yellow, int green)
    {
        using var f = new TrafficFixture();
        var o = new SceneObject("us");
        var r = Head(o, materials);
        var h = o.AddComponent<TrafficLightsUS>();
        // Checked before the first frame, so the indexes must be set as soon as the component is
        // added.
        Assert.Equal((red, yellow, green), (h.lightindex_red, h.lightindex_yellow, h.lightindex_green));
        f.Frames(1); // mode 0: the first direction is red
        Assert.Equal(new Color(1f, 1f, 1f, 1f), r.GetMaterial(red)!.Color);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), r.GetMaterial(green)!.Color);
    }

    [Fact]
    public void A_head_without_real_lights_removes_its_light_sources()
    {
        using var f = new TrafficFixture();
        var h = Eu(CrosswayDirection.DIRECTION1, set: h => h.use_real_lights = false);
        f.Frames(2);
        Assert.Empty(h.SceneObject.GetComponentsInChildren<Light>(true));
        Assert.Equal("R", Lit(h));
    }
}
