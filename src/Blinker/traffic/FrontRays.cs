using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

/// <summary>
/// What a walker or a rider sees ahead. The front ray runs every frame; five more look past the body's edges and
/// at head height, one a frame in turn, each remembered until its next turn. A trailer's box stands on its wheels
/// above the front ray, and a lorry's corner met at the shoulder misses a ray down the middle.
/// </summary>
public struct FrontRays
{
    /// <summary>Height of the head rays above the figure's feet, m: under the shortest walker's head, above a coupled trailer's floor.</summary>
    public const float HeadHeight = 1.45f;
    private const int Slots = 5;

    private int _seen, _next;

    /// <summary>Whether anything on the mask lies within length ahead; halfWidth is the body's half width, m (0: no edge rays).</summary>
    public bool Blocked(Transform self, Transform ray, float halfWidth, float length, int mask, Rigidbody? ignore = null)
    {
        var world = PhysicsWorld.Current;
        var fwd = ray.Forward;
        bool centre = world.Raycast(ray.Position, fwd, length, out _, mask, ignore: ignore);
        // Without a width only the head's middle: a rider's edge rays caught a lorry passing alongside and stood the bike in its way.
        int k = halfWidth > 0f ? _next : 0;
        _next = (k + 1) % Slots;
        // Slot 0 the head's middle, 1 and 2 the head's edges, 3 and 4 the front ray's edges.
        float side = k == 0 ? 0f : (k % 2 == 1 ? -halfWidth : halfWidth);
        float up = k <= 2 ? HeadHeight - self.InverseTransformPoint(ray.Position).Y : 0f;
        var origin = ray.Position + self.Up * up + self.Right * side;
        if (world.Raycast(origin, fwd, length, out _, mask, ignore: ignore)) _seen |= 1 << k;
        else _seen &= ~(1 << k);
        return centre || _seen != 0;
    }
}
