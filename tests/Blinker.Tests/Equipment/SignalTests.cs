/*
 * Covers the turn signals, the hazard lights and the multiplayer status event. Timing is checked
 * by stepping the engine in 0.01 s frames and counting those in which a lamp is lit, or by looking
 * just before and just after a delay ends. The signal flags tell what is switched on, while the
 * lamps themselves blink, so the tests read the two separately.
 */
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Tests.Equipment;

public class SignalTests
{
    //  cycle:  0 ........ 0.65 ==== 1.0   (lamp lit over the last 0.35 s of each second)
    [Fact]
    public void Turn_signal_flashes_lit_for_the_last_0_35_s_of_each_second()
    {
        using var f = new EquipmentFixture();
        f.Vehicle.TurnSignals(-1);
        int lit = 0, frames = 0, rises = 0;
        bool was = false;
        // 400 frames make 4 s, or four flash cycles. About 140 of them should be lit, a share of
        // 0.35.
        for (int i = 0; i < 400; i++)
        {
            f.Engine.Step(1, EquipmentFixture.Dt);
            frames++;
            if (f.LeftLit) lit++;
            if (f.LeftLit && !was) rises++;
            was = f.LeftLit;
            Assert.False(f.RightLit);
        }
        Assert.InRange(lit / (float)frames, 0.33f, 0.37f);
        // A fifth rise is allowed because rounding in the summed steps may let one more flash
        // begin at the end of the run.
        Assert.InRange(rises, 4, 5);
        Assert.True(f.Vehicle.leftBlinkers);
    }

    [Theory]
    [InlineData(-1, 80f, false)]
    [InlineData(-1, 70f, true)]
    [InlineData(1, -80f, false)]
    [InlineData(1, -74f, true)]
    [InlineData(-1, 200f, false)]  // the shortest way round is 160°
    [InlineData(-1, 300f, true)]   // 60° the other way
    public void Turning_the_heading_past_75_degrees_cancels_the_signal_0_8_s_later(int dir, float turn, bool stillOn)
    {
        using var f = new EquipmentFixture();
        f.Vehicle.TurnSignals(dir);
        // The signal runs briefly on its starting heading before the car turns, so the turn is
        // measured from the heading at which it was switched on.
        f.Seconds(0.2f);
        f.Turn(turn);
        // The two waits fall either side of the 0.8 s delay: 0.75 s after the turn the signal must
        // still be on, and at 0.85 s it must have gone if the turn was large enough.
        f.Seconds(0.75f);
        // Before the delay runs out the signal is still on.
        Assert.True(dir < 0 ? f.Vehicle.leftBlinkers : f.Vehicle.rightBlinkers);
        f.Seconds(0.1f);
        Assert.Equal(stillOn, dir < 0 ? f.Vehicle.leftBlinkers : f.Vehicle.rightBlinkers);
        if (!stillOn)
        {
            // Waiting longer than one full cycle shows that the lamps stay out once cancelled and
            // are not merely between flashes.
            f.Seconds(1.2f);
            Assert.False(f.LeftLit || f.RightLit);
        }
    }

    [Fact]
    public void Hazards_and_turn_signals_cancel_each_other()
    {
        using var f = new EquipmentFixture();
        // The vehicle gets a main object with a hazard sprite because the test also follows the
        // dashboard: when a turn signal replaces the hazards, the sprite must go back to white.
        var main = new SceneObject("Main").AddComponent<MainGameplay>();
        main.hazards = new SceneObject("hz").AddComponent<Blinker.Platform.Ui.UiSprite>();
        f.Vehicle.main = main;
        f.Vehicle.TurnSignals(1);
        f.Vehicle.Hazards();
        Assert.True(f.Vehicle.hazards);
        Assert.False(f.Vehicle.rightBlinkers);
        f.Seconds(2f);
        int both = 0;
        // 100 frames are one whole cycle, so both sides should be lit together in about 35 of them
        // wherever in the cycle the count starts.
        for (int i = 0; i < 100; i++) { f.Engine.Step(1, EquipmentFixture.Dt); if (f.LeftLit && f.RightLit) both++; }
        Assert.InRange(both, 30, 40);

        f.Vehicle.TurnSignals(-1);
        Assert.False(f.Vehicle.hazards);
        Assert.True(f.Vehicle.leftBlinkers);
        Assert.Equal(Color.White, main.hazards.Color);
        f.Vehicle.TurnSignals(0);
        f.Seconds(1.5f);
        Assert.False(f.LeftLit || f.RightLit);
    }

    [Fact]
    public void Multiplayer_reports_each_change_with_minus_50_for_the_rest()
    {
        using var f = new EquipmentFixture();
        var got = new List<(int, int, int, int, int)>();
        void Sink(int a, int b, int c, int d, int e) => got.Add((a, b, c, d, e));
        Vehicle.VehicleStatsChanged += Sink;
        try
        {
            // Multiplayer is still off, so this call must report nothing. The same call after the
            // switch gives the first entry in the list.
            f.Vehicle.Horn(true);
            Blinker.State.Level.multiplayer = 1;
            f.Vehicle.Horn(true);
            f.Vehicle.Hazards();
            f.Vehicle.Headlights(2);
            f.Vehicle.StopLights(true);
            f.Vehicle.RearLights(false);
        }
        finally
        {
            // The event and the multiplayer flag are static, so both are reset even when a call
            // throws; otherwise later tests would go on reporting into this list.
            Vehicle.VehicleStatsChanged -= Sink;
            Blinker.State.Level.multiplayer = 0;
        }
        // Each change fills one slot of five, in the order horn, signals, headlights, stop lights,
        // rear lights. Hazards on is sent as 20 in the signal slot, and -50 marks a slot that did
        // not change.
        Assert.Equal(new[] { (1, -50, -50, -50, -50), (-50, 20, -50, -50, -50), (-50, -50, 2, -50, -50), (-50, -50, -50, 1, -50), (-50, -50, -50, -50, 0) }, got);
    }
}
