using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Minimap;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Traffic;

namespace Blinker.Content.Maps;

/// <summary>
/// Chevron boards at the sharp bends of the open roads (mountain passes and country highways): on the outside
/// of the bend, one board for each direction of travel, facing the drivers who approach, its chevrons pointing
/// into the turn and lit one after the other by an <see cref="Arrow"/>.
/// </summary>
public static class MapChevrons
{
    /// <summary>Distance either side of a point over which its turn is measured, m.</summary>
    public const float Window = 25f;
    /// <summary>
    /// Angle between the chords before and after a point that makes a bend sharp, degrees: on a circular bend
    /// it is <see cref="Window"/> / radius, so 30° marks a radius under about 48 m.
    /// </summary>
    public const float SharpTurn = 30f;
    /// <summary>Least distance between two marked bends of one road, m.</summary>
    public const float Spacing = 70f;
    /// <summary>Sampling step along the centre line, m.</summary>
    private const float Step = 2f;
    public const int ChevronsPerBoard = 3;
    /// <summary>Clear space between the kerb and the board's post, m.</summary>
    private const float Verge = 1.4f;

    /// <summary>
    /// A sharp bend seen by one direction of travel: the board's place, the yaw the driver approaches with
    /// (the board's yaw, so its face looks back at him) and the side the road turns to (−1 left, 1 right).
    /// </summary>
    public readonly record struct Board(string Road, Vector3 Position, float Yaw, int Side, float Turn);

    /// <summary>The roads the boards stand on: outside towns, where a bend comes at speed.</summary>
    public static bool OpenRoad(Road r) => r.Kind is RoadKind.Mountain or RoadKind.Highway;

    /// <summary>The boards of a network, in road order, each sharp bend once per direction its road is driven.</summary>
    public static List<Board> Boards(RoadNetwork net)
    {
        var boards = new List<Board>();
        foreach (var road in net.Roads.Where(OpenRoad))
            foreach (var (s, turn) in SharpBends(road.Points))
            {
                var (apex, dir) = Polyline.At(road.Points, s);
                int side = turn > 0 ? 1 : -1;
                // The outside of the bend is the side away from its turn, seen along the line's own direction.
                var outward = Polyline.RightOf(dir) * -side;
                var at = apex + outward * (road.Width * 0.5f + Verge);
                float yawIn = Polyline.Yaw(Polyline.At(road.Points, s - Window).Dir);
                // Each direction's board a few metres apart, so the two faces never share a post.
                var along = dir * 2.5f;
                boards.Add(new Board(road.Id, at - along, yawIn, side, MathF.Abs(turn)));
                if (!road.OneWay)
                {
                    float yawBack = Polyline.Yaw(-Polyline.At(road.Points, s + Window).Dir);
                    boards.Add(new Board(road.Id, at + along, yawBack, -side, MathF.Abs(turn)));
                }
            }
        return boards;
    }

    /// <summary>
    /// Distances along the line of its sharp bends with their signed turn (degrees, positive to the right):
    /// the sharpest point of each stretch that turns more than <see cref="SharpTurn"/>, at least
    /// <see cref="Spacing"/> apart and a window away from the ends, where a junction takes over.
    /// </summary>
    public static List<(float S, float Turn)> SharpBends(IReadOnlyList<Vector3> line)
    {
        var found = new List<(float S, float Turn)>();
        float length = Polyline.Length(line);
        if (length < 2f * Window + Step) return found;
        var samples = new List<(float S, float Turn)>();
        for (float s = Window; s <= length - Window; s += Step)
        {
            var before = Polyline.At(line, s - Window).Point;
            var here = Polyline.At(line, s).Point;
            var after = Polyline.At(line, s + Window).Point;
            float turn = Mathx.DeltaAngle(Polyline.Yaw(here - before), Polyline.Yaw(after - here));
            samples.Add((s, turn));
        }
        // Sharpest first, then everything too close to a bend already taken is the same bend.
        foreach (var c in samples.Where(x => MathF.Abs(x.Turn) >= SharpTurn).OrderByDescending(x => MathF.Abs(x.Turn)).ThenBy(x => x.S))
            if (found.All(f => MathF.Abs(f.S - c.S) >= Spacing)) found.Add(c);
        found.Sort((a, b) => a.S.CompareTo(b.S));
        return found;
    }

