/*
 * Checks the vehicle's lamps, cruise control, wipers, mirrors and plate by calling the switch
 * methods a driver's controls would reach and reading back the resulting state. Most cases take a
 * started vehicle from the fixture and step the engine so that per-frame work catches up with the
 * switch. The single-lamp case builds its lamp by hand in a bare engine, which lets it compare the
 * exact material instances.
 */
using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.State;

namespace Blinker.Tests.Equipment;

public class LampTests
{
    [Theory]
    // phases applied in order → low beam, high beam, beam shown, reach, tilt
    [InlineData("1", true, false, true, 15f, 10f)]
    [InlineData("1,2", true, true, true, 50f, 5f)]
    [InlineData("2", false, true, true, 50f, 5f)]
    [InlineData("1,2,0", false, false, false, 50f, 5f)]
    [InlineData("0", false, false, false, 0f, 0f)]
    public void Headlight_phases(string phases, bool low, bool high, bool beam, float reach, float tilt)
    {
        using var f = new EquipmentFixture();
        var v = f.Vehicle;
        // Phases build on one another: 1 then 2 keeps the low beam lit and adds the high beam,
        // while 2 alone lights only the high beam. Phase 0 puts both out.
        foreach (var p in phases.Split(',')) v.Headlights(int.Parse(p));
        f.Engine.Step(1, EquipmentFixture.Dt);
        Assert.All(v.low_beam, l => Assert.Equal(low, l.IsOn));
        Assert.All(v.high_beam, l => Assert.Equal(high, l.IsOn));
        Assert.Equal(low || high, v.lights_state);
        Assert.Equal(beam, v.projection_light!.ActiveSelf);
        // Phase 0 hides the beam but leaves its reach alone, so "1,2,0" still reads 50 while "0"
        // on a fresh vehicle reads 0.
        Assert.Equal(reach, v.projection_reach);
        if (beam)
        {
            Assert.Equal(tilt, v.projection_light.Transform.LocalEulerAngles.X, 2);
            Assert.All(v.projection_light.GetComponentsInChildren<Light>(), l => Assert.Equal(reach, l.Range));
        }
        // The headlamp's own spot follows its lamp.
        var headSpot = v.low_beam[0].GetComponentInChildren<Light>(true)!;
        Assert.Equal(low, headSpot.Enabled);
    }

    [Fact]
    public void Headlight_switch_steps_round_and_trailer_lamps_follow_the_low_beam()
    {
        using var f = new EquipmentFixture();
        var v = f.Vehicle;
        var trailerTail = new SceneObject("trailer tail").AddComponent<VehicleLight>();
        v.trailer_pozitii_spate = [trailerTail];
        // Array elements are evaluated left to right, so the four calls run in order and wrap from
        // 0 back to 1. The vehicle ends on phase 1, the low beam, which the trailer lamp check
        // below depends on.
        Assert.Equal(new[] { 1, 2, 0, 1 }, new[] { v.HeadlightSwitch(), v.HeadlightSwitch(), v.HeadlightSwitch(), v.HeadlightSwitch() });
        Assert.True(trailerTail.IsOn);
        v.Headlights(0);
        Assert.False(trailerTail.IsOn);
    }

    [Fact]
    public void A_lamp_swaps_materials_and_switches_its_light_and_flares()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var o = new SceneObject("lamp");
        var r = o.AddComponent<MeshRenderer>();
        var on = new Material(Color.Red, "on");
        var off = new Material(Color.Black, "off");
        r.Material = off;
        var light = new SceneObject("glow");
        light.Transform.SetParent(o.Transform);
        var l = light.AddComponent<Light>();
        var flare = new SceneObject("flare");
        var lamp = o.AddComponent<VehicleLight>();
        lamp.matOn = on; lamp.matOff = off; lamp.has_flares = true; lamp.flares = [flare];
        // The light sits on a child object and is never assigned to the lamp, so this also shows
        // that the lamp finds it by itself. The flare has to be handed over in the array.
        lamp.TurnLight(true);
        Assert.Same(on, r.Material);
        Assert.True(l.Enabled);
        Assert.True(flare.ActiveSelf);
        lamp.TurnLight(false);
        Assert.Same(off, r.Material);
        Assert.False(l.Enabled);
        Assert.False(flare.ActiveSelf);

        // The renderer still holds the off material from the call above. With halo set, switching
        // on must leave it there instead of swapping in matOn.
        lamp.halo = true;
        lamp.TurnLight(true);
        Assert.Same(off, r.Material);

