using System.Numerics;

namespace Blinker.Platform.Engine.Physics;

// The waiting bodies (walkers and their limbs across the map) on a grid of the ground, built at the first query after
// they changed: every AI road user casts rays each frame, and a scan of them all per ray cost more than the rays.
public sealed partial class PhysicsWorld
{
    /// <summary>Side of a grid cell, m: a front ray's box grown by <see cref="ClearGrowth"/> spans two or three.</summary>
    private const float WaitingCell = 16f;

    /// <summary>A query box over more cells than this walks the whole list as before (a ray across the map).</summary>
    private const int WaitingCellsMost = 64;

    private readonly Dictionary<long, List<PhysicsBody>> _waitingCells = new(CellKeys.Instance);
    private readonly List<List<PhysicsBody>> _waitingUsed = new();
    private readonly List<PhysicsBody> _waitingNear = new(), _waitingAnywhere = new();
    private int _waitingEpoch = -1, _waitingMark;

    /// <summary>
    /// The waiting bodies whose old or new place may lie in the box, in the order a walk of the list from its end
    /// meets them; false when the box spans too many cells to be worth it.
    /// </summary>
    private bool WaitingNear(Vector3 min, Vector3 max)
    {
        var (x0, z0) = Cell(min);
        var (x1, z1) = Cell(max);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > WaitingCellsMost) return false;
        if (_waitingEpoch != _deferredMoved) BuildWaitingGrid();
        int mark = ++_waitingMark;
        _waitingNear.Clear();
        foreach (var pb in _waitingAnywhere)
            if (pb.Deferred && pb.WaitingMark != mark) { pb.WaitingMark = mark; _waitingNear.Add(pb); }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_waitingCells.TryGetValue(CellKey(x, z), out var cell)) continue;
                foreach (var pb in cell)
                {
                    if (pb.WaitingMark == mark) continue;
                    pb.WaitingMark = mark;
                    if (pb.Deferred) _waitingNear.Add(pb);
                }
            }
        _waitingNear.Sort(static (a, b) => b.WaitingOrder.CompareTo(a.WaitingOrder));
        return true;
    }

    private void BuildWaitingGrid()
    {
        _waitingEpoch = _deferredMoved;
        foreach (var l in _waitingUsed) l.Clear();
        _waitingUsed.Clear();
        _waitingAnywhere.Clear();
        // One entry a body, at its last place in the list (a body handed over and waiting again is listed twice), so
        // the order from the end stays the one the whole walk keeps.
        int mark = ++_waitingMark;
        for (int i = _deferred.Count - 1; i >= 0; i--)
        {
            var pb = _deferred[i];
            if (!pb.Deferred || pb.WaitingMark == mark) { _deferred.RemoveAt(i); continue; }
            pb.WaitingMark = mark;
        }
        for (int i = 0; i < _deferred.Count; i++)
        {
            var pb = _deferred[i];
            pb.WaitingOrder = i;
            var now = pb.Body.Position.ToV();
            var next = pb.PendingPosition.ToV();
            var r = new Vector3(pb.Reach);
            // A place the grid cannot hold is looked at by every query.
            if (!float.IsFinite(now.X + now.Z + next.X + next.Z + pb.Reach)) { _waitingAnywhere.Add(pb); continue; }
            var (x0, z0) = Cell(Vector3.Min(now, next) - r);
            var (x1, z1) = Cell(Vector3.Max(now, next) + r);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    long key = CellKey(x, z);
                    if (!_waitingCells.TryGetValue(key, out var cell)) _waitingCells[key] = cell = new List<PhysicsBody>();
                    if (cell.Count == 0) _waitingUsed.Add(cell);
                    cell.Add(pb);
                }
        }
    }

    // The dynamic bodies of a step by the cell of their centre: each moved walker and limb asks which are near.
    private readonly Dictionary<long, List<int>> _dynamicCells = new(CellKeys.Instance);
    private readonly List<List<int>> _dynamicUsed = new();
    private readonly List<int> _dynamicNear = new();
    private float _dynamicReachMost;

    private void BuildDynamicGrid()
    {
        foreach (var l in _dynamicUsed) l.Clear();
        _dynamicUsed.Clear();
        _dynamicReachMost = 0f;
        for (int i = 0; i < _dynamicSpheres.Count; i++)
        {
            var (at, reach) = _dynamicSpheres[i];
            // One that no distance can reach (a place not a number) is never near; one of no finite reach is near everything.
            if (!float.IsFinite(at.X + at.Y + at.Z)) continue;
            _dynamicReachMost = MathF.Max(_dynamicReachMost, reach);
            var (x, z) = Cell(at);
            long key = CellKey(x, z);
            if (!_dynamicCells.TryGetValue(key, out var cell)) _dynamicCells[key] = cell = new List<int>();
            if (cell.Count == 0) _dynamicUsed.Add(cell);
            cell.Add(i);
        }
    }

    /// <summary>The dynamic bodies that may lie near enough to a moved body to meet it, in the order of the list; null to ask them all.</summary>
    private List<int>? DynamicCandidates(PhysicsBody pb, Vector3 now, Vector3 next)
    {
        float r = _dynamicReachMost + pb.Reach + DeferMargin;
        var grow = new Vector3(r);
        var min = Vector3.Min(now, next) - grow;
        var max = Vector3.Max(now, next) + grow;
        if (!float.IsFinite(min.X + min.Z + max.X + max.Z)) return null;
        var (x0, z0) = Cell(min);
        var (x1, z1) = Cell(max);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > WaitingCellsMost) return null;
        _dynamicNear.Clear();
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_dynamicCells.TryGetValue(CellKey(x, z), out var cell)) _dynamicNear.AddRange(cell);
        return _dynamicNear;
    }

    private static (int x, int z) Cell(Vector3 at) =>
        ((int)Math.Clamp(MathF.Floor(at.X / WaitingCell), -1e6f, 1e6f), (int)Math.Clamp(MathF.Floor(at.Z / WaitingCell), -1e6f, 1e6f));

    private static long CellKey(int x, int z) => CellKeys.Of(x, z);

    // A long's own hash folds x into z: every cell with the same x ^ z shared a bucket, and a map's thousands of
    // cells met in chains of hundreds.
    internal sealed class CellKeys : IEqualityComparer<long>
    {
        public static readonly CellKeys Instance = new();
        /// <summary>The key of a ground cell, the one every grid of the physics world keys its cells by.</summary>
        public static long Of(int x, int z) => ((long)x << 32) ^ (uint)z;
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 32);
    }
}
