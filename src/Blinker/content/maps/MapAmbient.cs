using System.Numerics;
using Blinker.Content.Traffic;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Traffic;

namespace Blinker.Content.Maps;

/// <summary>
/// Places the ambient actors that fit a map's theme: tumbleweed at the desert's volumes, birds over parks and
/// fields, fences along country roads, billboards by highways and avenues, and in towns swinging shop signs,
/// a smoker, cut-out figures, turning signs, crates and a beacon mast. All stand off the carriageway, so no
/// drive meets them unless it leaves the road.
/// </summary>
public static class MapAmbient
{
    /// <summary>Clear distance from the road's edge to what stands beside it, m.</summary>
    public const float Setback = NetworkGenerator.FootpathWidth + NetworkGenerator.BikeLaneWidth + 1.5f;
    /// <summary>Spacing of the roadside actors along a road, m.</summary>
    public const float SignEvery = 160f, FenceEvery = 140f, BillboardEvery = 550f;
    /// <summary>How far a tumbleweed volume looks for its path, m.</summary>
    public const float TumbleweedReach = 150f;

    public static SceneObject Place(SceneObject root, RoadNetwork net, Func<float, float, float> groundHeight)
    {
        var folder = new SceneObject("Ambient", root.Transform);
        var recipe = net.Recipe;
        var rnd = new SimRandom(recipe.Seed ^ 0xA3B1E7UL);
        Vector3 Ground(Vector3 p) => p with { Y = groundHeight(p.X, p.Z) };
        bool town = recipe.Theme.Ground is not ("red_sand" or "alpine_meadow" or "puna_grass");

        Tumbleweed(root, net, Ground);
        SceneObject? flock = null;
        SceneObject Flock() => flock ??= Child(folder, AmbientModels.Flock(), Vector3.Zero, 0f);
        foreach (var d in recipe.Districts.Where(d => d.Park))
            for (int i = 0; i < 2; i++)
            {
                var at = Ground(new Vector3(d.X + rnd.Range(-0.4f, 0.4f) * d.Radius, 0, d.Z + rnd.Range(-0.4f, 0.4f) * d.Radius));
                Child(folder, AmbientModels.Birds(Flock()).SceneObject, at + new Vector3(0, 12f, 0), rnd.Range(0f, 360f));
            }

        int signs = 0, fences = 0, boards = 0, people = 0;
        foreach (var road in net.Roads)
        {
            float len = World.Polyline.Length(road.Points);
            float edge = road.Width / 2f + Setback;
            bool country = road.Kind == RoadKind.Mountain || (!town && road.Kind == RoadKind.Street && !road.Footpath);
            if (country)
                for (float s = 60f; s < len - 60f && fences < 60; s += FenceEvery, fences++)
                {
                    var (p, dir) = World.Polyline.At(road.Points, s);
                    float side = fences % 2 == 0 ? 1f : -1f;
                    var at = Ground(p + World.Polyline.RightOf(dir) * side * (edge + 1.5f));
                    Child(folder, AmbientModels.FenceRun(4), at, World.Polyline.Yaw(dir));
                    // Birds over the fields behind every third fence.
                    if (fences % 3 == 0) Child(folder, AmbientModels.Birds(Flock()).SceneObject, at + World.Polyline.RightOf(dir) * side * 30f + new Vector3(0, 10f, 0), World.Polyline.Yaw(dir));
                }
            if (road.Kind == RoadKind.Highway || (town && road.Kind == RoadKind.Avenue))
                for (float s = 200f; s < len - 100f && boards < 12; s += BillboardEvery, boards++)
                {
                    var (p, dir) = World.Polyline.At(road.Points, s);
                    var at = Ground(p + World.Polyline.RightOf(dir) * (edge + 8f));
                    var palette = recipe.Theme.Palette;
                    var face = palette.Count > 0 && Color.TryParseHex(palette[boards % palette.Count], out var pc) ? pc : Color.White;
                    Child(folder, AmbientModels.Billboard(face, new Color(0.1f, 0.2f, 0.5f)), at, World.Polyline.Yaw(dir) + 180f + 20f);
                }
            if (town && road.Footpath && road.Kind is RoadKind.Street or RoadKind.Avenue or RoadKind.Cobbled)
                for (float s = 40f; s < len - 40f && signs < 24; s += SignEvery, signs++)
                {
                    var (p, dir) = World.Polyline.At(road.Points, s);
                    var right = World.Polyline.RightOf(dir);
                    // At the footpath's back edge, by the shop fronts; the sign's arm reaches out over the footpath.
                    float back = road.Width / 2f + (road.Bike ? NetworkGenerator.BikeLaneWidth : 0f) + NetworkGenerator.FootpathWidth - 0.35f;
                    var at = p + right * back;
                    at.Y = MathF.Max(p.Y, groundHeight(at.X, at.Z));
                    Child(folder, AmbientModels.HangingSign(SignColours[signs % SignColours.Length]), at, World.Polyline.Yaw(-dir));
                    switch (signs % 4)
                    {
                        case 0 when people < 4: Child(folder, AmbientModels.Smoker(1 + (people++ * 2) % 9), at + dir * 3f, World.Polyline.Yaw(-right)); break;
                        case 1: Child(folder, AmbientModels.Crates(), at + dir * 4f - right * 0.2f, World.Polyline.Yaw(dir)); break;
                        case 2: Child(folder, AmbientModels.CutOut(SignColours[(signs + 2) % SignColours.Length]), at - dir * 3f, 0f); break;
                        case 3: Child(folder, AmbientModels.TurningSign(SignColours[(signs + 1) % SignColours.Length]), at + dir * 6f, 0f); break;
                    }
                }
        }
        foreach (var p in net.Placements.Where(p => p.Kind == "building" && p.Style == "gas_station").Take(4))
            Child(folder, AmbientModels.TurningSign(new Color(0.9f, 0.15f, 0.1f)), Ground(p.Position + Vector3.Transform(new Vector3(p.Size.X * 0.5f, 0, p.Size.Z * 0.5f), Mathx.Euler(0, p.Yaw, 0))), 0f);
        if (net.Roads.Count > 0)
        {
            // One beacon mast on the skyline, off the first road's far end.
            var last = net.Roads[0].Points[^1];
            Child(folder, AmbientModels.BeaconMast(town ? 45f : 30f), Ground(last + new Vector3(70f, 0, 70f)), 0f);
        }
        return folder;
    }

