/*
 * Checks that each registered vehicle prefab yields a copy with lamps, mirrors, wipers, sound,
 * deformable body and camera points, and that a player copy is linked to its bridge. A separate
 * geometric test works out from normals and texture coordinates whether the number plates can be
 * read from outside. The tests share one catalogue, and each opens its own headless engine, which
 * must exist before prefabs are registered or models built. Equipment faults are collected per
 * vehicle and asserted together at the end of the loop.
 */
using System.Numerics;
using Blinker.Content;
using Blinker.Content.Vehicles;
using Blinker.Controls;
using Blinker.Controls.Cameras;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Deform;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.Platform.VehiclePhysics;
using Blinker.Platform.VehiclePhysics.Sound;

namespace Blinker.Tests.Vehicles;

/// <summary>What every prefab copy carries for a drive, and the plates' reading direction.</summary>
public class VehicleEquipmentTests
{
    private static readonly VehicleCatalogue Catalogue = VehicleCatalogue.LoadDefault();

    [Fact]
    public void Every_copy_is_fully_equipped_and_the_player_copy_drives_through_the_bridge()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var store = ResourceStore.Current;
        VehiclePrefabs.RegisterAll(store, Catalogue, new VehicleModelBuilder { PlateText = () => "AB-123" });
        var problems = new List<string>();
        float x = 0f;
        foreach (var e in Catalogue.Entries.Values)
        {
            var car = store.Instantiate("Vehicles/" + e.Id)!;
            // The assignment inside the call advances x for each copy: 30, 60, 90 and so on. The
            // copies stay clear of one another, so no collision alters them.
            car.Transform.Position = new Vector3(x += 30f, 0, 0);
            var v = car.GetComponent<Vehicle>();
            // The checks below read fields of v, so a copy without a Vehicle is noted and passed
            // over; otherwise a null reference would end the run and hide the remaining results.
            if (v == null) { problems.Add(e.Id + ": no Vehicle"); continue; }
            if (v.category != e.Category) problems.Add(e.Id + ": category");
            if (v.low_beam.Length != 4 || v.stops.Length != 2 || v.rear_lights.Length != 2 || v.blinkers_left.Length != 2 || v.blinkers_right.Length != 2)
                problems.Add(e.Id + ": lamps not all wired");
            if (v.mirrors.Length != 3) problems.Add(e.Id + ": mirrors");
            if (v.wipers == null) problems.Add(e.Id + ": wipers");
            if (car.GetComponent<EngineSound>() == null || car.GetComponent<SkidMarksEmitter>() == null) problems.Add(e.Id + ": sound or skid marks");
            if (car.Transform.Find("Body")!.SceneObject.GetComponentsInChildren<MeshDeformer>().Count == 0) problems.Add(e.Id + ": nothing dents");
            // The ?. folds two faults into one message: a missing VehicleCameras and one whose
            // interiorCamera is not set both come out as null.
            if (car.GetComponent<VehicleCameras>()?.interiorCamera == null) problems.Add(e.Id + ": camera points");
        }
        Assert.Empty(problems);

        var main = new SceneObject("Main").AddComponent<MainGameplay>();
        var player = store.Instantiate("Vehicles/car2")!;
        player.Transform.Position = new Vector3(0, 0, 50f);
        var bridge = VehicleModelBuilder.MakePlayer<Blinker.Controls.VehicleController>(player, main);
        engine.Step(2, 0.035f);
        // MakePlayer must leave exactly one CarController on the copy; a second would be a
        // leftover beside the player's own control.
        Assert.Single(player.GetComponents<CarController>());
        Assert.Same(bridge, player.GetComponent<Vehicle>()!.vehicleController);
        Assert.Same(player.GetComponent<Vehicle>(), main.vehicle);
        Assert.NotNull(bridge.Dynamics);
        // Engine sound has to follow the very object the bridge drives. An equal but separate
        // instance would pass a value check and still sound for a car that never moves.
        Assert.Same(bridge.Dynamics, player.GetComponent<EngineSound>()!.Dynamics);
    }

    [Theory]
    [InlineData("Plate_F")]
    [InlineData("Plate_R")]
    public void Plates_read_left_to_right_and_upright_from_outside(string plate)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var car = new VehicleModelBuilder { PlateText = () => "AB-123" }.Build(Catalogue.Entries["car0"]);
        var t = car.Transform.Find(plate)!;
        var mesh = t.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // The first vertex normal stands for the whole plate, which holds as long as the plate is
        // flat.
        var outward = t.TransformDirection(mesh.Normals[0]);
        // Outside is where the plate faces: away from the car's middle.
        Assert.True(Vector3.Dot(outward, t.Position - car.Transform.Position) > 0f);
        // Someone reading the plate looks against its normal. For a rear plate facing -Z, look is
        // +Z and right is Y x Z = +X, the reader's right-hand side.
        var look = -outward;
        var right = Vector3.Cross(Vector3.UnitY, look);
        // Indexes of the vertices with the smallest and largest U and V. They start at vertex 0,
        // and the strict comparisons keep the first vertex on a tie.
        int minU = 0, maxU = 0, minV = 0, maxV = 0;
        for (int i = 1; i < mesh.Uv.Length; i++)
        {
            if (mesh.Uv[i].X < mesh.Uv[minU].X) minU = i;
            if (mesh.Uv[i].X > mesh.Uv[maxU].X) maxU = i;
            if (mesh.Uv[i].Y < mesh.Uv[minV].Y) minV = i;
            if (mesh.Uv[i].Y > mesh.Uv[maxV].Y) maxV = i;
        }
        // Moves a vertex from mesh space to world space, so the plate's own rotation and position
        // count. On a mirrored plate the step from least to greatest U points to the reader's left
        // and its product with right is negative.
        Vector3 W(int i) => t.TransformPoint(mesh.Vertices[i]);
        // The texture's first column is its left and its first row its top.
        Assert.True(Vector3.Dot(W(maxU) - W(minU), right) > 0.3f, "text runs right to left");
        Assert.True(W(minV).Y > W(maxV).Y, "text stands on its head");
    }
}
