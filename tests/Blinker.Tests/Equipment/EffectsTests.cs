/*
 * Tests the vehicle's visible and audible effects: exhaust smoke and flames, air brakes, steering
 * hands, body dents, lamps and horn. Tests that depend on engine state use Driven, which attaches
 * a controller with a dynamics model whose gear and rpm they set by hand before stepping a frame
 * or two. The others use a plain EquipmentFixture and either step it or call the vehicle's
 * switches directly.
 */
using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;

namespace Blinker.Tests.Equipment;

public class EffectsTests
{
    // A kinematic body: the dynamics model is only read, never stepped, so rpm and gear stay as set.
    private static (EquipmentFixture, VehicleDynamics) Driven(int category)
    {
        var f = new EquipmentFixture(category);
        // Being kinematic, the body also keeps the velocity that a test assigns, with no forces to
        // change it.
        f.Vehicle.GetComponent<Rigidbody>()!.Kind = BodyKind.Kinematic;
        var cc = f.Vehicle.SceneObject.AddComponent<CarController>();
        cc.Dynamics = new VehicleDynamics([new Wheel { Driven = true }]);
        f.Vehicle.vehicleController = cc;
        cc.Dynamics.Engine.On = true;
        return (f, cc.Dynamics);
    }

    [Theory]
    [InlineData(2, 2500f, 10f)]
    [InlineData(5, 2500f, 10f)]
    [InlineData(6, 2100f, 10f)]
    [InlineData(3, 2500f, 0f)]
    [InlineData(2, 1900f, 0f)]
    public void Truck_smoke_by_gear_and_rpm(int gear, float rpm, float rate)
    {
        var (f, d) = Driven(2);
        using var _ = f;
        // Manual mode comes first, so that the gear set next is not shifted automatically.
        d.Gearbox.Automatic = false;
        d.Gearbox.SetGear(gear);
        d.Engine.Rpm = rpm;
        f.Engine.Step(2, EquipmentFixture.Dt);
        // The system plays in all five cases; smoke is turned on and off by the emission rate. At
        // the same 2500 rpm gears 2 and 5 smoke and gear 3 does not, and in gear 2 a drop to 1900
        // rpm ends it.
        Assert.True(f.Vehicle.smoke_system!.IsPlaying);
        Assert.Equal(rate, f.Vehicle.smoke_system.EmissionRate);
    }

    [Fact]
    public void Air_brakes_hiss_once_after_a_stop_from_above_15()
    {
        var (f, _) = Driven(2);
        using var __ = f;
        var body = f.Vehicle.GetComponent<Rigidbody>()!;
        var hiss = f.Vehicle.sounds_air[0];
        // Dividing by 3.6 turns 20 km/h into metres per second, which is above the limit of 15
        // that arms the hiss.
        body.Velocity = new Vector3(0, 0, 20f / 3.6f);
        f.Engine.Step(2, EquipmentFixture.Dt);
        Assert.True(f.Vehicle.air_trigger_speed);
        Assert.False(hiss.IsPlaying);
        body.Velocity = Vector3.Zero;
        f.Engine.Step(1, EquipmentFixture.Dt);
        Assert.True(hiss.IsPlaying);
        // The stop uses up the armed flag, so the hiss can't repeat until the vehicle has been
        // fast again.
        Assert.False(f.Vehicle.air_trigger_speed);
    }

    [Fact]
    public void Flames_burn_near_the_shift_up_rpm()
    {
        var (f, d) = Driven(0);
        using var _ = f;
        var flame = new SceneObject("flame").AddComponent<ParticleSystem>();
        // Stopped by hand, so that playing in the next assertion must come from the vehicle.
        flame.Stop();
        f.Vehicle.exhaust_flames = [flame];
        f.Vehicle.init_gearup_rpm = 6000f;
        d.Engine.Rpm = 5960f;
        f.Engine.Step(1, EquipmentFixture.Dt);
        Assert.True(flame.IsPlaying);
        d.Engine.Rpm = 5900f;
        // 5960 is 40 below the shift-up rpm and burns; 5900 is 100 below and goes out, so the
        // limit lies between them.
        f.Engine.Step(1, EquipmentFixture.Dt);
        Assert.False(flame.IsPlaying);
    }

    [Theory]
    [InlineData(2, -1f, 90f)]
    [InlineData(2, 1f, -90f)]
    [InlineData(1, 0f, 0f)]
    [InlineData(0, 1f, 0f)]     // the lowest device class leaves the hands alone
    public void Driver_hands_follow_the_steering(int deviceClass, float steer, float handsZ)
    {
        Level.SetDeviceRange(deviceClass);
        try
        {
            using var f = new EquipmentFixture();
            f.Vehicle.steer_input = steer;
            f.Engine.Step(1, EquipmentFixture.Dt);
            var hands = f.Vehicle.Transform.Find("Driver/Hands")!;
            // The hands turn against the sign of the input: -1 gives +90. DeltaAngle folds the
            // reading into the range around zero, so 270 counts as -90.
            Assert.Equal(handsZ, Mathx.DeltaAngle(0f, hands.LocalEulerAngles.Z), 1);
        }
        finally { Level.SetDeviceRange(0); }
    }

    [Fact]
    public void A_fall_onto_the_ground_dents_the_body_and_repair_restores_it()
    {
        using var f = new EquipmentFixture();
        var ground = new SceneObject("ground");
        // The slab is 0.1 thick, which puts its surface at y = -3; the vehicle needs that drop to
        // hit hard enough to dent.
        ground.Transform.Position = new Vector3(0, -3.05f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 0.1f, 50f);
        ground.AddComponent<Rigidbody>().Kind = BodyKind.Static;
        var body = f.Vehicle.GetComponent<Rigidbody>()!;
        body.UseGravity = true;
        var shell = f.Vehicle.damage_scripts.Single();
        // A copy taken before the fall: holding only the array could let the dents change the
        // reference values too.
        var made = (Vector3[])shell.Mesh!.Vertices.Clone();
        f.Seconds(1.5f);
        Assert.True(shell.MaxDisplacement > 0.01f, $"dent {shell.MaxDisplacement}");
        // Dents are capped at 0.2; the small extra allows for float rounding.
        Assert.True(shell.MaxDisplacement <= 0.2f + 1e-5f);
        f.Vehicle.RepairBody();
        Assert.Equal(made, shell.Mesh.Vertices);
    }

    [Fact]
    public void Truck_reversing_lamps_beep_and_brake_lamps_light()
    {
        using var f = new EquipmentFixture(2);
        var v = f.Vehicle;
        // No frame is stepped in this test, so lamps, beeper and horn must respond within the
        // calls themselves.
        v.RearLights(true);
        Assert.All(v.rear_lights, l => Assert.True(l.IsOn));
        Assert.True(v.sound_reverse!.IsPlaying);
        Assert.Equal(0.05f, v.sound_reverse.Volume);
        v.RearLights(false);
        Assert.False(v.sound_reverse.IsPlaying);
        v.StopLights(true);
        Assert.All(v.stops, l => Assert.True(l.IsOn));
        v.Horn(true);
        Assert.True(v.sound_horn!.IsPlaying);
        Assert.Same(SoundLibrary.Get("horn_truck"), v.sound_horn.Clip);
        v.Horn(false);
        Assert.False(v.sound_horn.IsPlaying);
    }
}