    /// <summary>Builds the boards under StreetObjects/Chevrons; nothing when the map has no sharp open bend.</summary>
    public static SceneObject? Place(SceneObject root, RoadNetwork net)
    {
        var boards = Boards(net);
        if (boards.Count == 0) return null;
        const int layer = Layers.StreetObjects;
        var street = root.Transform.Find("StreetObjects")?.SceneObject ?? new SceneObject("StreetObjects", root.Transform);
        var folder = new SceneObject("Chevrons", street.Transform) { Layer = layer };
        var kit = new Kit();
        for (int i = 0; i < boards.Count; i++)
        {
            var b = boards[i];
            var o = new SceneObject($"Chevron_{b.Road}_{i}", folder.Transform) { Layer = layer };
            o.Transform.Position = b.Position;
            o.Transform.Rotation = Mathx.Euler(0, b.Yaw, 0);
            Part("Post", o.Transform, kit.Post, kit.Metal, new Vector3(0, 0.7f, 0.04f), layer);
            Part("Board", o.Transform, kit.BoardMesh, kit.Board, new Vector3(0, 1.25f, 0), layer);
            var arrow = o.AddComponent<Arrow>();
            arrow.arrow_white = kit.White;
            arrow.arrow_red = kit.Red;
            var chevrons = new MeshRenderer[ChevronsPerBoard];
            for (int k = 0; k < ChevronsPerBoard; k++)
            {
                // The light runs towards the turn: the first chevron is the one furthest from it.
                float x = (k - (ChevronsPerBoard - 1) * 0.5f) * 0.36f * b.Side;
                chevrons[k] = Part("Chevron" + k, o.Transform, b.Side > 0 ? kit.Right : kit.Left, kit.White, new Vector3(x, 1.25f, -0.035f), layer)
                    .GetComponent<MeshRenderer>()!;
            }
            arrow.arrows = chevrons;
        }
        return folder;
    }

    private static SceneObject Part(string name, Transform parent, Mesh mesh, Material mat, Vector3 local, int layer)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.LocalPosition = local;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = mat;
        return o;
    }

    /// <summary>The meshes and materials every board of a map shares.</summary>
    private sealed class Kit
    {
        public readonly Mesh Post = MeshBuilder.Box(new Vector3(0.08f, 1.4f, 0.08f));
        public readonly Mesh BoardMesh = MeshBuilder.Box(new Vector3(1.2f, 0.55f, 0.04f));
        public readonly Mesh Right = Chevron(1), Left = Chevron(-1);
        public readonly Material Metal = new(new Color(0.32f, 0.33f, 0.35f), "chevron post");
        public readonly Material Board = new(new Color(0.08f, 0.08f, 0.09f), "chevron board");
        public readonly Material White = new(new Color(0.94f, 0.94f, 0.92f), "chevron white");
        public readonly Material Red = new(new Color(0.85f, 0.08f, 0.06f), "chevron red") { Emission = new Color(0.9f, 0.06f, 0.04f) };

        /// <summary>A "&gt;" of two bars on the board's face (−Z), pointing to +X for side 1.</summary>
        private static Mesh Chevron(int side)
        {
            var bar = MeshBuilder.Box(new Vector3(0.08f, 0.3f, 0.01f));
            var b = new MeshBuilder { Name = side > 0 ? "chevron right" : "chevron left" };
            b.Add(bar, new Vector3(0, 0.1f, 0), Mathx.Euler(0, 0, 40f * side), Vector3.One);
            b.Add(bar, new Vector3(0, -0.1f, 0), Mathx.Euler(0, 0, -40f * side), Vector3.One);
            return b.Build();
        }
    }
}
