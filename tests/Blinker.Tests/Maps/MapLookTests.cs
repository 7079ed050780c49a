/*
 * Checks how maps look: terrain against roads, distant scenery, fog, snow, street lamps, low cloud
 * and road wetness. Some tests call the geometry or scaling code directly and need no engine. The
 * others set the weather or hour on the sky component and step the engine, because the ground
 * colours, lamps and wetness follow the sky only on a step. Several of them change the same sky
 * more than once, so the order of their phases matters.
 */
using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Environment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Sky;
using Blinker.Replay;
using Blinker.Tests.Manifests;
using Blinker.Traffic;

namespace Blinker.Tests.Maps;

public class MapLookTests
{
    public static TheoryData<string> Maps => new(MapSceneBuilder.SceneNames);

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_ground_never_rises_through_a_road_or_its_verge(string scene)
    {
        var net = new WorldContent().Network(scene)!;
        var look = MapLook.For(net.Recipe);
        // Only the terrain is generated here, without a scene or colliders, and its height is then
        // queried point by point.
        var ground = MapGeometry.Ground(new MapTiles(), net, look, out _);
        foreach (var r in net.Roads.Where(r => r.Points.Count >= 2))
        {
            var pts = Polyline.Resample(r.Points, 1f);
            for (int i = 0; i < pts.Count; i++)
            {
                // The direction is taken from the neighbours on either side, clamped at the ends
                // so that the first and last points use their single neighbour.
                var right = Polyline.RightOf(pts[Math.Min(i + 1, pts.Count - 1)] - pts[Math.Max(i - 1, 0)]);
                // Both edges are sampled as well as the centre line, because a slope across the
                // road can clear the middle and still cut through one side. For a 7 m road the
                // offsets are -3.5, 0 and 3.5.
                foreach (float o in new[] { -r.Width * 0.5f, 0f, r.Width * 0.5f })
                {
                    var p = pts[i] + right * o;
                    float h = ground.HeightAt(p.X, p.Z);
                    // One centimetre of tolerance absorbs rounding where the ground lies level
                    // with the road.
                    Assert.True(h <= p.Y + 0.01f, $"{scene} {r.Id}: ground {h:F2} over the road {p.Y:F2} at {p}");
                }
            }
        }
    }

    [Theory]
    [InlineData(60f, 40f, 180f, 1f)]       // within reach: true size
    [InlineData(2000f, 300f, 180f, 0.073f)] // past the far plane: pulled in to fit
    public void Far_scenery_is_scaled_about_the_eye_to_fit_inside_the_far_plane(float distance, float radius, float far, float expect)
    {
        float k = TimeOfDaySky.FarScale(Vector3.Zero, far, new Vector3(0, 0, distance), radius);
        // In the far case the object ends at 2000 + 300 = 2300 m, and 180 / 2300 is about 0.078,
        // the largest scale that fits. The 10% band round 0.073 runs from 0.066 to 0.080, so the
        // next check is what enforces the limit itself.
        Assert.InRange(k, expect * 0.9f, expect * 1.1f);
        Assert.True((distance + radius) * k <= far, "the whole thing must stay in front of the far plane");
    }

    [Fact]
    public void Foggy_weather_shortens_the_view_and_fogs_in_the_sky_colour()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        var sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Hour = 12f; sky.Weather = SkyWeather.Fog; sky.FogDensity = 0.008f;
        // Apply pushes the sky's values into the global RenderSettings directly, so no engine step
        // is needed.
        sky.Apply();
        // Past 150 m almost nothing of the scene shows through.
        Assert.True(MathF.Exp(-RenderSettings.FogDensity * 150f) < 0.05f, $"density {RenderSettings.FogDensity}");
        Assert.Equal(RenderSettings.ClearColor, RenderSettings.FogColor);
    }
}

public class MapWeatherLookTests
{
    [Fact]
    public void Snow_whitens_the_ground_while_it_falls_and_the_colours_come_back_after()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var (_, root) = BuiltMap.Load(engine, "map_tutorial");
        var sky = root.GetComponentInChildren<TimeOfDaySky>()!;
        var ground = root.Transform.Find("Geometry/Terrain")!.SceneObject.GetComponentsInChildren<MeshRenderer>().First().Mesh!;
        // Average brightness over the vertex colours, weighted towards green as the eye is. The
        // colours are read from the mesh on each call, so a change to them shows up in the next
        // reading.
        float Luma() => ground.Colors!.Average(c => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B);
        float bare = Luma();

        sky.Weather = SkyWeather.Storm; sky.Snow = true;
        engine.Step(1, 1f / 60f);
        Assert.True(Luma() > bare + 0.3f, $"snow {Luma():F2} vs bare {bare:F2}");