    private static readonly Color[] SignColours =
    [
        new(0.7f, 0.12f, 0.1f), new(0.1f, 0.35f, 0.6f), new(0.15f, 0.5f, 0.25f), new(0.85f, 0.65f, 0.1f), new(0.45f, 0.2f, 0.5f),
    ];

    /// <summary>The desert's tumbleweed: each "tumbleweed" volume starts the balls of the path placed nearest it.</summary>
    private static void Tumbleweed(SceneObject root, RoadNetwork net, Func<Vector3, Vector3> ground)
    {
        var paths = net.Placements.Where(p => p.Kind == "tumbleweed_path").ToList();
        if (paths.Count == 0) return;
        var volumes = root.Transform.Find("Volumes");
        foreach (var v in net.Volumes.Where(v => v.Tag == VolumeTags.Tumbleweed))
        {
            var obj = volumes?.Find($"{v.Tag}_{v.Id}")?.SceneObject;
            if (obj == null) continue;
            var path = paths.MinBy(p => Vector3.DistanceSquared(p.Position, v.Position))!;
            if (Vector3.Distance(path.Position, v.Position) > TumbleweedReach) continue;
            AmbientModels.Tumbleweeds(obj, ground(path.Position), path.Yaw, path.Size.Z);
        }
    }

    private static SceneObject Child(SceneObject folder, SceneObject o, Vector3 at, float yaw)
    {
        o.Transform.SetParent(folder.Transform, false);
        o.Transform.Position = at;
        o.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        return o;
    }
}
