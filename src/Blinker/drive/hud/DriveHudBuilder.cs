/*
 * Assembles the driving screen as a tree of scene objects and records in one DriveHudView the
 * parts that the drive reads or changes later. Build makes the root and the driving controls, then
 * runs a fixed list of part builders that share the same controller, view and root transform. The
 * order matters: later parts draw over earlier ones, and some read view fields that an earlier one
 * filled. Small helpers at the end make the repeated pieces, namely fly panels, titled cards,
 * lamps and role buttons. Parts that start hidden are switched off here, and other code shows them
 * through the view.
 */
using System.Numerics;
using Blinker.Controls;
using Blinker.Drive.Minimap;
using Blinker.Media;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;
using static Blinker.Drive.Hud.HudPalette;
using static Blinker.Drive.Hud.HudWidgets;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Drive.Hud;

/// <summary>
/// Builds the drive's screen on a 1366x768 layout: the driving controls, the XP and timer card, the dashboard with
/// rev counter, speed, gear, indicator lamps and the damage card on top, the popup line, the fades and every panel,
/// wired to the controller.
/// </summary>
public static class DriveHudBuilder
{
    /// <summary>Builds the screen for <paramref name="main"/> (its buttons press the drive's roles) and hands back what
    /// the drive shows and plays; the caller gives it to the drive.</summary>
    public static DriveHudView Build(MainGameplay main)
    {
        var root = new SceneObject("DriveUi").AddComponent<UiRoot>();
        var view = new DriveHudView { root = root };
        // The controls come first because the view fields below are copied from them, and because
        // the parts built later have to draw over them.
        var controls = DriveControlsBuilder.Build(main, root);
        // The drive's own dashboard shows speed and gear; the controls' small readout would repeat them.
        controls.Transform.Find("readout")?.SceneObject.SetActive(false);
        // The key help stands over the cards, the dashboard and any panel while it is open, on a dimmed screen as
        // the panels are, so nothing under it reads through.
        if (controls.help is { } help)
        {
            // The help object came from the controls builder, so it gets here what Panel gives the
            // other panels: a modal component and a dimming shade. The card is made fully opaque,
            // and the shade sits one depth below it so that it darkens the screen but not the
            // card.
            help.AddComponent<UiModal>();
            var card = help.GetComponent<UiSprite>()!;
            card.Color = card.Color.WithAlpha(1f);
            Sprite("shade", help.Transform, new(4000, 4000), new Color(0, 0, 0, 0.45f), 0f).Depth = card.Depth - 1;
        }
        var rt = root.Transform;

        // Fly does not move the controls panel. If the panel hangs directly under the root, a
        // separate "Panel_Left_fly" object carries the component; otherwise the panel's present
        // parent does.
        view.Panel_Left = Fly(controls.panel!, "Panel_Left", rt);
        // A role without a button in the controls' dictionary yields null here, so these view
        // fields can be null and their readers must allow for it.
        view.btn_steer_left = controls.Buttons.GetValueOrDefault(InputRole.steer_left)?.SceneObject;
        view.btn_steer_right = controls.Buttons.GetValueOrDefault(InputRole.steer_right)?.SceneObject;
        view.btn_seatbelt = controls.Buttons.GetValueOrDefault(InputRole.seatbelt)?.SceneObject;
        view.btn_start_stop = controls.Buttons.GetValueOrDefault(InputRole.start_engine)?.SceneObject;
        view.btn_handbrake = controls.Buttons.GetValueOrDefault(InputRole.handbrake)?.SceneObject;
        view.automatic_gearbox = controls.automatic_gearbox;
        view.manual_gearbox = controls.manual_gearbox;
        view.steering_wheel = controls.wheel;

        // The screen's parts, each drawn over the ones before it.
        Action<MainGameplay, DriveHudView, Transform>[] parts =
        [
            XpCard, Dashboard, RightExtras, (_, _, t) => MinimapBuilder.Build(t), PopupLine, PausePanel, DrivingModePanel,
            TutorialPanels, ExamPanel, ControllerPanel, PhotoPanel,
            (m, v, t) => Media.MediaHud.BuildPhoto(m, v, t, v.Panel_PhotoMode?.main_obj?.Transform), (m, v, t) => Media.MediaHud.BuildMusic(m, v, t),
            LevelCompletePanel, Fades,
        ];
        // Each part writes its results into the view as it runs. The MediaHud.BuildPhoto entry
        // takes its parent from Panel_PhotoMode, so it has to stay after PhotoPanel; placed
        // earlier it would be handed null.
        foreach (var part in parts) part(main, view, rt);
        // The side buttons no key reaches step aside with the on-screen controls while keys or a pad drive.
        controls.FadeWithTouch(view.Panel_Right?.Transform.Parent?.SceneObject);
        // Read after the loop, since the view fields passed to FadeWithTouch are filled while the
        // parts are being built.
        controls.FadeWithTouch(view.musicplayer?.SceneObject);
        return view;
    }

    // ---- HUD ----

