/*
 * Counts the frames in which the 3D renderer did work, to show that hidden or early drawing is
 * left out. Sandbox builds a windowed engine with the sandbox scene and a second camera drawing
 * into a small texture. Run plays a set number of frames through WindowHost and puts a question to
 * the renderer after each one. The caller owns the engine and disposes it.
 */
using System.Numerics;
using Blinker.Boot;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Rendering;

/// <summary>What the renderer leaves out because nobody would see it: a picture not yet due, a world under a cover.</summary>
public class RenderCostTests
{
    private static (GameEngine engine, Camera map) Sandbox()
    {
        var engine = new GameEngine(new EngineOptions { Headless = false });
        SandboxScene.Register(engine.Scenes, withHud: false);
        engine.Scenes.LoadSceneNow(SandboxScene.Name);
        var map = new SceneObject("map_camera").AddComponent<Camera>();
        map.Transform.Position = new Vector3(0, 50, 0);
        // The camera looks straight down, so Y cannot serve as its up direction; Z does instead.
        map.Transform.Rotation = Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        map.TargetTexture = new RenderTexture(64, 64) { Name = "map" };
        return (engine, map);
    }

    /// <summary>
    /// Returns how many frames satisfied the predicate. It is called once a frame from FrameDone,
    /// so it may also change the scene for the frames that follow.
    /// </summary>
    private static int Run(GameEngine engine, int frames, Func<Renderer3D, bool> counted)
    {
        int seen = 0;
        var path = Path.Combine(Path.GetTempPath(), $"blinker-cost-{System.Environment.ProcessId}.png");
        try
        {
            int rc = WindowHost.Run(engine, new WindowOptions
            {
                Width = 320, Height = 240, ScreenshotPath = path, Frames = frames,
                FrameDone = _ => { if (counted(engine.GetSystem<Renderer3D>()!)) seen++; },
            });
            Assert.Equal(0, rc);
        }
        finally { File.Delete(path); }
        return seen;
    }

    [DisplayFact]
    public void A_target_camera_with_a_redraw_interval_draws_only_when_its_picture_is_due()
    {
        var (engine, map) = Sandbox();
        using var _ = engine;
        map.RedrawInterval = 0.1f;
        // 30 frames of 1/60 s: the first frame, then one every tenth of a second.
        int drawn = Run(engine, 30, r => r.CameraTimes.Any(c => c.Name == "map_camera"));
        // Half a second holds draws at about 0, 0.1, 0.2, 0.3 and 0.4 s; rounding of the clock
        // decides whether a sixth falls inside.
        Assert.InRange(drawn, 5, 6);
    }

    [DisplayFact]
    public void Under_an_opaque_cover_over_the_whole_screen_no_3D_is_drawn_and_it_returns_once_the_cover_fades()
    {
        var (engine, _) = Sandbox();
        using var e = engine;
        var root = new SceneObject("ui").AddComponent<UiRoot>();
        var cover = new SceneObject("cover", root.Transform).AddComponent<UiSprite>();
        cover.Size = new Vector2(4000, 4000);
        cover.Color = Color.Black;
        int frame = 0;
        int drawnUnderCover = Run(engine, 20, r =>
        {
            bool covered = ++frame <= 10;
            // Frame 10 is already drawn when this runs, so the cover is opaque for frames 1 to 10
            // and see-through from 11 on.
            if (frame == 10) cover.Alpha = 0.5f;
            return covered && r.DrawCalls > 0;
        });
        Assert.Equal(0, drawnUnderCover);
        // Reads the count left by the last frame. Without this check, a world that never drew at
        // all would pass too.
        Assert.True(engine.GetSystem<Renderer3D>()!.DrawCalls > 0);
    }
}