        // An interior light shows its state by colour: dark grey 0.1 when off, interior_color_on
        // when lit. The final check makes sure the shared off material is not the instance being
        // recoloured.
        lamp.interior_light = true;
        lamp.interior_color_on = Color.Green;
        lamp.TurnLight(false);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1f), r.Material!.Color);
        lamp.TurnLight(true);
        Assert.Equal(Color.Green, r.Material!.Color);
        Assert.NotSame(off, r.Material);
    }

    /// <summary>
    /// The limit is exclusive: 10 km/h is refused and 11 is accepted. At 30 km/h a stopped engine
    /// alone is enough to refuse.
    /// </summary>
    [Theory]
    [InlineData(10f, true, false)]
    [InlineData(11f, true, true)]
    [InlineData(30f, false, false)]
    public void Cruise_control_needs_the_engine_and_more_than_10(float kmh, bool engine, bool engages)
    {
        using var f = new EquipmentFixture();
        var v = f.Vehicle;
        v.engine_running = engine;
        var body = v.GetComponent<Rigidbody>()!;
        // Body velocity is in metres per second, so km/h is divided by 3.6: 11 km/h becomes about
        // 3.06. The step that follows runs a frame at that speed before cruise is requested.
        body.Velocity = new Vector3(0, 0, kmh / 3.6f);
        f.Engine.Step(1, EquipmentFixture.Dt);
        v.CruiseControl(true);
        Assert.Equal(engages, v.cruiseControl);
        if (!engages) { Assert.Equal(0f, v.cruise_speed); return; }
        Assert.Equal(kmh / 3.6f, v.cruise_speed, 2);
        // Something slows the body; cruise brings it back to the held speed along its motion.
        body.Velocity = new Vector3(0, 0, 1f);
        f.Seconds(0.2f);
        Assert.Equal(kmh, v.vehicleSpeed_Km, 1);
        v.CruiseControl(false);
        Assert.Equal(0f, v.cruise_speed);
    }

    [Fact]
    public void Wipers_fast_then_off_keep_moving_until_parked()
    {
        using var f = new EquipmentFixture();
        var v = f.Vehicle;
        // Each call moves the switch one position on: two calls reach position 2, the fast one at
        // speed 150, and the third call further down returns it to 0.
        v.WiperSwitch();
        v.WiperSwitch();
        Assert.Equal(2, v.wipers!.wipering);
        f.Seconds(0.3f);
        Assert.Equal(150f, v.wipers.speed);
        // Folds the arm's angle into its distance from zero on either side, so 350 degrees reads
        // as 10 and sweep direction does not matter.
        float Angle() { float z = Mathx.Wrap360(v.wipers.wipers[0].LocalEulerAngles.Z); return z > 180 ? 360 - z : z; }
        // Switch off mid-sweep: the arm keeps going to rest.
        while (Angle() < 30f) f.Engine.Step(1, EquipmentFixture.Dt);
        v.WiperSwitch();
        Assert.Equal(0, v.wipers.wipering);
        float before = Angle();
        f.Engine.Step(5, EquipmentFixture.Dt);
        Assert.NotEqual(before, Angle());
        f.Seconds(1.5f);
        Assert.True(v.wipers.returned_wipers);
        float parked = Angle();
        // The allowed rest angle is 1 + 5.25 = 6.25 degrees. It scales with wiper speed because a
        // faster arm covers more in a step and stops less exactly.
        Assert.True(parked <= 1f + 150f * 0.035f, $"parked at {parked}");
        f.Seconds(1f);
        Assert.Equal(parked, Angle(), 3);
    }

    [Fact]
    public void Start_puts_every_lamp_out_and_the_plate_shows_the_profile_text()
    {
        // The text is set before the fixture is built because the plate takes it up during start.
        // Level is static, so the last line of the test puts "PLAYER" back for the tests that
        // follow.
        Level.SetLicensePlateText("B 123");
        using var f = new EquipmentFixture();
        var v = f.Vehicle;
        Assert.All(v.stops.Concat(v.rear_lights).Concat(v.low_beam).Concat(v.blinkers_left), l => Assert.False(l.IsOn));
        Assert.False(v.RearCamL!.Enabled);
        Assert.Equal("B 123", v.nameplate_text!.Text);
        v.SwitchMirrors(true);
        Assert.True(v.RearCamL.Enabled && v.RearCamR!.Enabled);
        // The mirror's material must show the very texture the mirror holds as interior, so the
        // comparison is by reference.
        Assert.Same(v.mirrors[0].interior, v.mirrors[0].GetComponent<MeshRenderer>()!.Material!.Texture);
        Level.SetLicensePlateText("PLAYER");
    }
}
