using System.Numerics;
using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Transform = Blinker.Platform.Engine.Transform;
using static Blinker.Drive.Hud.HudWidgets;

namespace Blinker.Drive.Hud;

/// <summary>
/// Builds the drive's screen on a 1366x768 layout: the driving controls, the XP and timer card, the dashboard with
/// rev counter, speed, gear and indicator lamps, the popup line, the fades and every panel, wired to the controller.
/// </summary>
public static class DriveHudBuilder
{
    private static readonly Color Card = new(0.06f, 0.07f, 0.09f, 0.82f);
    private static readonly Color PanelBg = new(0.07f, 0.08f, 0.11f, 0.98f);
    private static readonly Color Accent = new(0.98f, 0.72f, 0.12f, 1f);
    private static readonly Color ButtonBlue = new(0.18f, 0.42f, 0.82f, 0.95f);
    private static readonly Color ButtonGreen = new(0.16f, 0.6f, 0.3f, 0.95f);
    private static readonly Color ButtonGrey = new(0.25f, 0.27f, 0.31f, 0.95f);
    private static readonly Color Dim = new(0.75f, 0.78f, 0.82f, 1f);

    public static UiRoot Build(MainGameplay main)
    {
        var root = new SceneObject("DriveUi").AddComponent<UiRoot>();
        var controls = DriveControlsBuilder.Build(main, root);
        // The drive's own dashboard shows speed and gear; the controls' small readout would repeat them.
        controls.Transform.Find("readout")?.SceneObject.SetActive(false);
        var rt = root.Transform;

        main.Panel_Left = Fly(controls.panel!, "Panel_Left", rt);
        main.btn_steer_left = controls.Buttons.GetValueOrDefault(DriveKeys.SteerLeft)?.SceneObject;
        main.btn_steer_right = controls.Buttons.GetValueOrDefault(DriveKeys.SteerRight)?.SceneObject;
        main.btn_seatbelt = controls.Buttons.GetValueOrDefault("seatbelt")?.SceneObject;
        main.btn_start_stop = controls.Buttons.GetValueOrDefault("start_engine")?.SceneObject;
        main.btn_handbrake = controls.Buttons.GetValueOrDefault("handbrake")?.SceneObject;
        main.automatic_gearbox = controls.automatic_gearbox;
        main.manual_gearbox = controls.manual_gearbox;

        XpCard(main, rt);
        Dashboard(main, rt);
        RightExtras(main, rt);
        MinimapBuilder.Build(rt);
        PopupLine(main, rt);
        PausePanel(main, rt);
        DrivingModePanel(main, rt);
        TutorialPanels(main, rt);
        ExamPanel(main, rt);
        ControllerPanel(main, rt);
        PhotoPanel(main, rt);
        Media.MediaHud.BuildPhoto(main, rt, main.Panel_PhotoMode?.main_obj?.Transform);
        Media.MediaHud.BuildMusic(main, rt);
        LevelCompletePanel(main, rt);
        Fades(main, rt);
        return root;
    }

    // ---- HUD ----

    private static void XpCard(MainGameplay main, Transform root)
    {
        // The top cards step aside for the pause and outcome panels, which repeat their figures.
        var holder = new SceneObject("Panel_Top", root);
        var parent = new SceneObject("cards", holder.Transform).Transform;
        holder.AddComponent<HideUnderPanels>().group = parent.SceneObject;
        var card = Sprite("xp_card", parent, new(300, 82), Card, 0.35f);
        card.Anchor = UiAnchor.Top;
        card.AnchorOffset = new Vector2(0, 10);
        main.val_xp = Label("val_xp", card.Transform, new(280, 40), 36f, "0000 XP", new(0, 14));
        main.val_time = Label("val_time", card.Transform, new(280, 28), 24f, "00:00", new(0, -22));
        main.val_time.Color = Dim;
        var exam = Sprite("exam_card", parent, new(220, 40), new Color(0.45f, 0.08f, 0.08f, 0.85f), 0.5f);
        exam.Anchor = UiAnchor.Top;
        exam.AnchorOffset = new Vector2(0, 98);
        main.txt_mistakes0 = Label("txt_mistakes0", exam.Transform, new(150, 34), 21f, "", new(-28, 0));
        main.txt_mistakes0.Key = "mistakes";
        main.val_mistakes_exam0 = Label("val_mistakes_exam0", exam.Transform, new(60, 34), 26f, "0", new(78, 0));
        main.val_mistakes_exam0.Color = Accent;
        // The card goes with its caption.
        main.txt_mistakes0.SceneObject.SetActive(false);
        exam.SceneObject.AddComponent<FollowActive>().source = main.txt_mistakes0.SceneObject;

        var badge = Sprite("instructor_badge", parent, new(240, 40), Accent, 0.5f);
        badge.Anchor = UiAnchor.Top;
        badge.AnchorOffset = main.instructor_badge_offset;
        var caption = Label("caption", badge.Transform, new(230, 34), 22f, "", Vector2.Zero);
        caption.Key = "instructor_driving";
        caption.Color = new Color(0.1f, 0.08f, 0.02f);
        caption.Outline = false;
        badge.SceneObject.SetActive(false);
        main.instructor_badge = badge;
    }

