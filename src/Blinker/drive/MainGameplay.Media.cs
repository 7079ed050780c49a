using System.Collections;
using System.Numerics;
using Blinker.Media;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;

namespace Blinker.Drive;

/// <summary>Photo mode's capture, preview, save and upload, and the drive's music player.</summary>
public partial class MainGameplay
{
    /// <summary>Profile key: the user id sent with uploads.</summary>
    public const string UserIdKey = "fbuserid";
    /// <summary>Width every uploaded picture is scaled to, px.</summary>
    public const int UploadWidth = 1024;
    /// <summary>JPEG quality of uploads, 1-100.</summary>
    public const int UploadQuality = 75;

    /// <summary>Profile key: pictures saved so far, which names the next file.</summary>
    public const string ScreenshotCounterKey = "screenshot";

    private static void RequestScreen(Action<Texture?> done)
    {
        if (GameEngine.Current.Headless) { Log.Warn("screenshot: no window to capture"); done(null); }
        else ScreenCapture.RequestTexture(done);
    }

    public string ScreenshotFolder => screenshot_folder ?? PrefStore.Current.Directory ?? ProfileLocation.DefaultFolder();

    public static string ScreenshotPath(string folder, int counter) =>
        Path.Combine(folder, "screenshot" + counter.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");

    /// <summary>The preview (a quarter of the screen each way) and its frame (27 %), whole px.</summary>
    public static ((int W, int H) Preview, (int W, int H) Border) PreviewSizes(int screenW, int screenH) =>
        ((screenW * 25 / 100, screenH * 25 / 100), (screenW * 27 / 100, screenH * 27 / 100));

    /// <summary>The uploaded picture's size: 1024 wide, the height in the screen's proportion (integer arithmetic).</summary>
    public static (int W, int H) UploadSize(int screenW, int screenH) =>
        (UploadWidth, screenW <= 0 ? 0 : screenH * UploadWidth / screenW);

    /// <summary>The upload form: the action text, the picture as user id + "_" + Unix seconds + ".jpg", and the user id.</summary>
    public static WebForm UploadForm(string userId, long unixSeconds, byte[] jpeg) => new WebForm()
        .AddField("action", "Upload Image")
        .AddFile("file", jpeg, userId + "_" + unixSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg", "image/jpg")
        .AddField("id", userId);

    /// <summary>Hides the preview and the photo bar so neither is in the picture, then captures the next drawn frame.</summary>
    public void TakeScreenshot()
    {
        screenshot_texture?.SetActive(false);
        Panel_PhotoMode?.Hide(false);
        Status("");
        StartRoutine(CaptureRoutine());
    }

    private IEnumerator CaptureRoutine()
    {
        Time.timeScale = 1f;
        yield return WaitForEndOfFrame.Instance;
        Texture? shot = null;
        bool done = false;
        capture_screen(t => { shot = t; done = true; });
        while (!done) yield return null;
        Time.timeScale = 0f;
        if (shot == null)
        {
            Status(Localization.Get("photo_no_capture"));
            btn_take_screenshot?.SetActive(true);
        }
        else
        {
            screenshot = shot;
            ShowPreview(shot);
        }
        Panel_PhotoMode?.Show(false);
    }

    private void ShowPreview(Texture shot)
    {
        (preview_size, border_size) = PreviewSizes(shot.Width, shot.Height);
        if (screenshot_texture == null) return;
        // The sizes are screen px; the widgets are laid out in reference px.
        float scale = screenshot_texture.GetComponentInParent<UiRoot>()?.Scale ?? 1f;
        if (scale <= 0f) scale = 1f;
        if (screenshot_texture.GetComponent<UiSprite>() is { } picture)
        {
            picture.Texture = UiTexture.From(shot);
            picture.Size = new Vector2(preview_size.W, preview_size.H) / scale;
        }
        if (screenshot_border?.GetComponent<UiSprite>() is { } frame) frame.Size = new Vector2(border_size.W, border_size.H) / scale;
        screenshot_texture.SetActive(true);
        screenshot_border?.SetActive(true);
        // The preview carries its own save, upload and close buttons.
        btn_take_screenshot?.SetActive(false);
    }

    /// <summary>Hides the preview and brings the take button back.</summary>
    public void ClosePreview()
    {
        screenshot_texture?.SetActive(false);
        btn_take_screenshot?.SetActive(true);
    }

    /// <summary>Writes the last capture as PNG under the next counter and counts it; an existing file is overwritten.</summary>
    public void SaveScreenshotToDisk()
    {
        if (screenshot == null) { Log.Warn("screenshot: nothing captured to save"); Status(Localization.Get("photo_no_capture")); return; }
        var prefs = PrefStore.Current;
        int n = prefs.GetInt(ScreenshotCounterKey, 0);
        var path = ScreenshotPath(ScreenshotFolder, n);
        if (!screenshot.SavePng(path)) { Status(Localization.Get("photo_save_failed")); return; }
        prefs.SetInt(ScreenshotCounterKey, n + 1);
        Log.Info($"screenshot saved to {path}");
        Status(Localization.Get("photo_saved"));
    }

    /// <summary>Scales the last capture to 1024 wide, encodes it as JPEG and posts the upload form; the caller starts it.</summary>
    public IEnumerator UploadPNG()
    {
        var shot = screenshot;
        if (shot == null) { Log.Warn("screenshot upload: nothing captured"); Status(Localization.Get("photo_no_capture")); yield break; }
        var url = MediaSettings.UploadEndpoint;
        if (url == null)
        {
            Log.Warn($"screenshot upload: no upload address set ({MediaSettings.UploadHostOption} or {MediaSettings.UploadHostVariable})");
            Status(Localization.Get("photo_upload_failed"));
            yield break;
        }
        long t = WallClock.UnixSeconds;
        string userId = PrefStore.Current.GetString(UserIdKey, "");
        var (w, h) = UploadSize(shot.Width, shot.Height);
        var jpeg = ScreenCapture.EncodeJpeg(ScaleTexture(shot, w, h), UploadQuality);
        Task<string?> task;
        try { task = upload_post(url, UploadForm(userId, t, jpeg)); }
        catch (Exception e) { task = Task.FromResult<string?>(e.Message); }
        while (!task.IsCompleted) yield return null;
        // The error text can carry the address but never the form, so the user id stays out of the log.
        string? error = task.IsFaulted ? task.Exception?.GetBaseException().Message ?? "failed" : task.IsCanceled ? "cancelled" : task.Result;
        if (error != null)
        {
            Log.Warn($"screenshot upload failed: {error}");
            Status(Localization.Get("photo_upload_failed"));
        }
        else Log.Info("Finished Uploading Screenshot");
    }

    /// <summary>
    /// A new picture of the given size: each target pixel takes the source's bilinear sample at (x / width, y / height)
    /// with row 0 at the bottom, that is at the pixel's lower-left corner rather than its centre.
    /// </summary>
    public static Texture ScaleTexture(Texture source, int targetWidth, int targetHeight)
    {
        int tw = Math.Max(1, targetWidth), th = Math.Max(1, targetHeight), sw = source.Width, sh = source.Height;
        var src = source.Pixels;
        var dst = new byte[tw * th * 4];
        if (src.Length < sw * sh * 4) return Texture.FromPixels(tw, th, dst);
        for (int y = 0; y < th; y++)
        {
            // Source coordinates in pixel units, pixel centres at whole numbers, rows counted from the bottom.
            float sy = (float)y / th * sh - 0.5f;
            int y0 = (int)MathF.Floor(sy);
            float fy = sy - y0;
            int r0 = sh - 1 - Math.Clamp(y0, 0, sh - 1), r1 = sh - 1 - Math.Clamp(y0 + 1, 0, sh - 1);
            int outRow = (th - 1 - y) * tw;
            for (int x = 0; x < tw; x++)
            {
                float sx = (float)x / tw * sw - 0.5f;
                int x0 = (int)MathF.Floor(sx);
                float fx = sx - x0;
                int c0 = Math.Clamp(x0, 0, sw - 1), c1 = Math.Clamp(x0 + 1, 0, sw - 1);
                int a = (r0 * sw + c0) * 4, b = (r0 * sw + c1) * 4, c = (r1 * sw + c0) * 4, d = (r1 * sw + c1) * 4;
                int o = (outRow + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    float low = src[a + k] + (src[b + k] - src[a + k]) * fx;
                    float high = src[c + k] + (src[d + k] - src[c + k]) * fx;
                    dst[o + k] = (byte)Math.Clamp(MathF.Round(low + (high - low) * fy), 0f, 255f);
                }
            }
        }
        var t = Texture.FromPixels(tw, th, dst);
        t.Name = source.Name + "_scaled";
        return t;
    }

    private void Status(string text)
    {
        if (photo_status != null) photo_status.Text = text;
    }

    /// <summary>The buttons that leave the drive stop the music first.</summary>
    public void StopMusic() => musicplayer?.Stop();
}
