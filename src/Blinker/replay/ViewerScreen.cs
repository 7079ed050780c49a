/*
 * Builds the replay's whole interface once, in the constructor, then redraws it from the player's
 * state. Each frame ReplayViewer advances or re-poses the ReplayPlayer first and calls Update
 * afterwards, so the labels read the Moment just blended. Control runs the other way through
 * callbacks: buttons, the seek slider and clicks on the report call the viewer, which changes the
 * player, and the result shows at the next Update. The playback state itself stays in the player
 * and viewer.
 */
using System.Globalization;
using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Replay;

/// <summary>
/// The viewer's screen: the HUD of the moment (speed, gear, limit, XP, the turn signals), the judgements popping at
/// their times, the transport bar (play, speed, seek, camera, report, close) and the report with its clickable mistakes.
/// </summary>
internal sealed class ViewerScreen
{
    private static readonly Color Card = new(0.06f, 0.07f, 0.09f, 0.82f), Button = new(0.2f, 0.38f, 0.62f, 1f), Lit = new(0.3f, 0.9f, 0.35f), Unlit = new(0.35f, 0.35f, 0.38f);
    private readonly ReplayViewer _viewer;
    private readonly UiRoot _root;
    private readonly UiLabel _speed, _gear, _limit, _xp, _left, _right, _time, _popup, _play, _rate, _camera;
    private readonly UiSlider _seek;
    private readonly UiSprite _report, _moment, _badge;
    private readonly DriveReport _picture;
    /// <summary>
    /// True only while Update writes the slider's value. The slider's OnChange handler checks it,
    /// so following the playback is not mistaken for the user dragging, which would seek on every
    /// frame.
    /// </summary>
    private bool _syncing;