    private static void Dashboard(MainGameplay main, Transform parent)
    {
        var holder = new SceneObject("Panel_Dashboard", parent);
        var dash = Sprite("dashboard", holder.Transform, new(500, 150), Card, 0.22f);
        dash.Anchor = UiAnchor.Bottom;
        dash.AnchorOffset = new Vector2(0, 12);
        main.Panel_Dashboard = Fly(dash.SceneObject, "fly", holder.Transform);
        var d = dash.Transform;

        // Rev counter: the loop turns its needle by rpm/100 degrees; the dial shows that turn spread over a
        // 250-degree face, 0 to 8 (x1000 rpm) from lower left to lower right.
        var dial = Sprite("rpm_dial", d, new(124, 124), new Color(0.02f, 0.02f, 0.03f, 0.95f), 1f);
        dial.Transform.LocalPosition = new Vector3(-178, -4, 0);
        var face = Sprite("rpm_face", dial.Transform, new(112, 112), new Color(0.13f, 0.14f, 0.17f, 1f), 1f);
        face.Depth = 1;
        for (int k = 0; k <= RpmGauge.MaxThousands * 2; k++)
        {
            var tick = new SceneObject("tick", dial.Transform);
            tick.Transform.LocalEulerAngles = new Vector3(0, 0, RpmGauge.ZeroAngle - k * 0.5f * RpmGauge.DegreesPerThousand);
            bool major = k % 2 == 0, red = k >= RpmGauge.RedFromThousands * 2;
            var mark = Sprite("mark", tick.Transform, major ? new(3, 10) : new(2, 6), red ? new Color(0.95f, 0.2f, 0.15f) : Color.White, 0f);
            mark.Transform.LocalPosition = new Vector3(0, major ? 48 : 50, 0);
            mark.Depth = 2;
            if (!major) continue;
            // Numbers stand upright on a ring inside the ticks.
            float a = (RpmGauge.ZeroAngle - k * 0.5f * RpmGauge.DegreesPerThousand) * MathF.PI / 180f;
            var num = Label("n", dial.Transform, new(20, 16), 13f, (k / 2).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new(-MathF.Sin(a) * 35f, MathF.Cos(a) * 35f));
            num.Outline = false;
            num.Depth = 2;
            if (red) num.Color = new Color(1f, 0.45f, 0.4f);
        }
        var needleHub = new SceneObject("needle_hub", dial.Transform);
        var needle = Sprite("needle", needleHub.Transform, new(5, 50), new Color(1f, 0.3f, 0.15f), 0.5f);
        needle.Pivot = new Vector2(0.5f, 0.1f);
        needle.Depth = 3;
        // What the loop turns: an unseen hand the gauge reads.
        var hand = Sprite("rpm_needle", dial.Transform, new(1, 1), new Color(0, 0, 0, 0), 0f);
        main.rpm_needle = hand;
        var gauge = dial.SceneObject.AddComponent<RpmGauge>();
        gauge.hand = hand.Transform;
        gauge.needle = needleHub.Transform;
        var hub = Sprite("hub", dial.Transform, new(16, 16), new Color(0.05f, 0.05f, 0.06f), 1f);
        hub.Depth = 4;
        var rpmCaption = Label("rpm_caption", dial.Transform, new(80, 16), 11f, "x1000 rpm", new(0, -34));
        rpmCaption.Outline = false; rpmCaption.Color = Dim; rpmCaption.Depth = 2;

        // Speed in the middle, gear on the right.
        main.val_speed2 = Label("val_speed2", d, new(170, 70), 66f, "0", new(-12, -6));
        main.val_speed_metric = Label("val_speed_metric", d, new(120, 24), 20f, "KM/H", new(-12, -50));
        main.val_speed_metric.Color = Dim;
        var gearBox = Sprite("gear_box", d, new(86, 86), new Color(0.02f, 0.02f, 0.03f, 0.95f), 0.3f);
        gearBox.Transform.LocalPosition = new Vector3(172, -10, 0);
        main.val_gear = Label("val_gear", gearBox.Transform, new(80, 70), 58f, "N", Vector2.Zero);
        main.val_gear.Color = Accent;
        var gearCaption = Label("gear_caption", gearBox.Transform, new(80, 16), 12f, "GEAR", new(0, -34));
        gearCaption.Outline = false; gearCaption.Color = Dim;

        // Indicator lamps along the top edge, drawn as the symbols of a car's dashboard.
        float y = 58;
        // The vehicle colours its signal sprites each frame (green or red while a lamp flashes on, white while
        // off); those stay unseen and the lamps drawn follow them.
        main.blink_left = Signal(Lamp("blink_left", d, new(-94, y), "\u25C0"), MainGameplay.LampGreen);
        main.headlights_indicator = Lamp("headlights_indicator", d, new(-56, y), "\u2261D");
        main.seatbelt_indicator = Lamp("seatbelt_indicator", d, new(-18, y), "", new Color(0.95f, 0.25f, 0.2f));
        BeltIcon(main.seatbelt_indicator.Transform);
        main.hazards = Signal(Lamp("hazards", d, new(20, y), "\u26A0"), new Color(0.92f, 0.22f, 0.16f));
        var engOn = Lamp("led_engine_on", d, new(58, y), "\u2699", MainGameplay.LampGreen);
        var engOff = Lamp("led_engine_off", d, new(58, y), "\u2699", new Color(0.85f, 0.22f, 0.16f));
        engOn.SceneObject.SetActive(false);
        main.led_engine_on = engOn; main.led_engine_off = engOff;
        main.blink_right = Signal(Lamp("blink_right", d, new(96, y), "\u25B6"), MainGameplay.LampGreen);
        var ccOn = Lamp("led_cruisecontrol_on", d, new(134, y), "CC", MainGameplay.LampGreen);
        var ccOff = Lamp("led_cruisecontrol_off", d, new(134, y), "CC");
        ccOn.SceneObject.SetActive(false);
        main.led_cruisecontrol_on = ccOn; main.led_cruisecontrol_off = ccOff;
    }

