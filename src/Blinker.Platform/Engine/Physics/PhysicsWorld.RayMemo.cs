using System.Numerics;

namespace Blinker.Platform.Engine.Physics;

// Rays remembered while nothing a ray can meet has changed: a frame without a physics step leaves every body where it
// was, and each AI road user casts the same rays from the same place again.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Counts changes to what rays meet, in any world: shapes rebuilt, bodies and colliders joining or leaving, a step,
    /// a layer set. A body given a new pose between steps is only noted with its place, below.
    /// </summary>
    private static int _rayWorld;

    /// <summary>The boxes bodies moved within since the last change of everything: a ray clear of them all still holds.</summary>
    private static readonly List<(Vector3 Min, Vector3 Max)> _rayMoves = new();

    /// <summary>Moves noted before the memo is dropped whole, and the farthest a remembered ray reaches, m.</summary>
    private const int RayMovesMost = 256;
    private const float RayReachMost = 1e6f;

    /// <summary>Something a ray may meet anywhere changed shape or layer, joined or left, or the world stepped.</summary>
    internal static void RaysChanged()
    {
        _rayWorld++;
        _rayMoves.Clear();
    }

    /// <summary>A body's shapes moved, all of them inside the box before and after.</summary>
    internal static void RaysChangedWithin(Vector3 min, Vector3 max)
    {
        if (_rayMoves.Count >= RayMovesMost || !float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) RaysChanged();
        else _rayMoves.Add((min, max));
    }

    private readonly Dictionary<RayKey, Remembered> _rays = new();
    private int _raysAt = -1;

    private struct Remembered
    {
        public bool Found;
        public RaycastHit Hit;
        public Vector3 Min, Max;
        public int MovesSeen;
    }

    /// <summary>A ray exactly as asked: the same bits in every number, the same mask and ignored body.</summary>
    private readonly record struct RayKey(Vector3 Origin, Vector3 Direction, float MaxDistance, int Mask, Rigidbody? Ignore) : IEquatable<RayKey>
    {
        public bool Equals(RayKey o) =>
            Same(Origin, o.Origin) && Same(Direction, o.Direction) && BitConverter.SingleToInt32Bits(MaxDistance) == BitConverter.SingleToInt32Bits(o.MaxDistance)
            && Mask == o.Mask && ReferenceEquals(Ignore, o.Ignore);

        public override int GetHashCode() =>
            HashCode.Combine(Bits(Origin), Bits(Direction), BitConverter.SingleToInt32Bits(MaxDistance), Mask, Ignore == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Ignore));

        private static bool Same(Vector3 a, Vector3 b) => Bits(a) == Bits(b);

        private static (int, int, int) Bits(Vector3 v) =>
            (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    }

    private bool RememberedRay(in RayKey key, out bool found, out RaycastHit hit)
    {
        found = false;
        hit = default;
        if (_raysAt != _rayWorld) { _rays.Clear(); _raysAt = _rayWorld; return false; }
        ref var r = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_rays, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref r)) return false;
        for (int i = r.MovesSeen; i < _rayMoves.Count; i++)
        {
            var (min, max) = _rayMoves[i];
            if (min.X <= r.Max.X && max.X >= r.Min.X && min.Y <= r.Max.Y && max.Y >= r.Min.Y && min.Z <= r.Max.Z && max.Z >= r.Min.Z) return false;
        }
        r.MovesSeen = _rayMoves.Count;
        found = r.Found;
        hit = r.Hit;
        return true;
    }

    private void RememberRay(in RayKey key, Vector3 dir, bool found, in RaycastHit hit)
    {
        // A ray cast while the world changed under it (a body handed its pose on the way) is not kept.
        if (_raysAt != _rayWorld) return;
        var end = key.Origin + dir * MathF.Min(key.MaxDistance, RayReachMost);
        _rays[key] = new Remembered
        {
            Found = found, Hit = hit, Min = Vector3.Min(key.Origin, end), Max = Vector3.Max(key.Origin, end), MovesSeen = _rayMoves.Count,
        };
    }
}
