using System.Runtime.InteropServices;
using Raylib_cs;
using StbImageWriteSharp;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>
/// Reads what has been drawn. The immediate calls read the frame being drawn, so they belong in the UI phase;
/// the Request calls run after the whole frame (3D and UI) is drawn, from anywhere.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<Action> Pending = new();

    /// <summary>The frame drawn so far as CPU pixels; null without a window.</summary>
    public static unsafe Texture? CaptureTexture()
    {
        if (!Gfx.Ready) { Log.Warn("screen capture needs a window"); return null; }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        if (img.Data == null) { Log.Warn("screen capture failed"); return null; }
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, px, 0, px.Length);
            // The back buffer's alpha is whatever blending left there; a photo is opaque.
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            var t = Texture.FromPixels(img.Width, img.Height, px);
            t.Name = "screen";
            return t;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Writes the frame drawn so far as PNG; false with a log line when it cannot.</summary>
    public static bool CaptureToPng(string path) => CaptureTexture()?.SavePng(path) ?? false;

    /// <summary>The frame drawn so far as JPEG bytes (uploads), quality 1-100; null without a window.</summary>
    public static byte[]? CaptureJpegBytes(int quality = 90)
    {
        var t = CaptureTexture();
        return t == null ? null : EncodeJpeg(t, quality);
    }

    public static byte[] EncodeJpeg(Texture texture, int quality = 90)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(texture.Pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Writes a PNG once this frame is fully drawn.</summary>
    public static void RequestPng(string path, Action<bool>? done = null) => Pending.Add(() => { bool ok = CaptureToPng(path); done?.Invoke(ok); });

    /// <summary>Hands JPEG bytes over once this frame is fully drawn (null when there is no window).</summary>
    public static void RequestJpeg(int quality, Action<byte[]?> done) => Pending.Add(() => done(CaptureJpegBytes(quality)));

    /// <summary>Hands the frame over as CPU pixels once it is fully drawn (null when there is no window).</summary>
    public static void RequestTexture(Action<Texture?> done) => Pending.Add(() => done(CaptureTexture()));

    /// <summary>Runs the requests; the window host calls it after the frame is drawn, before presenting.</summary>
    internal static void ServicePending()
    {
        if (Pending.Count == 0) return;
        var batch = Pending.ToArray();
        Pending.Clear();
        foreach (var a in batch)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"screen capture: {e.Message}"); }
        }
    }
}
