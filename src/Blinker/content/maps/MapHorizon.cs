/*
 * Builds the distant scenery of a map and hands it to the sky as far meshes. Add works in two
 * stages: it places the landmarks whose style passes IsFar, then, if ReliefOf gives the scene a
 * relief, rings the road network with mountains or mesas, and Andean maps get LowCloud as well.
 * PeakMesh and MesaMesh make shapes of unit size round the origin, which Add stretches to metres
 * through the scale it passes on. One random generator seeded from the recipe runs through the
 * relief stage, so the order of its draws is part of the result.
 */
using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;

namespace Blinker.Content.Maps;

/// <summary>
/// What stands on a map's horizon: ridges and snowy peaks round the mountain maps, mesas in the desert, and the
/// tall landmarks. All of it is far scenery of the sky, so it shows beyond the far plane; none of it collides.
/// </summary>
public static class MapHorizon
{
    /// <summary>Landmark styles tall or far enough to be seen over the roofs from across the map.</summary>
    public static bool IsFar(string? style) => style is "tv_tower" or "needle" or "arch" or "peak" or "mesa" or "cliff";

    private enum Relief { None, Alpine, Andean, Mesa, Volcano }

    /// <summary>
    /// Keyed on the scene name; a scene not listed gets None, and Add then stops after its
    /// landmarks.
    /// </summary>
    private static Relief ReliefOf(MapRecipe r) => r.Scene switch
    {
        "map5" => Relief.Alpine,
        "map8" => Relief.Andean,
        "map7" => Relief.Mesa,
        "map2" => Relief.Volcano,
        _ => Relief.None,
    };

    public static void Add(TimeOfDaySky sky, RoadNetwork net, MapLook look, Transform collidersParent)
    {
        // Landmarks come first because the relief stage below can return early.
        var recipe = net.Recipe;
        var mat = new Material(Color.White, "far scenery");
        foreach (var p in net.Placements.Where(p => p.Kind == "landmark" && IsFar(p.Style)))
        {
            var t = new MapTiles();
            // Built round the origin because AddFar and the collider each apply the real position;
            // leaving it in the mesh would count it twice.
            MapProps.Landmark(t, p with { Position = new Vector3(0, 0, 0) }, look);
            var data = t.Data(MapProps.Landmarks).FirstOrDefault();
            // A landmark that put no geometry in this bucket gets neither scenery nor collider.
            if (data == null || data.Count == 0) continue;
            var mesh = data.ToMesh("landmark " + p.Name);
            sky.AddFar("Landmark_" + p.Name, mesh, mat, p.Position, 0, Vector3.One);
            if (p.Style is "arch" or "tv_tower" or "needle")
            {
                // Its foot stands in the town: a collider where it really is, whatever scale it is drawn at.
                var solid = new SceneObject("LandmarkCollider_" + p.Name, collidersParent);
                solid.Transform.Position = p.Position;
                solid.AddComponent<MeshCollider>().Mesh = mesh;
            }
        }

        var relief = ReliefOf(recipe);
        if (relief == Relief.None) return;
        // The bounding box of the road points stands for the extent of the map; with no points Min
        // and Max would throw, hence the return below.
        var pts = net.Roads.SelectMany(r => r.Points).ToList();
        if (pts.Count == 0) return;
        var centre = new Vector3((pts.Min(p => p.X) + pts.Max(p => p.X)) * 0.5f, 0, (pts.Min(p => p.Z) + pts.Max(p => p.Z)) * 0.5f);
        // Half the longer side: roads covering 2000 by 1200 m give 1000, and distances to the
        // ridges are added to that.
        float spread = MathF.Max(pts.Max(p => p.X) - pts.Min(p => p.X), pts.Max(p => p.Z) - pts.Min(p => p.Z)) * 0.5f;
        // Feet sunk well below the map so no sky shows between the ground's edge and the ridges.
        float baseY = recipe.Terrain.Base - 160f;
        // The same seed gives the same horizon. An extra draw anywhere below shifts every later
        // one, clouds included.
        var rnd = new SimRandom(recipe.Seed ^ 0x40121);
        var snow = new Color(0.94f, 0.95f, 0.98f);
        bool andes = relief == Relief.Andean;
        // Three meshes are shared in turn round the ring, with turn and scale hiding the repeats.
        // ToArray makes their draws happen here, once, before the loop starts.
        var shapes = Enumerable.Range(0, 3).Select(i => relief == Relief.Mesa ? MesaMesh(rnd, look)
            : PeakMesh(rnd, andes ? new Color(0.48f, 0.40f, 0.34f) : look.Rock, andes ? look.Ground * 0.85f : new Color(0.22f, 0.34f, 0.20f), snow, true, andes ? 0.8f : 0.62f)).ToArray();
        int count = relief switch { Relief.Volcano => 1, Relief.Mesa => 16, _ => 26 };
        for (int i = 0; i < count; i++)
        {
            // Each ridge has an equal slice of the circle and strays at most 0.3 of a slice, so
            // neighbours stay at least 0.4 of a slice apart. With 26 ridges a slice is about 13.8
            // degrees.
            float az = relief == Relief.Volcano ? 2.3f : (i + rnd.Range(-0.3f, 0.3f)) / count * MathF.Tau;
            float dist = spread + (relief == Relief.Volcano ? 2600f : rnd.Range(900f, 2600f));
            var at = centre + new Vector3(MathF.Sin(az), 0, MathF.Cos(az)) * dist;
            // Mesas are sunk only 40 m, which also keeps them out of the baseY test that adds
            // height further down.
            at.Y = relief == Relief.Mesa ? recipe.Terrain.Base - 40f : baseY;
            float width = relief switch { Relief.Volcano => 1500f, Relief.Mesa => rnd.Range(300f, 650f), Relief.Andean => rnd.Range(900f, 1500f), _ => rnd.Range(500f, 900f) };
            float height = relief switch { Relief.Volcano => 1100f, Relief.Mesa => rnd.Range(140f, 300f), Relief.Andean => rnd.Range(700f, 1200f), _ => rnd.Range(450f, 900f) };
            var mesh = relief == Relief.Volcano ? PeakMesh(rnd, look.Rock, new Color(0.2f, 0.3f, 0.22f), snow, true, 0.45f) : shapes[i % shapes.Length];
            if (relief == Relief.Mesa) height += 36f;
            // The extra height makes up for most of the sinking: a 450 m alpine ridge is scaled to
            // 580 and starts 160 below the terrain base, so its tip stands 420 above it. A 140 m
            // mesa becomes 176, starts 40 below and ends 136 above.
            sky.AddFar($"Ridge_{i}", mesh, mat, at, rnd.Range(0f, 360f), new Vector3(width, height + (at.Y < baseY + 1f ? 130f : 0f), width * rnd.Range(0.6f, 1.1f)));
        }
        if (andes) LowCloud(sky, recipe, centre, spread, rnd);
    }

