using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Pool;

namespace Blinker.Traffic;

/// <summary>
/// The periodic pass the bicycle and pedestrian spawners share with the car spawner: walk the lane points in
/// order, and spawn at a point inside the ring around the player whose coin-chosen direction agrees with the
/// lane's and which nothing already occupies.
/// </summary>
public static class LaneSpawnPass
{
    /// <summary>Seconds between two passes of one spawner.</summary>
    public const float Interval = 2f;
    /// <summary>Radius of the clearance test around a candidate point, m.</summary>
    public const float Clearance = 15f;
    /// <summary>A spawned model stands this far above its lane point, m.</summary>
    public const float Lift = 0.2f;

    /// <summary>The direct children of obj in order (none for a missing object).</summary>
    public static Transform?[] GetAllChildren(SceneObject? obj) => obj == null ? [] : obj.Transform.Children.ToArray<Transform?>();

    /// <summary>
    /// One walk over points: calls spawn(point, next index) for each accepted point until full() says the lane
    /// is full. Draws one coin per point that has a point after it, as the car spawner does.
    /// </summary>
    public static void Walk(Transform?[] points, Transform? player, float minDist, float maxDist,
        Func<bool> full, Func<Transform, bool> somethingNear, Action<Transform, int> spawn, bool closed)
    {
        int n = points.Length;
        for (int i = 0; i < n && !full(); i++)
        {
            var p = points[i];
            int next = i + 1 < n ? i + 1 : 0;
            var q = points[next];
            if (p == null || q == null || p.SceneObject.IsDestroyed || q.SceneObject.IsDestroyed || player == null || player.SceneObject.IsDestroyed) continue;
            float d1 = Vector3.Distance(player.Position, p.Position), d2 = Vector3.Distance(player.Position, q.Position);
            int coin = GameEngine.Current.Random.Range(0, 2);
            bool towards = coin == 1 ? d1 > d2 : d2 > d1;
            // An open lane's last point leads nowhere: one placed there facing the first would ride the whole lane
            // back against its own traffic. The coin is still drawn, so the points after keep their draws.
            if (!closed && next == 0) continue;
            if (minDist < d1 && d1 < maxDist && towards && !somethingNear(p)) spawn(p, next);
        }
    }

    /// <summary>True when a collider tagged tag, or on layer (−1: none), overlaps the sphere of the clearance test.</summary>
    public static bool SomethingNear(Vector3 at, float radius, string tag, int layer = -1, string? ownTag = null)
    {
        foreach (var c in PhysicsWorld.Current.OverlapSphere(at, radius))
        {
            var o = c.SceneObject;
            if (o.Tag == tag || (ownTag != null && o.Tag == ownTag) || (layer >= 0 && o.Layer == layer)) return true;
        }
        return false;
    }

    /// <summary>
    /// Turns the point to face the next one and takes item from pool there; null (logged once per lane) when the
    /// pool or its item is missing, so the spawner waits and tries again at a later pass.
    /// </summary>
    public static SceneObject? Take(string poolName, string item, Transform point, Transform next, string lane)
    {
        var dir = next.Position - point.Position;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-6f) point.Rotation = Mathx.LookRotation(Vector3.Normalize(dir));
        var pool = ObjectPool.Find(poolName);
        var obj = pool?.Take(item, point.Position + new Vector3(0f, Lift, 0f), point.Rotation);
        if (obj == null) Log.WarnOnce($"spawn:{lane}:{poolName}", $"traffic: lane '{lane}' waits: pool '{poolName}' has no '{item}' to give");
        return obj;
    }
}