    private static void XpCard(MainGameplay main, DriveHudView view, Transform root)
    {
        // The top cards step aside for the pause and outcome panels, which repeat their figures.
        var holder = new SceneObject("Panel_Top", root);
        // The cards hang on a child of the holder, and the holder carries HideUnderPanels. Hiding
        // the group therefore leaves the object with the component active.
        var parent = new SceneObject("cards", holder.Transform).Transform;
        holder.AddComponent<HideUnderPanels>().group = parent.SceneObject;
        var card = Sprite("xp_card", parent, new(300, 82), Card, 0.35f).Anchored(UiAnchor.Top, new Vector2(0, 10));
        view.val_xp = Label("val_xp", card.Transform, new(280, 40), 36f, "0000 XP", new(0, 14));
        view.val_time = Label("val_time", card.Transform, new(280, 28), 24f, "00:00", new(0, -22));
        view.val_time.Color = Dim;
        // The offset of 98 is the XP card's offset of 10 plus its height of 82 plus a gap of 6.
        // Change the height of that card and this number has to move with it.
        var exam = Sprite("exam_card", parent, new(220, 40), new Color(0.45f, 0.08f, 0.08f, 0.85f), 0.5f).Anchored(UiAnchor.Top, new Vector2(0, 98));
        view.txt_mistakes0 = Label("txt_mistakes0", exam.Transform, new(150, 34), 21f, "", new(-28, 0));
        view.txt_mistakes0.Key = "mistakes";
        view.val_mistakes_exam0 = Label("val_mistakes_exam0", exam.Transform, new(60, 34), 26f, "0", new(78, 0));
        view.val_mistakes_exam0.Color = Accent;
        // The card goes with its caption.
        view.txt_mistakes0.SceneObject.SetActive(false);
        // The view holds the caption and the count but not the card behind them, so code that
        // shows or hides the caption reaches the card through this link.
        exam.SceneObject.AddComponent<FollowActive>().source = view.txt_mistakes0.SceneObject;

        // The position comes from the view's own offset rather than a number here, so the view is
        // the place to change it. The badge starts hidden and is kept in the view to be shown
        // later.
        var badge = Sprite("instructor_badge", parent, new(240, 40), Accent, 0.5f).Anchored(UiAnchor.Top, view.instructor_badge_offset);
        var caption = Label("caption", badge.Transform, new(230, 34), 22f, "", Vector2.Zero);
        caption.Key = "instructor_driving";
        caption.Color = new Color(0.1f, 0.08f, 0.02f);
        caption.Outline = false;
        badge.SceneObject.SetActive(false);
        view.instructor_badge = badge;
    }

