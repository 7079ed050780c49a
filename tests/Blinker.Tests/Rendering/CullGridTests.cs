using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Rendering;

/// <summary>
/// The grid may hand a view more renderers than it sees, never fewer: whatever the per-renderer test would draw is
/// gathered, however renderers settle, move, change mesh or layer, or leave.
/// </summary>
public class CullGridTests
{
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One);
    private static readonly Material Paint = new(Color.White);

    // A camera at the map's corner looking along +Z: most of a 1 km square lies behind or beside it.
    private static Culling.Frustum View(float far = 180f) =>
        new(CameraView.LookingAlong(new Vector3(20, 2, 20), Mathx.Forward, far: far), float.PositiveInfinity);

    private static (GameEngine engine, List<MeshRenderer> all) City()
    {
        var engine = new GameEngine();
        var all = new List<MeshRenderer>();
        for (int x = 0; x < 1000; x += 25)
            for (int z = 0; z < 1000; z += 25)
                all.Add(Place($"prop {x},{z}", new Vector3(x, 0, z)));
        return (engine, all);
    }

    private static MeshRenderer Place(string name, Vector3 at, int layer = 0)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        r.Material = Paint;
        r.SceneObject.Layer = layer;
        r.Transform.Position = at;
        return r;
    }

    private static CullGrid Grid => RenderRegistry.Current.Renderers;

    private static void Settle()
    {
        for (int i = 0; i <= CullGrid.SettleFrames; i++) Grid.Refresh();
    }

    private static HashSet<MeshRenderer> Gathered(in Culling.Frustum view)
    {
        var into = new List<MeshRenderer>();
        Grid.Refresh();
        Grid.Gather(view, into);
        return into.ToHashSet();
    }

    private static void AssertEverySeenIsGathered(IEnumerable<MeshRenderer> all, Culling.Frustum view)
    {
        var gathered = Gathered(view);
        foreach (var r in all.Where(r => r.IsActiveAndEnabled && view.IsVisible(r.WorldBounds, r.SceneObject.Layer)))
            Assert.True(gathered.Contains(r), $"{r.SceneObject.Name} is in view but was not gathered");
    }

    [Fact]
    public void A_settled_map_is_gathered_by_the_cells_in_view_only()
    {
        var (engine, all) = City();
        using var _ = engine;
        Settle();
        Assert.Equal(0, Grid.LooseCount);
        var view = View();
        AssertEverySeenIsGathered(all, view);
        // A view of a corner of the square sees a few of its cells.
        Assert.InRange(Gathered(view).Count, 1, all.Count / 10);
    }

    [Fact]
    public void A_settled_renderer_that_moves_changes_mesh_or_layer_is_drawn_at_once_and_one_that_leaves_is_not()
    {
        var (engine, all) = City();
        using var _ = engine;
        var far = all.Single(r => r.SceneObject.Name == "prop 900,900");
        var grown = all.Single(r => r.SceneObject.Name == "prop 500,25");
        var hidden = all.Single(r => r.SceneObject.Name == "prop 950,950");
        hidden.SceneObject.Layer = 5;
        Settle();
        var view = View();
        Assert.DoesNotContain(far, Gathered(view));

        // Into view: gathered the very next frame, though its old cell is far out of sight.
        far.Transform.Position = new Vector3(20, 0, 60);
        AssertEverySeenIsGathered(all, view);
        Assert.Contains(far, Gathered(view));

        // A mesh that now reaches from beside the view into it.
        grown.Mesh = MeshBuilder.Box(new Vector3(1000, 1, 1));
        AssertEverySeenIsGathered(all, view);
        Assert.Contains(grown, Gathered(view));

        // Moved into view on a layer the camera does not draw, then back onto a drawn one.
        var masked = CameraView.LookingAlong(new Vector3(20, 2, 20), Mathx.Forward, far: 180f);
        masked.CullingMask = ~(1 << 5);
        hidden.Transform.Position = new Vector3(25, 0, 50);
        Assert.False(new Culling.Frustum(masked).IsVisible(hidden.WorldBounds, 5));
        hidden.SceneObject.Layer = 0;
        AssertEverySeenIsGathered(all, new Culling.Frustum(masked));

        // Long settled again, then switched off and destroyed: gone from the grid.
        Settle();
        AssertEverySeenIsGathered(all, view);
        far.Enabled = false;
        SceneObject.DestroyImmediate(grown.SceneObject);
        var left = Gathered(view);
        Assert.DoesNotContain(far, left);
        Assert.DoesNotContain(grown, left);
        Assert.Equal(all.Count - 2, Grid.Count);
    }

    [Fact]
    public void A_copy_of_a_settled_renderer_joins_the_grid_of_its_own()
    {
        var (engine, all) = City();
        using var _ = engine;
        Settle();
        var copy = SceneObject.Instantiate(all[0].SceneObject, new Vector3(30, 0, 60), Quaternion.Identity).GetComponent<MeshRenderer>()!;
        Assert.Equal(all.Count + 1, Grid.Count);
        Assert.Contains(copy, Gathered(View()));
    }

    [Theory]
    [InlineData(20, 120, true)]     // ahead
    [InlineData(20, -120, false)]   // behind
    [InlineData(-180, 100, false)]  // beside the view
    [InlineData(150, 150, true)]    // across the right edge
    [InlineData(20, 260, false)]    // past far, though a sphere round this wide, flat box would reach back into the view
    public void A_wide_cell_box_is_kept_only_when_it_reaches_into_the_view(float x, float z, bool kept)
    {
        var cell = new Bounds(new Vector3(x, 5, z), new Vector3(100, 10, 100));
        Assert.Equal(kept, View().IsVisibleToAny(cell, 1 << 3 | 1 << 7));
    }

    [Fact]
    public void A_cell_is_kept_as_far_as_its_farthest_reaching_layer()
    {
        var view = CameraView.LookingAlong(new Vector3(20, 2, 20), Mathx.Forward, far: 500f);
        view.LayerCullDistances = new float[32];
        view.LayerCullDistances[3] = 60f;
        view.CullingMask = ~(1 << 8);
        var cell = new Bounds(new Vector3(20, 5, 200), new Vector3(100, 10, 100));
        var f = new Culling.Frustum(view);
        Assert.False(f.IsVisibleToAny(cell, 1 << 3));
        Assert.True(f.IsVisibleToAny(cell, 1 << 3 | 1 << 7));
        Assert.False(f.IsVisibleToAny(cell, 1 << 3 | 1 << 8));
    }
}