    /// <summary>An unseen sprite beside a lamp that the vehicle colours; the lamp lights in its colour while it is not white.</summary>
    private static UiSprite Signal(UiSprite lamp, Color lit)
    {
        var signal = Sprite(lamp.SceneObject.Name + "_signal", lamp.Transform.Parent!, new(1, 1), Color.White, 0f);
        signal.Alpha = 0f;
        var mirror = lamp.SceneObject.AddComponent<LampMirror>();
        mirror.source = signal;
        mirror.lit = lit;
        return signal;
    }

    /// <summary>A seated figure with a strap across the chest, in the lamp's glyph colour.</summary>
    private static void BeltIcon(Transform lamp)
    {
        var glyph = new Color(0.05f, 0.05f, 0.06f);
        var head = Sprite("glyph_head", lamp, new(7, 7), glyph, 1f);
        head.Transform.LocalPosition = new Vector3(0, 7, 0); head.Depth = 3;
        var body = Sprite("glyph_body", lamp, new(13, 10), glyph, 0.6f);
        body.Transform.LocalPosition = new Vector3(0, -4, 0); body.Depth = 3;
        var strap = Sprite("glyph_strap", lamp, new(3, 17), new Color(0.95f, 0.95f, 0.95f), 0.5f);
        strap.Transform.LocalPosition = new Vector3(0, -3, 0);
        strap.Transform.LocalEulerAngles = new Vector3(0, 0, 40f); strap.Depth = 4;
    }

