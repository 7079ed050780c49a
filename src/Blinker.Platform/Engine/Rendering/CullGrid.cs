using System.Numerics;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// The enabled renderers of one engine, bucketed by where they stand on the ground so that a view tests a cell's box
/// before any of its members: most of a map never moves and lies in cells a camera does not see. A renderer that moved
/// lately waits in a short list tested one by one, so a passing car never makes a cell work out its box again.
/// </summary>
internal sealed class CullGrid
{
    /// <summary>Cell side on the ground, m: the size of a map's merged tiles.</summary>
    public const float CellSize = 100f;
    /// <summary>Refreshes a renderer must stay unchanged before it settles into a cell.</summary>
    public const int SettleFrames = 30;
    /// <summary>Wider than this on the ground, m, a renderer stays in the loose list: it would swell any cell it joined.</summary>
    public const float MaxCellMember = 2f * CellSize;

    private const int Loose = -1, Outside = -2;

    private sealed class Cell
    {
        public readonly List<MeshRenderer> Members = new();
        public Bounds Box;
        public int Layers;
        public bool Dirty;
    }

    private readonly List<MeshRenderer> _all = new();
    private readonly List<MeshRenderer> _loose = new();
    private readonly List<Cell> _cells = new();
    private readonly Dictionary<(int, int), int> _cellAt = new();

    public int Count => _all.Count;
    /// <summary>Every enabled renderer, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> All => _all;
    /// <summary>Renderers tested one by one by every view: the ones that moved lately and the very wide.</summary>
    public int LooseCount => _loose.Count;
    public int CellCount => _cells.Count;

    public void Add(MeshRenderer r)
    {
        ref var s = ref r.cull;
        if (Holds(r)) return;
        s.AllIndex = _all.Count;
        _all.Add(r);
        // Loose until the next refresh has seen it still: it is often placed right after it is enabled.
        Join(r, Loose);
        s.Transform = r.Transform;
        Unchanged(r, ref s);
        s.Still = SettleFrames - 1;
    }

    public void Remove(MeshRenderer r)
    {
        ref var s = ref r.cull;
        if (!Holds(r)) return;
        Leave(r);
        SwapRemove(_all, s.AllIndex, static (m, i) => m.cull.AllIndex = i);
        s.Cell = Outside;
    }

    // A copied renderer carries its original's slot, so the slot alone does not say the renderer is here.
    private bool Holds(MeshRenderer r) =>
        r.cull.Cell != Outside && r.cull.AllIndex < _all.Count && ReferenceEquals(_all[r.cull.AllIndex], r);

    /// <summary>
    /// Once a frame, before any view: whatever moved, changed mesh or layer goes loose, and whatever has stayed still
    /// long enough settles into the cell under it.
    /// </summary>
    public void Refresh()
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var r = _all[i];
            ref var s = ref r.cull;
            if (!Unchanged(r, ref s))
            {
                s.Still = 0;
                if (s.Cell != Loose) { Leave(r); Join(r, Loose); }
                continue;
            }
            if (s.Cell != Loose || ++s.Still < SettleFrames) continue;
            var b = r.WorldBounds;
            if (r.Mesh == null || MathF.Max(b.Extents.X, b.Extents.Z) * 2f > MaxCellMember) { s.Still = int.MinValue; continue; }
            Leave(r);
            Join(r, CellFor(b.Center));
        }
    }

    /// <summary>Adds to <paramref name="into"/> every renderer the view may see: the loose ones and the members of cells it sees.</summary>
    public void Gather(in Culling.Frustum view, List<MeshRenderer> into)
    {
        into.AddRange(_loose);
        foreach (var cell in _cells)
        {
            if (cell.Members.Count == 0) continue;
            if (cell.Dirty) Measure(cell);
            if (view.IsVisibleToAny(cell.Box, cell.Layers)) into.AddRange(cell.Members);
        }
    }

    /// <summary>True when the renderer's place, mesh and layer are as last seen; else notes them as they are now.</summary>
    private static bool Unchanged(MeshRenderer r, ref Slot s)
    {
        var mesh = r.Mesh;
        int tv = s.Transform!.Version, mv = mesh?.Version ?? 0, layer = r.SceneObject.Layer;
        if (tv == s.TransformVersion && ReferenceEquals(mesh, s.Mesh) && mv == s.MeshVersion && layer == s.Layer) return true;
        (s.TransformVersion, s.Mesh, s.MeshVersion, s.Layer) = (tv, mesh, mv, layer);
        return false;
    }

    private int CellFor(Vector3 p)
    {
        var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
        if (_cellAt.TryGetValue(key, out int c)) return c;
        _cells.Add(new Cell());
        return _cellAt[key] = _cells.Count - 1;
    }

    private static void Measure(Cell cell)
    {
        cell.Dirty = false;
        cell.Layers = 0;
        cell.Box = cell.Members[0].WorldBounds;
        foreach (var m in cell.Members)
        {
            cell.Box.Encapsulate(m.WorldBounds);
            cell.Layers |= 1 << m.SceneObject.Layer;
        }
    }

    private List<MeshRenderer> ListOf(int cell) => cell == Loose ? _loose : _cells[cell].Members;

    private void Join(MeshRenderer r, int cell)
    {
        var list = ListOf(cell);
        r.cull.Cell = cell;
        r.cull.Index = list.Count;
        list.Add(r);
        if (cell != Loose) _cells[cell].Dirty = true;
    }

    private void Leave(MeshRenderer r)
    {
        int cell = r.cull.Cell;
        SwapRemove(ListOf(cell), r.cull.Index, static (m, i) => m.cull.Index = i);
        // A cell's box only ever grows to hold its members, so one that lost a member is measured again when next seen.
        if (cell != Loose) _cells[cell].Dirty = true;
    }

    private static void SwapRemove(List<MeshRenderer> list, int index, Action<MeshRenderer, int> moved)
    {
        int last = list.Count - 1;
        if (index != last) { list[index] = list[last]; moved(list[index], index); }
        list.RemoveAt(last);
    }

    /// <summary>Where the grid keeps one renderer, and what it last saw of it to tell that it may have moved.</summary>
    internal struct Slot
    {
        public int Cell, Index, AllIndex, Still;
        public Transform? Transform;
        public Mesh? Mesh;
        public int TransformVersion, MeshVersion, Layer;
        public static Slot None => new() { Cell = Outside };
    }
}
