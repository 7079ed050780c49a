/*
 * Tests the truck's automatic gear choice and the dashboard readouts. Gear choice is checked first
 * as a pure function, then through a component that applies it to a hand-built drivetrain as the
 * engine steps. The dashboard reads the same kind of drivetrain.
 */
using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Tests.Equipment;

public class TruckAndDashTests
{
    /// <summary>
    /// With limits of 1800 and 600 rpm, gear 9 goes up to 10 and gear 3 skips to 5, while 4 and 13
    /// stay put at 1800. At low rpm 9 drops to 7, but 3 and 6 hold. Between the limits, as at 1200,
    /// nothing changes.
    /// </summary>
    [Theory]
    [InlineData(9, 1800f, 10)]
    [InlineData(4, 1800f, 4)]
    [InlineData(3, 1800f, 5)]
    [InlineData(7, 2500f, 9)]
    [InlineData(13, 1800f, 13)]
    [InlineData(13, 600f, 12)]
    [InlineData(9, 550f, 7)]
    [InlineData(3, 600f, 3)]
    [InlineData(6, 500f, 6)]
    [InlineData(10, 1200f, 10)]
    public void Range_gearbox_follows_its_gear_lists(int gear, float rpm, int next) =>
        Assert.Equal(next, TruckTransmission.NextGear(gear, rpm, 1800f, 600f));

    private static VehicleDynamics Truck()
    {
        var d = new VehicleDynamics([new Wheel { Driven = true, Front = false }]);
        // Fourteen ratios falling from 14 at index 0 to 1 at index 13, with index 1 set to zero.
        d.Gearbox.Ratios = Enumerable.Range(0, 14).Select(i => i == 1 ? 0f : 14f - i).ToArray();
        return d;
    }

    [Fact]
    public void Truck_starts_in_gear_3_and_shifts_once_the_shift_time_has_passed()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var d = Truck();
        var t = new SceneObject("truck").AddComponent<TruckTransmission>();
        t.drivetrain = d;
        engine.Step(1, 0.01f);
        Assert.Equal(3, d.Gear);
        Assert.False(d.Gearbox.Automatic);
        d.Gearbox.SetGear(9);
        d.Engine.Rpm = 1800f;
        // Waits slightly longer than the shift time, since no new gear is chosen before it has
        // passed.
        engine.StepSeconds(d.Gearbox.ShiftTime + 0.05f, 0.01f);
        Assert.Equal(10, d.Gearbox.TargetGear);
    }

    /// <summary>
    /// The speed is cut, not rounded, and padded to three digits: 87.9 shows as 087.
    /// </summary>
    [Theory]
    [InlineData(87.9f, "087KM")]
    [InlineData(0f, "000KM")]
    [InlineData(123.4f, "123KM")]
    public void Digital_speedometer(float kmh, string text) => Assert.Equal(text, DashBoard.Digital(kmh));

    [Fact]
    public void Dashboard_turns_its_needles_by_rpm_and_speed()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var d = Truck();
        var dash = new SceneObject("dash").AddComponent<DashBoard>();
        var tacho = new SceneObject("tacho").Transform;
        dash.drivetrain = d;
        dash.tachoMeterNeedleOnBoard = tacho;
        dash.tachoMeterNeedleAngle = -10f;
        // A negative factor is raised to 0 on the next step, which leaves the needle at its base
        // angle of -10. With 0.5 at 2000 rpm it moves 100 degrees, to 90.
        dash.RPMFactor = -1f;
        d.Engine.Rpm = 2000f;
        engine.Step(1, 0.01f);
        Assert.Equal(0f, dash.RPMFactor);
        Assert.Equal(-10f, dash.TachoAngle, 3);
        dash.RPMFactor = 0.5f;
        engine.Step(1, 0.01f);
        Assert.Equal(90f, dash.TachoAngle, 2);
        Assert.Equal(90f, tacho.LocalEulerAngles.Z, 1);
        Assert.Equal(0f, dash.SpeedoValue);
    }
}
