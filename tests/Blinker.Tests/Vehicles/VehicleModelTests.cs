/*
 * Checks the prefabs made from the catalogue: their named parts, what copies share and what they
 * own, the text drawn on plates, and how vehicle names are parsed on the command line. The prefab
 * tests open a headless engine, register the whole catalogue in the current ResourceStore and then
 * load or instantiate by folder and id. The plate and command line tests call static functions and
 * need no engine.
 */
using System.Numerics;
using Blinker.Boot;
using Blinker.Cli;
using Blinker.Content;
using Blinker.Content.Vehicles;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Tests.Vehicles;

public class VehicleModelTests
{
    private static readonly VehicleCatalogue Catalogue = VehicleCatalogue.LoadDefault();

    /// <summary>
    /// Paths from the vehicle's root, with a slash between parent and child, as Transform.Find
    /// takes them. A part renamed or moved to another parent in the builder is reported as missing
    /// here.
    /// </summary>
    private static readonly string[] ContractParts =
    [
        "Body", "Interior", "Interior/SteeringWheel", "Driver", "Wheels/Wheel_FL", "Wheels/Wheel_FR", "Wheels/Wheel_RL", "Wheels/Wheel_RR",
        "Lights/HeadLight_L", "Lights/HeadLight_R", "Lights/TailLight_L", "Lights/TailLight_R", "Lights/BrakeLight_L", "Lights/BrakeLight_R",
        "Lights/ReverseLight_L", "Lights/ReverseLight_R", "Lights/Blinker_FL", "Lights/Blinker_FR", "Lights/Blinker_RL", "Lights/Blinker_RR",
        "Mirrors/Mirror_L", "Mirrors/Mirror_R", "Mirrors/Mirror_C", "Cameras/Orbit", "Cameras/DriverEye", "Cameras/Fixed",
        "Exhaust", "Wipers/Wiper_L", "Wipers/Wiper_R", "Plate_F", "Plate_R",
    ];

    [Fact]
    public void Every_catalogue_vehicle_is_a_prefab_with_the_named_parts_in_all_three_folders()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var store = ResourceStore.Current;
        VehiclePrefabs.RegisterAll(store, Catalogue, new VehicleModelBuilder { PlateText = () => "AB-123" });
        // The count is fixed, so adding or removing a catalogue entry means changing this number
        // as well.
        Assert.Equal(35, Catalogue.Entries.Count);
        var missing = new List<string>();
        foreach (var e in Catalogue.Entries.Values)
        {
            // Presence is checked in each folder, but the parts and components below are examined
            // on the "Vehicles" prefab alone.
            foreach (var folder in VehiclePrefabs.Folders) Assert.True(store.HasPrefab(folder + "/" + e.Id), folder + "/" + e.Id);
            var prefab = store.Load("Vehicles/" + e.Id)!;
            missing.AddRange(ContractParts.Where(p => prefab.Transform.Find(p) == null).Select(p => e.Id + ": " + p));
            Assert.Equal(e.Mass, prefab.GetComponent<Rigidbody>()!.Mass);
            Assert.NotNull(prefab.GetComponent<CarController>()!.Dynamics);
            // Works in both directions: a vehicle with a trailer coupling needs a Hitch, and one
            // without must not have it.
            Assert.Equal(e.TrailerCoupling != null, prefab.Transform.Find("Hitch") != null);
            Assert.NotNull(prefab.Transform.Find("Driver")!.SceneObject.GetComponent<AnimationPlayer>()!.GetClip("steer"));
            Assert.NotNull(prefab.Transform.Find("Lights/HeadLight_L")!.SceneObject.GetComponent<Light>());
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Copies_share_meshes_but_own_their_dynamics_and_lamps()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var store = ResourceStore.Current;
        VehiclePrefabs.RegisterAll(store, Catalogue, new VehicleModelBuilder { PlateText = () => "AB-123" });
        var a = store.Instantiate("Vehicles/car3")!;
        var b = store.Instantiate("VehiclesGarage/car3")!;
        // Apart: copies in one place would collide and dent, and a dented part owns its mesh.
        b.Transform.Position = new System.Numerics.Vector3(10f, 0f, 0f);
        engine.Step(1, 0.035f);
        Mesh MeshOf(SceneObject o) => o.Transform.Find("Body/Paint")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Compared by reference, and across two folders, so the mesh is shared between prefabs of
        // the same vehicle and not only between copies of one prefab.
        Assert.Same(MeshOf(a), MeshOf(b));
        Assert.NotSame(a.GetComponent<CarController>()!.Dynamics, b.GetComponent<CarController>()!.Dynamics);
        // The reference must lead to the copy's own front left wheel. Had it been carried over
        // from the prefab unchanged, the prefab's wheel would turn and the copy's would stand
        // still.
        Assert.Same(a.Transform.Find("Wheels/Wheel_FL"), a.GetComponent<CarController>()!.WheelVisuals[0]);

        var pa = a.GetComponent<VehicleParts>()!;
        // Only the first car is switched. Its left lamp is read through VehicleParts and its right
        // one through the Light, and the second car must stay dark, which shared lamp state would
        // not allow.
        pa.SetHeadlights(true);
        Assert.True(pa.IsLampLit("HeadLight_L"));
        Assert.True(a.Transform.Find("Lights/HeadLight_R")!.SceneObject.GetComponent<Light>()!.Enabled);
        Assert.False(b.GetComponent<VehicleParts>()!.IsLampLit("HeadLight_L"));
    }

    /// <summary>
    /// The rows cover text kept as it is, lower case raised, blanks and signs dropped, 15
    /// characters cut to the first nine, and null printed as nothing.
    /// </summary>
    [Theory]
    [InlineData("AB-123", "AB-123")]
    [InlineData("player", "PLAYER")]
    [InlineData("  x@y!z ", "XYZ")]
    [InlineData("TOOLONGPLATE123", "TOOLONGPL")]
    [InlineData(null, "")]
    public void Plate_text_is_printed_in_capitals_within_the_plate(string? text, string printed)
    {
        Assert.Equal(printed, PlateTexture.Normalise(text));
        var t = PlateTexture.Draw(text);
        // Counts dark pixels in a window from column 16 to Width - 5 and row 4 to Height - 5, so
        // whatever is drawn along the edges and in the left strip does not pass for lettering.
        var ink = Enumerable.Range(16, PlateTexture.Width - 20).SelectMany(x => Enumerable.Range(4, PlateTexture.Height - 8).Select(y => t.GetPixel(x, y))).Count(c => c.R < 0.2f);
        // Holds both ways: text must leave ink, and an empty plate must leave none.
        Assert.Equal(printed.Trim('-').Length == 0, ink == 0);
    }

    /// <summary>
    /// A slash between kind and number is dropped, a leading folder is cut off, and a bare id
    /// passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("car/7", "car7")]
    [InlineData("Vehicles/bus0", "bus0")]
    [InlineData("truck2", "truck2")]
    public void Vehicle_names_on_the_command_line(string text, string id) => Assert.Equal(id, Blinker.Cli.CliOptions.VehicleId(text));
}
