using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Traffic;

namespace Blinker.Tests.Maps;

public class JunctionPadTests
{
    public static TheoryData<string> Maps => new(MapSceneBuilder.SceneNames);

    /// <summary>
    /// A junction is paved where its roads meet and no further: felt from above, its middle is asphalt, and the
    /// corner between two neighbouring roads, out towards the mouths and well past both kerbs, is pavement or ground
    /// (a round pad covered it).
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Junctions_are_paved_in_the_shape_of_their_roads_not_as_round_pads(string scene)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var (net, _) = BuiltMap.Load(engine, scene);
        int mask = 1 << Layers.Roads;
        float? Surface(Vector3 p) => PhysicsWorld.Current.Raycast(p + new Vector3(0, 3f, 0), -Vector3.UnitY, 6f, out var hit, mask) ? hit.Point.Y - p.Y : null;

        var wrong = new List<string>();
        int corners = 0;
        foreach (var j in net.Junctions)
        {
            var arms = JunctionPads.Arms(j, net.Roads.Where(r => r.From == j.Id || r.To == j.Id));
            if (!JunctionPads.Shaped(j, arms)) continue;
            // Off the pad's middle vertex, where a ray can slip between the triangles meeting there.
            var middle = j.Position + new Vector3(0.37f, 0, 0.21f);
            if (Surface(middle) is not { } mid || mid > 0.1f) wrong.Add($"{j.Id}: no asphalt in the middle ({Surface(middle)?.ToString("F2") ?? "nothing"})");
            for (int i = 0; i < arms.Count; i++)
            {
                var a = arms[i]; var b = arms[(i + 1) % arms.Count];
                float gap = Mathx.Angle(a.Out, b.Out);
                bool clockwise = Vector3.Dot(Polyline.RightOf(a.Out), b.Out) > 0;
                if (!clockwise || gap < 60f || gap > 120f) continue;
                corners++;
                var bisector = Vector3.Normalize(a.Out + b.Out);
                float reach = MathF.Min(Vector3.Distance(Polyline.Flat(a.Mouth), Polyline.Flat(j.Position)), Vector3.Distance(Polyline.Flat(b.Mouth), Polyline.Flat(j.Position)));
                var corner = j.Position + bisector * reach * 0.95f;
                corner.Y = (a.Mouth.Y + b.Mouth.Y) * 0.5f;
                // Only where the round pad's rim reaches well past both kerbs: wide roads leave no such corner.
                float pastA = Vector3.Dot(Polyline.Flat(corner - a.Mouth), a.Right) - a.CarEdge;
                float pastB = -Vector3.Dot(Polyline.Flat(corner - b.Mouth), b.Right) - b.CarEdge;
                if (pastA < 3f || pastB < 3f) continue;
                // Asphalt lies a few centimetres over the road's height; a pavement stands 0.16 m over it.
                if (Surface(corner) is { } y && y < 0.1f) wrong.Add($"{j.Id}: asphalt out in the corner at ({corner.X:F0}, {corner.Z:F0})");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        if (net.Junctions.Any(j => j.Kind is JunctionKind.Lights or JunctionKind.Stop && j.Radius > 0)) Assert.True(corners > 0, "no corner was felt");
    }
    /// <summary>
    /// A bus turning through a junction cuts in with its rear wheels: inside every turn, out to half a bus and
    /// a wheel's cut-in through the turn's middle half, the ground is still the junction's asphalt, never a kerb or a pavement it would climb.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Beside_every_turn_through_a_junction_there_is_asphalt_for_a_bus(string scene)
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var (net, _) = BuiltMap.Load(engine, scene);
        int mask = 1 << Layers.Roads;
        var shaped = net.Junctions.Where(j => JunctionPads.Shaped(j, JunctionPads.Arms(j, net.Roads.Where(r => r.From == j.Id || r.To == j.Id)))).Select(j => j.Id).ToHashSet();
        const float cutIn = 2.5f;
        var wrong = new List<string>();
        foreach (var lane in net.CarLanes.Where(l => l.IsConnector && l.Turn != Turn.Straight && shaped.Contains(l.Junction!)))
        {
            // The rear wheels cut in most through the turn's middle; its ends run in the lanes, by their kerbs.
            var pts = Polyline.Resample(lane.Points, 1f);
            for (int i = Math.Max(1, pts.Count / 4); i < pts.Count * 3 / 4 && i + 1 < pts.Count; i++)
            {
                var right = Polyline.RightOf(pts[i + 1] - pts[i - 1]);
                // Rear wheels cut the inside of the turn.
                foreach (float side in new[] { lane.Turn == Turn.Right ? cutIn : -cutIn })
                {
                    var p = pts[i] + right * side;
                    bool hit = PhysicsWorld.Current.Raycast(p + new Vector3(0, 1.5f, 0), -Vector3.UnitY, 3f, out var h, mask);
                    if (hit && h.Point.Y - pts[i].Y > 0.1f) { wrong.Add($"connector {lane.Id} through {lane.Junction}: a kerb {side:+0.0;-0.0} m beside it at ({p.X:F1}, {p.Z:F1}), {h.Point.Y - pts[i].Y:F2} m up"); break; }
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(20)));
    }
}

public class PracticeYardTests
{
    /// <summary>The yard is a practice ground, not a bare lot: grass, pads with paint and cones, the school's sign, and all of it clear of the lanes.</summary>
    [Fact]
    public void The_tutorial_yard_has_its_practice_ground_and_none_of_it_stands_in_a_lane()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var (net, root) = BuiltMap.Load(engine, "map_tutorial");

        Assert.Equal(PracticeYard.Grass, MapLook.For(net.Recipe).Ground);
        Assert.NotNull(root.Transform.Find("SchoolSign"));
        var cones = root.Transform.Find("Geometry/YardProps")!.SceneObject.GetComponentsInChildren<MeshRenderer>().ToList();
        Assert.NotEmpty(cones);
        Assert.DoesNotContain(cones, c => c.SceneObject.GetComponent<MeshCollider>() != null);

        var pts = net.Roads.SelectMany(r => r.Points).ToList();
        var fence = (new Vector2(pts.Min(p => p.X) - 40f, pts.Min(p => p.Z) - 40f), new Vector2(pts.Max(p => p.X) + 40f, pts.Max(p => p.Z) + 40f));
        var pads = PracticeYard.Pads(net, fence);
        Assert.Equal(2, pads.Count);
        foreach (var lane in net.CarLanes)
            foreach (var p in Polyline.Resample(lane.Points, 1f))
                Assert.False(pads.Any(a => a.Contains(p, 2.5f)), $"a pad reaches into lane {lane.Id} at {p:F1}");
    }
}
