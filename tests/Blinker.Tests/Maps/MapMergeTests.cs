/*
 * Finds a shipped map with merges, builds it in the traffic fixture and tests the trigger volumes
 * that guard a merge. It first checks that the volumes exist and are linked, then moves a probe
 * body onto the guarded lane and off again, watching the lane's occupied flag.
 */
using System.Numerics;
using Blinker.Cli;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Tests.Traffic;
using Blinker.Traffic;
using Xunit.Abstractions;

namespace Blinker.Tests.Maps;

public class MapMergeTests(ITestOutputHelper output)
{
    [Fact]
    public void A_merge_has_its_check_volumes_and_its_guarded_lane_is_occupied_only_while_a_body_is_on_it()
    {
        var content = new WorldContent();
        var counts = MapSceneBuilder.SceneNames.Select(n => (Name: n, Net: content.Network(n)))
            .Where(x => x.Net != null).Select(x => (x.Name, x.Net, Merges: MapMerges.Find(x.Net!).Count)).ToList();
        foreach (var c in counts) output.WriteLine($"{c.Name}: {c.Merges} merges");
        // The map with the fewest merges is chosen among those that have one. First throws if no
        // map has a merge, so the test cannot pass without checking anything.
        var pick = counts.Where(c => c.Merges > 0).OrderBy(c => c.Merges).First();
        var net = pick.Net!;

        using var f = new TrafficFixture();
        f.Engine.Scenes.Register(net.Recipe.Scene, _ => MapSceneBuilder.Build(net));
        f.Engine.Scenes.LoadSceneNow(net.Recipe.Scene);
        f.Frames(1);
        var root = SceneObject.Find(net.Recipe.Scene)!;
        Assert.Empty(Blinker.Cli.ValidateContent.CheckMerges(root, net));

        var volumes = root.Transform.Find("Volumes")!.Children.Select(c => c.SceneObject).ToList();
        var starts = volumes.Where(v => v.Tag == VolumeTags.StartLaneCheck).ToList();
        Assert.NotEmpty(starts);
        Assert.Contains(volumes, v => v.Tag == VolumeTags.LaneCheck);
        var check = starts[0].GetComponent<CheckLane>()!;
        var lane = check.lane!;
        Assert.NotNull(lane);
        // The start volume refers to a separate object: a car triggers one volume while the other
        // reports whether the lane is taken.
        Assert.NotSame(starts[0], lane.SceneObject);
        Assert.All(starts.Append(lane.SceneObject), v =>
        {
            Assert.Equal(Layers.Volumes, v.Layer);
            Assert.True(v.GetComponent<BoxCollider>()!.IsTrigger);
        });

        // Read while the lane is empty, so that the later true can only come from the probe.
        f.Frames(4);
        Assert.False(lane.occupied);
        var car = new SceneObject("probe");
        car.Transform.Position = lane.Transform.Position;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        // Without gravity the probe stays where it is put while the frames run.
        car.AddComponent<Rigidbody>().UseGravity = false;
        f.Frames(4);
        Assert.True(lane.occupied);
        // Moving the body 200 m away, rather than destroying it, tests that leaving the volume
        // clears the flag.
        car.Transform.Position = lane.Transform.Position + new Vector3(0, 0, 200f);
        f.Frames(4);
        Assert.False(lane.occupied);
    }
}
