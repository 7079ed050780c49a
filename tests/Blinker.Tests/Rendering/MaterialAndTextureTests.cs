/*
 * Checks the data that rendering draws from: materials, world bounds, textures and the choice of
 * lights. The tests work on these objects directly and open no window. Those that need scene
 * objects first create a GameEngine and dispose it at the end, while the texture test works in a
 * temporary folder that it deletes even when an assertion fails.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Rendering;

public class MaterialAndTextureTests
{
    [Fact]
    public void A_material_instance_switches_one_lamp_not_every_copy()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var bulb = new Material(Color.White, "bulb") { Emission = Color.Yellow, EmissionOn = true };
        var lampA = new SceneObject("lamp A").AddComponent<MeshRenderer>();
        lampA.Mesh = MeshBuilder.Sphere(0.2f);
        lampA.Material = bulb;
        var lampB = SceneObject.Instantiate(lampA.SceneObject).GetComponent<MeshRenderer>()!;

        // The first call gives lamp A a material of its own, and later calls return that same one.
        // SharedMaterial still points at the bulb, so lamp B is untouched.
        lampA.GetMaterialInstance().EmissionOn = false;

        Assert.False(lampA.Material!.EmissionOn);
        Assert.True(lampB.Material!.EmissionOn);
        Assert.True(bulb.EmissionOn);
        Assert.Same(bulb, lampA.SharedMaterial);
        Assert.Same(lampA.Mesh, lampB.Mesh);
        Assert.Same(lampA.GetMaterialInstance(), lampA.Material);

        // A copy of a lamp that already has its own material gets a separate one.
        var lampC = SceneObject.Instantiate(lampA.SceneObject).GetComponent<MeshRenderer>()!;
        lampC.Material!.EmissionOn = true;
        Assert.False(lampA.Material.EmissionOn);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        using var engine = new GameEngine();
        var r = new SceneObject("box").AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        Assert.Equal(Vector3.One, r.WorldBounds.Max);
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        // The box reaches 1 m from its centre; scaled by 2 along X that is 2 m, so the right side
        // lies at 10 + 2 = 12.
        Assert.Equal(new Vector3(12, 1, 1), r.WorldBounds.Max);
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_and_a_bad_path_gives_null()
    {
        var dir = Directory.CreateTempSubdirectory("blinker-tex");
        try
        {
            // The half-transparent pixel makes the round trip cover alpha as well as colour.
            var t = Texture.FromColors(2, 2, [Color.Red, Color.Green, Color.Blue, Color.White.WithAlpha(0.5f)]);
            // The test does not create the folder "sub", so SavePng has to.
            var path = Path.Combine(dir.FullName, "sub", "t.png");
            Assert.True(t.SavePng(path));
            var back = Texture.LoadPng(path)!;
            Assert.Equal(t.Pixels, back.Pixels);

            Assert.Null(Texture.LoadPng(Path.Combine(dir.FullName, "missing.png")));
            File.WriteAllText(Path.Combine(dir.FullName, "junk.png"), "not an image");
            Assert.Null(Texture.LoadPng(Path.Combine(dir.FullName, "junk.png")));

            var wrong = Texture.FromPixels(4, 4, new byte[3]);
            // Three bytes cannot fill the picture, yet the texture still holds a full buffer: 4 x
            // 4 pixels x 4 bytes = 64.
            Assert.Equal(64, wrong.Pixels.Length);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Jpeg_encoding_gives_a_jpeg()
    {
        var bytes = ScreenCapture.EncodeJpeg(Texture.Solid(Color.Red, 8), 80);
        // A JPEG stream begins with the start-of-image marker FF D8.
        Assert.True(bytes.Length > 100 && bytes[0] == 0xFF && bytes[1] == 0xD8);
    }

    [Fact]
    public void The_eight_lights_nearest_the_view_are_chosen()
    {
        using var engine = new GameEngine();
        for (int i = 0; i < 12; i++)
        {
            var l = new SceneObject($"light {i}").AddComponent<Light>();
            l.Transform.Position = new Vector3(0, 2, 10 + i * 20);
            l.Range = 5f;
        }
        var off = new SceneObject("off").AddComponent<Light>();
        off.Transform.Position = new Vector3(0, 2, 5);
        off.Enabled = false;
        var data = new LightData();
        Renderer3D.SelectLights(RenderRegistry.Current.Lights, CameraView.LookingAlong(Vector3.Zero, Mathx.Forward), data);
        Assert.Equal(8, data.Count);
        // The lights stand at Z = 10, 30, 50 and so on. The eighth is at 150 and the ninth at 170,
        // which is the limit here, so a farther light in the choice fails.
        Assert.All(data.Position.Take(8), p => Assert.True(p.Z < 10 + 8 * 20));
    }
}
