/*
 * Renders a fixed scene through the engine's own frame loop and keeps one picture of it. Run
 * checks for a display, opens the window, creates the engine, lets Build fill the scene, then
 * steps three frames and captures the last. The order matters: the window comes before the engine,
 * the scene before the first frame, and the capture before the buffers are swapped.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Raylib_cs;
using Transform = Blinker.Platform.Engine.Transform;
using EColor = Blinker.Platform.Engine.Color;

namespace Blinker.Platform.Ui;

/// <summary>
/// "ui-demo [out.png]": opens a window, draws a sample of every widget (Latin and Chinese text, tags, outline,
/// bars, a needle) and saves the screen as PNG, to check fonts and drawing by eye. Needs a display.
/// </summary>
public static class UiDemo
{
    /// <summary>
    /// Returns 2 when there is no display and 0 once the frames have run; the first argument, if
    /// given, is the output path.
    /// </summary>
    public static int Run(string[] args)
    {
        var path = args.Length > 0 ? args[0] : "ui-demo.png";
        if (!WindowHost.HasDisplay)
        {
            Log.Error("ui-demo: no display; nothing drawn");
            return 2;
        }
        // Set ahead of InitWindow so that raylib's informational start-up messages are already
        // filtered out.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Blinker UI");
        using var engine = new GameEngine(new EngineOptions { Headless = false });
        Build();
        for (int i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(70, 110, 90, 255));
            engine.Frame(1f / 60f);
            if (i == 2)
            {
                Rlgl.DrawRenderBatchActive(); // batched draws reach the buffer only at a flush
                // Read before EndDrawing, which swaps the buffers. The image is a copy in main
                // memory that raylib does not free by itself, hence the unload after the export.
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, path);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }
        // Disposed by hand so that this happens while the window is still open. The using
        // declaration disposes again at the return, so Dispose has to bear a second call.
        engine.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine($"ui-demo: {path} ({UiFonts.Describe()})");
        return 0;
    }

    private static void Build()
    {
        var root = new SceneObject("ui").AddComponent<UiRoot>();
        // Without a parent the widget hangs directly under the root; with one, x and y are
        // relative to that parent, with y pointing up.
        T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : UiWidget, new()
        {
            var o = new SceneObject(name, parent ?? root.Transform);
            o.Transform.LocalPosition = new Vector3(x, y, 0);
            var c = o.AddComponent<T>();
            c.Size = new Vector2(w, h);
            return c;
        }
        var panel = Add<UiSprite>("panel", 0, 0, 700, 420);
        panel.Color = new EColor(0.1f, 0.1f, 0.12f, 0.85f);
        panel.Roundness = 0.1f;
        var title = Add<UiLabel>("title", 0, 160, 660, 60, panel.Transform);
        // The star is outside Latin-1 but below the ranges IsCjk accepts, so it is drawn from the
        // Latin font, unlike the Chinese sample below.
        title.Text = "Level complete  [FFD700]★ 1,250 XP[-]";
        title.FontSize = 44;
        title.Outline = true;
        var zh = Add<UiLabel>("zh", 0, 90, 660, 50, panel.Transform);
        zh.Text = "关卡 3 — 确定 取消 加载中 开始";
        zh.FontSize = 36;
        zh.Color = new EColor(0.6f, 0.9f, 1f);
        var wrap = Add<UiLabel>("wrap", 0, 0, 600, 90, panel.Transform);
        wrap.Text = "Wrapped text: [FF4040]Red light![-] You drove through a red light and lost [FF4040]-200 XP[-]. Àéîõü ß € «quotes».";
        wrap.Wrap = true;
        wrap.FontSize = 22;
        wrap.Shadow = true;
        var bar = Add<UiSprite>("bar", -150, -90, 300, 24, panel.Transform);
        bar.Color = new EColor(0.2f, 0.8f, 0.3f);
        bar.FillMode = UiFill.Horizontal;
        // Fills 195 of the 300 reference pixels, from the left.
        bar.FillAmount = 0.65f;
        var gauge = Add<UiSprite>("gauge", 200, -110, 120, 120, panel.Transform);
        gauge.Color = new EColor(1f, 0.6f, 0.1f);
        gauge.FillMode = UiFill.Radial;
        gauge.FillAmount = 0.7f;
        var needle = Add<UiSprite>("needle", 200, -110, 6, 60, panel.Transform);
        // The pivot at the bottom middle makes the needle turn about its base, which shares the
        // gauge's position; -40 degrees leans it to the right.
        needle.Pivot = new Vector2(0.5f, 0f);
        needle.Color = EColor.Red;
        needle.Transform.LocalEulerAngles = new Vector3(0, 0, -40);
        var ok = Add<UiSprite>("ok", -150, -160, 200, 56, panel.Transform);
        ok.Color = new EColor(0.25f, 0.45f, 0.9f);
        ok.Roundness = 0.5f;
        // Added to the sprite's own object because UiButton looks for the widget to tint among the
        // components beside it.
        ok.SceneObject.AddComponent<UiButton>();
        var okText = Add<UiLabel>("t", 0, 0, 200, 56, ok.Transform);
        okText.Text = "OK";
        okText.FontSize = 30;
        var hud = Add<UiLabel>("hud", 0, 0, 260, 40);
        hud.Anchor = UiAnchor.TopRight;
        hud.AnchorOffset = new Vector2(16, 12);
        hud.Alignment = UiAlign.Right;
        hud.Text = "03:07  [00FF00]87 km/h[-]";
        hud.FontSize = 30;
        hud.Outline = true;
        var list = Add<UiTextList>("chat", 0, 0, 420, 120);
        list.Anchor = UiAnchor.BottomLeft;
        list.AnchorOffset = new Vector2(12, 12);
        list.FontSize = 20;
        // Add trims to this limit as lines go in; four lines just fit, and a fifth would push out
        // the first.
        list.MaxLines = 4;
        foreach (var l in new[] { "[FFFF00]Ana:[-] hello", "[00FFFF]Bo:[-] 你好", "[FF80FF]Cy:[-] third line", "[FFFFFF]Di:[-] newest at the bottom" }) list.Add(l);
    }
}
