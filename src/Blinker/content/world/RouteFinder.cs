using Blinker.Traffic;

namespace Blinker.Content.World;

/// <summary>Shortest paths on the car-lane graph: lanes are nodes, a lane's <see cref="Lane.Next"/> are its edges.</summary>
public static class RouteFinder
{
    /// <summary>Metres a turn costs on top of its length, so routes do not zigzag without a reason.</summary>
    public const float TurnCost = 25f;

    /// <summary>Lanes from <paramref name="from"/> to <paramref name="to"/>, both included; null when unreachable.</summary>
    public static List<int>? Path(RoadNetwork net, int from, int to, ISet<int>? avoid = null)
    {
        if (from == to) return new List<int> { from };
        var dist = new Dictionary<int, float> { [from] = 0 };
        var prev = new Dictionary<int, int>();
        var queue = new PriorityQueue<int, (float, int)>();
        queue.Enqueue(from, (0, from));
        while (queue.TryDequeue(out int cur, out var pri))
        {
            if (pri.Item1 > dist[cur]) continue;
            if (cur == to) break;
            foreach (int n in net.Lane(cur).Next)
            {
                if (avoid != null && avoid.Contains(n) && n != to) continue;
                var lane = net.Lane(n);
                float d = pri.Item1 + lane.Length + (lane.Turn == Turn.Straight ? 0 : TurnCost);
                if (dist.TryGetValue(n, out float old) && old <= d) continue;
                dist[n] = d; prev[n] = cur;
                queue.Enqueue(n, (d, n));
            }
        }
        if (!prev.ContainsKey(to)) return null;
        var path = new List<int> { to };
        while (path[^1] != from) path.Add(prev[path[^1]]);
        path.Reverse();
        return path;
    }
}
