/*
 * Builds level crossings and a road barrier from FurnitureModels inside a TrafficFixture and steps
 * them frame by frame. The crossing tests call Initiate, then poll traffic_go and train_go to find
 * when the road opens and when the train is gone, and compare those moments with f.Now. The
 * barrier tests send Open, Close, HoldTrailer and CloseTrailer in various orders and look at the
 * clip or at the arm's height. State is read after frames have run, except where a test checks
 * that Initiate acts at once.
 */
using System.Numerics;
using Blinker.Content.Furniture;
using Blinker.Platform.Engine;
using Blinker.State;
using Blinker.Traffic;
using Barrier = Blinker.Traffic.Barrier;

namespace Blinker.Tests.Traffic;

public class CaleFerataTests
{
    /// <summary>
    /// A simple crossing answers "-" before its stop volumes are touched, so the null-forgiving
    /// reads run only for a full crossing.
    /// </summary>
    private static string Tags(CaleFerata c) => c.simple ? "-" : $"{c.dont_cross0!.Tag}/{c.dont_cross1!.Tag}";
    private static string Clips(CaleFerata c) => c.simple ? "-" : $"{c.bariera0!.anim!.CurrentClip}/{c.bariera1!.anim!.CurrentClip}";

    // Timeline (train 120 m out at 10 m/s, the crossing's trigger 3 m either side of the road):
    //   0 idle, barriers up | Initiate: closed, stop volumes tagged, bell | ~11 s the train reaches the trigger: open
    //   | ~17 s the tail leaves it: the train is gone, the sound stops.
    [Fact]
    public void The_first_approach_closes_the_road_until_the_train_reaches_the_crossing_and_removes_the_train_after_it()
    {
        using var f = new TrafficFixture();
        var c = FurnitureModels.LevelCrossing("crossing", 3.5f);
        var train = c.train!;
        f.Frames(2);
        Assert.Equal(("open slow/open slow", "Untagged/Untagged", true), (Clips(c), Tags(c), c.traffic_go));
        Assert.False(c.halo_0!.ActiveSelf);

        c.Initiate();
        Assert.Equal(("close slow/close slow", "caleferata_stop/caleferata_stop", false), (Clips(c), Tags(c), c.traffic_go));
        Assert.True(c.bell!.IsPlaying && c.train_sound!.IsPlaying);

        // Read after Initiate but before any frame runs, so the distance gained over frames * Dt
        // is the train's mean speed for the whole approach.
        var x0 = train.Transform.Position.X;
        int lit = 0, frames = 0;
        // The 30 s bound ends the wait if the train never arrives, so the range check below fails
        // instead of the test hanging.
        while (!c.traffic_go && f.Now < 30f)
        {
            f.Frames(1);
            frames++;
            // The two halos must be lit in the same frames; counting one is then enough to measure
            // the share of lit time.
            if (c.halo_0.ActiveSelf) { lit++; Assert.True(c.halo_1!.ActiveSelf); }
        }
        Assert.InRange(f.Now, 10f, 12.5f);
        Assert.InRange((train.Transform.Position.X - x0) / (frames * TrafficFixture.Dt), 9.9f, 10.1f);
        Assert.InRange(lit / (float)frames, 0.45f, 0.55f);                   // half dark, half lit
        Assert.Equal(("open slow/open slow", "Untagged/Untagged"), (Clips(c), Tags(c)));
        Assert.False(c.bell.IsPlaying);
        Assert.True(c.train_go && !train.IsDestroyed);                         // still crossing

        while (c.train_go && f.Now < 30f) f.Frames(1);
        Assert.InRange(f.Now, 15f, 19f);
        // The loop stops in the frame where train_go falls; one more frame runs before the train's
        // removal and the silence are checked.
        f.Frames(1);
        Assert.True(train.IsDestroyed);
        Assert.False(c.train_sound.IsPlaying);

        c.Initiate();                                                            // once per drive
        Assert.Equal(("open slow/open slow", "Untagged/Untagged", true), (Clips(c), Tags(c), c.traffic_go));
    }

    [Fact]
    public void A_simple_crossing_runs_its_train_at_25_and_still_lets_traffic_go()
    {
        using var f = new TrafficFixture();
        var c = FurnitureModels.LevelCrossing("crossing", 3.5f, simple: true);
        f.Frames(1);
        c.Initiate();
        Assert.True(c.traffic_go);
        var x0 = c.train!.Transform.Position.X;
        f.Seconds(1f);
        Assert.InRange(c.train.Transform.Position.X - x0, 24.5f, 25.5f);
        Assert.Null(c.bell);
        Assert.Null(c.bariera0);
        c.traffic_go = false; // as if read mid-run: the train at the crossing sets it again
        while (!c.traffic_go && f.Now < 10f) f.Frames(1);
        Assert.True(c.traffic_go);
    }

    [Fact]
    public void A_multiplayer_drive_never_starts_the_crossing()
    {
        using var f = new TrafficFixture();
        // Set before the crossing is built, so its first frame and Initiate both run in a
        // multiplayer drive.
        Level.multiplayer = 1;
        var c = FurnitureModels.LevelCrossing("crossing", 3.5f);
        f.Frames(1);
        c.Initiate();
        f.Seconds(2f);
        Assert.Equal((false, false, true), (c.already_done, c.train_go, c.traffic_go));
        Assert.Equal("Untagged/Untagged", Tags(c));
    }

    [Theory]
    // Calls in order -> the clip last played ("-" none) ; the trailer rule decides whether Close closes.
    [InlineData("open close", "close slow")]
    [InlineData("open hold close", "open slow")]                  // the car leaves, its trailer is still under the arm
    [InlineData("open hold close closetrailer", "close slow")]    // the trailer leaving closes it
    [InlineData("hold closetrailer close", "close slow")]
    public void A_barrier_stays_up_while_a_trailer_is_under_it(string calls, string clip)
    {
        using var f = new TrafficFixture();
        var b = FurnitureModels.BarrierModel(VolumeTags.Barrier, 6f);
        foreach (var call in calls.Split(' '))
        {
            // A word other than open, close or hold falls through to CloseTrailer, so a new call
            // name in the data rows needs its own branch here.
            if (call == "open") b.Open();
            else if (call == "close") b.Close();
            else if (call == "hold") b.HoldTrailer();
            else b.CloseTrailer();
            // Each call gets a frame of its own, so the sequence plays out as separate events.
            f.Frames(1);
        }
        Assert.Equal(clip, b.anim!.CurrentClip);
    }

    [Fact]
    public void An_opened_barrier_arm_stands_up_after_its_clip()
    {
        using var f = new TrafficFixture();
        var b = FurnitureModels.BarrierModel(VolumeTags.Barrier, 6f);
        var tip = b.Transform.Find("Arm/Stripe6")!;
        // The closed height is taken before Open and serves both checks: more than 4 m above it
        // when open, and back within 1 cm of it after Close.
        var closedY = tip.Position.Y;
        b.Open();
        f.Seconds(3.5f);
        Assert.True(tip.Position.Y > closedY + 4f, $"tip at {tip.Position.Y}");
        b.Close();
        f.Seconds(3.5f);
        Assert.InRange(tip.Position.Y, closedY - 0.01f, closedY + 0.01f);
    }
}
