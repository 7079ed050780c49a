/*
 * Turns the live particles of the given systems into textured quads and returns how many were
 * drawn. Draw makes one pass for alpha systems and one for additive, flushing raylib's batch
 * around each pass so its blend mode covers only its own quads. Within a system, quads go out in
 * chunks opened by Begin, which makes room in the vertex buffer first. Particles are not sorted by
 * depth; depth writes are off meanwhile, so they do not hide one another.
 */
using System.Numerics;
using Blinker.Platform.Engine.Rendering;
using Raylib_cs;

namespace Blinker.Platform.Engine.Particles;

/// <summary>Draws every particle system as camera-facing quads through raylib's batch: one flush per blend mode.</summary>
internal static class ParticleRenderer
{
    private const int RlQuads = 7;
    private const int QuadsPerChunk = 1024;
    /// <summary>
    /// Made on the first Draw that has a system to look at, then kept and shared by all systems.
    /// </summary>
    private static Texture? _dot;

    /// <summary>A round soft-edged spot, so smoke and flakes have no square corners.</summary>
    private static Texture Dot => _dot ??= MakeDot(32);

    private static Texture MakeDot(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Maps pixel centres to -1..1: with size 32, x = 0 gives -0.96875 and x = 31 gives
            // 0.96875.
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Opaque at the centre and clear from radius 1 outward, so the corners, at about 1.37,
            // are fully transparent.
            float a = Mathx.SmoothStep(1f, 0f, r);
            int i = (y * size + x) * 4;
            // White texels let the vertex colour set the tint; only alpha carries the shape.
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255f);
        }
        var t = Texture.FromPixels(size, size, px);
        t.Name = "particle-dot";
        t.Repeat = false;
        return t;
    }

    /// <summary>
    /// calls counts the blend passes that had something to draw, so it is at most 2, however many
    /// chunks were sent.
    /// </summary>
    public static int Draw(List<ParticleSystem> systems, in CameraView view, out int calls)
    {
        calls = 0;
        if (systems.Count == 0) return 0;
        int drawn = 0;
        var right = Vector3.Transform(Mathx.Right, view.Rotation);
        var up = Vector3.Transform(Mathx.Up, view.Rotation);
        var fwd = Vector3.Transform(Mathx.Forward, view.Rotation);
        bool fog = RenderSettings.FogEnabled && RenderSettings.FogDensity > 0f;
        var fogColor = RenderSettings.FogColor;
        uint texId = Dot.Native.Id;

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var blend in (ReadOnlySpan<ParticleBlend>)[ParticleBlend.Alpha, ParticleBlend.Additive])
        {
            bool any = false;
            foreach (var s in systems)
            {
                if (s.Blend != blend || s.AliveCount == 0 || !s.IsActiveAndEnabled || (view.CullingMask & (1 << s.SceneObject.Layer)) == 0) continue;
                if (!any)
                {
                    // Sends what is already queued, so it is not drawn with this pass's blend
                    // mode.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetBlendMode(blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
                    any = true;
                    calls++;
                }
                bool local = s.Space == ParticleSpace.Local;
                var toWorld = local ? s.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
                int inChunk = 0;
                Begin(texId);
                foreach (ref readonly var p in s.Alive)
                {
                    var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                    var rel = pos - view.Position;
                    float depth = Vector3.Dot(rel, fwd);
                    // Depth is measured along the view direction, not as distance, and only the
                    // particle's own position is tested, not its quad's corners.
                    if (depth < view.Near || depth > view.Far) continue;
                    var (size, color) = s.Look(p);
                    // An alpha of 0.004 is about 1/255, the smallest step an 8-bit channel can
                    // show.
                    if (color.A <= 0.004f || size <= 0f) continue;
                    if (fog && s.Blend == ParticleBlend.Alpha)
                    {
                        // A factor of 1 leaves the colour as it is and 0 gives pure fog colour at
                        // the same alpha. Additive particles are scaled down instead, because
                        // adding fog colour would brighten the scene.
                        float f = RenderSettings.FogFactor(rel.Length());
                        color = Color.Lerp(fogColor.WithAlpha(color.A), color, f);
                    }
                    else if (fog) color *= RenderSettings.FogFactor(rel.Length());
                    float h = size * 0.5f;
                    Vector3 a, b, c, d;
                    if (s.RenderMode == ParticleRenderMode.Stretched)
                    {
                        var vel = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                        float speed = vel.Length();
                        // A particle almost at rest has no usable direction, so the camera's up
                        // stands in.
                        var axis = speed > 1e-4f ? vel / speed : up;
                        // Perpendicular to both the motion and the line of sight, which turns the
                        // strip toward the camera. When the particle flies along that line the
                        // cross product vanishes and the camera's right is used.
                        var side = Vector3.Cross(axis, rel);
                        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * h : right * h;
                        // The streak trails behind the position and is never shorter than size.
                        var tail = pos - axis * MathF.Max(size, speed * s.StretchFactor);
                        a = tail - side; b = tail + side; c = pos + side; d = pos - side;
                    }
                    else
                    {
                        var r = right * h; var u = up * h;
                        a = pos - r - u; b = pos + r - u; c = pos + r + u; d = pos - r + u;
                    }
                    byte cr = color.R8, cg = color.G8, cb = color.B8v, ca = color.A8;
                    Rlgl.Color4ub(cr, cg, cb, ca);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                    drawn++;
                    // Reopening after 1024 quads repeats the room check, so a large system is not
                    // limited to one buffer's worth.
                    if (++inChunk >= QuadsPerChunk)
                    {
                        Rlgl.End();
                        Begin(texId);
                        inChunk = 0;
                    }
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            // Must come before the blend mode changes again, or the queued quads would be drawn
            // with the wrong one.
            if (any) Rlgl.DrawRenderBatchActive();
        }
        // Sets fixed defaults rather than restoring earlier values: a caller that had other state
        // must set it again.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    /// <summary>
    /// Each call needs a matching Rlgl.End, which Draw issues when a chunk fills and after each
    /// system.
    /// </summary>
    private static void Begin(uint texId)
    {
        // Flush first if this chunk would not fit in raylib's vertex buffer.
        Rlgl.CheckRenderBatchLimit(QuadsPerChunk * 4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(RlQuads);
    }
}
