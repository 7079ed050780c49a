/*
 * Checks the vehicle catalogue from two sides. The shipped data must load with no broken entry and
 * resolve by id or resource path, while a small fixture and damaged input show how loading copes
 * with errors. The rule throughout is that bad data never throws: a bad entry falls back to its
 * category's template, and an unusable file gives an empty catalogue.
 */
using Blinker.Content;
using Blinker.Platform.Engine;

namespace Blinker.Tests.VehiclePhysics;

public class VehicleCatalogueTests
{
    /// <summary>
    /// The counts are exact, so adding or removing a shipped vehicle means changing them here.
    /// Categories 0, 1 and 2 are cars, buses and trucks.
    /// </summary>
    [Fact]
    public void The_shipped_catalogue_has_every_vehicle_and_none_broken()
    {
        var cat = VehicleFigures.Catalogue;
        Assert.Empty(cat.Broken);
        Assert.Equal(26, cat.InCategory(0).Count());
        Assert.Equal(5, cat.InCategory(1).Count());
        Assert.Equal(4, cat.InCategory(2).Count());
        Assert.All(cat.Entries.Values, e => Assert.Empty(VehicleCatalogue.Validate(e)));
        // Heavy vehicles inherit the heavy template; trucks with a range gearbox carry a coupling.
        Assert.All(cat.InCategory(1), b => Assert.Equal("RWD", b.Drive));
        Assert.All(cat.InCategory(2).Where(t => t.RangeGearbox != null), t => Assert.NotNull(t.TrailerCoupling));
        Assert.Contains("headLeft", cat.Resolve("car0")!.Lamps.Keys);
    }

    /// <summary>
    /// The folder form, the slash form and the bare id lead to the same entry. An unknown number,
    /// an unknown kind and an empty path give null instead of a default vehicle.
    /// </summary>
    [Theory]
    [InlineData("Vehicles/car7", "car7")]
    [InlineData("car/7", "car7")]
    [InlineData("Vehicles/bus0", "bus0")]
    [InlineData("bus/0", "bus0")]
    [InlineData("Vehicles/truck2", "truck2")]
    [InlineData("truck/2", "truck2")]
    [InlineData("truck3", "truck3")]
    [InlineData("Vehicles/car99", null)]
    [InlineData("Vehicles/plane1", null)]
    [InlineData("", null)]
    public void Resource_paths_and_ids_resolve(string path, string? id) =>
        Assert.Equal(id, VehicleFigures.Catalogue.Resolve(path)?.Id);

    /// <summary>
    /// Each of car1 to car3 breaks one rule: rising gear ratios, text in a number field, an unknown
    /// template. car0 and bus0 are valid and override one template value each, and plane0 fits no
    /// category.
    /// </summary>
    private const string Fixture = """
    {
      "templates": {
        "car":   { "mass": 1200, "powerHp": 100, "torqueNm": 150 },
        "heavy": { "mass": 11000, "drive": "RWD", "idleRpm": 600, "torqueRpm": 1200, "powerRpm": 1900, "maxRpm": 2400,
                   "shiftUpRpm": 1900, "shiftDownRpm": 1100, "powerHp": 300, "torqueNm": 1200, "wheelRadius": 0.5,
                   "width": 2.5, "length": 12, "height": 3, "wheelbase": 6, "trackFront": 2.1, "trackRear": 1.9,
                   "comHeight": 1.2, "gearRatios": [3.5, 1.9, 1.4, 1.0, 0.75], "finalDrive": 5.4 },
        "bus":   { "inherits": "heavy", "bodyStyle": "city bus" }
      },
      "vehicles": {
        "car0": { "name": "Good", "powerHp": 90 },
        "car1": { "name": "Gears go up", "gearRatios": [3.5, 4.0] },
        "car2": { "name": "Word for a number", "mass": "heavy" },
        "car3": { "name": "Loop", "inherits": "nowhere" },
        "bus0": { "name": "Coach", "mass": 12500 },
        "plane0": { }
      }
    }
    """;

    [Fact]
    public void Broken_entries_are_logged_and_get_their_category_defaults()
    {
        var lines = new List<string>();
        void Listen(string l) => lines.Add(l);
        Log.Written += Listen;
        VehicleCatalogue cat;
        // Log.Written outlives the test, so the listener is removed even if parsing throws;
        // otherwise it would go on collecting lines from later tests.
        try { cat = VehicleCatalogue.Parse(Fixture, "fixture"); }
        finally { Log.Written -= Listen; }

        Assert.Equal(90f, cat.Resolve("car0")!.PowerHp);
        // Sorted before comparing, so the order in which entries fail doesn't matter. plane0 is
        // not among them: it is only logged, as checked below.
        Assert.Equal(["car1", "car2", "car3"], cat.Broken.Order());
        foreach (var id in cat.Broken)
        {
            var e = cat.Resolve(id)!;
            Assert.Equal(1200f, e.Mass); // the car template's values
            Assert.Contains(lines, l => l.Contains(id + ": broken"));
        }
        // Ratios are counted from 1: the second, 4.0, is at fault because it exceeds the 3.5
        // before it.
        Assert.Contains(lines, l => l.Contains("gear ratio 2"));
        Assert.Contains(lines, l => l.Contains("unknown template 'nowhere'"));
        Assert.Contains(lines, l => l.Contains("plane0"));

        var bus = cat.Resolve("bus/0")!;
        // One value from each level of inheritance: the mass from bus0 itself, over the template's
        // 11000, the body style from "bus" and the drive from "heavy", two levels up.
        Assert.Equal((12500f, "city bus", "RWD"), (bus.Mass, bus.BodyStyle, bus.Drive));
    }

    /// <summary>
    /// Covers text that isn't JSON, valid JSON whose root is no object, and an object without a
    /// "vehicles" section.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"templates\": {} }")]
    public void A_damaged_file_gives_an_empty_catalogue(string json)
    {
        var cat = VehicleCatalogue.Parse(json);
        Assert.Empty(cat.Entries);
        Assert.Null(cat.Resolve("Vehicles/car0"));
    }

    [Fact]
    public void A_missing_file_gives_an_empty_catalogue() =>
        Assert.Empty(VehicleCatalogue.LoadFile("/nonexistent/catalogue.json").Entries);
}