    /// <summary>
    /// Coordinates in here count from the centre of the 500x150 card, so x runs from -250 to 250
    /// and y from -75 to 75. Sprites and labels that overlap are ordered by Depth, not by the order
    /// in which they are made.
    /// </summary>
    private static void Dashboard(MainGameplay main, DriveHudView view, Transform parent)
    {
        var holder = new SceneObject("Panel_Dashboard", parent);
        var dash = Sprite("dashboard", holder.Transform, new(500, 150), Card, 0.22f).Anchored(UiAnchor.Bottom, new Vector2(0, 12));
        // The card's parent is the very holder passed in, so Fly adds a sibling object for the
        // component. The card can then be switched off without switching off its own FlyPanel.
        view.Panel_Dashboard = Fly(dash.SceneObject, "fly", holder.Transform);
        var d = dash.Transform;

        // Rev counter: the loop turns its needle by rpm/100 degrees; the dial shows that turn spread over a
        // 250-degree face, 0 to 8 (x1000 rpm) from lower left to lower right.
        var dial = Sprite("rpm_dial", d, new(124, 124), new Color(0.02f, 0.02f, 0.03f, 0.95f), 1f);
        dial.Transform.LocalPosition = new Vector3(-178, -4, 0);
        var face = Sprite("rpm_face", dial.Transform, new(112, 112), new Color(0.13f, 0.14f, 0.17f, 1f), 1f);
        face.Depth = 1;
        // One step is half a thousand rpm and the end is included: a maximum of 8 gives k from 0
        // to 16, which is 17 ticks.
        for (int k = 0; k <= RpmGauge.MaxThousands * 2; k++)
        {
            var tick = new SceneObject("tick", dial.Transform);
            // The tick object sits at the dial's centre and is turned, which swings its mark
            // around the rim. Angles grow anticlockwise, so subtracting from ZeroAngle moves
            // clockwise as the revs rise.
            tick.Transform.LocalEulerAngles = new Vector3(0, 0, RpmGauge.ZeroAngle - k * 0.5f * RpmGauge.DegreesPerThousand);
            // Even k is a whole thousand and gets the long mark. The red limit is doubled because
            // k counts half thousands.
            bool major = k % 2 == 0, red = k >= RpmGauge.RedFromThousands * 2;
            var mark = Sprite("mark", tick.Transform, major ? new(3, 10) : new(2, 6), red ? new Color(0.95f, 0.2f, 0.15f) : Color.White, 0f);
            // The two centres differ so that the outer ends line up: a long mark covers 48 ± 5 and
            // a short one 50 ± 3, and both end at radius 53, inside the face's radius of 56.
            mark.Transform.LocalPosition = new Vector3(0, major ? 48 : 50, 0);
            mark.Depth = 2;
            if (!major) continue;
            // Numbers stand upright on a ring inside the ticks.
            float a = (RpmGauge.ZeroAngle - k * 0.5f * RpmGauge.DegreesPerThousand) * MathF.PI / 180f;
            // This is the point (0, 35) turned by the angle a: 0 degrees gives (0, 35) at the top
            // and 90 degrees gives (-35, 0) at the left. The label hangs on the dial and not on
            // the turned tick, which keeps its digits level. Here k is even, so k / 2 loses
            // nothing.
            var num = Label("n", dial.Transform, new(20, 16), 13f, (k / 2).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new(-MathF.Sin(a) * 35f, MathF.Cos(a) * 35f));
            num.Outline = false;
            num.Depth = 2;
            if (red) num.Color = new Color(1f, 0.45f, 0.4f);
        }
        // The hub is what turns, and the needle hangs from it. With its pivot a tenth of the way
        // along its 50 px, the needle reaches 45 px out and leaves a 5 px tail behind the centre.
        var needleHub = new SceneObject("needle_hub", dial.Transform);
        var needle = Sprite("needle", needleHub.Transform, new(5, 50), new Color(1f, 0.3f, 0.15f), 0.5f);
        needle.Pivot = new Vector2(0.5f, 0.1f);
        needle.Depth = 3;
        // What the loop turns: an unseen hand the gauge reads.
        var hand = Sprite("rpm_needle", dial.Transform, new(1, 1), new Color(0, 0, 0, 0), 0f);
        // The view gets the unseen hand, not the visible needle. At 3000 rpm the drive turns the
        // hand by 30 degrees, while the face needs 3/8 of 250, or 93.75 degrees. RpmGauge sits
        // between the two, so handing the visible needle to the view would make the dial read low.
        view.rpm_needle = hand;
        var gauge = dial.SceneObject.AddComponent<RpmGauge>();
        gauge.hand = hand.Transform;
        gauge.needle = needleHub.Transform;
        var hub = Sprite("hub", dial.Transform, new(16, 16), new Color(0.05f, 0.05f, 0.06f), 1f);
        // One depth above the needle, so the cap covers the point where the needle turns.
        hub.Depth = 4;
        var rpmCaption = Label("rpm_caption", dial.Transform, new(80, 16), 11f, "x1000 rpm", new(0, -34));
        rpmCaption.Outline = false; rpmCaption.Color = Dim; rpmCaption.Depth = 2;

        // Speed in the middle, gear on the right.
        view.val_speed2 = Label("val_speed2", d, new(170, 70), 66f, "0", new(-12, -6));
        view.val_speed_metric = Label("val_speed_metric", d, new(120, 24), 20f, "KM/H", new(-12, -50));
        view.val_speed_metric.Color = Dim;
        var gearBox = Sprite("gear_box", d, new(86, 86), new Color(0.02f, 0.02f, 0.03f, 0.95f), 0.3f);
        gearBox.Transform.LocalPosition = new Vector3(172, -10, 0);
        view.val_gear = Label("val_gear", gearBox.Transform, new(80, 70), 58f, "N", Vector2.Zero);
        view.val_gear.Color = Accent;
        var gearCaption = Label("gear_caption", gearBox.Transform, new(80, 16), 12f, "GEAR", new(0, -34));
        gearCaption.Outline = false; gearCaption.Color = Dim;

        // Indicator lamps along the top edge, drawn as the symbols of a car's dashboard.
        float y = 58;
        // The vehicle colours its signal sprites each frame (green or red while a lamp flashes on, white while
        // off); those stay unseen and the lamps drawn follow them.
        view.blink_left = Signal(Lamp("blink_left", d, new(-94, y), "\u25C0"), LampGreen);
        // Unlike the blinkers and hazards, this field holds the drawn lamp itself, so a change
        // made through the view shows directly.
        view.headlights_indicator = Lamp("headlights_indicator", d, new(-56, y), "\u2261D");
        // The empty glyph makes Lamp return a bare plate, and BeltIcon then draws the symbol on it
        // from sprites.
        view.seatbelt_indicator = Lamp("seatbelt_indicator", d, new(-18, y), "", new Color(0.95f, 0.25f, 0.2f));
        BeltIcon(view.seatbelt_indicator.Transform);
        view.hazards = Signal(Lamp("hazards", d, new(20, y), "\u26A0"), new Color(0.92f, 0.22f, 0.16f));
        // The engine state is two lamps on one spot, one green and one red, and the drive swaps
        // which is active. The green one is switched off here so that the pair starts as "off" and
        // the two do not overlap. Cruise control below works the same way.
        var engOn = Lamp("led_engine_on", d, new(58, y), "\u2699", LampGreen);
        var engOff = Lamp("led_engine_off", d, new(58, y), "\u2699", new Color(0.85f, 0.22f, 0.16f));
        engOn.SceneObject.SetActive(false);
        view.led_engine_on = engOn; view.led_engine_off = engOff;
        view.blink_right = Signal(Lamp("blink_right", d, new(96, y), "\u25B6"), LampGreen);
        var ccOn = Lamp("led_cruisecontrol_on", d, new(134, y), "CC", LampGreen);
        var ccOff = Lamp("led_cruisecontrol_off", d, new(134, y), "CC");
        ccOn.SceneObject.SetActive(false);
        view.led_cruisecontrol_on = ccOn; view.led_cruisecontrol_off = ccOff;
        // Half the card's height, 75, is its top edge measured from its centre. The damage card's
        // foot then lies at 75 + 8 = 83, and with one row, 36 high, its centre is at 101. Being a
        // child of the dashboard, it moves and hides with it.
        view.damage_bar = DamageBar.Build(main, d, dash.Size.Y / 2);
    }

