/*
 * Exercises the gearbox, engine, clutch and tyre one at a time, with no vehicle around them. Each
 * test builds a fresh part, sets the figures its rule depends on and leaves the rest at their
 * defaults. It then calls the part directly, stepping time by hand where the rule takes time, and
 * checks a gear, a sign or a physical bound.
 */
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Tests.VehiclePhysics;

public class DrivetrainRulesTests
{
    /// <summary>
    /// Index 2 is first gear, with neutral and reverse below it, so a test that passes 3 starts in
    /// second. SetGear puts the box straight into the gear, with no shift to wait for.
    /// </summary>
    private static Gearbox Box(bool automatic, int gear)
    {
        var g = new Gearbox { Automatic = automatic, ShiftUpRpm = 6000, ShiftDownRpm = 2500, ShiftTime = 0.3f, ShiftHoldTime = 0 };
        g.SetGear(gear);
        return g;
    }

    [Theory]
    [InlineData(true, 3, 6100, 3, 4)]   // above the upshift point: up
    [InlineData(true, 3, 5900, 5900, 3)] // below: stays
    [InlineData(true, 4, 2400, 2400, 3)] // below the downshift point: down
    [InlineData(true, 2, 1000, 1000, 2)] // first gear never drops to neutral
    [InlineData(true, 6, 7000, 7000, 6)] // top gear has nowhere to go
    [InlineData(false, 3, 6800, 6800, 3)] // manual stays where the driver put it
    [InlineData(false, 4, 900, 900, 4)]
    [InlineData(true, 1, 7000, 7000, 1)] // neutral and reverse are the driver's
    [InlineData(true, 0, 7000, 7000, 0)]
    public void Automatic_shifts_at_the_set_rpm_and_manual_stays(bool automatic, int gear, float upRpm, float downRpm, int expected)
    {
        var g = Box(automatic, gear);
        g.Update(0.01f, upRpm, downRpm);
        // Only the first update carries the row's rpm. These 40 steps last 0.4 s, longer than the
        // 0.3 s shift, and 4000 rpm lies between the 2500 and 6000 shift points, so the shift
        // completes and no second one starts.
        for (int i = 0; i < 40; i++) g.Update(0.01f, 4000, 4000);
        Assert.Equal(expected, g.Gear);
    }

    [Fact]
    public void No_drive_passes_during_the_shift_time()
    {
        var g = Box(false, 2);
        Assert.True(g.TotalRatio > 0);
        Assert.True(g.ShiftTo(3));
        Assert.False(g.ShiftTo(4)); // one shift at a time
        g.Update(0.2f, 0, 0);
        Assert.Equal(0f, g.TotalRatio);
        // The two updates add up to 0.31 s, just past the 0.3 s shift time; after the first, 0.1 s
        // was still left.
        g.Update(0.11f, 0, 0);
        Assert.Equal(3, g.Gear);
        Assert.True(g.TotalRatio > 0);
        Assert.True(g.RatioOf(Gearbox.Reverse) < 0);
        // Asked once the shift is over, so the refusal comes from the gear number and not from a
        // shift in progress.
        Assert.False(g.ShiftTo(99));
    }

    [Fact]
    public void Torque_curve_peaks_at_the_given_torque_and_power()
    {
        var e = new EngineModel { MaxPowerHp = 150, MaxPowerRpm = 6000, MaxTorqueNm = 250, MaxTorqueRpm = 4000, MaxRpm = 6800 };
        Assert.Equal(250f, e.CurveTorque(4000), 1);
        // Power is torque times angular speed, and rpm times pi / 30 gives rad/s. 150 hp is about
        // 111.9 kW, so the curve must still give about 178 Nm at 6000 rpm, within 2 %.
        float kw = e.CurveTorque(6000) * 6000 * MathF.PI / 30f / 1000f;
        Assert.InRange(kw, 150 * 0.7457f * 0.98f, 150 * 0.7457f * 1.02f);
        Assert.True(e.CurveTorque(2000) < 250 && e.CurveTorque(6500) < e.CurveTorque(6000));
    }

    [Theory]
    [InlineData(3000, 1f, true)]   // wide open below the limiter: drives
    [InlineData(6900, 1f, false)]  // at the limiter: fuel cut, drag only
    [InlineData(3000, 0f, false)]  // shut throttle above idle: engine braking
    [InlineData(700, 0f, true)]    // below idle the governor holds it up
    public void Limiter_engine_braking_and_idle_governor(float rpm, float throttle, bool positive)
    {
        var e = new EngineModel { On = true, Rpm = rpm, IdleRpm = 800, MaxRpm = 6800 };
        Assert.Equal(positive, e.Torque(throttle) > 0f);
    }

