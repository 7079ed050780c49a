using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Drive.Minimap;
using Blinker.Platform.Engine;
using Blinker.Traffic;

namespace Blinker.Tests.Maps;

public class SignFacingTests
{
    public static TheoryData<string> Maps => new(MapSceneBuilder.SceneNames);

    /// <summary>The painted plate of a sign: the part a driver has to read.</summary>
    private static readonly string[] Painted = ["Text", "Arrow", "Number"];

    /// <summary>
    /// A limit, stop or one-way sign governs the lane beside it: its painted face looks back down that lane at the
    /// driver coming, and reads left to right from there (not mirrored).
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_limit_stop_one_way_and_signal_face_is_read_from_the_lane_it_governs(string scene)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var net = new WorldContent().Network(scene)!;
        var root = new SceneObject(scene);
        MapFurniture.Place(root, net, MapLook.For(net.Recipe), root.AddComponent<NightWindows>());

        var signs = root.Transform.Find("StreetObjects/Signs")?.Children.Select(c => c.SceneObject)
            .Where(s => s.Name is "Sign_stop" or "Sign_one_way" || s.Name.StartsWith("Sign_limit", StringComparison.Ordinal) && s.Name != "Sign_limit_end")
            .ToList() ?? new();
        if (scene != "map_tutorial") Assert.NotEmpty(signs);
        var lanes = net.CarLanes.Where(l => !l.IsConnector).ToList();
        var wrong = new List<string>();
        foreach (var sign in signs)
        {
            // A limit sign carries a face per unit; each must read from the lane.
            var plates = sign.Transform.Children.SelectMany(c => c.Children.Prepend(c)).Where(c => Painted.Contains(c.SceneObject.Name)).ToList();
            Assert.NotEmpty(plates);
            var travel = NearestLaneDirection(lanes, sign.Transform.Position);
            foreach (var plate in plates)
            {
                var normal = Vector3.Transform(Mathx.Back, plate.Rotation);
                var across = Vector3.Transform(Mathx.Right, plate.Rotation);
                if (Vector3.Dot(normal, travel) > -0.8f || Vector3.Dot(across, Polyline.RightOf(travel)) < 0.8f)
                    wrong.Add($"{sign.Name}/{plate.SceneObject.Name} at {sign.Transform.Position:F0}: face {normal:F2}, lane {travel:F2}");
            }
        }
        // A signal head's lamps sit on the face that looks back down its approach.
        foreach (var head in root.Transform.Find("StreetObjects/Signals")?.Children.Select(c => c.SceneObject) ?? [])
        {
            var lamp = head.Transform.Find("Green")!;
            var facing = Polyline.Flat(lamp.Position - head.Transform.Position);
            if (Vector3.Dot(Vector3.Normalize(facing), NearestLaneDirection(lanes, head.Transform.Position)) > -0.8f)
                wrong.Add($"{head.Name} at {head.Transform.Position:F0}: lamps towards {facing:F2}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static Vector3 NearestLaneDirection(List<Content.World.Lane> lanes, Vector3 at)
    {
        float best = float.MaxValue; var dir = Vector3.Zero;
        var p = Polyline.Flat(at);
        foreach (var l in lanes)
            for (int i = 1; i < l.Points.Count; i++)
            {
                Vector3 a = Polyline.Flat(l.Points[i - 1]), b = Polyline.Flat(l.Points[i]), ab = b - a;
                float len2 = ab.LengthSquared();
                if (len2 < 1e-6f) continue;
                float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
                float d = Vector3.DistanceSquared(p, a + ab * t);
                if (d < best) { best = d; dir = Vector3.Normalize(ab); }
            }
        return dir;
    }
}