    /// <summary>An unseen sprite beside a lamp that the vehicle colours; the lamp lights in its colour while it is not white.</summary>
    private static UiSprite Signal(UiSprite lamp, Color lit)
    {
        // The signal starts white, which counts as unlit, so the lamp is dark until the vehicle
        // gives the signal another colour. The signal is what gets returned, and callers must
        // store that in the view and not the lamp.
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
        // The lamp's plate is at depth 2, so head and body go at 3 and the strap at 4. The strap
        // is near white because it has to stand out against the dark body it crosses.
        var head = Sprite("glyph_head", lamp, new(7, 7), glyph, 1f);
        head.Transform.LocalPosition = new Vector3(0, 7, 0); head.Depth = 3;
        var body = Sprite("glyph_body", lamp, new(13, 10), glyph, 0.6f);
        body.Transform.LocalPosition = new Vector3(0, -4, 0); body.Depth = 3;
        var strap = Sprite("glyph_strap", lamp, new(3, 17), new Color(0.95f, 0.95f, 0.95f), 0.5f);
        strap.Transform.LocalPosition = new Vector3(0, -3, 0);
        strap.Transform.LocalEulerAngles = new Vector3(0, 0, 40f); strap.Depth = 4;
    }

    private static void RightExtras(MainGameplay main, DriveHudView view, Transform parent)
    {
        var holder = new SceneObject("Panel_Right", parent);
        var group = new SceneObject("extras", holder.Transform);
        // The group's parent is the holder passed in, so the component lands on a new object
        // beside the group. Build relies on this when it steps from Panel_Right to its parent:
        // that parent is the holder, which contains the buttons.
        view.Panel_Right = Fly(group, "fly", holder.Transform);
        // Three buttons in a row from the right edge: each is 104 wide with a gap of 10, so the
        // offsets go up by 114, from 20 to 134 to 248.
        var sport = Button(main, group.Transform, InputRole.sportmode, "sport", UiAnchor.TopRight, new(20, 170), new(104, 56), ButtonGrey);
        view.btn_sportmode = sport.SceneObject;
        // Two LEDs share one spot, and showing one means hiding the other. The lit one is switched
        // off below, so the button starts as sport mode off.
        var on = Sprite("led_sport_on", sport.Transform, new(12, 12), new Color(1f, 0.35f, 0.1f), 1f);
        on.Transform.LocalPosition = new Vector3(40, 16, 0); on.Depth = 2;
        var off = Sprite("led_sport_off", sport.Transform, new(12, 12), new Color(0.3f, 0.3f, 0.32f), 1f);
        off.Transform.LocalPosition = new Vector3(40, 16, 0); off.Depth = 2;
        on.SceneObject.SetActive(false);
        view.led_sport_on = on; view.led_sport_off = off;
        Button(main, group.Transform, InputRole.cruisecontrol, "cruise", UiAnchor.TopRight, new(134, 170), new(104, 56), ButtonGrey);
        var chat = Button(main, group.Transform, InputRole.multiplayer_chat, "chat", UiAnchor.TopRight, new(248, 170), new(104, 56), ButtonGrey);
        // Starts hidden and is reachable through the view, so whatever offers chat has to switch
        // it on. It is the outermost of the three, so its absence leaves no hole in the row.
        chat.SceneObject.SetActive(false);
        view.btn_chat = chat.SceneObject;
    }

    private static void PopupLine(MainGameplay main, DriveHudView view, Transform parent)
    {
        var holder = new SceneObject("popup_holder", parent);
        var label = Label("txt_popup", holder.Transform, new(900, 100), 38f, "", new(0, 170));
        label.Depth = 40;
        // The sound source and the animation clip belong to the label, while the Popup component
        // goes on the holder. The holder stays active when the label is switched off between
        // messages.
        label.SceneObject.AddComponent<AudioSource>();
        PanelAnimations.AddPopupClip(label.SceneObject);
        label.SceneObject.SetActive(false);
        var popup = holder.AddComponent<Popup>();
        popup.txt_popup = label;
        popup.audio_green = SoundLibrary.Get("popup_good");
        popup.audio_red = SoundLibrary.Get("popup_bad");
        view.popup = popup;
    }