    private static void RightExtras(MainGameplay main, Transform parent)
    {
        var holder = new SceneObject("Panel_Right", parent);
        var group = new SceneObject("extras", holder.Transform);
        main.Panel_Right = Fly(group, "fly", holder.Transform);
        var sport = Button(main, group.Transform, "sportmode", "sport", UiAnchor.TopRight, new(20, 170), new(104, 56), ButtonGrey);
        main.btn_sportmode = sport.SceneObject;
        var on = Sprite("led_sport_on", sport.Transform, new(12, 12), new Color(1f, 0.35f, 0.1f), 1f);
        on.Transform.LocalPosition = new Vector3(40, 16, 0); on.Depth = 2;
        var off = Sprite("led_sport_off", sport.Transform, new(12, 12), new Color(0.3f, 0.3f, 0.32f), 1f);
        off.Transform.LocalPosition = new Vector3(40, 16, 0); off.Depth = 2;
        on.SceneObject.SetActive(false);
        main.led_sport_on = on; main.led_sport_off = off;
        Button(main, group.Transform, "cruisecontrol", "cruise", UiAnchor.TopRight, new(134, 170), new(104, 56), ButtonGrey);
        var chat = Button(main, group.Transform, "multiplayer_chat", "chat", UiAnchor.TopRight, new(248, 170), new(104, 56), ButtonGrey);
        chat.SceneObject.SetActive(false);
        main.btn_chat = chat.SceneObject;
    }

    private static void PopupLine(MainGameplay main, Transform parent)
    {
        var holder = new SceneObject("popup_holder", parent);
        var label = Label("txt_popup", holder.Transform, new(900, 100), 38f, "", new(0, 170));
        label.Depth = 40;
        label.SceneObject.AddComponent<AudioSource>();
        PanelAnimations.AddPopupClip(label.SceneObject);
        label.SceneObject.SetActive(false);
        var popup = holder.AddComponent<Popup>();
        popup.txt_popup = label;
        popup.audio_green = SoundLibrary.Get("popup_good");
        popup.audio_red = SoundLibrary.Get("popup_bad");
        main.popup = popup;
    }

    // ---- Panels ----

    private static void PausePanel(MainGameplay main, Transform parent)
    {
        var (fly, body) = Panel("Panel_Pause", parent, new(560, 470));
        main.Panel_Pause = fly;
        Title(body, "Paused", 190);
        main.val_xp2 = Label("val_xp2", body, new(400, 40), 34f, "0000 XP", new(0, 126));
        main.val_time2 = Label("val_time2", body, new(400, 30), 24f, "00:00", new(0, 90));
        main.val_time2.Color = Dim;
        main.txt_mistakes1 = Label("txt_mistakes1", body, new(200, 28), 21f, "", new(-30, 58));
        main.txt_mistakes1.Key = "mistakes";
        main.val_mistakes_exam1 = Label("val_mistakes_exam1", body, new(60, 28), 24f, "0", new(90, 58));
        main.val_mistakes_exam1.Color = Accent;
        foreach (var l in new[] { main.val_xp2, main.val_time2, main.txt_mistakes1, main.val_mistakes_exam1 }) l.Depth = 12;
        Button(main, body, "resume", "Resume", UiAnchor.None, new(0, 0), new(380, 62), ButtonGreen).Transform.LocalPosition = new Vector3(0, 0, 0);
        var restart = Button(main, body, "restart", "Restart", UiAnchor.None, default, new(380, 56), ButtonBlue);
        restart.Transform.LocalPosition = new Vector3(0, -70, 0);
        main.btn_restart = restart.SceneObject;
        Button(main, body, "photomode", "Photo mode", UiAnchor.None, default, new(380, 56), ButtonGrey).Transform.LocalPosition = new Vector3(0, -134, 0);
        Button(main, body, "main_menu", "Main menu", UiAnchor.None, default, new(380, 56), ButtonGrey).Transform.LocalPosition = new Vector3(0, -198, 0);
    }

