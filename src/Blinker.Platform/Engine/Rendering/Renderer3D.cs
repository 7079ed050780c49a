using System.Numerics;
using Blinker.Platform.Engine.Particles;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// Draws the 3D view: every enabled camera by depth (render-texture cameras first), culled by view, layer
/// distance and fog, with the lit shader; meshes repeated often are drawn instanced. Windowed only.
/// </summary>
public sealed unsafe class Renderer3D : EngineSystem
{
    private LitShader? _plain, _instanced;
    private RlMaterial _rlMaterial;
    private int _generation = -1;
    private readonly LightData _lights = new();
    private readonly Dictionary<(Mesh, Material), List<Matrix4x4>> _batches = new();
    private readonly List<(MeshRenderer r, float dist)> _transparent = new();
    private readonly List<Camera> _cameras = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];

    /// <summary>Draw calls issued in the last frame (meshes, instanced batches, particle batches).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Renderers drawn and skipped in the last frame, summed over cameras.</summary>
    public int VisibleRenderers { get; private set; }
    public int CulledRenderers { get; private set; }
    public int DrawnParticles { get; private set; }
    /// <summary>A mesh-and-material pair seen at least this many times in one view is drawn in one instanced call.</summary>
    public int InstancingThreshold { get; set; } = 8;

    protected internal override void Draw3D()
    {
        if (!Gfx.Ready) return;
        if (!EnsureLoaded()) return;
        DrawCalls = VisibleRenderers = CulledRenderers = DrawnParticles = 0;
        var reg = RenderRegistry.Of(Engine);

        _cameras.Clear();
        foreach (var c in reg.Cameras) if (c.IsActiveAndEnabled) _cameras.Add(c);
        _cameras.Sort(static (a, b) =>
        {
            int ta = a.TargetTexture != null ? 0 : 1, tb = b.TargetTexture != null ? 0 : 1;
            return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
        });
        var firstScreen = _cameras.FirstOrDefault(c => c.TargetTexture == null);
        if (firstScreen == null || firstScreen.ClearFlags != CameraClear.Color || firstScreen.Viewport != ViewportRect.Full)
            Raylib.ClearBackground(ToRl(RenderSettings.ClearColor));

        foreach (var cam in _cameras) Render(cam, reg);
    }

    private bool EnsureLoaded()
    {
        if (_generation == Gfx.Generation) return _plain!.Valid && _instanced!.Valid;
        _generation = Gfx.Generation;
        _plain = LitShader.Load(false);
        _instanced = LitShader.Load(true);
        _rlMaterial = Raylib.LoadMaterialDefault();
        if (!_plain.Valid || !_instanced.Valid) Log.Error("the lit shader did not compile; nothing 3D will be drawn");
        return _plain.Valid && _instanced.Valid;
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

        SelectLights(reg.Lights, view, _lights);
        var (sunDir, sunColor) = RenderSettings.EffectiveSun();
        float fogDistance = cam.Fog ? RenderSettings.FogOpaqueDistance : float.PositiveInfinity;
        foreach (var s in new[] { _plain!, _instanced! })
            s.SetFrame(view.Position, cam.AmbientColor ?? RenderSettings.AmbientColor, sunDir, sunColor, cam.Fog && RenderSettings.FogEnabled,
                RenderSettings.FogColor, RenderSettings.FogDensity, _lights);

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
        foreach (var list in _batches.Values) list.Clear();
        if (_batches.Count > 4096) _batches.Clear();
        _transparent.Clear();

        foreach (var r in reg.Renderers)
        {
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh == null || mat == null || !r.IsActiveAndEnabled) continue;
            var b = r.WorldBounds;
            if (!Culling.IsVisible(view, b, r.SceneObject.Layer, fogDistance)) { CulledRenderers++; continue; }
            VisibleRenderers++;
            if (mat.Transparent) { _transparent.Add((r, Vector3.DistanceSquared(b.Center, view.Position))); continue; }
            if (!_batches.TryGetValue((mesh, mat), out var list)) _batches[(mesh, mat)] = list = new List<Matrix4x4>();
            list.Add(r.Transform.LocalToWorldMatrix);
        }

        foreach (var ((mesh, mat), list) in _batches)
        {
            if (list.Count == 0) continue;
            var gpu = GpuMesh.For(mesh);
            if (gpu == null) continue;
            if (list.Count >= InstancingThreshold)
            {
                if (_instanceBuffer.Length < list.Count) _instanceBuffer = new Matrix4x4[list.Count * 2];
                for (int i = 0; i < list.Count; i++) _instanceBuffer[i] = Matrix4x4.Transpose(list[i]);
                Bind(mat, _instanced!);
                Raylib.DrawMeshInstanced(gpu.Native, _rlMaterial, _instanceBuffer, list.Count);
                DrawCalls++;
                Unbind(mat);
            }
            else
            {
                Bind(mat, _plain!);
                foreach (var m in list) { Raylib.DrawMesh(gpu.Native, _rlMaterial, Matrix4x4.Transpose(m)); DrawCalls++; }
                Unbind(mat);
            }
        }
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
            Bind(r.Material!, _plain!);
            Raylib.DrawMesh(gpu.Native, _rlMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
            DrawCalls++;
            Unbind(r.Material!);
        }
        Rlgl.EnableDepthMask();
    }

    private void Bind(Material m, LitShader shader)
    {
        _rlMaterial.Shader = shader.Shader;
        shader.SetMaterial(m);
        _rlMaterial.Maps[0].Color = ToRl(m.Color);
        var tex = m.Texture?.Native ?? default;
        _rlMaterial.Maps[0].Texture = tex.Id != 0 ? tex : WhiteTexture;
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
    }

    private static void Unbind(Material m)
    {
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    internal static Raylib_cs.Color ToRl(Color c) => new(c.R8, c.G8, c.B8v, c.A8);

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
    internal static void SelectLights(IReadOnlyList<Light> lights, in CameraView view, LightData into)
    {
        Span<(float score, int index)> best = stackalloc (float, int)[LitShader.MaxLights];
        int count = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || !l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f) continue;
            var pos = l.Transform.Position;
            float score = MathF.Max(0f, Vector3.Distance(pos, view.Position) - l.Range);
            var reach = new Bounds { Center = pos, Extents = new Vector3(l.Range) };
            if (!Culling.IsVisible(view, reach, l.SceneObject.Layer)) score += 1e6f;
            if (count < best.Length) { best[count++] = (score, i); }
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
        _plain?.Unload();
        _instanced?.Unload();
        _plain = _instanced = null;
        _generation = -1;
    }
}
