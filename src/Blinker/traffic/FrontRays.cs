using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Traffic;

/// <summary>
/// What a walker or a rider sees ahead: the front ray, and a second one at head height. A trailer's box or a
/// lorry's body stands on its wheels above the front ray; the body walking under it would meet it at chest height.
/// </summary>
public static class FrontRays
{
    /// <summary>Height of the head ray above the figure's feet, m: under the shortest walker's head, above a coupled trailer's floor.</summary>
    public const float HeadHeight = 1.45f;

    public static bool Blocked(Transform self, Transform ray, float length, int mask, Rigidbody? ignore = null)
    {
        var world = PhysicsWorld.Current;
        if (world.Raycast(ray.Position, ray.Forward, length, out _, mask, ignore: ignore)) return true;
        var head = ray.Position + self.Up * (HeadHeight - self.InverseTransformPoint(ray.Position).Y);
        return world.Raycast(head, ray.Forward, length, out _, mask, ignore: ignore);
    }
}