    private static void DrivingModePanel(MainGameplay main, Transform parent)
    {
        var (fly, body) = Panel("Panel_DrivingMode", parent, new(760, 340));
        main.Panel_DrivingMode = fly;
        Title(body, "Choose driving mode", 125);
        var hint = Label("hint", body, new(680, 40), 21f, "", new(0, 72));
        hint.Key = "drivingmode_hint"; hint.Color = Dim; hint.Wrap = true; hint.Depth = 12;
        var modes = new[] { ("options_tilt", "Tilt", "T"), ("options_buttons", "Buttons", "< >"), ("options_wheels", "Steering wheel", "O") };
        for (int i = 0; i < modes.Length; i++)
        {
            var b = Button(main, body, modes[i].Item1, modes[i].Item2, UiAnchor.None, default, new(220, 160), ButtonBlue);
            b.Transform.LocalPosition = new Vector3(-236 + i * 236, -60, 0);
            var icon = Label("icon", b.Transform, new(200, 60), 44f, modes[i].Item3, new(0, 26));
            var caption = b.Transform.Find("caption")!.SceneObject.GetComponent<UiLabel>()!;
            // Over the button's face, as its caption is.
            icon.Depth = caption.Depth;
            caption.Transform.LocalPosition = new Vector3(0, -42, 0);
        }
    }

    private static void TutorialPanels(MainGameplay main, Transform parent)
    {
        var pages = new FlyPanel[4];
        for (int i = 0; i < pages.Length; i++)
        {
            var (fly, body) = Panel("Panels_Tutorial_" + i, parent, new(680, 320));
            pages[i] = fly;
            Title(body, "Tutorial", 115);
            var step = Label("step", body, new(120, 24), 18f, $"{i + 1} / {pages.Length}", new(270, 120));
            step.Color = Dim; step.Depth = 12;
            var text = Label("text", body, new(600, 150), 25f, "", new(0, 10));
            text.Key = "tut_" + i; text.Wrap = true; text.Depth = 12;
            Button(main, body, "tut_next", "Next", UiAnchor.None, default, new(220, 58), ButtonGreen).Transform.LocalPosition = new Vector3(0, -110, 0);
        }
        main.Panels_Tutorial = pages;
    }

    private static void ExamPanel(MainGameplay main, Transform parent)
    {
        var (fly, body) = Panel("Panel_Exam", parent, new(640, 300));
        main.Panel_Exam = fly;
        Title(body, "Exam", 105);
        var text = Label("text", body, new(580, 120), 25f, "", new(0, 15));
        text.Key = "exam_notice"; text.Wrap = true; text.Depth = 12;
        Button(main, body, "close", "OK", UiAnchor.None, default, new(200, 58), ButtonGreen).Transform.LocalPosition = new Vector3(0, -100, 0);
    }

    private static void ControllerPanel(MainGameplay main, Transform parent)
    {
        var (fly, body) = Panel("Panel_ControllerMapping", parent, new(640, 340));
        main.Panel_ControllerMapping = fly;
        Title(body, "gamepad_title", 125);
        var text = Label("text", body, new(580, 170), 22f, "", new(0, 15));
        text.Key = "gamepad_map"; text.Wrap = true; text.Depth = 12;
        Button(main, body, "close", "OK", UiAnchor.None, default, new(200, 56), ButtonGreen).Transform.LocalPosition = new Vector3(0, -120, 0);
    }