    // ---- Panels ----

    private static void PausePanel(MainGameplay main, DriveHudView view, Transform parent)
    {
        var (fly, body) = Panel("Panel_Pause", parent, new(560, 470));
        view.Panel_Pause = fly;
        Title(body, "Paused", 190);
        view.val_xp2 = Label("val_xp2", body, new(400, 40), 34f, "0000 XP", new(0, 126));
        view.val_time2 = Label("val_time2", body, new(400, 30), 24f, "00:00", new(0, 90));
        view.val_time2.Color = Dim;
        view.txt_mistakes1 = Label("txt_mistakes1", body, new(200, 28), 21f, "", new(-30, 58));
        view.txt_mistakes1.Key = "mistakes";
        view.val_mistakes_exam1 = Label("val_mistakes_exam1", body, new(60, 28), 24f, "0", new(90, 58));
        view.val_mistakes_exam1.Color = Accent;
        // Panel text needs a depth above the card's 9 and its edge's 10, or the card would cover
        // it.
        foreach (var l in new[] { view.val_xp2, view.val_time2, view.txt_mistakes1, view.val_mistakes_exam1 }) l.Depth = 12;
        // Free ride only, in the gap the exam's mistake count takes in a lesson.
        var repair = Button(main, body, InputRole.repair, "Repair", UiAnchor.None, default, new(380, 44), ButtonBlue);
        // At y 64 and 44 high, the button covers 42 to 86, and the mistake count at y 58 covers 44
        // to 72. They overlap, so the two must not be shown together; the button starts hidden for
        // that reason.
        repair.Transform.LocalPosition = new Vector3(0, 64, 0);
        repair.SceneObject.SetActive(false);
        view.btn_repair = repair.SceneObject;
        // With UiAnchor.None the place comes from LocalPosition, counted from the card's centre.
        // The four main buttons run downward from here, and Resume is the tallest.
        Button(main, body, InputRole.resume, "Resume", UiAnchor.None, new(0, 0), new(380, 62), ButtonGreen).Transform.LocalPosition = new Vector3(0, 0, 0);
        var restart = Button(main, body, InputRole.restart, "Restart", UiAnchor.None, default, new(380, 56), ButtonBlue);
        restart.Transform.LocalPosition = new Vector3(0, -70, 0);
        view.btn_restart = restart.SceneObject;
        Button(main, body, InputRole.photomode, "Photo mode", UiAnchor.None, default, new(380, 56), ButtonGrey).Transform.LocalPosition = new Vector3(0, -134, 0);
        Button(main, body, InputRole.main_menu, "Main menu", UiAnchor.None, default, new(380, 56), ButtonGrey).Transform.LocalPosition = new Vector3(0, -198, 0);
    }

    /// <summary>The first-run question: each mode's button with what it means on a keyboard and a mouse under it,
    /// and a line for the gamepad, which steers the same in every mode.</summary>
    private static void DrivingModePanel(MainGameplay main, DriveHudView view, Transform parent)
    {
        var (fly, body) = Panel("Panel_DrivingMode", parent, new(820, 520));
        view.Panel_DrivingMode = fly;
        Title(body, "Choose driving mode", 215);
        var modes = new[]
        {
            (InputRole.options_tilt, "Tilt", "T", "drivingmode_tilt_desc"),
            (InputRole.options_buttons, "Buttons", "< >", "drivingmode_buttons_desc"),
            (InputRole.options_wheels, "Steering wheel", "O", "drivingmode_wheel_desc"),
        };
        for (int i = 0; i < modes.Length; i++)
        {
            var (role, caption, glyph, desc) = modes[i];
            // Column centres fall at -256, 0 and 256. Buttons 230 wide leave 26 between them, and
            // the outer edges at ±371 stay inside the card's ±410.
            float x = -256 + i * 256;
            var b = Button(main, body, role, caption, UiAnchor.None, default, new(230, 130), ButtonBlue);
            b.Transform.LocalPosition = new Vector3(x, 100, 0);
            var icon = Label("icon", b.Transform, new(200, 56), 42f, glyph, new(0, 20));
            // Relies on RoleButton naming its text child "caption". If that name changes, Find
            // yields nothing and building the screen fails here.
            var label = b.Transform.Find("caption")!.SceneObject.GetComponent<UiLabel>()!;
            // Over the button's face, as its caption is.
            icon.Depth = label.Depth;
            // The caption moves from the middle to the lower part of the face to make room for the
            // icon above it.
            label.Transform.LocalPosition = new Vector3(0, -36, 0);
            var text = Label("desc", body, new(236, 150), 17f, "", new(x, -45));
            text.Key = desc; text.Wrap = true; text.Outline = false; text.Depth = 12;
            // Aligned to the top so that the three descriptions start on the same line however
            // many lines each one wraps to.
            text.VerticalAlignment = UiVerticalAlign.Top;
        }
        var pad = Label("gamepad", body, new(760, 30), 18f, "", new(0, -160));
        pad.Key = "drivingmode_gamepad"; pad.Outline = false; pad.Depth = 12;
        var hint = Label("hint", body, new(760, 30), 18f, "", new(0, -200));
        hint.Key = "drivingmode_hint"; hint.Color = Dim; hint.Outline = false; hint.Depth = 12;
    }

