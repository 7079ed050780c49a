using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Rendering;

public class CullingTests
{
    // A camera at the origin looking down +Z, 60° vertical, 16:9, near 0.3, far 1000.
    private static CameraView Forward() => CameraView.LookingAlong(Vector3.Zero, Mathx.Forward);

    private static Bounds Unit(float x, float y, float z) => new(new Vector3(x, y, z), Vector3.One);

    [Theory]
    [InlineData(0, 0, 10, true)]      // straight ahead
    [InlineData(0, 0, -10, false)]    // behind
    [InlineData(0, 0, 999, true)]     // just inside far
    [InlineData(0, 0, 1002, false)]   // past far
    [InlineData(30, 0, 10, false)]    // far off to the right
    [InlineData(11, 0, 10, true)]     // at the right edge (half-width at 10 m is about 10.3 m, plus the box)
    [InlineData(13, 0, 10, false)]    // just past it
    [InlineData(0, 8, 10, false)]     // above the top edge (half-height at 10 m is about 5.8 m)
    [InlineData(0, 0, 0.1, true)]     // around the eye: the box reaches past the near plane
    public void Boxes_are_drawn_inside_the_view_volume_only(float x, float y, float z, bool visible)
    {
        Assert.Equal(visible, Culling.IsVisible(Forward(), Unit(x, y, z), 0));
    }

    [Theory]
    [InlineData(0f, 150f, true)]     // 0 means: use far
    [InlineData(100f, 50f, true)]
    [InlineData(100f, 150f, false)]
    [InlineData(2000f, 1100f, false)] // a layer distance never reaches past far
    public void Layer_cull_distance_limits_its_layer_only(float layerDistance, float z, bool visible)
    {
        var view = Forward();
        view.LayerCullDistances = new float[32];
        view.LayerCullDistances[11] = layerDistance;
        Assert.Equal(visible, Culling.IsVisible(view, Unit(0, 0, z), 11));
        Assert.Equal(z < 1000f, Culling.IsVisible(view, Unit(0, 0, z), 0));
    }

    [Fact]
    public void Distance_is_to_the_nearest_part_of_the_box_so_a_long_tile_stays_drawn()
    {
        var view = Forward();
        view.LayerCullDistances = new float[32];
        view.LayerCullDistances[5] = 100f;
        var tile = new Bounds(new Vector3(0, 0, 140), new Vector3(100, 1, 100)); // spans z 90..190
        Assert.True(Culling.IsVisible(view, tile, 5));
    }

    [Fact]
    public void Culling_mask_fog_and_orthographic_views()
    {
        var view = Forward();
        view.CullingMask = ~(1 << 3);
        Assert.False(Culling.IsVisible(view, Unit(0, 0, 10), 3));
        Assert.True(Culling.IsVisible(view, Unit(0, 0, 10), 4));

        Assert.False(Culling.IsVisible(Forward(), Unit(0, 0, 500), 0, fogDistance: 400f));

        var ortho = Forward();
        ortho.Orthographic = true;
        ortho.OrthoSize = 5f;
        Assert.True(Culling.IsVisible(ortho, Unit(0, 5.5f, 300), 0));
        Assert.False(Culling.IsVisible(ortho, Unit(0, 7f, 300), 0));
    }

    [Fact]
    public void A_turned_camera_culls_in_its_own_frame()
    {
        // Yaw +90 looks down +X (turning right seen from above).
        var view = Forward();
        view.Rotation = Mathx.Euler(0, 90, 0);
        Assert.True(Culling.IsVisible(view, Unit(10, 0, 0), 0));
        Assert.False(Culling.IsVisible(view, Unit(0, 0, 10), 0));
    }

    [Fact]
    public void No_box_with_a_corner_or_centre_in_the_view_volume_is_dropped_by_a_turned_or_orthographic_view()
    {
        var rnd = new Random(7);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        for (int view = 0; view < 40; view++)
        {
            var v = CameraView.LookingAlong(new Vector3(R(-50, 50), R(0, 30), R(-50, 50)), Vector3.Normalize(new Vector3(R(-1, 1), R(-0.6f, 0.2f), R(-1, 1))), fov: R(30, 90), far: R(60, 300));
            if (view % 4 == 0) { v.Orthographic = true; v.OrthoSize = R(10, 80); }
            var toView = Quaternion.Inverse(v.Rotation);
            float tv = MathF.Tan(v.FieldOfView * 0.5f * Mathx.Deg2Rad), th = tv * v.Aspect;
            bool Inside(Vector3 p)
            {
                var c = Vector3.Transform(p - v.Position, toView);
                // Drawn distances are round the eye, so a point off to the side reaches the far distance sooner.
                if (c.Z < v.Near || c.Length() > v.Far) return false;
                return v.Orthographic
                    ? MathF.Abs(c.X) <= v.OrthoSize * v.Aspect && MathF.Abs(c.Y) <= v.OrthoSize
                    : MathF.Abs(c.X) <= c.Z * th && MathF.Abs(c.Y) <= c.Z * tv;
            }
            var frustum = new Culling.Frustum(v);
            for (int i = 0; i < 400; i++)
            {
                var box = new Bounds(v.Position + new Vector3(R(-250, 250), R(-40, 40), R(-250, 250)), new Vector3(R(0.1f, 120), R(0.1f, 30), R(0.1f, 120)));
                bool seen = Inside(box.Center);
                for (int k = 0; k < 8 && !seen; k++)
                    seen = Inside(box.Center + box.Extents * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1));
                if (seen) Assert.True(frustum.IsVisible(box, 0), $"view {view}: {box} has a point in view but was dropped");
            }
        }
    }
}