        sky.Weather = SkyWeather.Clear; sky.Snow = false;
        engine.Step(1, 1f / 60f);
        // Compared with the reading taken before the snow, so whitening must be undone in full and
        // not just faded.
        Assert.Equal(bare, Luma(), 3);
    }

    [Fact]
    public void Lamps_light_the_street_only_at_night()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        // A lit crossroads in town: the lamps' behaviour, not a shipped map's streets.
        var recipe = FixtureMaps.Crossroads(JunctionKind.Lights).InTown();
        var net = NetworkGenerator.Generate(recipe);
        engine.Scenes.Register(recipe.Scene, _ => MapSceneBuilder.Build(net));
        engine.Scenes.LoadSceneNow(recipe.Scene);
        var root = SceneObject.Find(recipe.Scene)!;
        var sky = root.GetComponentInChildren<TimeOfDaySky>()!;
        var lamps = root.Transform.Find("StreetObjects/Lamps")!.SceneObject.GetComponentsInChildren<Light>().ToList();
        Assert.NotEmpty(lamps);
        // Checked before the hour is set, since type and range belong to the lamp and do not
        // depend on the time of day.
        Assert.All(lamps, l => Assert.True(l.Type == LightType.Point && l.Range >= 15f));
        sky.Hour = 12f; engine.Step(1, 1f / 60f);
        Assert.DoesNotContain(lamps, l => l.Enabled);
        sky.Hour = 22f; engine.Step(1, 1f / 60f);
        Assert.All(lamps, l => Assert.True(l.Enabled));
        Assert.True(root.Transform.Find("Geometry/LampPools")!.SceneObject.ActiveSelf);
    }

    /// <summary>A cloud bank drawn at road height inside the map hangs over the road like a lens: they lie out in the valleys.</summary>
    [Fact]
    public void The_mountain_maps_low_cloud_lies_beyond_the_roads_and_below_the_lowest_of_them()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var net = new WorldContent().Network("map8")!;
        var root = new SceneObject("map8");
        var sky = new SceneObject("Sky", root.Transform).AddComponent<TimeOfDaySky>();
        // The horizon is added straight to a bare root, so the clouds can be measured without
        // building the map's geometry.
        MapHorizon.Add(sky, net, MapLook.For(net.Recipe), root.Transform);

        var clouds = root.Transform.Find("FarScenery")!.Children.Where(c => c.SceneObject.Name.StartsWith("LowCloud", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(clouds);
        var road = net.Roads.SelectMany(r => r.Points).ToList();
        float lowest = road.Min(p => p.Y);
        foreach (var c in clouds)
        {
            // The puff is a unit sphere scaled to its half-extents.
            var half = c.LocalScale;
            Assert.True(c.Position.Y + half.Y < lowest, $"{c.SceneObject.Name} tops out at {c.Position.Y + half.Y:F0}, the road's lowest is {lowest:F0}");
            // Taking off the larger horizontal half-extent treats the puff as a circle of that
            // radius, so a stretched cloud is never judged farther away than it is.
            float nearest = road.Min(p => Vector2.Distance(new(p.X, p.Z), new(c.Position.X, c.Position.Z))) - MathF.Max(half.X, half.Z);
            Assert.True(nearest > 300f, $"{c.SceneObject.Name} comes within {nearest:F0} m of a road");
        }
    }
}

public class RoadWetnessTests
{
    [Fact]
    public void Rain_wets_the_roads_at_once_they_dry_slowly_after_and_snow_leaves_them_damp()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var net = new WorldContent().Network("map_tutorial")!;
        engine.Scenes.Register("map_tutorial", _ => MapSceneBuilder.Build(net));
        engine.Scenes.LoadSceneNow("map_tutorial");
        var root = SceneObject.Find("map_tutorial")!;
        var sky = root.GetComponentInChildren<TimeOfDaySky>()!;
        // The material is fetched once and read throughout, so wetness has to be written to this
        // same instance.
        var road = root.Transform.Find("Geometry/Roads")!.SceneObject.GetComponentsInChildren<MeshRenderer>().First().Material!;
        sky.Weather = SkyWeather.Storm; sky.Snow = false;
        engine.Step(1, 1f / 30f);
        // A drive that starts in rain starts on a soaked road.
        Assert.Equal(RoadWetness.RainWet, road.Wetness);

        sky.Weather = SkyWeather.Clear;
        // Half the drying time should leave about half the wetness. The broad range allows for the
        // starting value and the step size.
        engine.StepSeconds(RoadWetness.DryTime * 0.5f, 1f / 10f);
        Assert.InRange(road.Wetness, 0.3f, 0.7f);
        // Together the two waits make 1.1 times the drying time, enough to reach exactly zero.
        engine.StepSeconds(RoadWetness.DryTime * 0.6f, 1f / 10f);
        Assert.Equal(0f, road.Wetness);

        sky.Weather = SkyWeather.Storm; sky.Snow = true;
        // Starting from a dry road, snow needs the whole soak time to reach its level, unlike the
        // rain at the start of the drive.
        engine.StepSeconds(RoadWetness.SoakTime, 1f / 10f);
        Assert.Equal(RoadWetness.SnowWet, road.Wetness, 3);
    }
}
