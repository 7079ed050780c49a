using System.Numerics;

namespace Blinker.Platform.Engine.Physics;

/// <summary>A trigger volume in the grid.</summary>
internal sealed class TriggerEntry(Collider collider)
{
    public readonly Collider Collider = collider;
    public Volume Volume;
    /// <summary>Half size of the world axis-aligned box around <see cref="Volume"/>.</summary>
    public Vector3 AabbHalf;
    public int Version = int.MinValue;
    public readonly List<long> Cells = new();
    public int Stamp;
}

/// <summary>The cached world volume of a collider that moves through triggers.</summary>
internal sealed class MoverVolume
{
    public Volume Volume;
    public int Version = int.MinValue;
}

/// <summary>
/// Our own trigger pass: after each physics step, every trigger against every collider of a moving body, by
/// oriented box and sphere tests on a uniform grid. Unlike contact-based triggers it keeps reporting for sleeping
/// and kinematic bodies. Pairs are (trigger, other); two triggers pair once, lower id first.
/// </summary>
internal sealed class TriggerSystem(PhysicsWorld world)
{
    private const float CellSize = 16f;
    private readonly Dictionary<long, List<TriggerEntry>> _grid = new(PhysicsWorld.CellKeys.Instance);
    private readonly List<TriggerEntry> _triggers = new();
    private HashSet<(Collider trigger, Collider other)> _current = new(PairComparer.Instance), _previous = new(PairComparer.Instance);
    private readonly List<Collider> _movers = new();
    private readonly List<(Collider, Collider)> _exits = new(), _enters = new();
    private int _stamp;

    public IReadOnlyList<TriggerEntry> Triggers => _triggers;

    public void Add(Collider c)
    {
        if (c.triggerEntry != null) return;
        var e = new TriggerEntry(c);
        c.triggerEntry = e;
        _triggers.Add(e);
        Place(e);
    }

    public void Remove(Collider c)
    {
        var e = c.triggerEntry;
        if (e == null) return;
        c.triggerEntry = null;
        Unplace(e);
        _triggers.Remove(e);
    }

    /// <summary>Forgets every pair with this collider, without exit messages.</summary>
    public void Drop(Collider c)
    {
        _current.RemoveWhere(p => p.trigger == c || p.other == c);
        _previous.RemoveWhere(p => p.trigger == c || p.other == c);
        c.moverVolume = null;
    }

    private static long CellKey(int x, int z) => PhysicsWorld.CellKeys.Of(x, z);

    private void Place(TriggerEntry e)
    {
        e.Version = e.Collider.Transform.Version;
        e.Volume = Volume.Of(e.Collider);
        var half = e.AabbHalf = e.Volume.AabbHalf;
        var min = e.Volume.Center - half;
        var max = e.Volume.Center + half;
        int x0 = (int)MathF.Floor(min.X / CellSize), x1 = (int)MathF.Floor(max.X / CellSize);
        int z0 = (int)MathF.Floor(min.Z / CellSize), z1 = (int)MathF.Floor(max.Z / CellSize);
        // A volume too large for the grid (a broken scale) is kept in one cell rather than millions.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096) { x1 = x0; z1 = z0; Log.WarnOnce($"trigger-huge-{e.Collider.SceneObject.Name}", $"trigger on '{e.Collider.SceneObject.Name}' is too large; it is tested only near its corner"); }
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
        {
            long k = CellKey(x, z);
            if (!_grid.TryGetValue(k, out var list)) _grid[k] = list = new List<TriggerEntry>();
            list.Add(e);
            e.Cells.Add(k);
        }
    }

    private void Unplace(TriggerEntry e)
    {
        foreach (var k in e.Cells)
            if (_grid.TryGetValue(k, out var list))
            {
                list.Remove(e);
                if (list.Count == 0) _grid.Remove(k);
            }
        e.Cells.Clear();
    }

    public void Step()
    {
        foreach (var e in _triggers)
            if (e.Version != e.Collider.Transform.Version) { Unplace(e); Place(e); }

        world.CollectMovers(_movers);
        foreach (var e in _triggers) if (e.Collider.attached is { Kind: not BodyKind.Static }) _movers.Add(e.Collider);

        (_previous, _current) = (_current, _previous);
        _current.Clear();
        foreach (var m in _movers) TestMover(m);
        _movers.Clear();

        _exits.Clear();
        _enters.Clear();
        foreach (var p in _previous) if (!_current.Contains(p)) _exits.Add(p);
        foreach (var p in _current) if (!_previous.Contains(p)) _enters.Add(p);
        foreach (var (t, o) in _exits)
        {
            world.Deliver(t, c => c.OnTriggerExit(o));
            world.Deliver(o, c => c.OnTriggerExit(t));
        }
        foreach (var (t, o) in _enters)
        {
            // An earlier message may have disabled either side.
            if (!_current.Contains((t, o))) continue;
            world.Deliver(t, c => c.OnTriggerEnter(o));
            world.Deliver(o, c => c.OnTriggerEnter(t));
        }
    }

    private void TestMover(Collider m)
    {
        var mv = m.moverVolume ??= new MoverVolume();
        if (mv.Version != m.Transform.Version)
        {
            mv.Volume = Volume.Of(m);
            mv.Version = m.Transform.Version;
        }
        var vol = mv.Volume;
        var half = vol.AabbHalf;
        var min = vol.Center - half;
        var max = vol.Center + half;
        int x0 = (int)MathF.Floor(min.X / CellSize), x1 = (int)MathF.Floor(max.X / CellSize);
        int z0 = (int)MathF.Floor(min.Z / CellSize), z1 = (int)MathF.Floor(max.Z / CellSize);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096) return;
        int stamp = ++_stamp;
        int layer = m.SceneObject.Layer;
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
        {
            if (!_grid.TryGetValue(CellKey(x, z), out var list)) continue;
            foreach (var e in list)
            {
                if (e.Stamp == stamp) continue;
                e.Stamp = stamp;
                var t = e.Collider;
                if (t == m) continue;
                if (t.attached != null && t.attached == m.attached) continue;
                if (!world.LayersCollide(layer, t.SceneObject.Layer)) continue;
                // Boxes apart on a world axis cannot overlap: most pairs a cell holds end here, before the full test.
                var apart = Vector3.Abs(e.Volume.Center - vol.Center);
                var reach = e.AabbHalf + half;
                if (apart.X > reach.X || apart.Y > reach.Y || apart.Z > reach.Z) continue;
                if (!Volume.Overlap(e.Volume, vol)) continue;
                if (m.IsTrigger) _current.Add(t.id < m.id ? (t, m) : (m, t));
                else _current.Add((t, m));
            }
        }
    }
}

/// <summary>
/// Pairs by reference, hashed by the colliders' ids: the default tuple comparer's two virtual object hashes per
/// look-up were most of the pass's set work. A set's order is that of its adds either way.
/// </summary>
internal sealed class PairComparer : IEqualityComparer<(Collider trigger, Collider other)>
{
    public static readonly PairComparer Instance = new();

    public bool Equals((Collider trigger, Collider other) a, (Collider trigger, Collider other) b) =>
        ReferenceEquals(a.trigger, b.trigger) && ReferenceEquals(a.other, b.other);

    public int GetHashCode((Collider trigger, Collider other) p) => p.trigger.id * -1640531535 ^ p.other.id;
}
