/*
 * Drives one car from a dead engine to a rolling start in a forward gear by tapping and holding W.
 * The test swaps the fixture vehicle's figures for those of car6, lets it settle on a flat box of
 * ground, then steps the engine between key changes and reads the bridge, the body and the speed
 * label.
 */
using System.Numerics;
using Blinker.Content;
using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.VehiclePhysics;
using Blinker.Tests.VehiclePhysics;

namespace Blinker.Tests.Controls;

public class DriveByKeysTests
{
    [Fact]
    public void Throttle_key_starts_the_engine_then_the_automatic_pulls_away_in_first_and_the_readout_follows()
    {
        using var d = new DriveFixture(mode: 1);
        var ground = new SceneObject("ground");
        // The box is 1 m thick, so its centre at -0.5 puts the surface at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var entry = Blinker.Tests.VehiclePhysics.VehicleFigures.Catalogue.Resolve("car6")!;
        var car = d.Bridge.SceneObject;
        var body = car.GetComponent<Rigidbody>()!;
        body.UseGravity = true;
        body.Mass = entry.Mass;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(entry.Width, 0.6f, entry.Length);
        box.Center = new Vector3(0, entry.WheelRadius + 0.5f, 0);
        body.CenterOfMass = new Vector3(0, entry.ComHeight, 0);
        car.GetComponent<VehicleController>()!.Dynamics = entry.CreateDynamics();
        // The handbrake starts fully on, so the zero asserted after the tap shows that the key let
        // it off.
        d.Bridge.handbrakeValue = 1f;
        var controls = DriveControlsBuilder.Build(d.Main);
        d.Engine.StepSeconds(0.5f, DriveFixture.Dt);

        var input = InputSystem.Current;
        input.SetKey(Key.W, true);
        d.Engine.Step(1, DriveFixture.Dt);
        input.SetKey(Key.W, false);
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.True(d.Main.engine_on);
        Assert.Equal(0f, d.Bridge.handbrakeValue);
        d.Engine.StepSeconds(1f, DriveFixture.Dt);

        // The tap above was released, so this hold is a new press on a running engine.
        input.SetKey(Key.W, true);
        d.Engine.StepSeconds(4f, DriveFixture.Dt);
        Assert.True(d.Bridge.Dynamics!.Gearbox.Gear >= Gearbox.First);
        Assert.InRange(d.Bridge.vehicleSpeed_Km, 15f, 120f);
        Assert.True(body.Position.Z > 5f, $"moved to {body.Position}");
        Assert.Contains("km/h", controls.speedLabel!.Text);
    }
}
