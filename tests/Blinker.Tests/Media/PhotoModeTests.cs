/*
 * Drives photo mode from capture to preview, save and upload, and checks the texture scaling and
 * the upload host setting behind it. The photo mode tests start paused with the photo bar open,
 * since the constructor pauses the drive and clicks the photo button; a capture must then come
 * before the preview buttons can be used. The profile, the media settings and the log event are
 * static, so set-up and Dispose reset or detach them. The other two classes need no drive and call
 * ScaleTexture and MediaSettings directly.
 */
using System.Numerics;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Media;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.Tests.Drive;

namespace Blinker.Tests.Media;

/// <summary>
/// Photo mode in a real drive, headless: the screen capture is a stand-in that hands over a picture of a chosen size
/// (as the window host would after the frame is drawn), and the upload goes to a fake poster.
/// </summary>
public sealed class PhotoModeTests : IDisposable
{
    private const float Dt = DriveScreenFixture.Dt;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "blinker-photo-" + Guid.NewGuid().ToString("N"));
    private readonly DriveScreenFixture _d = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Stays null until the game posts, so null also proves that no request was made.
    /// </summary>
    private (string Url, WebForm Form)? _posted;
    /// <summary>
    /// Result of the faked request: null means success, a string is the error text. It is read at
    /// the moment of posting, so a test can replace it after the constructor has run.
    /// </summary>
    private Func<Task<string?>> _answer = () => Task.FromResult<string?>(null);
    private MainGameplay Main => _d.Main;

    public PhotoModeTests()
    {
        // The profile lives in the test's own folder, which is also where the saved pictures are
        // looked for.
        PrefStore.Current = PrefStore.Load(_dir);
        MediaSettings.Reset();
        Log.Written += _log.Add;
        Main.upload_post = (url, form) => { _posted = (url, form); return _answer(); };
        Capture(1920, 1080);
        // The photo button is looked up among active objects only, so the pause screen has to be
        // open before the click.
        Main.Pause(true);
        Click(FirstButton(InputRole.photomode));
    }

    public void Dispose()
    {
        // Log.Written is static; without this the handler would keep the finished test alive and
        // go on collecting other tests' lines.
        Log.Written -= _log.Add;
        MediaSettings.Reset();
        _d.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The next capture is a w x h picture, its top-left pixel red, the rest grey.</summary>
    private void Capture(int w, int h)
    {
        // Screen and picture change size together, so the layout sums see the same dimensions as
        // the capture.
        UiSystem.Current.ScreenSize = new Vector2(w, h);
        var px = new byte[w * h * 4];
        // Four bytes a pixel, with the fourth, alpha, at 255 for an opaque picture.
        for (int i = 0; i < px.Length; i += 4) { px[i] = px[i + 1] = px[i + 2] = 90; px[i + 3] = 255; }
        // One odd pixel in a corner reveals a picture that is flipped or mirrored on its way to
        // disk.
        px[0] = 255; px[1] = px[2] = 0;
        // Calls back at once, inside the request, so the picture is there without waiting for a
        // drawn frame.
        Main.capture_screen = done => done(Texture.FromPixels(w, h, px));
    }

    /// <summary>
    /// Several screens may hold a button of the same name, so only one that is active in the
    /// hierarchy counts; First throws when there is none.
    /// </summary>
    private SceneObject FirstButton(InputRole role) =>
        SceneObject.FindObjectsOfType<InputController>().First(c => c.SceneObject.Name == "btn_" + role && c.SceneObject.ActiveInHierarchy).SceneObject;

    /// <summary>
    /// Needs an earlier capture: the buttons hang below the preview object, which may still be null
    /// before one.
    /// </summary>
    private SceneObject PreviewButton(InputRole role) => Main.screenshot_texture!.Transform.Find("buttons")!.Find("btn_" + role)!.SceneObject;

    /// <summary>Presses and releases an on-screen button, then lets a few frames run.</summary>
    private void Click(SceneObject button)
    {
        var c = button.GetComponent<InputController>()!;
        // A click is a press followed by a release; the frames after it let work spread over
        // several frames finish.
        c.OnPress(true);
        c.OnPress(false);
        _d.Engine.Step(3, Dt);
    }

    private bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    [Theory]
    [InlineData(1920, 1080, 480, 270, 518, 291)]
    [InlineData(2340, 1080, 585, 270, 631, 291)]
    public void A_capture_leaves_the_ui_out_of_the_picture_then_shows_a_quarter_size_preview_and_stops_time(int w, int h, int pw, int ph, int bw, int bh)
    {
        Capture(w, h);
        // Both start true so that a capture which is never requested fails the test instead of
        // passing unseen.
        bool barShownAtCapture = true, previewShownAtCapture = true;
        // Replaces the callback set by Capture, to read what is visible at the very moment the
        // picture is taken.
        Main.capture_screen = done =>
        {
            barShownAtCapture = Main.Panel_PhotoMode!.active;
            previewShownAtCapture = Shown(Main.screenshot_texture);
            done(Texture.FromPixels(w, h, new byte[w * h * 4]));
        };
        Click(Main.btn_take_screenshot!);

        Assert.False(barShownAtCapture, "the photo bar was in the picture");
        Assert.False(previewShownAtCapture, "the last preview was in the picture");
        Assert.Equal((pw, ph), Main.preview_size);
        // The border matches 1.08 times the preview with the fraction dropped: 480 gives 518.4 and
        // so 518, 270 gives 291.6 and so 291, 585 gives 631.8 and so 631.
        Assert.Equal((bw, bh), Main.border_size);
        var picture = Main.screenshot_texture!.GetComponent<UiSprite>()!;
        // Sprite sizes are in units of a screen 768 high. At 1080 the scale is 1.40625, so a 480
        // pixel preview is a sprite about 341.33 wide, and multiplying back must give the pixels
        // again.
        float scale = h / 768f;
        Assert.Equal(pw, picture.Size.X * scale, 0.01f);
        Assert.Equal(ph, picture.Size.Y * scale, 0.01f);
        Assert.True(Shown(Main.screenshot_texture) && Main.Panel_PhotoMode!.active, "preview and bar are back");
        // Time still stands still while the preview is up, because the drive was paused before
        // photo mode opened.
        Assert.Equal(0f, Time.timeScale);

        // Closing the preview brings the take button back.
        Click(PreviewButton(InputRole.close_current_screen));
        Assert.False(Shown(Main.screenshot_texture));
        Assert.True(Shown(Main.btn_take_screenshot));
    }

    [Fact]
    public void Saved_pictures_are_numbered_from_zero_by_the_profile_counter_which_outlives_the_launch()
    {
        Click(Main.btn_take_screenshot!);
        // Saving twice from one capture writes two files: the number moves on with each save, not
        // with each picture.
        Click(PreviewButton(InputRole.save_current_screen));
        Click(PreviewButton(InputRole.save_current_screen));
        // Writes the counter to disk; the reload below would otherwise not see it.
        Assert.True(PrefStore.Current.Save());

        // Next launch: the profile is read back from its folder.
        PrefStore.Current = PrefStore.Load(_dir);
        Click(PreviewButton(InputRole.save_current_screen));

        // The counter holds the next free number, so after files 0, 1 and 2 it reads 3.
        Assert.Equal(3, PrefStore.Current.GetInt("screenshot"));
        var names = Directory.GetFiles(_dir, "screenshot*.png").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "screenshot0.png", "screenshot1.png", "screenshot2.png" }, names);
        // The file made after the reload has the full capture size, not the quarter size of the
        // preview, and still has its red corner at the top left.
        var saved = Texture.LoadPng(Path.Combine(_dir, "screenshot2.png"))!;
        Assert.Equal((1920, 1080), (saved.Width, saved.Height));
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), saved.GetPixel(0, 0));
    }

    [Fact]
    public void Saving_before_any_capture_writes_nothing_and_keeps_the_counter()
    {
        // Called directly, because the save button is reached through the preview and no capture
        // has been made.
        Main.SaveScreenshotToDisk();
        Assert.Empty(Directory.GetFiles(_dir, "*.png"));
        Assert.Equal(0, PrefStore.Current.GetInt("screenshot"));
        Assert.False(string.IsNullOrEmpty(Main.photo_status!.Text));
    }

    /// <summary>
    /// The height follows the width down to 1024 and drops the fraction: 1080 x 1024 / 1920 = 576,
    /// and 1080 x 1024 / 2340 = 472.6, so 472. The second case also has no user id, which leaves a
    /// file name starting with the underscore.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "7781", 576)]
    [InlineData(2340, 1080, "", 472)]
    public void An_upload_posts_the_form_with_a_1024_wide_jpeg_named_by_user_id_and_unix_time(int w, int h, string userId, int jpegHeight)
    {
        // The trailing slash must not be doubled when the script name is joined on, as the exact
        // URL below checks.
        MediaSettings.UploadHost = "https://photos.example.test/blinker/";
        PrefStore.Current.SetString("fbuserid", userId);
        Capture(w, h);
        Click(Main.btn_take_screenshot!);
        // Read before the click, so that the time in the file name has a lower bound.
        long before = WallClock.UnixSeconds;
        Click(PreviewButton(InputRole.upload_pic));

        var (url, form) = _posted!.Value;
        Assert.Equal("https://photos.example.test/blinker/uploadphoto.php", url);
        Assert.Equal(new[] { "action", "file", "id" }, form.Parts.Select(p => p.Name));
        Assert.Equal("Upload Image", form.Part("action")!.Text);
        Assert.Equal(userId, form.Part("id")!.Text);
        var file = form.Part("file")!;
        Assert.Equal("image/jpg", file.ContentType);
        Assert.Matches($"^{userId}_\\d+\\.jpg$", file.FileName);
        // Cuts the id and its underscore from the front and the four characters of ".jpg" from the
        // end; what is left must parse as seconds, with one second of slack below.
        Assert.InRange(long.Parse(file.FileName![(userId.Length + 1)..^4]), before - 1, WallClock.UnixSeconds);
        Assert.Equal((1024, jpegHeight), JpegSize(file.Data!));
        Assert.Contains("Finished Uploading Screenshot", _log);
        // Skipped for an empty id, since any line contains the empty string and the check would
        // then fail on the first one.
        if (userId.Length > 0) Assert.DoesNotContain(_log, l => l.Contains(userId, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_upload_is_logged_and_told_once_the_request_ends_and_photo_mode_goes_on()
    {
        MediaSettings.UploadHost = "https://photos.example.test";
        PrefStore.Current.SetString("fbuserid", "secret-user-5");
        // A task the test finishes by hand, so the state during the request can be checked before
        // the answer arrives.
        var pending = new TaskCompletionSource<string?>();
        _answer = () => pending.Task;
        Click(Main.btn_take_screenshot!);
        Click(PreviewButton(InputRole.upload_pic));
        // Still empty: the player is told nothing until the request has ended.
        Assert.Equal("", Main.photo_status!.Text);

        pending.SetResult("HTTP 503 Service Unavailable");
        // The result is set from outside the game loop, so frames have to run before the game can
        // react to it.
        _d.Engine.Step(2, Dt);

        Assert.Equal(Localization.Get("photo_upload_failed"), Main.photo_status.Text);
        Assert.Contains(_log, l => l.Contains("HTTP 503", StringComparison.Ordinal));
        // The request carries the user id, and it must not reach the log even when the upload
        // fails.
        Assert.DoesNotContain(_log, l => l.Contains("secret-user-5", StringComparison.Ordinal));
        Click(PreviewButton(InputRole.close_current_screen));
        Assert.True(Shown(Main.btn_take_screenshot));
    }

    [Fact]
    public void Without_an_upload_host_nothing_is_posted_and_the_player_is_told()
    {
        Click(Main.btn_take_screenshot!);
        Click(PreviewButton(InputRole.upload_pic));
        Assert.Null(_posted);
        Assert.Equal(Localization.Get("photo_upload_failed"), Main.photo_status!.Text);
        // The log line names the environment variable, so whoever runs the game learns what to
        // set.
        Assert.Contains(_log, l => l.Contains(MediaSettings.UploadHostVariable, StringComparison.Ordinal));
    }

    /// <summary>Width and height from a JPEG's baseline or progressive frame header.</summary>
    private static (int W, int H) JpegSize(byte[] jpg)
    {
        // A JPEG starts with the two bytes FF D8.
        Assert.True(jpg.Length > 4 && jpg[0] == 0xFF && jpg[1] == 0xD8, "not a JPEG");
        // Starts behind those two bytes. The bound keeps i + 8, the last byte read for a size,
        // inside the array, and the body moves i itself.
        for (int i = 2; i + 9 < jpg.Length;)
        {
            if (jpg[i] != 0xFF) { i++; continue; }
            byte marker = jpg[i + 1];
            // After FF and the marker come two length bytes and one precision byte, then height at
            // i + 5 and width at i + 7, high byte first. Width bytes 04 00 give (4 << 8) | 0 =
            // 1024.
            if (marker is 0xC0 or 0xC2) return ((jpg[i + 7] << 8) | jpg[i + 8], (jpg[i + 5] << 8) | jpg[i + 6]);
            // The segment length counts its own two bytes but not FF and the marker, hence the
            // extra 2.
            i += 2 + ((jpg[i + 2] << 8) | jpg[i + 3]);
        }
        throw new Xunit.Sdk.XunitException("no frame header");
    }
}

public class ScaleTextureTests
{
    [Fact]
    public void Samples_are_taken_at_each_pixels_lower_left_corner_with_row_zero_at_the_bottom()
    {
        // Black | white, 2 x 1, stretched to 4 x 1: corners at 0, .25, .5, .75 of the width land on source
        // positions -0.5, 0, 0.5, 1 (centres at whole numbers); centre sampling would give 0, 64, 191, 255.
        var row = Texture.FromColors(2, 1, [Color.Black, Color.White]);
        var wide = MainGameplay.ScaleTexture(row, 4, 1);
        // The position -0.5 is held at the left edge and gives 0; 0.5 lies halfway, 127.5, and
        // rounds up to 128.
        Assert.Equal(new byte[] { 0, 0, 128, 255 }, Enumerable.Range(0, 4).Select(x => wide.GetPixel(x, 0).R8).ToArray());

        // Red on top, blue below: a 1 x 1 sample at v = 0 reads the bottom row.
        var column = Texture.FromColors(1, 2, [Color.Red, Color.Blue]);
        Assert.Equal(Color.Blue.B8v, MainGameplay.ScaleTexture(column, 1, 1).GetPixel(0, 0).B8v);
        // Without any red the sample is the blue row alone, not a blend of both rows.
        Assert.Equal(0, MainGameplay.ScaleTexture(column, 1, 1).GetPixel(0, 0).R8);
    }
}

public class MediaSettingsTests
{
    /// <summary>
    /// Covers the value as its own argument, the value after "=", and an option without a value,
    /// which is still taken out of the list and leaves the host empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--upload-host", "https://h.test", "--level", "x" }, "https://h.test", new[] { "--level", "x" })]
    [InlineData(new[] { "--upload-host=https://h.test/" }, "https://h.test/", new string[0])]
    [InlineData(new[] { "--upload-host" }, "", new string[0])]
    public void The_upload_host_comes_from_the_command_line_and_leaves_the_rest(string[] args, string host, string[] rest)
    {
        // The settings are static, so they are cleared before the call and again afterwards, even
        // when an assert throws.
        MediaSettings.Reset();
        try
        {
            var left = MediaSettings.Apply(args);
            Assert.Equal(rest, left);
            // With the environment variable set on the machine the host may differ, so only the
            // remaining arguments are checked there.
            if (System.Environment.GetEnvironmentVariable(MediaSettings.UploadHostVariable) == null) Assert.Equal(host, MediaSettings.UploadHost);
        }
        finally { MediaSettings.Reset(); }
    }
}