    private static void PhotoPanel(MainGameplay main, Transform parent)
    {
        var holder = new SceneObject("Panel_PhotoMode", parent);
        var bar = Sprite("bar", holder.Transform, new(520, 76), PanelBg, 0.3f);
        bar.Anchor = UiAnchor.Bottom;
        bar.AnchorOffset = new Vector2(0, 20);
        bar.Depth = 60;
        main.Panel_PhotoMode = Fly(bar.SceneObject, "fly", holder.Transform);
        bar.SceneObject.SetActive(false);
        main.Panel_PhotoMode.active = false;
        var title = Label("title", bar.Transform, new(180, 40), 24f, "", new(-160, 0));
        title.Key = "Photo mode"; title.Depth = 61;
        var shot = Button(main, bar.Transform, "take_screenshot", "photo_take", UiAnchor.None, default, new(150, 56), ButtonGreen);
        shot.Transform.LocalPosition = new Vector3(20, 0, 0);
        main.btn_take_screenshot = shot.SceneObject;
        var back = Button(main, bar.Transform, "photomode", "Back", UiAnchor.None, default, new(130, 56), ButtonGrey);
        back.Transform.LocalPosition = new Vector3(180, 0, 0);
        // Over the bar, which draws above the pause panel.
        foreach (var b in new[] { shot, back })
        {
            b.Depth = 62;
            b.Transform.Find("caption")!.SceneObject.GetComponent<UiLabel>()!.Depth = 63;
        }
    }

    private static void LevelCompletePanel(MainGameplay main, Transform parent)
    {
        var (fly, body) = Panel("Panel_LevelComplete", parent, new(700, 540));
        main.Panel_LevelComplete = fly;
        main.winfail_title = Label("winfail_title", body, new(640, 56), 46f, "", new(0, 222));
        main.winfail_title.Depth = 12;
        var levelCaption = Label("level_caption", body, new(160, 30), 24f, "", new(-34, 180));
        levelCaption.Key = "Level"; levelCaption.Color = Dim; levelCaption.Alignment = UiAlign.Right; levelCaption.Depth = 12;
        main.val_level = Label("val_level", body, new(80, 30), 26f, "1", new(92, 180));
        main.val_level.Alignment = UiAlign.Left; main.val_level.Color = Accent; main.val_level.Depth = 12;

        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 130f, yy = i == 1 ? 96f : 80f;
            var slot = new SceneObject("star_slot_" + i, body);
            slot.Transform.LocalPosition = new Vector3(x, yy, 0);
            var off = Label("star_off_" + i, slot.Transform, new(120, 110), 110f, "★", Vector2.Zero);
            off.Color = new Color(0.25f, 0.26f, 0.3f, 1f); off.Outline = false; off.Depth = 12;
            var on = Label("star_on_" + i, slot.Transform, new(120, 110), 110f, "★", Vector2.Zero);
            on.Color = new Color(1f, 0.8f, 0.15f, 1f); on.OutlineColor = new Color(0.55f, 0.3f, 0f); on.Depth = 13;
            var anim = on.SceneObject.AddComponent<AnimationPlayer>();
            anim.AddClip(new AnimationClip("star" + i) { Length = 0.45f }.Add(AnimatedProperty.LocalScale, "", KeyInterpolation.Smooth,
                new Keyframe(0f, new Vector3(0.2f, 0.2f, 1f)), new Keyframe(0.25f, new Vector3(1.35f, 1.35f, 1f)), new Keyframe(0.45f, Vector3.One)));
            anim.UseUnscaledTime = true;
            on.SceneObject.SetActive(false);
            main.star_off[i] = off.SceneObject;
            main.star_on[i] = on.SceneObject;
            main.star_anim[i] = anim;
        }

        main.txt_fail_reason = Label("txt_fail_reason", body, new(620, 90), 30f, "", new(0, 92));
        main.txt_fail_reason.Color = Dim; main.txt_fail_reason.Wrap = true; main.txt_fail_reason.Depth = 12;
        main.txt_fail_reason.SceneObject.SetActive(false);

        var rows = new[] { ("XP", 0f), ("mistakes", -44f), ("time", -88f) };
        UiLabel Row(string key, float y)
        {
            var strip = Sprite("row", body, new(460, 40), new Color(1, 1, 1, 0.05f), 0.4f);
            strip.Transform.LocalPosition = new Vector3(0, y, 0); strip.Depth = 11;
            var cap = Label("caption", body, new(200, 36), 24f, "", new(-120, y));
            cap.Key = key; cap.Alignment = UiAlign.Left; cap.Color = Dim; cap.Depth = 12;
            var val = Label("value", body, new(200, 36), 28f, "", new(110, y));
            val.Alignment = UiAlign.Right; val.Depth = 12;
            return val;
        }
        main.val_finish_xp = Row(rows[0].Item1, rows[0].Item2);
        main.val_finish_mistakes = Row(rows[1].Item1, rows[1].Item2);
        main.val_finish_time = Row(rows[2].Item1, rows[2].Item2);
        main.txt_received_coins = Label("txt_received_coins", body, new(400, 30), 24f, "", new(0, -134));
        main.txt_received_coins.Key = "received_coins"; main.txt_received_coins.Color = Accent; main.txt_received_coins.Depth = 12;
        main.txt_received_coins.SceneObject.SetActive(false);

