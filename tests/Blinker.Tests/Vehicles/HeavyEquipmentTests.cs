/*
 * Checks the dashboard and range gearbox that VehicleModelBuilder fits, first at rest across the
 * catalogue and then on a running player truck. Both tests read one catalogue, loaded once for the
 * class, and open a headless GameEngine before they build or instantiate a vehicle. The first test
 * gathers mismatches in a list, so a single run names each faulty vehicle. The second registers
 * the prefabs, turns a copy into the player's truck and steps the engine before it compares the
 * instruments with a speed it has set.
 */
using System.Numerics;
using Blinker.Content;
using Blinker.Content.Vehicles;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Resources;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Tests.Vehicles;

/// <summary>Buses and trucks carry their instruments, and the range gearbox where the catalogue gives one.</summary>
public class HeavyEquipmentTests
{
    private static readonly VehicleCatalogue Catalogue = VehicleCatalogue.LoadDefault();

    [Fact]
    public void Buses_and_trucks_carry_a_dashboard_and_range_trucks_their_gearbox_cars_neither()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var builder = new VehicleModelBuilder { PlateText = () => "AB-123" };
        var problems = new List<string>();
        foreach (var e in Catalogue.Entries.Values)
        {
            var car = builder.Build(e);
            var dash = car.GetComponent<DashBoard>();
            var box = car.GetComponent<TruckTransmission>();
            // Comparing two booleans with != catches both mistakes: a category 0 vehicle that has
            // a dashboard and one of another category that lacks it.
            if ((dash != null) != (e.Category != 0)) problems.Add($"{e.Id}: dashboard {dash != null}");
            if (dash != null && (dash.speedoMeterNeedleOnBoard == null || dash.digitalSpeedoOnBoard == null)) problems.Add($"{e.Id}: instruments not wired");
            if ((box != null) != (e.RangeGearbox != null)) problems.Add($"{e.Id}: range gearbox {box != null}");
            if (box != null && (box.MaxEngineRPM != e.RangeGearbox!.MaxRpm || box.MinEngineRPM != e.RangeGearbox.MinRpm)) problems.Add($"{e.Id}: range gearbox rpm");
        }
        Assert.Empty(problems);
        // These two keep the loop from passing emptily on a catalogue without such vehicles.
        Assert.Contains(Catalogue.Entries.Values, e => e.Category == 1);
        Assert.Contains(Catalogue.Entries.Values, e => e.RangeGearbox != null);
    }

    [Fact]
    public void A_player_truck_starts_in_its_range_gear_and_its_dashboard_reads_the_drive()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var store = ResourceStore.Current;
        VehiclePrefabs.RegisterAll(store, Catalogue, new VehicleModelBuilder { PlateText = () => "AB-123" });
        var id = Catalogue.Entries.Values.First(e => e.RangeGearbox != null).Id;
        var truck = store.Instantiate("Vehicles/" + id)!;
        var main = new SceneObject("Main").AddComponent<MainGameplay>();
        var bridge = VehicleModelBuilder.MakePlayer<Blinker.Controls.VehicleController>(truck, main);
        engine.Step(2, 0.035f);
        // The test gives no gear input, so the 3 is where the truck's own start-up leaves it after
        // two steps.
        Assert.Equal(3, bridge.Dynamics!.Gear);

        var dash = truck.GetComponent<DashBoard>()!;
        // 50 / 3.6 is about 13.9 m/s along +Z. One more step lets the dashboard take it up, and
        // the 45 to 55 band allows for what that step does to the speed.
        truck.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 50f / 3.6f);
        engine.Step(1, 0.035f);
        Assert.InRange(dash.SpeedoValue, 45f, 55f);
        // Clockwise from 120° at rest: 50 km/h stands 50° further round, and nothing else turns the needle.
        Assert.Equal(120f - dash.SpeedoValue, dash.speedoMeterNeedleOnBoard!.LocalEulerAngles.Z > 180f ? dash.speedoMeterNeedleOnBoard.LocalEulerAngles.Z - 360f : dash.speedoMeterNeedleOnBoard.LocalEulerAngles.Z, 1);
        // The expected text comes from the dashboard's own formatter, so this checks that the
        // display is fed, not how the digits look.
        Assert.Equal(DashBoard.Digital(dash.SpeedoValue), dash.digitalSpeedoOnBoard!.Text);
    }
}
