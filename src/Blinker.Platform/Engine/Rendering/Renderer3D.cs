using System.Numerics;
using Blinker.Platform.Engine.Particles;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// Draws the 3D view: every enabled camera by depth (render-texture cameras first), culled (cells of the ground first) by view, layer
/// distance and fog, with the lit shader; meshes repeated often are drawn instanced. Windowed only.
/// </summary>
public sealed unsafe class Renderer3D : EngineSystem
{
    // Builds of the lit shader by light slots, plain and instanced, matte and glossy, with and without a texture; each
    // draw uses the smallest build that holds the lights reaching it, only shiny surfaces pay for the glossy one and
    // only textured ones for a texture fetch per pixel (the rest sampled a white texel).
    private static readonly int[] SlotTiers = [0, 2, 4, LitShader.MaxLights];
    private const int Variants = 8;
    private readonly LitShader?[] _builds = new LitShader?[Variants * SlotTiers.Length];
    private LitShader? _plain, _instanced;

    private static int BuildIndex(bool instanced, bool glossy, int tier, bool textured) =>
        ((instanced ? 4 : 0) + (glossy ? 2 : 0) + (textured ? 1 : 0)) * SlotTiers.Length + tier;

    private LitShader Build(bool instanced, bool glossy, int tier, bool textured = true) =>
        _builds[BuildIndex(instanced, glossy, tier, textured)] ??= LitShader.Load(instanced, SlotTiers[tier], glossy, textured);
    private RlMaterial _rlMaterial;
    private int _generation = -1;
    private readonly LightData _lights = new();
    private readonly Dictionary<(Mesh, Material), Batch> _batches = new();
    private readonly List<Batch> _order = new();
    private readonly List<(MeshRenderer r, float dist)> _transparent = new();
    private readonly List<Camera> _cameras = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];

    /// <summary>Draw calls issued in the last frame (meshes, instanced batches, particle batches).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Main-thread ms of the last frame spent choosing what each camera draws, all cameras together.</summary>
    public double CullMs => WallClock.TicksToMs(_cullTicks);
    private long _cullTicks;
    private readonly List<MeshRenderer> _candidates = new();
    /// <summary>Renderers drawn and skipped in the last frame, summed over cameras.</summary>
    public int VisibleRenderers { get; private set; }
    public int CulledRenderers { get; private set; }
    public int DrawnParticles { get; private set; }
    /// <summary>The most point and spot lights any view of the last frame was lit by.</summary>
    public int Lights { get; private set; }
    /// <summary>Triangles submitted in the last frame, summed over cameras (instances counted one by one).</summary>
    public long Triangles { get; private set; }
    /// <summary>
    /// Finish each camera's drawing before the next starts, so <see cref="CameraTimes"/> hold what the GPU spent on
    /// each. Benchmarks only: it stalls the pipeline.
    /// </summary>
    public bool FinishEachCamera { get; set; }
    /// <summary>
    /// Per camera in the last frame, by its object's name, in drawing order: wall-clock ms and, while
    /// <see cref="FinishEachCamera"/>, the processor ms of all the process's threads (else 0).
    /// </summary>
    public IReadOnlyList<(string Name, double Ms, double CpuMs)> CameraTimes => _cameraTimes;
    private readonly List<(string, double, double)> _cameraTimes = new();
    /// <summary>
    /// A mesh-and-material pair seen at least this many times in one view is drawn in one instanced call: under software
    /// GL each call costs the main thread more than the instance buffer does, even for a pair of trees.
    /// </summary>
    public int InstancingThreshold { get; set; } = 2;

    protected internal override void Draw3D()
    {
        if (!Gfx.Ready) return;
        if (!EnsureLoaded()) return;
        DrawCalls = VisibleRenderers = CulledRenderers = DrawnParticles = 0;
        _cullTicks = 0;
        Triangles = 0;
        Lights = 0;
        _cameraTimes.Clear();
        // Under a loading cover nobody sees the world: software GL would spend most of the frame on it.
        if (Screen.Covered) { Raylib.ClearBackground(ToRl(RenderSettings.ClearColor)); return; }
        var reg = RenderRegistry.Of(Engine);
        long c0 = WallClock.Ticks;
        reg.Renderers.Refresh();
        _cullTicks = WallClock.Ticks - c0;

        _cameras.Clear();
        foreach (var c in reg.Cameras) if (c.IsActiveAndEnabled && c.DrawsOnFrame(Time.frameCount)) _cameras.Add(c);
        _cameras.Sort(static (a, b) =>
        {
            int ta = a.TargetTexture != null ? 0 : 1, tb = b.TargetTexture != null ? 0 : 1;
            return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
        });
        var firstScreen = _cameras.FirstOrDefault(c => c.TargetTexture == null);
        if (firstScreen == null || firstScreen.ClearFlags != CameraClear.Color || firstScreen.Viewport != ViewportRect.Full)
            Raylib.ClearBackground(ToRl(RenderSettings.ClearColor));

        float now = Engine.Time.UnscaledTime;
        foreach (var cam in _cameras)
        {
            // A picture that may be a little old keeps the last one until it is due.
            if (cam.TargetTexture != null && cam.RedrawInterval > 0f && now - cam.LastDrawn < cam.RedrawInterval * 0.95f) continue;
            cam.LastDrawn = now;
            long t0 = WallClock.Ticks;
            double cpu0 = FinishEachCamera ? WallClock.ProcessCpuMs : 0;
            Render(cam, reg);
            if (FinishEachCamera) GlFinish.Wait();
            double cpu = FinishEachCamera ? WallClock.ProcessCpuMs - cpu0 : 0;
            _cameraTimes.Add((cam.SceneObject.Name, WallClock.TicksToMs(WallClock.Ticks - t0), cpu));
        }
    }

    private bool EnsureLoaded()
    {
        if (_generation == Gfx.Generation) return _plain!.Valid && _instanced!.Valid;
        Shutdown();
        _generation = Gfx.Generation;
        _rlMaterial = Raylib.LoadMaterialDefault();
        Array.Clear(_sent);
        // The full build answers for every draw whose smaller build does not compile.
        return UseShaders(SlotTiers.Length - 1);
    }

    /// <summary>
    /// Makes the builds of a tier current, compiling them on first use; a tier that does not compile gives way to the
    /// full one. False when even that fails.
    /// </summary>
    private bool UseShaders(int tier)
    {
        var plain = Build(false, false, tier);
        var instanced = Build(true, false, tier);
        if (plain.Valid && instanced.Valid) { (_plain, _instanced) = (plain, instanced); return true; }
        int full = SlotTiers.Length - 1;
        if (tier != full) return UseShaders(full);
        Log.Error("the lit shader did not compile; nothing 3D will be drawn");
        (_plain, _instanced) = (plain, instanced);
        return false;
    }

    private readonly record struct ViewLook(Vector3 Eye, Color Ambient, Vector3 SunDir, Color SunColor, bool Fog);

    private ViewLook _look;
    // Which view and which of its lights each build last received, so both go up only when they change.
    private int _viewSerial;
    private readonly (int View, int Mask)[] _sent = new (int, int)[Variants * SlotTiers.Length];
    private readonly LightData _reaching = new();

    /// <summary>
    /// The build to draw a box with: the view's lights that reach it (a light adds nothing past its range) and the
    /// fewest slots that hold them, so a software rasteriser lights each pixel only with what can light it.
    /// </summary>
    private LitShader ShaderFor(bool instanced, Material m, in Bounds box)
    {
        int mask = 0, count = 0;
        // An unlit surface takes no light at all.
        for (int i = 0; i < _lights.Count && !m.Unlit; i++)
            if (box.DistanceTo(_lights.Position[i]) < _lights.Params[i].X) { mask |= 1 << i; count++; }
        int tier = TierFor(count);
        bool glossy = LitShader.NeedsGloss(m);
        bool textured = HasTexture(m);
        var shader = Build(instanced, glossy, tier, textured);
        if (!shader.Valid && !textured) { textured = true; shader = Build(instanced, glossy, tier); }
        if (!shader.Valid) { tier = SlotTiers.Length - 1; shader = Build(instanced, glossy, tier); }
        if (!shader.Valid && glossy) { glossy = false; shader = Build(instanced, false, tier); }
        ref var sent = ref _sent[BuildIndex(instanced, glossy, tier, textured)];
        if (sent.View == _viewSerial && sent.Mask == mask) return shader;
        _reaching.Count = 0;
        for (int i = 0; i < _lights.Count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            int k = _reaching.Count++;
            _reaching.Position[k] = _lights.Position[i];
            _reaching.Color[k] = _lights.Color[i];
            _reaching.Direction[k] = _lights.Direction[i];
            _reaching.Params[k] = _lights.Params[i];
        }
        if (sent.View != _viewSerial)
            shader.SetFrame(_look.Eye, _look.Ambient, _look.SunDir, _look.SunColor, _look.Fog, RenderSettings.FogColor, RenderSettings.FogDensity, _reaching);
        else shader.SetLights(_reaching);
        sent = (_viewSerial, mask);
        return shader;
    }

    private static int TierFor(int lights)
    {
        int t = 0;
        while (SlotTiers[t] < lights) t++;
        return t;
    }

    private void Render(Camera cam, RenderRegistry reg)
    {
        var view = cam.View;
        int fbW, fbH;
        var target = cam.TargetTexture;
        Rlgl.DrawRenderBatchActive();
        if (target != null)
        {
            var rt = target.Native;
            if (rt.Id == 0) return;
            Raylib.BeginTextureMode(rt);
            fbW = rt.Texture.Width; fbH = rt.Texture.Height;
        }
        else { fbW = Raylib.GetRenderWidth(); fbH = Raylib.GetRenderHeight(); }

        var vp = cam.Viewport;
        int x = (int)(vp.X * fbW), y = (int)(vp.Y * fbH), w = Math.Max(1, (int)(vp.Width * fbW)), h = Math.Max(1, (int)(vp.Height * fbH));
        view.Aspect = (float)w / h;
        Rlgl.Viewport(x, y, w, h);
        Clear(cam, x, y, w, h, fbW, fbH);

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection(view)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(ViewMatrix(view)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Mirroring X for raylib's right-handed space turns our clockwise fronts anticlockwise on screen... and back:
        // the image is the same, so fronts stay clockwise on screen, which GL calls back faces.
        Rlgl.SetCullFace(0);

        SelectLights(reg.Lights, view, _lights, RenderSettings.MaxLights);
        Lights = Math.Max(Lights, _lights.Count);
        var (sunDir, sunColor) = RenderSettings.EffectiveSun();
        float fogDistance = cam.Fog ? RenderSettings.FogOpaqueDistance : float.PositiveInfinity;
        _look = new ViewLook(view.Position, cam.AmbientColor ?? RenderSettings.AmbientColor, sunDir, sunColor, cam.Fog && RenderSettings.FogEnabled);
        _viewSerial++;

        CollectAndDrawOpaque(reg, view, fogDistance);
        DrawTransparent();

        Rlgl.SetCullFace(1);
        DrawnParticles += ParticleRenderer.Draw(reg.Particles, view, out int particleCalls);
        DrawCalls += particleCalls;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        if (target != null) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, fbW, fbH);
    }

    private static void Clear(Camera cam, int x, int y, int w, int h, int fbW, int fbH)
    {
        if (cam.ClearFlags == CameraClear.Nothing) return;
        bool partial = x != 0 || y != 0 || w != fbW || h != fbH;
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(x, y, w, h); }
        if (cam.ClearFlags == CameraClear.DepthOnly)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else Raylib.ClearBackground(ToRl(cam.ClearColor ?? RenderSettings.ClearColor));
        if (partial) Rlgl.DisableScissorTest();
    }

    private void CollectAndDrawOpaque(RenderRegistry reg, in CameraView view, float fogDistance)
    {
        foreach (var batch in _batches.Values) { batch.Matrices.Clear(); batch.Near = float.MaxValue; }
        if (_batches.Count > 4096) _batches.Clear();
        _transparent.Clear();
        _order.Clear();

        long c0 = WallClock.Ticks;
        var frustum = new Culling.Frustum(view, fogDistance);
        _candidates.Clear();
        reg.Renderers.Gather(frustum, _candidates);
        int visibleBefore = VisibleRenderers;
        foreach (var r in _candidates)
        {
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh == null || mat == null || !r.IsActiveAndEnabled) continue;
            var b = r.WorldBounds;
            if (!frustum.IsVisible(b, r.SceneObject.Layer)) continue;
            VisibleRenderers++;
            if (mat.Transparent) { _transparent.Add((r, Vector3.DistanceSquared(b.Center, view.Position))); continue; }
            if (!_batches.TryGetValue((mesh, mat), out var batch)) _batches[(mesh, mat)] = batch = new Batch(mesh, mat);
            if (batch.Matrices.Count == 0) { _order.Add(batch); batch.Box = b; }
            else batch.Box.Encapsulate(b);
            batch.Matrices.Add(r.Transform.LocalToWorldMatrix);
            batch.Near = MathF.Min(batch.Near, b.DistanceTo(view.Position));
        }
        // Whole cells out of view are skipped without looking at their members.
        CulledRenderers += reg.Renderers.Count - (VisibleRenderers - visibleBefore);
        _cullTicks += WallClock.Ticks - c0;

        _order.Sort(NearFirst);
        foreach (var batch in _order)
        {
            var (mesh, mat, list) = (batch.Mesh, batch.Material, batch.Matrices);
            var gpu = GpuMesh.For(mesh);
            if (gpu == null) continue;
            if (list.Count >= InstancingThreshold)
            {
                if (_instanceBuffer.Length < list.Count) _instanceBuffer = new Matrix4x4[list.Count * 2];
                for (int i = 0; i < list.Count; i++) _instanceBuffer[i] = Matrix4x4.Transpose(list[i]);
                Bind(mat, ShaderFor(true, mat, batch.Box));
                Raylib.DrawMeshInstanced(gpu.Native, _rlMaterial, _instanceBuffer, list.Count);
                DrawCalls++;
                Triangles += (long)mesh.TriangleCount * list.Count;
                Unbind(mat);
            }
            else
            {
                Bind(mat, ShaderFor(false, mat, batch.Box));
                foreach (var m in list) { Raylib.DrawMesh(gpu.Native, _rlMaterial, Matrix4x4.Transpose(m)); DrawCalls++; }
                Triangles += (long)mesh.TriangleCount * list.Count;
                Unbind(mat);
            }
        }
    }

    // Near first, so the depth test spares hidden pixels the lighting; the background after it all, in its own order.
    private static readonly Comparison<Batch> NearFirst = static (a, b) =>
    {
        bool ba = a.Material.Background, bb = b.Material.Background;
        if (ba != bb) return ba ? 1 : -1;
        // Ties go by age, so what is drawn first does not hang on the order renderers were found in.
        int byNear = ba ? 0 : a.Near.CompareTo(b.Near);
        return byNear != 0 ? byNear : a.Seen.CompareTo(b.Seen);
    };

    private sealed class Batch(Mesh mesh, Material material)
    {
        private static int _seen;
        public readonly Mesh Mesh = mesh;
        public readonly Material Material = material;
        public readonly List<Matrix4x4> Matrices = new();
        public float Near = float.MaxValue;
        public Bounds Box;
        public readonly int Seen = _seen++;
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var (r, _) in _transparent)
        {
            var gpu = GpuMesh.For(r.Mesh!);
            if (gpu == null) continue;
            Bind(r.Material!, ShaderFor(false, r.Material!, r.WorldBounds));
            Raylib.DrawMesh(gpu.Native, _rlMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
            DrawCalls++;
            Triangles += r.Mesh!.TriangleCount;
            Unbind(r.Material!);
        }
        Rlgl.EnableDepthMask();
    }

    private void Bind(Material m, LitShader shader)
    {
        _rlMaterial.Shader = shader.Shader;
        shader.SetMaterial(m);
        _rlMaterial.Maps[0].Color = ToRl(m.Color);
        _rlMaterial.Maps[0].Texture = HasTexture(m) ? m.Texture!.Native : WhiteTexture;
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
    }

    private static bool HasTexture(Material m) => m.Texture is { } t && t.Native.Id != 0;

    private static void Unbind(Material m)
    {
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    internal static Raylib_cs.Color ToRl(Color c) => new(c.R8, c.G8, c.B8v, c.A8);

    private static readonly float Sqrt3 = MathF.Sqrt(3f);
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>World to raylib eye space, row-vector form: mirror X into raylib's right-handed space, then look.</summary>
    internal static Matrix4x4 ViewMatrix(in CameraView v)
    {
        var fwd = Vector3.Transform(Mathx.Forward, v.Rotation);
        var up = Vector3.Transform(Mathx.Up, v.Rotation);
        var p = Vector3.Transform(v.Position, MirrorX);
        return MirrorX * Matrix4x4.CreateLookAt(p, p + Vector3.Transform(fwd, MirrorX), Vector3.Transform(up, MirrorX));
    }

    /// <summary>GL clip-space projection (depth -1 to 1), row-vector form.</summary>
    internal static Matrix4x4 Projection(in CameraView v)
    {
        float n = MathF.Max(v.Near, 0.001f), f = MathF.Max(v.Far, n + 0.01f);
        if (v.Orthographic)
        {
            float hh = MathF.Max(v.OrthoSize, 0.001f), hw = hh * v.Aspect;
            return new Matrix4x4(1f / hw, 0, 0, 0, 0, 1f / hh, 0, 0, 0, 0, -2f / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
        float t = 1f / MathF.Tan(Math.Clamp(v.FieldOfView, 1f, 179f) * 0.5f * Mathx.Deg2Rad);
        return new Matrix4x4(t / v.Aspect, 0, 0, 0, 0, t, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2f * f * n / (n - f), 0);
    }

    /// <summary>Picks the point and spot lights that matter most to this view: visible ones nearest the camera first.</summary>
    internal static void SelectLights(IReadOnlyList<Light> lights, in CameraView view, LightData into, int most = LitShader.MaxLights)
    {
        Span<(float score, int index)> best = stackalloc (float, int)[LitShader.MaxLights];
        int count = 0;
        most = Math.Clamp(most, 0, LitShader.MaxLights);
        if (most == 0) { into.Count = 0; return; }
        var lightView = new Culling.Frustum(view);
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || !l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f) continue;
            var pos = l.Transform.Position;
            float score = MathF.Max(0f, Vector3.Distance(pos, view.Position) - l.Range);
            // Ranked by the sphere round the cube of its reach, as lights have always been chosen: a change here moves
            // which lamps light a street at night.
            if (!lightView.IsSphereVisible(pos, l.Range * Sqrt3, l.SceneObject.Layer)) score += 1e6f;
            if (count < most) { best[count++] = (score, i); }
            else
            {
                int worst = 0;
                for (int k = 1; k < count; k++) if (best[k].score > best[worst].score) worst = k;
                if (score >= best[worst].score) continue;
                best[worst] = (score, i);
            }
        }
        into.Count = count;
        for (int k = 0; k < count; k++)
        {
            var l = lights[best[k].index];
            into.Position[k] = l.Transform.Position;
            into.Color[k] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            into.Direction[k] = l.Transform.Forward;
            float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathx.Deg2Rad;
            into.Params[k] = new Vector4(l.Range, MathF.Cos(half), MathF.Cos(half * 0.8f), l.Type == LightType.Spot ? 1f : 0f);
        }
    }

    protected internal override void Shutdown()
    {
        for (int i = 0; i < _builds.Length; i++) { _builds[i]?.Unload(); _builds[i] = null; }
        _plain = _instanced = null;
        _generation = -1;
    }
}