        // The buttons share a row that stays centred when the outcome hides the next-level button.
        var row = new SceneObject("buttons", body);
        row.Transform.LocalPosition = new Vector3(0, -210, 0);
        row.AddComponent<CentredRow>().spacing = 210f;
        Button(main, row.Transform, "main_menu", "Main menu", UiAnchor.None, default, new(190, 62), ButtonGrey);
        Button(main, row.Transform, "restart", "Restart", UiAnchor.None, default, new(190, 62), ButtonBlue);
        var next = Button(main, row.Transform, "next_level", "Next level", UiAnchor.None, default, new(190, 62), ButtonGreen);
        main.btn_nextlevel = next.SceneObject;
    }

    private static void Fades(MainGameplay main, Transform parent)
    {
        var t = Sprite("transition", parent, new(4000, 4000), Color.Black, 0f);
        t.Depth = 1000;
        t.Alpha = 0f;
        var t2 = Sprite("transition2", parent, new(4000, 4000), new Color(0.03f, 0.035f, 0.05f, 1f), 0f);
        t2.Depth = 1001;
        var loading = Label("loading", t2.Transform, new(400, 50), 34f, "", Vector2.Zero);
        loading.Key = "Loading"; loading.Depth = 1002;
        main.transition = t;
        main.transition2 = t2;
    }

    // ---- Pieces ----

    /// <summary>A fly panel on a holder: the content object is what it shows and hides.</summary>
    private static FlyPanel Fly(SceneObject content, string name, Transform parent)
    {
        var holder = content.Transform.Parent == parent ? new SceneObject(name + "_fly", parent) : content.Transform.Parent!.SceneObject;
        var fly = holder.AddComponent<FlyPanel>();
        fly.main_obj = content;
        fly.active = content.ActiveSelf;
        return fly;
    }

    private static (FlyPanel fly, Transform body) Panel(string name, Transform parent, Vector2 size)
    {
        var holder = new SceneObject(name, parent);
        var shade = new SceneObject("content", holder.Transform);
        var dim = Sprite("shade", shade.Transform, new(4000, 4000), new Color(0, 0, 0, 0.45f), 0f);
        dim.Depth = 8;
        var card = Sprite("card", shade.Transform, size, PanelBg, 0.06f);
        card.Depth = 9;
        var edge = Sprite("edge", card.Transform, new(size.X, 6), Accent, 0f);
        edge.Transform.LocalPosition = new Vector3(0, size.Y / 2 - 3, 0);
        edge.Depth = 10;
        PanelAnimations.AddFlyClips(shade);
        var fly = holder.AddComponent<FlyPanel>();
        fly.main_obj = shade;
        shade.SetActive(false);
        return (fly, card.Transform);
    }

    private static UiLabel Title(Transform body, string key, float y)
    {
        var t = Label("title", body, new(640, 50), 40f, "", new(0, y));
        t.Key = key;
        t.Color = Accent;
        t.Depth = 12;
        return t;
    }

    /// <summary>A lamp: lit in its colour with a dark glyph, or dark (no colour given) with a grey one.</summary>
    private static UiSprite Lamp(string name, Transform parent, Vector2 at, string glyph, Color? lit = null)
    {
        var s = Sprite(name, parent, new(32, 26), lit ?? MainGameplay.LampOff, 0.5f);
        s.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        s.Depth = 2;
        if (glyph.Length == 0) return s;
        var l = Label("glyph", s.Transform, new(32, 26), glyph.Length > 1 ? 14f : 17f, glyph, Vector2.Zero);
        l.Color = lit != null ? MainGameplay.GlyphLit : MainGameplay.GlyphOff; l.Outline = false; l.Depth = 3;
        return s;
    }

    private static UiSprite Button(MainGameplay main, Transform parent, string role, string key, UiAnchor anchor, Vector2 offset, Vector2 size, Color color)
    {
        var s = RoleButton(main, parent, role, key, size, color, 12, 24f);
        s.Anchor = anchor;
        s.AnchorOffset = offset;
        return s;
    }

}

