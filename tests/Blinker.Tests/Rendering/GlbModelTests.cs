/*
 * Writes the monument model to a temporary .glb file, reads it once with the headless reader and
 * once inside a running window, and compares the two part by part. The windowed read happens in a
 * Probe component, which keeps its result for the test to inspect after the window has closed.
 */
using System.Numerics;
using Blinker.Content;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Rendering;

/// <summary>A model read by raylib (with a window) and by the headless reader comes out the same, in the world's axes.</summary>
public sealed class GlbModelTests
{
    private sealed class Probe : Component
    {
        public string Path = "";
        public List<ModelPart>? Parts;
        public string? Error;
        /// <summary>
        /// Loading waits for Start because the scene sets Path only after AddComponent has
        /// returned, and because this read is meant to happen under the engine's windowed run.
        /// </summary>
        protected internal override void Start() => Parts = ModelLoader.LoadGlb(Path, "monument", out Error);
    }

    [DisplayFact]
    public void Raylib_and_the_headless_reader_give_the_same_meshes_and_colours()
    {
        var dir = Directory.CreateTempSubdirectory("blinker-glb");
        try
        {
            var path = System.IO.Path.Combine(dir.FullName, "monument.glb");
            File.WriteAllBytes(path, LandmarkBundle.Monument());
            var headless = GlbContainer.Parse(File.ReadAllBytes(path), out _)!.ReadParts("monument", out _)!;

            using var engine = new GameEngine(new EngineOptions { Headless = false });
            Probe? probe = null;
            engine.Scenes.Register("glb", _ => { probe = new SceneObject("probe").AddComponent<Probe>(); probe.Path = path; });
            engine.Scenes.LoadSceneNow("glb");
            Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Width = 320, Height = 240, ScreenshotPath = System.IO.Path.Combine(dir.FullName, "x.png"), Frames = 2 }));

            // A failed load leaves Parts null, and the loader's own error then becomes the test's
            // message.
            Assert.True(probe!.Parts != null, probe.Error);
            Assert.Equal(headless.Count, probe.Parts!.Count);
            for (int i = 0; i < headless.Count; i++)
            {
                var (a, b) = (headless[i], probe.Parts[i]);
                Assert.Equal(a.Mesh.VertexCount, b.Mesh.VertexCount);
                Assert.Equal(a.Mesh.Indices, b.Mesh.Indices);
                Assert.True(Vector3.Distance(a.Mesh.Bounds.Center, b.Mesh.Bounds.Center) < 1e-4f);
                Assert.True(Vector3.Distance(a.Mesh.Normals[0], b.Mesh.Normals[0]) < 1e-4f);
                // raylib keeps colours in bytes.
                var (ca, cb) = (a.Material.Color, b.Material.Color);
                // The three channel differences are summed, so the limit allows an average of just
                // under one byte step per channel.
                Assert.True(MathF.Abs(ca.R - cb.R) + MathF.Abs(ca.G - cb.G) + MathF.Abs(ca.B - cb.B) < 3f / 255f, $"{ca} against {cb}");
                Assert.Equal(a.Shader, b.Shader);
            }
        }
        finally { dir.Delete(true); }
    }
}
