/*
 * Checks which decorative signal heads a shipped map receives, where they stand and what state
 * they run in. MapSignalHeads.Kind picks the head type from the network, Spots lists the
 * positions, and Place builds the objects under a bare root without loading the whole map scene.
 * The furniture prefabs are registered before Place is called.
 */
using System.Numerics;
using Blinker.Content.Furniture;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;
using Blinker.Traffic;

namespace Blinker.Tests.Maps;

public class MapSignalHeadTests
{
    [Theory]
    [InlineData("map6", MapSignalHeads.Eu)]  // its manifest names the European head
    [InlineData("map1", MapSignalHeads.Us)]
    [InlineData("map8", null)]               // the mountain manifest names none
    public void The_manifest_chooses_the_head_and_each_blinks_yellow_facing_an_arriving_driver(string scene, string? kind)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        FurniturePrefabs.RegisterAll(ResourceStore.Current);
        var net = new WorldContent().Network(scene)!;
        Assert.Equal(kind, MapSignalHeads.Kind(net));
        var folder = MapSignalHeads.Place(new SceneObject(scene), net);
        // A map without a head kind must get no folder at all, and nothing is left to inspect.
        if (kind == null) { Assert.Null(folder); return; }
        var heads = folder!.GetComponentsInChildren<DecorativeSignalHead>();
        Assert.Equal(MapSignalHeads.Spots(net).Count, heads.Count);
        // One comparison covers both kinds: on map6 each head must be a TrafficLightsEU, on map1
        // none may be.
        Assert.All(heads, h => Assert.Equal(kind == MapSignalHeads.Eu, h is TrafficLightsEU));
        Assert.All(heads, h => Assert.True(h.traffic_light_out_of_order_mode && !h.use_real_lights));

        var stops = net.Junctions.Where(j => j.Kind is JunctionKind.Stop or JunctionKind.Priority).ToList();
        foreach (var (at, yaw, junction) in MapSignalHeads.Spots(net))
        {
            // Beside the junction it serves, and ahead of the driver coming in: the junction lies along his heading.
            var j = stops.Single(s => s.Id == junction);
            // Height is dropped so that a slope does not count as distance. The lower bound of 1
            // also keeps the vector long enough to normalise below.
            var toJunction = Polyline.Flat(j.Position - at);
            Assert.InRange(toJunction.Length(), 1f, 60f);
            // Yaw 0 points along +Z and yaw 90 along +X.
            var heading = new Vector3(MathF.Sin(yaw * Mathx.Deg2Rad), 0, MathF.Cos(yaw * Mathx.Deg2Rad));
            Assert.True(Vector3.Dot(Vector3.Normalize(toJunction), heading) > 0f, $"{junction}: the head stands past the junction");
        }
        engine.Step(30, 0.05f);
        Assert.All(heads, h => Assert.True(h.traffic_lights_mode is 8 or 9));
    }
}