    /// <summary>
    /// The viewer must have set Player and its Recording before this runs, since the report is
    /// drawn from the recording here. Labels created with empty text stay blank until the first
    /// Update.
    /// </summary>
    public ViewerScreen(ReplayViewer viewer)
    {
        _viewer = viewer;
        _root = new SceneObject("ReplayUi").AddComponent<UiRoot>();
        _root.Depth = 60;
        var t = _root.Transform;
        var hud = _moment = Sprite("moment", t, new Vector2(300, 150), Card).Anchored(UiAnchor.TopLeft, new Vector2(20, 20));
        _speed = Label(hud.Transform, new Vector2(0, 38), 44, "");
        _gear = Label(hud.Transform, new Vector2(-100, -20), 30, "");
        _limit = Label(hud.Transform, new Vector2(20, -20), 22, "");
        _xp = Label(hud.Transform, new Vector2(0, -55), 22, "");
        _left = Label(hud.Transform, new Vector2(-120, 38), 36, "<");
        _right = Label(hud.Transform, new Vector2(120, 38), 36, ">");
        var badge = _badge = Sprite("badge", t, new Vector2(220, 44), Card).Anchored(UiAnchor.TopRight, new Vector2(20, 20));
        Label(badge.Transform, Vector2.Zero, 26, Text("replay_badge", "REPLAY"));
        _popup = Label(t, new Vector2(0, 200), 34, "");
        _popup.Size = new Vector2(900, 120);

        var bar = Sprite("transport", t, new Vector2(1366, 96), Card).Anchored(UiAnchor.Bottom, new Vector2(0, 0));
        var b = bar.Transform;
        _time = Label(b, new Vector2(-560, 22), 22, "");
        _seek = Slider(b, new Vector2(80, 22), new Vector2(1120, 18));
        // The caption is kept because Update rewrites it from Player.Playing; the button itself
        // needs no further reference.
        _play = ButtonLabel(b, new Vector2(-560, -20), new Vector2(150, 40), Text("replay_pause", "PAUSE"), () => _viewer.TogglePlay());
        ButtonLabel(b, new Vector2(-440, -20), new Vector2(60, 40), "-", () => _viewer.ChangeSpeed(-1));
        _rate = Label(b, new Vector2(-370, -20), 24, "1x");
        ButtonLabel(b, new Vector2(-300, -20), new Vector2(60, 40), "+", () => _viewer.ChangeSpeed(1));
        ButtonLabel(b, new Vector2(-200, -20), new Vector2(90, 40), "-5 s", () => _viewer.Seek(_viewer.Player.Time - 5f));
        ButtonLabel(b, new Vector2(-100, -20), new Vector2(90, 40), "+5 s", () => _viewer.Seek(_viewer.Player.Time + 5f));
        _camera = ButtonLabel(b, new Vector2(80, -20), new Vector2(230, 40), "", () => _viewer.NextCamera());
        ButtonLabel(b, new Vector2(330, -20), new Vector2(200, 40), Text("replay_report", "REPORT").ToUpperInvariant(), () => ShowReport(!ReportShown));
        ButtonLabel(b, new Vector2(550, -20), new Vector2(180, 40), Text("replay_close", "CLOSE"), () => _viewer.Close());

        var rec = viewer.Player.Recording!;
        // Drawn once and kept: the sprite shows its canvas, while Pick needs its Rows and ToPixel
        // to match clicks to mistakes.
        _picture = DriveReport.Draw(rec, DriveReport.NetworkOf(rec));
        // Above the transport bar, which stays to leave the report.
        _report = Sprite("report", t, new Vector2(DriveReport.Width, DriveReport.Height) * 0.72f, Color.White);
        _report.Transform.LocalPosition = new Vector3(0, 44, 0);
        _report.Roundness = 0f;
        _report.Texture = UiTexture.From(_picture.Canvas.ToTexture());
        _report.Depth = 5;
        var clicks = _report.SceneObject.AddComponent<ReportClicks>();
        clicks.Picked = p => Pick(p);
        // Starts hidden, and ReportShown reads this same flag, so the viewer opens playing rather
        // than held.
        _report.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The viewer relies on this to hold playback still and to decide whether Escape leaves the
    /// report or closes the viewer.
    /// </summary>
    public bool ReportShown => _report.SceneObject.ActiveSelf;

    /// <summary>
    /// Leaves Player.Playing alone, so a playback held by the report carries on from the same
    /// moment once it is hidden.
    /// </summary>
    public void ShowReport(bool on)
    {
        _report.SceneObject.SetActive(on);
        _moment.SceneObject.SetActive(!on);
        _badge.SceneObject.SetActive(!on);
        _popup.SceneObject.SetActive(!on);
    }

    // A click on the report, in picture pixels: a mistake's line in the list, or its marker on the map.
    private void Pick(Vector2 px)
    {
        // List rows come first and lie right of the map. The top edge counts and the bottom does
        // not, so a click on the border of two adjoining rows picks only the lower one.
        foreach (var (mark, top, bottom) in _picture.Rows)
            if (px.X >= DriveReport.MapSize && px.Y >= top && px.Y < bottom) { _viewer.PlayFrom(mark); return; }
        ScoreMark? best = null;
        // Serves as both the reach and the best distance so far: with markers 12 and 8 pixels
        // away, the first is taken and then replaced by the second. One exactly 20 away is missed,
        // and a tie keeps the earlier row.
        float bestD = 20f;
        foreach (var (mark, _, _) in _picture.Rows)
        {
            float d = Vector2.Distance(_picture.ToPixel(mark.Position), px);
            if (d < bestD) { bestD = d; best = mark; }
        }
        if (best != null) _viewer.PlayFrom(best);
    }

    public void Update()
    {
        var p = _viewer.Player;
        var rec = p.Recording!;
        var m = p.Moment;
        bool mph = rec.Info.Mph;
        float speed = MathF.Abs(m.SpeedKmh) * (mph ? Vehicle.MphPerKmh : 1f);
        _speed.Text = MainGameplay.FormatSpeed(speed, mph ? 1 : 0);
        _gear.Text = MainGameplay.GearLetter(m.Gear, rec.Info.Manual);
        _limit.Text = Text("replay_limit", "LIMIT") + " " + m.Limit.ToString(CultureInfo.InvariantCulture);
        _xp.Text = MainGameplay.FormatXp(m.Xp);
        // Blinks on playback time, so the arrows freeze on pause and follow the playback speed.
        // Each phase lasts 0.4 s: 0.3 s gives 0 (lit), 0.5 s gives 1 (dark), 0.9 s gives 2 (lit).
        bool blinkOn = (int)(p.Time * 2.5f) % 2 == 0;
        bool hazards = (m.Lamps & Lamps.Hazards) != 0;
        _left.Color = ((m.Lamps & Lamps.BlinkLeft) != 0 || hazards) && blinkOn ? Lit : Unlit;
        _right.Color = ((m.Lamps & Lamps.BlinkRight) != 0 || hazards) && blinkOn ? Lit : Unlit;
        _time.Text = DriveReport.Clock(p.Time - rec.StartTime) + " / " + DriveReport.Clock(rec.Duration);
        _syncing = true;
        // The slider runs from 0 to 1: 30 s into a 120 s recording gives 0.25. An empty duration
        // shows 0 instead of dividing by zero.
        _seek.Value = rec.Duration > 0 ? (p.Time - rec.StartTime) / rec.Duration : 0f;
        _syncing = false;
        _play.Text = p.Playing ? Text("replay_pause", "PAUSE") : Text("replay_play", "PLAY");
        _rate.Text = p.Speed.ToString("0.##", CultureInfo.InvariantCulture) + "x";
        _camera.Text = Text("replay_camera", "CAMERA") + ": " + Text("replay_camera_" + _viewer.CameraName, _viewer.CameraName.ToUpperInvariant());
        Popups(rec, p.Time);
    }

    // The judgements of the last few seconds, newest first, as the drive showed them.
    private void Popups(DriveRecording rec, float t)
    {
        var lines = new List<string>();
        // Worked out afresh from the playback time, so seeking either way needs no reset. At 10 s
        // a mark from 8 s shows, one from 7.4 s has expired and one at 10.5 s is still to come.
        foreach (var mark in rec.Marks)
        {
            if (mark.Time > t || t - mark.Time > ReplayViewer.PopupSeconds) continue;
            string xp = mark.Xp >= 0 ? "+" + mark.Xp.ToString(CultureInfo.InvariantCulture) : mark.Xp.ToString(CultureInfo.InvariantCulture);
            string colour = mark.Xp >= 0 ? "3AD95A" : "FF4A3A";
            // Inserting at the front puts the newest on top only if Marks is in time order. Line
            // breaks and markup are removed from the mark's text so each stays on one line inside
            // its own colour tag.
            lines.Insert(0, $"[{colour}]{ColorTags.StripMarkup(mark.Text.Replace('\n', ' '))}  {xp} XP[-]");
        }
        _popup.Text = string.Join("\n", lines);
    }

    /// <summary>
    /// The interface hangs under its own root object, not the viewer's, so the viewer's Close has
    /// to remove it separately.
    /// </summary>
    public void Destroy() => SceneObject.Destroy(_root.SceneObject);

    private static string Text(string key, string fallback) => Localization.GetOr(key, fallback);

    private static UiSprite Sprite(string name, Transform parent, Vector2 size, Color c) => HudWidgets.Sprite(name, parent, size, c, 0.2f);

    /// <summary>
    /// The default box is 260 wide and little taller than the text; the popup and button captions
    /// set their own Size afterwards.
    /// </summary>
    private static UiLabel Label(Transform parent, Vector2 at, float size, string text)
    {
        var l = HudWidgets.Label("label", parent, new Vector2(260, size + 10), size, text, at);
        l.Depth = 2;
        return l;
    }

    /// <summary>
    /// Returns the caption, not the button, so that Update can change the text of play and camera.
    /// </summary>
    private static UiLabel ButtonLabel(Transform parent, Vector2 at, Vector2 size, string text, Action click)
    {
        var s = Sprite("button", parent, size, Button);
        s.Depth = 1;
        s.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        s.SceneObject.AddComponent<UiButton>().Clicked += click;
        var l = Label(s.Transform, Vector2.Zero, 22, text);
        l.Size = size;
        return l;
    }

    private UiSlider Slider(Transform parent, Vector2 at, Vector2 size)
    {
        var back = Sprite("seek", parent, size, Unlit);
        back.Depth = 1;
        back.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        var fill = Sprite("played", back.Transform, size, Lit);
        fill.Depth = 2;
        var slider = back.SceneObject.AddComponent<UiSlider>();
        slider.Foreground = fill;
        // The inverse of the fraction set in Update: 0.25 of a 120 s recording starting at 30 s
        // seeks to 60 s. The player clamps the result.
        slider.OnChange += v =>
        {
            if (_syncing) return;
            var rec = _viewer.Player.Recording!;
            _viewer.Seek(rec.StartTime + v * rec.Duration);
        };
        return slider;
    }

    /// <summary>Hands a press on the report on in picture pixels (row 0 at the top).</summary>
    private sealed class ReportClicks : UiButton
    {
        public Action<Vector2>? Picked;

        protected override void OnPressed(Vector2 rootPos)
        {
            var w = GetComponent<UiSprite>()!;
            // A sprite whose matrix has no inverse, such as one scaled to zero, has no local point
            // to report, so the press is dropped.
            if (!Matrix4x4.Invert(w.RootMatrix, out var inv)) return;
            var local = Vector2.Transform(rootPos, inv);
            var r = w.LocalRect;
            // Dividing by the sprite's own size cancels the scale the picture is shown at: a press
            // in the middle gives half of Width and half of Height. Y is measured down from the
            // top because local Y grows upwards.
            Picked?.Invoke(new Vector2((local.X - r.Left) / r.Width * DriveReport.Width, (r.Top - local.Y) / r.Height * DriveReport.Height));
        }
    }
}
