using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;
using LaneData = Blinker.Content.World.Lane;

namespace Blinker.Content.Maps;

/// <summary>
/// Where two junction connectors from different incoming lanes end in the same outgoing lane, the yielding one
/// (not the straight or kerb-side one) gets a "start_lane_check" volume whose <see cref="CheckLane"/> guards a
/// <see cref="Blinker.Traffic.Lane"/> over the last stretch of the priority connector, and a "lane_check" volume just
/// past the merge ends the check.
/// </summary>
public static class MapMerges
{
    /// <summary>How far back from the merge point the guarded stretch reaches, m.</summary>
    public const float GuardLength = 15f;
    private const float LaneWidth = 3.5f, Height = 3f, StartLength = 4f, EndLength = 3f, EndPast = 6f;

    /// <summary>One merge: the connector with priority and the ones yielding to it, and the lane they all end in.</summary>
    public sealed record Merge(LaneData Priority, List<LaneData> Yielding, LaneData Outgoing);

    public static List<Merge> Find(RoadNetwork net)
    {
        var into = new Dictionary<int, List<int>>();
        foreach (var l in net.CarLanes)
            foreach (int n in l.Next)
            {
                if (!into.TryGetValue(n, out var list)) into[n] = list = new();
                list.Add(l.Id);
            }
        // At a signalled junction the lights decide who goes; lane checks belong where streams meet freely.
        var signalled = net.Junctions.Where(j => j.SignalGroups.Count > 0).Select(j => j.Id).ToHashSet();
        var merges = new List<Merge>();
        foreach (var outgoing in net.CarLanes)
        {
            if (outgoing.IsConnector || !into.TryGetValue(outgoing.Id, out var feeders)) continue;
            var connectors = feeders.Select(net.Lane)
                .Where(c => c.IsConnector && c.Kind == LaneKind.Car && c.Points.Count >= 2 && !signalled.Contains(c.Junction!)).ToList();
            // Connectors fed by the same incoming lane are one car's choices, not two streams.
            var distinct = connectors.GroupBy(c => Source(into, c.Id)).Select(g => g.First()).ToList();
            if (distinct.Count < 2) continue;
            var priority = distinct.OrderBy(Rank).ThenBy(c => c.Index).ThenBy(c => c.Id).First();
            merges.Add(new Merge(priority, distinct.Where(c => c != priority).OrderBy(c => c.Id).ToList(), outgoing));
        }
        return merges;
    }

    private static int Source(Dictionary<int, List<int>> into, int connector) =>
        into.TryGetValue(connector, out var from) && from.Count > 0 ? from.Min() : -1 - connector;

    // Straight through keeps its way; of two turns the right one hugs the kerb.
    private static int Rank(LaneData c) => c.Turn switch { Turn.Straight => 0, Turn.Right => 1, _ => 2 };

    public static void Place(SceneObject root, RoadNetwork net)
    {
        var merges = Find(net);
        if (merges.Count == 0) return;
        var folder = root.Transform.Find("Volumes")?.SceneObject ?? new SceneObject("Volumes", root.Transform);
        var guards = new Dictionary<int, Blinker.Traffic.Lane>();
        foreach (var m in merges)
        {
            if (!guards.TryGetValue(m.Priority.Id, out var lane)) guards[m.Priority.Id] = lane = Guard(folder, m.Priority);
            foreach (var y in m.Yielding)
            {
                var (at, heading) = Along(y.Points, 0f, StartLength);
                var start = Box(folder, $"{VolumeTags.StartLaneCheck}_{y.Id}", VolumeTags.StartLaneCheck, at, heading, StartLength, y.Id);
                start.AddComponent<CheckLane>().lane = lane;
            }
            var (endAt, endHeading) = Along(m.Outgoing.Points, EndPast, EndLength);
            Box(folder, $"{VolumeTags.LaneCheck}_{m.Outgoing.Id}", VolumeTags.LaneCheck, endAt, endHeading, EndLength, m.Outgoing.Id);
        }
    }

    private static Blinker.Traffic.Lane Guard(SceneObject folder, LaneData connector)
    {
        var pts = connector.Points;
        var end = pts[^1];
        var from = Back(pts, GuardLength);
        var d = end - from;
        float len = MathF.Max(1f, new Vector2(d.X, d.Z).Length());
        var o = Box(folder, $"lane_{connector.Id}", SceneObject.Untagged, (from + end) * 0.5f, Yaw(d), len, connector.Id);
        var lane = o.AddComponent<Blinker.Traffic.Lane>();
        o.AddComponent<LaneOccupancy>();
        return lane;
    }

    private static SceneObject Box(SceneObject folder, string name, string tag, Vector3 at, float heading, float length, int lane)
    {
        var o = new SceneObject(name, folder.Transform) { Tag = tag, Layer = Layers.Volumes };
        o.Transform.Position = at + new Vector3(0, Height * 0.5f, 0);
        o.Transform.Rotation = Mathx.Euler(0, heading, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(LaneWidth, Height, length);
        box.IsTrigger = true;
        // Readers of the folder expect the data beside every volume; these have no network id.
        var info = o.AddComponent<VolumeInfo>();
        info.id = -1;
        info.lanes = [lane];
        return o;
    }

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;

    /// <summary>The centre and heading of a stretch of the given length starting <paramref name="offset"/> m along the points.</summary>
    private static (Vector3 At, float Heading) Along(List<Vector3> pts, float offset, float length)
    {
        var a = PointAt(pts, offset);
        var b = PointAt(pts, offset + length);
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) d = pts[^1] - pts[0];
        return ((a + b) * 0.5f, Yaw(d));
    }

    private static Vector3 PointAt(List<Vector3> pts, float s)
    {
        for (int i = 1; i < pts.Count; i++)
        {
            float seg = Vector3.Distance(pts[i - 1], pts[i]);
            if (s <= seg && seg > 0) return Vector3.Lerp(pts[i - 1], pts[i], s / seg);
            s -= seg;
        }
        return pts[^1];
    }

    /// <summary>The point the given distance back from the last point, or the first point if the line is shorter.</summary>
    private static Vector3 Back(List<Vector3> pts, float s)
    {
        for (int i = pts.Count - 1; i > 0; i--)
        {
            float seg = Vector3.Distance(pts[i - 1], pts[i]);
            if (s <= seg && seg > 0) return Vector3.Lerp(pts[i], pts[i - 1], s / seg);
            s -= seg;
        }
        return pts[0];
    }
}
