using System.Numerics;
using Blinker.Content.Furniture;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class CrossingTests
{
    private static string Tags(TrecerePietoni c) => $"{c.trigger_om!.Tag} {c.traffic_stop_0!.Tag} {c.traffic_stop_1!.Tag}";

    [Theory]
    // Pedestrian x across a road of half width 3.5 (kerbs at -3.5 and 3.5, stop volumes one per half).
    [InlineData(-5f, "Untagged Untagged Untagged")]
    [InlineData(-2f, "trecere_pietoni traffic_stop_trecere Untagged")]
    [InlineData(1.5f, "trecere_pietoni Untagged traffic_stop_trecere")]
    [InlineData(5f, "Untagged Untagged Untagged")]
    public void The_crossing_tags_its_volumes_by_where_the_pedestrian_stands(float x, string tags)
    {
        using var f = new TrafficFixture();
        var c = FurnitureModels.PedestrianCrossing("crossing", 3.5f);
        c.trigger_masini!.SceneObject.Tag = VolumeTags.TrecerePietoni;
        f.Frames(1);
        c.path_script!.Pause();
        c.human!.Transform.Position = new Vector3(x, 0, 0.4f);
        f.Frames(1);
        Assert.Equal(tags, Tags(c));
        Assert.Equal("Untagged", c.trigger_masini.Tag);
    }

    [Fact]
    public void The_pedestrian_walks_across_and_back_and_the_tags_follow()
    {
        using var f = new TrafficFixture();
        var c = FurnitureModels.PedestrianCrossing("crossing", 3.5f, walkSpeed: 2f);
        var seen = new List<string>();
        // 16 s: out, the wait on the far kerb, and most of the way back.
        for (int i = 0; i < 64 * 16; i++)
        {
            f.Frames(1);
            var t = Tags(c);
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
        }
        // Out across both halves, back across both, and so on.
        Assert.Equal(["Untagged Untagged Untagged", "trecere_pietoni traffic_stop_trecere Untagged", "trecere_pietoni Untagged traffic_stop_trecere",
            "Untagged Untagged Untagged", "trecere_pietoni Untagged traffic_stop_trecere", "trecere_pietoni traffic_stop_trecere Untagged"], seen.Take(6));
        Assert.True(c.anim!.IsPlayingClip("walk"));
        Assert.All(c.human!.GetComponentsInChildren<Rigidbody>(true), rb => Assert.Equal(BodyKind.Kinematic, rb.Kind));
    }

    /// <summary>
    /// The walker waits on the kerb at each end, and the forecast the instructor plans with matches where the walker
    /// really is, whether it is made while walking out, while waiting or just before stepping off again.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]  // walking out
    [InlineData(5f)]    // just reached the far kerb (12 m at 2 m/s)
    [InlineData(10.9f)] // about to step off
    [InlineData(14f)]   // walking back
    public void The_pedestrian_waits_on_the_kerb_and_its_forecast_holds(float at)
    {
        using var f = new TrafficFixture();
        var c = FurnitureModels.PedestrianCrossing("crossing", 3.5f, walkSpeed: 2f);
        c.kerbWait = 6f;
        f.Until(at);
        float[] ahead = [0.25f, 1f, 3f, 6.5f, 12f, 25f];
        var forecast = ahead.Select(c.LocalXIn).ToArray();
        float start = Time.time;
        for (int i = 0; i < ahead.Length; i++)
        {
            f.Until(start + ahead[i]);
            Assert.True(MathF.Abs(forecast[i] - c.human!.Transform.LocalPosition.X) < 0.1f,
                $"{ahead[i]} s after {at} s: forecast {forecast[i]:F2}, walker at {c.human.Transform.LocalPosition.X:F2}");
        }
    }

    [Fact]
    public void The_pedestrian_stands_on_the_far_kerb_for_its_wait_then_walks_back()
    {
        using var f = new TrafficFixture();
        var c = FurnitureModels.PedestrianCrossing("crossing", 3.5f, walkSpeed: 2f);
        c.kerbWait = 4f;
        f.Until(6.1f); // 12 m out at 2 m/s
        float kerb = c.human!.Transform.LocalPosition.X;
        Assert.Equal(6f, kerb, 0.05f);
        Assert.False(c.anim!.IsPlaying);
        f.Until(9.8f);
        Assert.Equal(kerb, c.human.Transform.LocalPosition.X, 0.001f);
        f.Until(10.5f);
        Assert.True(c.human.Transform.LocalPosition.X < kerb - 0.5f);
        Assert.True(c.anim.IsPlayingClip("walk"));
    }

    [Fact]
    public void A_hit_pedestrian_falls_stops_walking_and_the_tags_follow_where_it_lies()
    {
        using var f = new TrafficFixture();
        var c = FurnitureModels.PedestrianCrossing("crossing", 3.5f);
        f.Frames(1);
        c.human!.Transform.Position = new Vector3(-1f, 0, 0.4f);
        c.Hit();
        var at = c.human.Transform.Position;
        f.Seconds(1f);
        Assert.False(c.main_human_collider!.Enabled);
        Assert.True(c.path_script!.IsPaused);
        Assert.False(c.anim!.IsPlaying);
        Assert.All(c.human.GetComponentsInChildren<Rigidbody>(true), rb => Assert.Equal(BodyKind.Dynamic, rb.Kind));
        Assert.Equal(at, c.human.Transform.Position);
        Assert.Equal(-1f, c.LocalXIn(10f), 0.001f);
        Assert.Equal("trecere_pietoni traffic_stop_trecere Untagged", Tags(c));
    }

    [Fact]
    public void Entering_a_one_way_street_from_its_right_end_disarms_the_wrong_way_volume()
    {
        using var f = new TrafficFixture();
        var entry = new SceneObject("entry").AddComponent<SensUnic>();
        entry.DisableIntersiz(); // nothing set: nothing happens
        entry.interzis_to_disable = TrafficFixture.Volume("street", Vector3.Zero, new Vector3(6, 3, 60), VolumeTags.Interzis);
        entry.DisableIntersiz();
        f.Frames(5);
        Assert.Equal("Untagged", entry.interzis_to_disable.Tag);
    }

    [Theory]
    [InlineData(22f, true, true)]
    [InlineData(3f, true, true)]
    [InlineData(12f, true, false)]
    [InlineData(0f, true, false)]   // midnight itself is not night by the rule
    [InlineData(22f, false, false)] // no drive controller: stays dark
    public void A_street_lamp_follows_the_hour_within_ten_seconds(float hour, bool withMain, bool lit)
    {
        using var f = new TrafficFixture();
        if (withMain) TrafficFixture.Drive(hour);
        var lamp = FurnitureModels.StreetLamp().GetComponent<StreetLight>()!;
        var halo = lamp.halos[0];
        f.Seconds(9.5f);
        Assert.False(halo.ActiveSelf);
        f.Seconds(1f);
        Assert.Equal(lit, halo.ActiveSelf);
    }

    [Fact]
    public void Each_street_lamp_keeps_its_own_ten_seconds_whenever_it_joined_or_was_away()
    {
        // t=0   a built                      t=10+ a looks: lit
        // t=15  b built, looks at once: lit; c never looks; hour turns to day
        // t=20+ a looks: dark                 t=22  b taken away
        // t=27  b back, overdue, looks at once: dark
        using var f = new TrafficFixture();
        var main = TrafficFixture.Drive(22f);
        StreetLight Lamp() => FurnitureModels.StreetLamp().GetComponent<StreetLight>()!;
        bool Lit(StreetLight l) => l.halos[0].ActiveSelf;
        var a = Lamp();
        f.Until(10.5f);
        Assert.True(Lit(a));
        f.Until(15f);
        var b = Lamp();
        var c = Lamp();
        c.last_update = float.PositiveInfinity;
        f.Frames(1);
        main.sky_hour = 12f;
        Assert.True(Lit(b));
        Assert.False(Lit(c));
        f.Until(20f);
        Assert.True(Lit(a));
        f.Until(20.5f);
        Assert.False(Lit(a));
        Assert.True(Lit(b));
        f.Until(22f);
        b.SceneObject.SetActive(false);
        f.Until(27f);
        Assert.True(Lit(b));
        b.SceneObject.SetActive(true);
        f.Frames(1);
        Assert.False(Lit(b));
        Assert.False(Lit(c));
    }
}