    /// <summary>Banks of low cloud hanging in the valleys below the high road.</summary>
    private static void LowCloud(TimeOfDaySky sky, MapRecipe recipe, Vector3 centre, float spread, SimRandom rnd)
    {
        var puff = MeshBuilder.Sphere(1f, 10, 5);
        var mat = new Material(new Color(0.94f, 0.95f, 0.97f, 0.6f), "low cloud") { Transparent = true };
        for (int i = 0; i < 14; i++)
        {
            // Measured from half the spread, so clouds begin nearer than the ridges: a spread of
            // 1000 puts them 800 to 1900 m out, the ridges 1900 to 3600.
            float az = rnd.Range(0f, MathF.Tau), dist = spread * 0.5f + rnd.Range(300f, 1400f);
            var at = centre + new Vector3(MathF.Sin(az) * dist, recipe.Terrain.Base + rnd.Range(-20f, 90f), MathF.Cos(az) * dist);
            sky.AddFar($"LowCloud_{i}", puff, mat, at, rnd.Range(0f, 360f), new Vector3(rnd.Range(160f, 320f), rnd.Range(18f, 35f), rnd.Range(90f, 180f)));
        }
    }

    /// <summary>Adds a triangle so that its front faces away from the centre axis.</summary>
    private static void Tri(MeshData d, Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        // Works only for shapes built round the vertical axis through the origin. The small upward
        // part decides for faces lying close to that axis, where X and Z say little.
        var mid = (a + b + c) / 3f;
        var outward = new Vector3(mid.X, 0.3f, mid.Z);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) d.Tri(a, c, b, col); else d.Tri(a, b, c, col);
    }

    /// <summary>A unit ragged peak (base radius 0.5, height 1): forest at its foot, rock, snow above snowAt.</summary>
    private static Mesh PeakMesh(SimRandom rnd, Color rock, Color foot, Color snow, bool snowy, float snowAt = 0.62f)
    {
        var d = new MeshData();
        const int n = 11;
        // Nominal ring heights; the 0.9 to 1.08 jitter keeps the rings in order, the highest
        // reaching 0.918, below the apex at 1. The bottom ring stays at exactly 0.
        float[] ys = [0f, 0.32f, 0.62f, 0.85f];
        float[] rs = [0.5f, 0.36f, 0.2f, 0.08f];
        var rings = new Vector3[ys.Length, n];
        float lean = rnd.Range(-0.08f, 0.08f);
        for (int k = 0; k < ys.Length; k++)
            for (int i = 0; i < n; i++)
            {
                // Corners are about 0.57 rad apart and move at most 0.15 each, so they cannot swap
                // places and fold the surface.
                float a = i * MathF.Tau / n + rnd.Range(-0.15f, 0.15f);
                float r = rs[k] * rnd.Range(0.7f, 1.25f);
                rings[k, i] = new Vector3(MathF.Sin(a) * r + lean * ys[k], ys[k] * rnd.Range(0.9f, 1.08f), MathF.Cos(a) * r);
            }
        var apex = new Vector3(lean, 1f, 0);
        // Takes the mean height of a facet. The top band averages 0.66 to 0.79, so it is snow at a
        // snowAt of 0.62 but rock at 0.8, which leaves only the tip white. At 0.45 the middle
        // band, 0.42 to 0.51, mixes both into a ragged edge.
        Color Shade(float y) => snowy && y > snowAt ? snow : y < 0.2f ? Color.Lerp(foot, rock, y / 0.2f) : rock * (0.85f + 0.3f * y);
        for (int k = 0; k + 1 < ys.Length; k++)
            for (int i = 0; i < n; i++)
            {
                var a = rings[k, i]; var b = rings[k, (i + 1) % n]; var c = rings[k + 1, (i + 1) % n]; var e = rings[k + 1, i];
                var col = Shade((a.Y + c.Y) * 0.5f) * rnd.Range(0.9f, 1.08f);
                Tri(d, a, b, c, col); Tri(d, a, c, e, col);
            }
        for (int i = 0; i < n; i++)
            Tri(d, rings[ys.Length - 1, i], rings[ys.Length - 1, (i + 1) % n], apex, snowy ? snow : rock);
        return d.ToMesh("peak");
    }

    /// <summary>A unit mesa: steep banded red walls, a flat cap, a talus apron at the foot.</summary>
    private static Mesh MesaMesh(SimRandom rnd, MapLook look)
    {
        var d = new MeshData();
        const int n = 10;
        float[] ys = [0f, 0.25f, 0.9f, 1f];
        float[] rs = [0.5f, 0.36f, 0.33f, 0.3f];
        var rings = new Vector3[ys.Length, n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            // One factor per column, used at every level, so bulges run straight up the wall
            // instead of breaking it into facets as on the peaks.
            float wob = rnd.Range(0.8f, 1.2f);
            for (int k = 0; k < ys.Length; k++)
                rings[k, i] = new Vector3(MathF.Sin(a) * rs[k] * wob, ys[k], MathF.Cos(a) * rs[k] * wob);
        }
        var red = look.Rock; var pale = new Color(0.82f, 0.56f, 0.38f);
        for (int k = 0; k + 1 < ys.Length; k++)
            for (int i = 0; i < n; i++)
            {
                // By band from the foot up: apron half ground and half rock, main wall rock, rim
                // pale.
                var col = k == 0 ? Color.Lerp(look.Ground, red, 0.5f) : k == 2 ? pale : red;
                var a = rings[k, i]; var b = rings[k, (i + 1) % n]; var c = rings[k + 1, (i + 1) % n]; var e = rings[k + 1, i];
                Tri(d, a, b, c, col); Tri(d, a, c, e, col);
            }
        var top = new Vector3(0, 1f, 0);
        // Goes straight to the mesh: this corner order already faces up, the same winding Tri
        // would choose.
        for (int i = 0; i < n; i++) d.Tri(top, rings[3, i], rings[3, (i + 1) % n], red * 0.9f);
        return d.ToMesh("mesa");
    }
}
