/*
 * Runs the rules against volumes that the map generator produced, so that tags, links, rotation
 * and signs are tested as a real map carries them. OnMap creates the fixture, builds the map in
 * its scene and steps once; PlaceAt then sets the car in front of a chosen volume and Drive
 * carries it through. Headings come from the volumes' own transforms, because generated roads need
 * not run along +Z.
 */
using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Ui;
using Blinker.Tests.World;
using Blinker.Traffic;

namespace Blinker.Tests.Rules;

/// <summary>The rules against the volumes a generated map scene carries (rotated boxes, linked one-way ends).</summary>
public class MapVolumeTests
{
    /// <summary>
    /// The fixture must exist before the map is built, since it sets the speed unit that the signs
    /// have already applied when this returns. The caller owns the fixture and must dispose it.
    /// </summary>
    private static (RulesFixture f, SceneObject root) OnMap(MapRecipe recipe, bool mph = false)
    {
        var f = new RulesFixture(mph: mph);
        var net = NetworkGenerator.Generate(recipe);
        // Built into the drive's own scene, as the drive adds its map beside itself.
        var root = MapSceneBuilder.Build(net);
        f.Engine.Step(1, RulesFixture.Dt);
        // Kinematic: it passes through the volumes without touching the road it floats over.
        f.Body.Kind = BodyKind.Kinematic;
        Assert.True(f.Main.IsActiveAndEnabled && f.Vehicle.IsActiveAndEnabled);
        return (f, root);
    }

    /// <summary>Puts the car (stopped) at a point of the volume's height, facing along dir.</summary>
    private static void PlaceAt(RulesFixture f, Vector3 volumeCentre, Vector3 dir)
    {
        // Puts the car's origin 1 m below the volume's centre, the same offset the fixture's own
        // volumes have.
        f.Vehicle.Transform.Position = volumeCentre - new Vector3(0, 1f, 0);
        f.Vehicle.Transform.Rotation = Mathx.LookRotation(dir, Vector3.UnitY);
        f.Body.Velocity = Vector3.Zero;
        f.Engine.Step(1, RulesFixture.Dt);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(false, true, -100)]
    [InlineData(true, false, 0)]
    public void A_one_way_street_is_judged_by_the_end_it_is_entered_from(bool reversedStreet, bool wrongWay, int xp)
    {
        var (f, root) = OnMap(WorldFixtures.OneWayLoop(reversedStreet));
        using var _ = f;
        var entry = root.GetComponentsInChildren<VolumeInfo>().First(v => v.SceneObject.Tag == VolumeTags.SensUnic && v.link != null);
        var exit = entry.link!;
        Assert.Equal(VolumeTags.Interzis, exit.Tag);
        var along = exit.Transform.Position - entry.Transform.Position;
        // Drops any height difference so that the heading and the length are measured on the flat.
        along.Y = 0;
        float length = along.Length();
        var dir = Vector3.Normalize(along);
        if (!wrongWay) PlaceAt(f, entry.Transform.Position - dir * 8f, dir);
        else { PlaceAt(f, exit.Transform.Position + dir * 8f, -dir); dir = -dir; }
        // Covers the street plus 8 m at each end; a 100 m street gives 116 m at 16.67 m/s, about 7
        // s.
        f.Drive(60f, (length + 16f) / (60f / 3.6f), dir);
        Assert.Equal(xp, f.Main.curr_xp);
        if (xp != 0) Assert.StartsWith(Localization.Get("wrongway"), Assert.Single(f.Messages).text);
    }

    [Fact]
    public void The_limit_volumes_of_a_map_set_the_limit_of_the_road_entered()
    {
        var (f, root) = OnMap(WorldFixtures.TJunction());
        using var _ = f;
        var limit = root.GetComponentsInChildren<VolumeInfo>().First(v => v.SceneObject.Tag == VolumeTags.Limit30);
        var fwd = limit.Transform.Forward;
        PlaceAt(f, limit.Transform.Position - fwd * 6f, fwd);
        // 30 km/h for 1.5 s is 12.5 m, which takes the car from 6 m before the centre to 6.5 m
        // past it.
        f.Drive(30f, 1.5f, fwd);
        Assert.Equal(30, f.Main.curr_speed_limit);
    }

    [Theory]
    [InlineData(false, "limit30", 30)]
    [InlineData(true, "us_20", 20)]
    public void A_map_limit_sign_shows_the_face_of_the_unit_setting_and_its_volume_sets_the_limit_in_that_unit(bool mph, string tag, int limit)
    {
        var (f, root) = OnMap(WorldFixtures.TJunction(), mph);
        using var _ = f;
        // Searches by the stored limit because the tag depends on the unit: in mph this volume
        // already carries us_20.
        var volume = root.GetComponentsInChildren<VolumeInfo>().First(v => v.limit == 30).SceneObject;
        var sign = volume.GetComponent<SpeedLimitCountry>();
        Assert.NotNull(sign);
        Assert.Equal(tag, volume.Tag);
        Assert.Equal((!mph, mph), (sign!.eu_obj!.ActiveSelf, sign.us_obj!.ActiveSelf));
        Assert.Equal(MapFurniture.SignPrefix + "limit30", sign.eu_obj.Transform.Parent!.SceneObject.Name);

        var fwd = volume.Transform.Forward;
        PlaceAt(f, volume.Transform.Position - fwd * 6f, fwd);
        // Drive takes km/h even in the mph case, so the car goes at 20 km/h and covers 8.3 m,
        // still enough to enter.
        f.Drive(limit, 1.5f, fwd);
        Assert.Equal(limit, f.Main.curr_speed_limit);
    }
}
