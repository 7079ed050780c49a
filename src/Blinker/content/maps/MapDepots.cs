using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Content.Maps;

/// <summary>
/// Trailer depots: a paved pad beside a straight road, off the carriageway on level ground, with trailers standing
/// on it side by side, kingpins towards open ground ahead so a truck can line up in front of one and reverse onto it.
/// Every map a truck drives has one; the practice yard has none.
/// </summary>
public static class MapDepots
{
    /// <summary>Trailers on a depot's pad, and the space between their centre lines, m.</summary>
    public const int Trailers = 2;
    public const float Spacing = 4.5f;
    /// <summary>From the lane's centre line to the nearer trailer's, m: past the footpath, the bike lane and the verge;
    /// further out where a town leaves no room that near.</summary>
    public static readonly float[] Setbacks = [14f, 22f, 30f];
    /// <summary>Open ground kept ahead of the kingpins for a truck to line up in, m.</summary>
    public const float ApproachRoom = 18f;
    /// <summary>Least distance from the pad to any car lane, m, and to any other lane or placed thing.</summary>
    private const float CarLaneClear = 7f, OtherClear = 3f;
    /// <summary>Most the ground may rise or fall under the pad and its approach, m.</summary>
    private const float FlatWithin = 0.3f;

    /// <summary>Where a depot's trailers stand: their kingpins on the ground and their heading.</summary>
    public readonly record struct Stand(Vector3 Kingpin, float Yaw);

    public static SceneObject? Place(SceneObject root, RoadNetwork net, Func<float, float, float> groundHeight)
    {
        if (net.Recipe.Scene == "map_tutorial" || net.Recipe.Theme.Ground == "asphalt_yard") return null;
        var stands = Find(net, groundHeight);
        if (stands.Count == 0) { Log.Warn($"{net.Recipe.Scene}: no level ground beside a road for a trailer depot"); return null; }
        var folder = new SceneObject("Depot", root.Transform);
        Log.Info(FormattableString.Invariant($"{net.Recipe.Scene}: trailer depot at {stands[0].Kingpin.X:0.0}, {stands[0].Kingpin.Z:0.0}, heading {stands[0].Yaw:0}"));
        var pad = new Material(new Color(0.33f, 0.33f, 0.35f), "depot pad");
        var first = stands[0]; var last = stands[^1];
        var centre = (first.Kingpin + last.Kingpin) * 0.5f;
        var heading = Mathx.Euler(0, first.Yaw, 0);
        var slab = new SceneObject("Pad", folder.Transform) { Layer = Layers.Roads };
        slab.Transform.Position = centre + Vector3.Transform(new Vector3(0, 0.03f, -TrailerRig.Length * 0.5f + 2f), heading);
        slab.Transform.Rotation = heading;
        var r = slab.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(Spacing * Trailers + 2f, 0.04f, TrailerRig.Length + ApproachRoom * 0.5f + 4f));
        r.Material = pad;
        foreach (var s in stands)
        {
            var t = TrailerRig.Build(s.Kingpin + new Vector3(0, TrailerRig.StandHeight, 0), Mathx.Euler(0, s.Yaw, 0));
            t.SceneObject.Name = "DepotTrailer";
            t.Transform.SetParent(folder.Transform, true);
        }
        return folder;
    }

    /// <summary>The stands of the first place along the map's straight roads that has room for the whole depot.</summary>
    public static List<Stand> Find(RoadNetwork net, Func<float, float, float> groundHeight)
    {
        var carPoints = new PointGrid(net.Lanes.Where(l => l.Kind == LaneKind.Car).SelectMany(l => Polyline.Resample(l.Points, 2f)));
        var otherPoints = new PointGrid(net.Lanes.Where(l => l.Kind != LaneKind.Car).SelectMany(l => Polyline.Resample(l.Points, 2f))
            .Concat(net.Placements.Select(p => p.Position)));
        var buildings = net.Placements.Where(p => p.Kind == "building").ToList();
        // Nearest the free ride's start first, so a truck that starts there finds the depot close by.
        var start = net.FreeRide?.Position ?? Vector3.Zero;
        var lanes = net.Lanes.Where(l => l.Kind == LaneKind.Car && !l.IsConnector && l.Length > 80f)
            .OrderBy(l => Flat2(Polyline.At(l.Points, l.Length * 0.5f).Point - start));
        foreach (var setback in Setbacks)
            foreach (var lane in lanes)
                for (float along = 30f; along < lane.Length - 30f; along += 20f)
                {
                    var (p, d) = Polyline.At(lane.Points, along);
                    var dir = Vector3.Normalize(Polyline.Flat(d));
                    var right = Polyline.RightOf(dir);
                    var stands = new List<Stand>();
                    for (int i = 0; i < Trailers; i++)
                    {
                        var k = p + right * (setback + i * Spacing);
                        stands.Add(new Stand(k with { Y = groundHeight(k.X, k.Z) }, Polyline.Yaw(dir)));
                    }
                    if (Fits(stands, dir, right, p.Y, carPoints, otherPoints, buildings, groundHeight)) return stands;
                }
        return new();
    }

    /// <summary>The footprint of the trailers and the room ahead of them: level, near the road's height, clear of lanes, buildings and props.</summary>
    private static bool Fits(List<Stand> stands, Vector3 dir, Vector3 right, float roadY, PointGrid carPoints, PointGrid otherPoints,
        List<Placement> buildings, Func<float, float, float> groundHeight)
    {
        float y0 = stands[0].Kingpin.Y;
        if (MathF.Abs(y0 - roadY) > 1f) return false;
        var samples = new List<Vector3>();
        foreach (var s in stands)
            for (float z = -TrailerRig.Length - 1f; z <= ApproachRoom; z += 2f)
                for (float x = -1.5f; x <= 1.5f; x += 1.5f)
                    samples.Add(s.Kingpin + dir * z + right * x);
        foreach (var q in samples)
        {
            if (MathF.Abs(groundHeight(q.X, q.Z) - y0) > FlatWithin) return false;
            if (carPoints.Near(q, CarLaneClear) || otherPoints.Near(q, OtherClear)) return false;
            if (buildings.Any(b => Flat2(b.Position - q) < MathF.Max(b.Size.X, b.Size.Z) * 0.6f + 1f)) return false;
        }
        return true;
    }

    private static float Flat2(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Points on the ground plane in square cells, for "is anything within r" over a whole map.</summary>
    private sealed class PointGrid
    {
        private const float Cell = 8f;
        private readonly Dictionary<(int, int), List<Vector3>> _cells = new();

        public PointGrid(IEnumerable<Vector3> points)
        {
            foreach (var p in points)
            {
                var key = Key(p.X, p.Z);
                if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new();
                list.Add(p);
            }
        }

        private static (int, int) Key(float x, float z) => ((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));

        public bool Near(Vector3 q, float r)
        {
            var (cx, cz) = Key(q.X, q.Z);
            int reach = (int)MathF.Ceiling(r / Cell);
            for (int i = cx - reach; i <= cx + reach; i++)
                for (int j = cz - reach; j <= cz + reach; j++)
                    if (_cells.TryGetValue((i, j), out var list))
                        foreach (var p in list) if (Flat2(p - q) < r) return true;
            return false;
        }
    }
}