    [Theory]
    [InlineData(true, 90f, true)]
    [InlineData(false, 90f, false)]
    [InlineData(true, 150f, false)]
    public void A_running_engine_stalls_below_100_rpm_only_when_it_may(bool canStall, float rpm, bool stalls)
    {
        var e = new EngineModel { On = true, Rpm = rpm, CanStall = canStall };
        // The stall is decided inside Torque, so this call is needed for its side effect; the
        // returned value doesn't matter here.
        e.Torque(0f);
        Assert.Equal(stalls, e.IsStalled);
        Assert.Equal(!stalls, e.On);
    }

    [Fact]
    public void Starting_cranks_to_a_running_engine_and_clears_a_stall()
    {
        var e = new EngineModel { IsStalled = true };
        e.Start();
        Assert.False(e.IsStalled);
        // Spins the engine up with no load, adding torque / inertia * 0.01 s per step. The loop
        // ends when the engine reports itself running, or after 4 s, in which case the next
        // assertion fails.
        for (int i = 0; i < 400 && !e.On; i++) e.AngularVelocity += 0.01f * e.Torque(0f) / e.Inertia;
        Assert.True(e.On);
        e.Stop();
        Assert.False(e.On);
    }

    /// <summary>
    /// A pedal of 1 is fully pressed and a result of 1 fully closed. The zero engage time lets one
    /// update reach the final value. In the second row the engine turns 2200 rpm above the 800
    /// idle, well beyond the 1000 rpm engage range.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 800f, 0f, 0f, 0f)]      // idling at a standstill: open
    [InlineData(true, 0f, 3000f, 0f, 1f, 1f)]     // revving to pull away: closing
    [InlineData(true, 0f, 2500f, 2500f, 0f, 1f)]  // rolling above idle: closed
    [InlineData(true, 1f, 2500f, 2500f, 1f, 0f)]  // the pedal still opens it
    [InlineData(false, 0f, 800f, 0f, 0f, 1f)]     // manual: the pedal alone
    [InlineData(false, 0.5f, 800f, 0f, 0f, 0.5f)]
    public void Clutch_engagement(bool automatic, float pedal, float engineRpm, float inputRpm, float throttle, float expected)
    {
        var c = new Clutch { Automatic = automatic, EngageRangeRpm = 1000, EngageTime = 0 };
        Assert.Equal(expected, c.Update(0.01f, pedal, engineRpm, inputRpm, 800f, throttle, protectStall: false), 2);
    }

    [Theory]
    [InlineData(10f, 1.5f, 10f)]   // cornering
    [InlineData(20f, 0f, 22f)]     // wheelspin
    [InlineData(20f, 3f, 16f)]     // braking while cornering
    [InlineData(0.5f, 0.3f, 0f)]   // locked wheel at walking pace
    public void Tyre_forces_are_mirror_symmetric_and_stay_in_the_friction_ellipse(float vLong, float vLat, float rim)
    {
        var t = new Tyre();
        const float load = 4000f;
        t.Forces(vLong, vLat, rim, load, 1f, out float fx, out float fy, out _, out _);
        t.Forces(vLong, -vLat, rim, load, 1f, out float fx2, out float fy2, out _, out _);
        Assert.Equal(fx, fx2, 3);
        Assert.Equal(-fy, fy2, 3);
        if (vLat != 0) Assert.True(fy * vLat < 0, "the lateral force opposes the sideways slide");
        // Each force is divided by its own friction limit, which turns the ellipse into a unit
        // circle; the extra 0.0001 allows for float rounding.
        float ex = fx / (t.FrictionLongitudinal * load), ey = fy / (t.FrictionLateral * load);
        Assert.True(ex * ex + ey * ey <= 1.0001f);
    }

    [Theory]
    [InlineData(Tyre.Grip.Dry)]
    [InlineData(Tyre.Grip.Rain)]
    [InlineData(Tyre.Grip.Snow)]
    public void Peak_longitudinal_force_is_friction_times_load_times_grip(float grip)
    {
        var t = new Tyre();
        // Slip ratio is (rim - road) / road speed, so this rim speed puts the tyre exactly at its
        // peak: a peak slip of 0.1 would mean 22 m/s.
        t.Forces(20f, 0f, 20f * (1 + t.PeakSlipRatio), 4000f, grip, out float fx, out _, out _, out _);
        Assert.Equal(t.FrictionLongitudinal * 4000f * grip, fx, 0.5);
    }
}
