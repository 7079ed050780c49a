/*
 * Runs catalogue vehicles through short physics trials: parking and pulling away, full steering
 * lock at speed, a ramp, and measured braking and turning. A VehicleTrial holds the car, its body
 * and dynamics; a test starts it, sets a driver script or pedal, lets time run and then reads the
 * state. The script in force governs each later Run, so it has to be set first. Braking distance
 * and turning circle come from RoadTestFigures instead.
 */
using System.Numerics;
using Blinker.Boot;
using Blinker.Content;
using Blinker.Content.Vehicles;
using Blinker.Platform.Engine;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Tests.Vehicles;

/// <summary>Catalogue vehicles on the real physics world, on the proving ground, driven through GetInput.</summary>
public class VehicleOnPhysicsTests
{
    private static readonly VehicleCatalogue Catalogue = VehicleCatalogue.LoadDefault();
    private static VehicleCatalogueEntry E(string id) => Catalogue.Entries[id];

    [Theory]
    [InlineData("car0")]
    [InlineData("bus0")]
    [InlineData("truck2")]
    public void Parks_at_ride_height_without_creeping_then_drives_off(string id)
    {
        using var t = new VehicleTrial(E(id)).Started();
        // Engine running, in gear, foot on the brake: the car rests on its wheels and does not move.
        var before = t.Body.Position;
        t.Run(5f);
        // The vehicle's origin lies at ground level, so a height within 8 cm of zero means it
        // neither sinks in nor stands above its wheels.
        Assert.InRange(t.Car.Transform.Position.Y, -0.08f, 0.08f);
        Assert.True(Vector3.Distance(before, t.Body.Position) < 0.02f, $"crept {Vector3.Distance(before, t.Body.Position):0.000} m");
        Assert.True(t.Dyn.Wheels.All(w => w.Grounded));

        t.FullThrottle();
        t.Run(6f);
        // Category 0 must pass 20 km/h within the six seconds; the other categories need only 8.
        float expected = t.Entry.Category == 0 ? 20f : 8f;
        Assert.True(t.SpeedKmh > expected, $"only {t.SpeedKmh:0.0} km/h after 6 s");
        var parts = t.Car.GetComponent<VehicleParts>()!;
        Assert.False(parts.BrakeLightsOn);
        // A spin angle other than zero shows that the wheel rolled and the body did not merely
        // slide.
        Assert.NotEqual(0f, t.Dyn.Wheels[0].SpinAngle);
    }

    [Fact]
    public void Full_lock_at_80_kmh_settles_without_rolling_over()
    {
        using var t = new VehicleTrial(E("car6"), new(0, 0, 300f)).Started();
        t.Driver.Script = d => new VehicleInput { TargetGear = Gearbox.Neutral };
        t.Run(0.2f);
        t.Body.Velocity = t.Car.Transform.Forward * (80f / 3.6f);
        // Wheels must already turn at road speed, v / r, or they would begin locked and skid. 80
        // km/h is 22.2 m/s, which on a 0.3 m wheel makes about 74 rad/s.
        foreach (var w in t.Dyn.Wheels) w.AngularVelocity = 80f / 3.6f / w.Radius;
        t.Driver.Script = _ => new VehicleInput { Steer = 1f, TargetGear = Gearbox.Neutral };
        float maxRoll = 0f;
        // Up.Y is the cosine of the tilt from vertical, so 20 degrees corresponds to about 0.94.
        // Rounding can push it slightly past 1, where Acos gives NaN, hence the clamp.
        t.Run(8f, x => maxRoll = MathF.Max(maxRoll, MathF.Acos(Math.Clamp(x.Car.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI));
        Assert.True(maxRoll < 20f, $"rolled {maxRoll:0.0} degrees");
        Assert.True(t.Body.AngularVelocity.Length() < 3f, "spinning up");
        Assert.True(t.Car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Goes_over_the_ramp_crest_and_settles()
    {
        var start = ProvingGroundScene.RampStart + new Vector3(0, 0, -30f);
        using var t = new VehicleTrial(E("car4"), start).Started();
        t.Hold(40f, 0f);
        float maxY = 0f;
        // Height divided by grade is the ramp's length on the ground: a 3 m rise at a grade of 0.1
        // would take 30 m. The run ends 8 m past the crest, or after 30 s.
        t.RunUntil(x => x.Body.Position.Z > ProvingGroundScene.RampStart.Z + ProvingGroundScene.RampHeight / ProvingGroundScene.RampGrade + 8f, 30f,
            x => maxY = MathF.Max(maxY, x.Car.Transform.Position.Y));
        // The lower bound shows the car reached the plateau, the upper one that it did not take
        // off over the crest.
        Assert.InRange(maxY, ProvingGroundScene.RampHeight - 0.3f, ProvingGroundScene.RampHeight + 0.6f);
        // Stop on the plateau: the body comes to rest on its wheels, level, no jitter.
        t.Driver.Script = _ => new VehicleInput { Brake = 1f, TargetGear = Gearbox.Neutral };
        t.Run(4f);
        Assert.True(t.Body.Velocity.Length() < 0.1f, $"still moving {t.Body.Velocity.Length():0.00} m/s");
        Assert.True(t.Body.AngularVelocity.Length() < 0.05f);
        Assert.True(t.Car.Transform.Up.Y > 0.99f);
        Assert.InRange(t.Car.Transform.Position.Y, ProvingGroundScene.RampHeight - 0.1f, ProvingGroundScene.RampHeight + 0.1f);
    }

    [Fact]
    public void Brakes_from_100_within_the_car_band_and_turns_in_its_circle()
    {
        // The band is closed on both sides, as too short a stop is wrong too. From 100 km/h, v² /
        // 2d gives about 12.9 m/s² for 30 m and 8 m/s² for 48 m.
        float braking = RoadTestFigures.MeasureBraking(E("car6"));
        Assert.InRange(braking, 30f, 48f);
        float circle = RoadTestFigures.MeasureTurningCircle(E("car6"));
        Assert.InRange(circle, 8.5f, 12.5f);
    }
}