/// <summary>Keeps an object shown exactly while another is (a card behind a caption that the drive toggles).</summary>
public sealed class FollowActive : Component
{
    public SceneObject? source;
    private SceneObject? _child;

    protected override void Awake()
    {
        // The card itself stays live to keep watching; its children follow the source.
        _child = SceneObject;
    }

    protected override void LateUpdate()
    {
        if (source == null || _child == null || _child.GetComponent<UiSprite>() is not { } s) return;
        s.Alpha = source.ActiveSelf ? 1f : 0f;
    }
}

/// <summary>Hides a group of HUD cards while the pause or the outcome panel is up, and brings it back after.</summary>
public sealed class HideUnderPanels : Component
{
    public SceneObject? group;
    private MainGameplay? _main;

    protected override void LateUpdate()
    {
        if (group == null) return;
        _main ??= MainGameplay.FindMain();
        bool covered = MainGameplay.paused || (_main?.win_or_fail ?? false);
        if (group.ActiveSelf == covered) group.SetActive(!covered);
    }
}

/// <summary>
/// Spreads the rev counter's needle over its face: the loop turns an unseen hand by rpm/100 degrees (10 degrees
/// per 1000 rpm), which would crowd the face into a quarter turn.
/// </summary>
public sealed class RpmGauge : Component
{
    /// <summary>Needle angle at 0 rpm, degrees, counter-clockwise from straight up.</summary>
    public const float ZeroAngle = 125f;
    /// <summary>Needle turn per 1000 rpm, degrees.</summary>
    public const float DegreesPerThousand = 31.25f;
    public const int MaxThousands = 8, RedFromThousands = 6;

    public Transform? hand, needle;

    protected override void LateUpdate()
    {
        if (hand == null || needle == null) return;
        // The hand turns clockwise (negative) as the rpm rises: -10 degrees per 1000.
        float z = hand.LocalEulerAngles.Z;
        if (z > 180f) z -= 360f;
        float thousands = Math.Clamp(-z / 10f, 0f, MaxThousands + 0.3f);
        needle.LocalEulerAngles = new Vector3(0, 0, ZeroAngle - thousands * DegreesPerThousand);
    }
}

/// <summary>A dashboard lamp lit while the signal sprite the vehicle colours is not white.</summary>
public sealed class LampMirror : Component
{
    public UiSprite? source;
    public Color lit = MainGameplay.LampGreen;
    private UiSprite? _lamp;

    protected override void LateUpdate()
    {
        _lamp ??= GetComponent<UiSprite>();
        if (source == null || _lamp == null) return;
        var c = source.Color;
        bool on = c.R < 0.9f || c.G < 0.9f || c.B < 0.9f;
        // Set again only on a change: setting walks the lamp's glyphs into a new list.
        if (_set && on == _on && _lamp.Color == (on ? lit : MainGameplay.LampOff)) return;
        _set = true;
        _on = on;
        MainGameplay.SetLamp(_lamp, on ? lit : null);
    }

    private bool _set, _on;
}

/// <summary>Lays the shown children of its object out in a centred row, a fixed distance apart.</summary>
public sealed class CentredRow : Component
{
    /// <summary>Distance between neighbouring centres, reference px.</summary>
    public float spacing = 200f;

    protected override void Start() => Arrange();
    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        // Counted, then placed: this runs every frame and must not allocate.
        var children = Transform.Children;
        int count = 0;
        for (int i = 0; i < children.Count; i++) if (children[i].SceneObject.ActiveSelf) count++;
        int at = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].SceneObject.ActiveSelf) continue;
            children[i].LocalPosition = new Vector3((at - (count - 1) / 2f) * spacing, 0, 0);
            at++;
        }
    }
}