    private static void TutorialPanels(MainGameplay main, DriveHudView view, Transform parent)
    {
        // The array's length sets both the number of panels and the total in the step text, "1 /
        // 4" to "4 / 4". Each page takes its text from the key "tut_" plus its index, so a fifth
        // page would also need a text for "tut_4".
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
            // Each page has its own button with the same role, so the press does not say which
            // page it came from; the controller has to know the page being shown.
            Button(main, body, InputRole.tut_next, "Next", UiAnchor.None, default, new(220, 58), ButtonGreen).Transform.LocalPosition = new Vector3(0, -110, 0);
        }
        view.Panels_Tutorial = pages;
    }

    private static void ExamPanel(MainGameplay main, DriveHudView view, Transform parent) =>
        view.Panel_Exam = NoticePanel(main, parent, "Panel_Exam", 300, "Exam", "exam_notice", new(580, 120), 25f, 58);

    private static void ControllerPanel(MainGameplay main, DriveHudView view, Transform parent) =>
        view.Panel_ControllerMapping = NoticePanel(main, parent, "Panel_ControllerMapping", 340, "gamepad_title", "gamepad_map", new(580, 170), 22f, 56);

    /// <summary>A panel of one wrapped text under its title, closed by an OK button at its foot.</summary>
    private static FlyPanel NoticePanel(MainGameplay main, Transform parent, string name, float height, string titleKey, string textKey,
        Vector2 textSize, float fontSize, float buttonHeight)
    {
        var (fly, body) = Panel(name, parent, new(640, height));
        // Title and button are placed from the height. The exam notice, 300 high, gets its title
        // at 105 and its button at -100; the gamepad notice, 340 high, gets 125 and -120. The text
        // stays centred at 15, so a taller text needs a taller panel.
        Title(body, titleKey, height / 2 - 45);
        var text = Label("text", body, textSize, fontSize, "", new(0, 15));
        text.Key = textKey; text.Wrap = true; text.Depth = 12;
        Button(main, body, InputRole.close, "OK", UiAnchor.None, default, new(200, buttonHeight), ButtonGreen).Transform.LocalPosition = new Vector3(0, -(height / 2 - 50), 0);
        return fly;
    }

    private static void PhotoPanel(MainGameplay main, DriveHudView view, Transform parent)
    {
        // Built by hand and not with Panel, so it has no dimming shade, no modal component and no
        // fly clips: the scene stays in clear view behind the bar.
        var holder = new SceneObject("Panel_PhotoMode", parent);
        // At the top: the dashboard keeps the foot of the screen in the cockpit view, and the top cards step aside
        // under the pause that photo mode opens from.
        var bar = Sprite("bar", holder.Transform, new(520, 76), PanelBg, 0.3f).Anchored(UiAnchor.Top, new Vector2(0, 20));
        bar.Depth = 60;
        view.Panel_PhotoMode = Fly(bar.SceneObject, "fly", holder.Transform);
        bar.SceneObject.SetActive(false);
        // Fly copied the active state while the bar was still on, so the flag has to be lowered by
        // hand to match the hidden bar.
        view.Panel_PhotoMode.active = false;
        var title = Label("title", bar.Transform, new(180, 40), 24f, "", new(-160, 0));
        title.Key = "Photo mode"; title.Depth = 61;
        var shot = Button(main, bar.Transform, InputRole.take_screenshot, "photo_take", UiAnchor.None, default, new(150, 56), ButtonGreen);
        shot.Transform.LocalPosition = new Vector3(20, 0, 0);
        view.btn_take_screenshot = shot.SceneObject;
        var back = Button(main, bar.Transform, InputRole.photomode, "Back", UiAnchor.None, default, new(130, 56), ButtonGrey);
        back.Transform.LocalPosition = new Vector3(180, 0, 0);
        // Over the bar, which draws above the pause panel.
        foreach (var b in new[] { shot, back })
        {
            // Button gives the same depth settings wherever it is used, and those are too low for
            // a bar at 60. The face goes to 62 and its caption to 63, since raising the face alone
            // would cover the text.
            b.Depth = 62;
            b.Transform.Find("caption")!.SceneObject.GetComponent<UiLabel>()!.Depth = 63;
        }
    }

    private static void LevelCompletePanel(MainGameplay main, DriveHudView view, Transform parent)
    {
        var (fly, body) = Panel("Panel_LevelComplete", parent, new(700, 540));
        view.Panel_LevelComplete = fly;
        view.winfail_title = Label("winfail_title", body, new(640, 56), 46f, "", new(0, 222));
        view.winfail_title.Depth = 12;
        var levelCaption = Label("level_caption", body, new(160, 30), 24f, "", new(-34, 180));
        levelCaption.Key = "Level"; levelCaption.Color = Dim; levelCaption.Alignment = UiAlign.Right; levelCaption.Depth = 12;
        view.val_level = Label("val_level", body, new(80, 30), 26f, "1", new(92, 180));
        view.val_level.Alignment = UiAlign.Left; view.val_level.Color = Accent; view.val_level.Depth = 12;

        for (int i = 0; i < 3; i++)
        {
            // The slots stand at x -130, 0 and 130, with the middle one 16 higher, so the three
            // stars form a shallow arch.
            float x = (i - 1) * 130f, yy = i == 1 ? 96f : 80f;
            // The slot holds the position and the star sits at its origin. The clip below can
            // scale the lit star around that point without moving it.
            var slot = new SceneObject("star_slot_" + i, body);
            slot.Transform.LocalPosition = new Vector3(x, yy, 0);
            var off = Label("star_off_" + i, slot.Transform, new(120, 110), 110f, "★", Vector2.Zero);
            off.Color = new Color(0.25f, 0.26f, 0.3f, 1f); off.Outline = false; off.Depth = 12;
            // The lit star lies exactly over the grey one, one depth higher, and starts hidden.
            // Showing it covers the grey star, which can stay where it is.
            var on = Label("star_on_" + i, slot.Transform, new(120, 110), 110f, "★", Vector2.Zero);
            on.Color = new Color(1f, 0.8f, 0.15f, 1f); on.OutlineColor = new Color(0.55f, 0.3f, 0f); on.Depth = 13;
            var anim = on.SceneObject.AddComponent<AnimationPlayer>();
            // The star pops in: it grows from 0.2 to 1.35 times its size in 0.25 s, then settles
            // to 1 at 0.45 s. The clip's length equals the last key's time.
            anim.AddClip(new AnimationClip("star" + i) { Length = 0.45f }.Add(AnimatedProperty.LocalScale, "", KeyInterpolation.Smooth,
                new Keyframe(0f, new Vector3(0.2f, 0.2f, 1f)), new Keyframe(0.25f, new Vector3(1.35f, 1.35f, 1f)), new Keyframe(0.45f, Vector3.One)));
            // Unscaled time lets the stars play even while the game's time is slowed or stopped.
            anim.UseUnscaledTime = true;
            on.SceneObject.SetActive(false);
            // The view's three star collections must already have room for indexes 0 to 2, because
            // these lines fill entries and do not create them.
            view.star_off[i] = off.SceneObject;
            view.star_on[i] = on.SceneObject;
            view.star_anim[i] = anim;
        }

        view.txt_fail_reason = Label("txt_fail_reason", body, new(620, 90), 30f, "", new(0, 92));
        view.txt_fail_reason.Color = Dim; view.txt_fail_reason.Wrap = true; view.txt_fail_reason.Depth = 12;
        // The reason text covers y 47 to 137, the same area as the stars, so it starts hidden and
        // should not be shown along with them.
        view.txt_fail_reason.SceneObject.SetActive(false);

        var rows = new[] { ("XP", 0f), ("mistakes", -44f), ("time", -88f) };
        // Draws one result line, a faint strip with a caption at the left and a value at the
        // right, and returns just the value label because the caption is fixed by its key. Lines
        // are 44 apart and 40 high, which leaves 4 between strips.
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
        // The fields are matched to the rows by index, so reordering the array above would put
        // figures beside the wrong captions.
        view.val_finish_xp = Row(rows[0].Item1, rows[0].Item2);
        view.val_finish_mistakes = Row(rows[1].Item1, rows[1].Item2);
        view.val_finish_time = Row(rows[2].Item1, rows[2].Item2);
        view.txt_received_coins = Label("txt_received_coins", body, new(400, 30), 24f, "", new(0, -134));
        view.txt_received_coins.Key = "received_coins"; view.txt_received_coins.Color = Accent; view.txt_received_coins.Depth = 12;
        // The coins line and the demonstration note share y -134. Both start hidden, and showing
        // both would print one over the other.
        view.txt_received_coins.SceneObject.SetActive(false);
        view.txt_demonstration = Label("txt_demonstration", body, new(620, 30), 22f, "", new(0, -134));
        view.txt_demonstration.Key = "demo_note"; view.txt_demonstration.Color = Dim; view.txt_demonstration.Depth = 12;
        view.txt_demonstration.SceneObject.SetActive(false);

        // The buttons share a row that stays centred when the outcome hides the next-level button.
        var row = new SceneObject("buttons", body);
        row.Transform.LocalPosition = new Vector3(0, -210, 0);
        // CentredRow sets the buttons' positions again each frame, so a position given to one of
        // them here would be lost. Three shown buttons stand at -210, 0 and 210; with the
        // next-level button switched off, the remaining two move to -105 and 105. At 190 wide they
        // keep 20 between them.
        row.AddComponent<CentredRow>().spacing = 210f;
        Button(main, row.Transform, InputRole.main_menu, "Main menu", UiAnchor.None, default, new(190, 62), ButtonGrey);
        Button(main, row.Transform, InputRole.restart, "Restart", UiAnchor.None, default, new(190, 62), ButtonBlue);
        var next = Button(main, row.Transform, InputRole.next_level, "Next level", UiAnchor.None, default, new(190, 62), ButtonGreen);
        view.btn_nextlevel = next.SceneObject;
    }

    private static void Fades(MainGameplay main, DriveHudView view, Transform parent)
    {
        // The two covers start differently: this one is fully clear, while transition2 keeps its
        // opaque colour, so the screen begins covered until something fades it out. A size of 4000
        // reaches well past the 1366x768 layout on wide or tall windows too.
        var t = Sprite("transition", parent, new(4000, 4000), Color.Black, 0f);
        t.Depth = 1000;
        t.Alpha = 0f;
        var t2 = Sprite("transition2", parent, new(4000, 4000), new Color(0.03f, 0.035f, 0.05f, 1f), 0f);
        t2.Depth = 1001;
        // The fades cover panels too, but only draw.
        foreach (var fade in new[] { t, t2 })
        {
            var cover = fade.SceneObject.AddComponent<UiModal>();
            cover.Rank = 1;
            // A cover can be active while clear, as the first one is from the start, and it must
            // not take pointer input from the buttons under it.
            cover.TakesInput = false;
        }
        // A child of the second cover, one depth above it, so the word comes and goes with that
        // cover and not with the plain black one.
        var loading = Label("loading", t2.Transform, new(400, 50), 34f, "", Vector2.Zero);
        loading.Key = "Loading"; loading.Depth = 1002;
        view.transition = t;
        view.transition2 = t2;
    }

    // ---- Pieces ----

    /// <summary>A fly panel on a holder: the content object is what it shows and hides.</summary>
    private static FlyPanel Fly(SceneObject content, string name, Transform parent)
    {
        // The component has to live on a different object from the content it switches. When the
        // content hangs directly under the given parent, a new object is made beside it; otherwise
        // the content's own parent serves. The content is not moved in either case.
        var holder = content.Transform.Parent == parent ? new SceneObject(name + "_fly", parent) : content.Transform.Parent!.SceneObject;
        var fly = holder.AddComponent<FlyPanel>();
        fly.main_obj = content;
        // Taken once, at the time of the call. A caller that switches the content off afterwards
        // has to correct this flag as well.
        fly.active = content.ActiveSelf;
        return fly;
    }

    /// <summary>
    /// Builds holder, then "content", then the shade and the card. The holder stays active with the
    /// FlyPanel while "content" is shown and hidden. The returned body is the card, so what callers
    /// add to it is placed from the card's centre and hides with the panel.
    /// </summary>
    private static (FlyPanel fly, Transform body) Panel(string name, Transform parent, Vector2 size)
    {
        var holder = new SceneObject(name, parent);
        var shade = new SceneObject("content", holder.Transform);
        var dim = Sprite("shade", shade.Transform, new(4000, 4000), new Color(0, 0, 0, 0.45f), 0f);
        dim.Depth = 8;
        var card = Sprite("card", shade.Transform, size, PanelBg, 0.06f);
        card.Depth = 9;
        var edge = Sprite("edge", card.Transform, new(size.X, 6), Accent, 0f);
        // The strip is 6 high, so its centre lies 3 below the card's top edge and the two edges
        // meet.
        edge.Transform.LocalPosition = new Vector3(0, size.Y / 2 - 3, 0);
        edge.Depth = 10;
        // The clips go on "content", so shade and card are animated as one.
        PanelAnimations.AddFlyClips(shade);
        // Shown, a panel is drawn over the whole screen and takes its pointers, and two panels never interleave.
        shade.AddComponent<UiModal>();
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
        var s = Sprite(name, parent, new(32, 26), lit ?? LampOff, 0.5f);
        s.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        s.Depth = 2;
        // Without a glyph the bare plate is returned and the caller draws its own symbol on it.
        if (glyph.Length == 0) return s;
        // Two-character glyphs such as "CC" get the smaller size of 14 to fit the 32 px plate; a
        // single symbol gets 17.
        var l = Label("glyph", s.Transform, new(32, 26), glyph.Length > 1 ? 14f : 17f, glyph, Vector2.Zero);
        l.Color = lit != null ? GlyphLit : GlyphOff; l.Outline = false; l.Depth = 3;
        return s;
    }

    /// <summary>
    /// Wraps RoleButton with this screen's common text settings and adds the anchor. Callers that
    /// pass UiAnchor.None set the position themselves afterwards or leave it to a CentredRow.
    /// </summary>
    private static UiSprite Button(MainGameplay main, Transform parent, InputRole role, string key, UiAnchor anchor, Vector2 offset, Vector2 size, Color color)
    {
        var s = RoleButton(main, parent, role, key, size, color, 12, 24f);
        s.Anchor = anchor;
        s.AnchorOffset = offset;
        return s;
    }

}
