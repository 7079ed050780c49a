using System.Numerics;
using Blinker.Controls;
using Blinker.Drive;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using static Blinker.Drive.Hud.HudPalette;
using static Blinker.Drive.Hud.HudWidgets;

namespace Blinker.Media;

/// <summary>The screenshot preview with its buttons and the driving screen's music strip, wired to the drive.</summary>
public static class MediaHud
{
    /// <summary>
    /// The preview over the middle of the screen, framed, with save, upload and close under it; hidden until a capture.
    /// The status line sits in the photo bar, so <paramref name="photoBar"/> is the bar's transform.
    /// </summary>
    public static void BuildPhoto(MainGameplay main, DriveHudView view, Transform root, Transform? photoBar)
    {
        var holder = new SceneObject("screenshot_preview", root);
        holder.AddComponent<PhotoModeGuard>().main = main;
        var picture = Sprite("screenshot_texture", holder.Transform, new(342, 192), Color.White, 0f);
        picture.Transform.LocalPosition = new Vector3(0, 60, 0);
        picture.Depth = 72;
        var border = Sprite("screenshot_border", picture.Transform, new(369, 207), PhotoFrame, 0.04f);
        border.Depth = 71;
        var row = new SceneObject("buttons", picture.Transform);
        row.Transform.LocalPosition = new Vector3(0, -150, 0);
        Button(main, row.Transform, InputRole.save_current_screen, "photo_save", new(-150, 0), new(140, 56), ButtonGreen, 73);
        Button(main, row.Transform, InputRole.upload_pic, "photo_upload", new(0, 0), new(140, 56), ButtonBlue, 73);
        Button(main, row.Transform, InputRole.close_current_screen, "photo_close", new(150, 0), new(140, 56), ButtonGrey, 73);
        picture.SceneObject.SetActive(false);
        view.screenshot_texture = picture.SceneObject;
        view.screenshot_border = border.SceneObject;

        if (photoBar == null) return;
        // Under the bar, which stands at the top of the screen.
        var status = Label("photo_status", photoBar, new(520, 30), 20f, "", new(0, -56));
        status.Depth = 61;
        view.photo_status = status;
    }

    /// <summary>A strip on the driving screen: the song label over scan, previous, play, stop and next.</summary>
    public static MusicPlayer BuildMusic(MainGameplay main, DriveHudView view, Transform root)
    {
        var holder = new SceneObject("Panel_Music", root);
        // Top left, under the pause and camera buttons and clear of the steering wheel.
        var strip = Sprite("music_strip", holder.Transform, new(350, 96), Card, 0.25f).Anchored(UiAnchor.TopLeft, new Vector2(20, 136));
        strip.Depth = 5;
        // Until the first scan the label says what the strip is for; the player's songs replace it.
        var song = Label("song_name", strip.Transform, new(310, 28), 18f, Localization.Get("music_hint"), new(0, 26));
        song.Depth = 6;
        song.Outline = false;
        var s = strip.Transform;
        Button(main, s, InputRole.music_scan, "music_scan", new(-120, -16), new(96, 46), ButtonBlue, 6);
        Glyph(main, s, InputRole.music_prev, "\u25C0\u25C0", new(-36, -16));
        Glyph(main, s, InputRole.music_play, "\u25B6", new(20, -16));
        Glyph(main, s, InputRole.music_stop, "\u25A0", new(76, -16));
        Glyph(main, s, InputRole.music_next, "\u25B6\u25B6", new(132, -16));

        holder.AddComponent<PhotoModeGuard>().music_strip = strip.SceneObject;
        holder.GetComponent<PhotoModeGuard>()!.main = main;
        var player = holder.AddComponent<MusicPlayer>();
        player.main = main;
        player.song_name = song;
        view.musicplayer = player;
        return player;
    }

    private static void Glyph(MainGameplay main, Transform parent, InputRole role, string glyph, Vector2 at)
    {
        var b = Button(main, parent, role, "", at, new(50, 46), ButtonGrey, 6);
        var caption = b.Transform.Find("caption")!.SceneObject.GetComponent<UiLabel>()!;
        caption.Text = glyph;
        caption.FontSize = 18f;
    }

    private static UiSprite Button(MainGameplay main, Transform parent, InputRole role, string key, Vector2 at, Vector2 size, Color color, int depth)
    {
        var s = RoleButton(main, parent, role, key, size, color, depth, 22f);
        s.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        return s;
    }

}

/// <summary>
/// Keeps photo mode's pictures clean and the drive uncluttered: the preview goes once photo mode ends, and the music
/// strip stays out of photo mode and from under the panels.
/// </summary>
public sealed class PhotoModeGuard : Component
{
    public MainGameplay? main;
    public SceneObject? music_strip;

    protected override void LateUpdate()
    {
        if (main == null) return;
        var preview = main.screenshot_texture;
        if (!main.photomode && preview != null && preview.ActiveSelf) preview.SetActive(false);
        // A "saved" from the last visit means nothing on the next.
        if (!main.photomode && main.photo_status is { Text.Length: > 0 } status) status.Text = "";
        // A centred panel would cut the strip off, and takes the pointers anyway: the strip waits until it is gone.
        bool hidden = main.photomode || UiSystem.Current.TopModal != null;
        if (music_strip != null && music_strip.ActiveSelf == hidden) music_strip.SetActive(!hidden);
    }
}
