using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Cli;

public static partial class ValidateContent
{
    /// <summary>How many of a failing map's worst surface places are printed.</summary>
    private const int WorstShown = 8;

    /// <summary>The built map's road surface under every car lane and connector: no steps, no holes (see <see cref="MapSurface"/>).</summary>
    public static List<string> CheckSurface(RoadNetwork net)
    {
        var fails = new List<string>();
        var world = PhysicsWorld.Current;
        if (world == null) { fails.Add("no physics world to feel the surface in"); return fails; }
        var r = MapSurface.Check(net, world);
        if (r.Problems.Count == 0) return fails;
        fails.Add($"{r.Count(MapSurface.Fault.Step)} steps over {MapSurface.MaxStep:F2} m (worst {r.WorstStep:F2} m), " +
                  $"{r.Count(MapSurface.Fault.Hole)} holes, {r.Count(MapSurface.Fault.OffLane)} stretches off the lane, in {r.Samples} samples on {r.Lanes} lanes");
        fails.AddRange(r.Worst(WorstShown).Select(p => p.ToString()));
        return fails;
    }

    /// <summary>Nothing solid in the box a vehicle fills along any car lane or connector (see <see cref="MapClearance"/>).</summary>
    public static List<string> CheckClearance(RoadNetwork net)
    {
        var fails = new List<string>();
        var world = PhysicsWorld.Current;
        if (world == null) { fails.Add("no physics world to sweep"); return fails; }
        var r = MapClearance.Check(net, world);
        if (r.Problems.Count == 0) return fails;
        fails.Add($"{r.Problems.Count} places where something solid stands in the vehicle box (worst {r.Worst:F2} m), in {r.Samples} samples on {r.Lanes} lanes");
        fails.AddRange(r.Deepest(WorstShown).Select(p => p.ToString()));
        return fails;
    }
}
