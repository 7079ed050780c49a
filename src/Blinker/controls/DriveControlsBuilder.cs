using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Hud;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;
using static Blinker.Drive.Hud.HudPalette;
using static Blinker.Drive.Hud.HudWidgets;
using Transform = Blinker.Platform.Engine.Transform;

namespace Blinker.Controls;

/// <summary>
/// Builds the driving screen's controls on a 1366 × 768 UI root, laid out as on a phone held in landscape:
/// pedals bottom right, steering bottom left, gears above the pedals, the switches along the top edge.
/// </summary>
public static class DriveControlsBuilder
{
    public static DriveControls Build(MainGameplay main, UiRoot? root = null)
    {
        root ??= new SceneObject("DriveUi").AddComponent<UiRoot>();
        var controls = new SceneObject("DriveControls", root.Transform).AddComponent<DriveControls>();
        controls.main = main;
        // The buttons fly as one group; the controls object itself stays live so that the keyboard and the wheel
        // keep running (and can hide the wheel's picture) while a panel covers the screen.
        var buttons = new SceneObject("buttons", controls.Transform).Transform;
        controls.panel = buttons.SceneObject;
        // The touch controls fade as one, apart from the key help's hint: they give way while keys or a pad drive.
        var touch = new SceneObject("touch", buttons);
        controls.touch = touch.AddComponent<UiWidget>();
        controls.touch.Size = root.VisibleSize;
        var t = touch.Transform;

        // Pedals, bottom right.
        Button(controls, InputRole.accelerate, "ctl_throttle", UiAnchor.BottomRight, new(28, 28), new(120, 200), Gas, t, 0.25f);
        Button(controls, InputRole.brake, "ctl_brake", UiAnchor.BottomRight, new(168, 28), new(150, 140), Brake, t, 0.25f);
        Button(controls, InputRole.handbrake, "ctl_handbrake_short", UiAnchor.BottomRight, new(338, 28), new(96, 70), ControlPanel, t, 0.3f);

        // Steer buttons, bottom left (the wheel takes the same corner in wheel mode).
        Button(controls, InputRole.steer_left, null, UiAnchor.BottomLeft, new(28, 28), new(150, 150), ControlPanel, t, 1f, "<");
        Button(controls, InputRole.steer_right, null, UiAnchor.BottomLeft, new(198, 28), new(150, 150), ControlPanel, t, 1f, ">");
        controls.wheel = Wheel(controls, main, root);
        main.steering_wheel = controls.wheel;

        // Gearboxes, above the pedals.
        var auto = Group("automatic_gearbox", t);
        Button(controls, InputRole.gear_change_auto, null, UiAnchor.BottomRight, new(28, 248), new(120, 76), ControlBlue, auto.Transform, 0.35f, "D / R");
        var manual = Group("manual_gearbox", t);
        Button(controls, InputRole.gear_up, null, UiAnchor.BottomRight, new(28, 330), new(120, 70), ControlBlue, manual.Transform, 0.35f, "+");
        Button(controls, InputRole.gear_down, null, UiAnchor.BottomRight, new(28, 248), new(120, 70), ControlBlue, manual.Transform, 0.35f, "−");
        controls.automatic_gearbox = auto;
        controls.manual_gearbox = manual;
        main.hShifter = HShifterLever(main, t);

        // Top edge: pause and camera left, blinkers centre, switches right.
        Button(controls, InputRole.pause, null, UiAnchor.TopLeft, new(20, 18), new(76, 64), ControlPanel, t, 0.35f, "II");
        Button(controls, InputRole.camera, "ctl_camera_short", UiAnchor.TopLeft, new(108, 18), new(110, 64), ControlPanel, t, 0.35f);
        var bl = Button(controls, InputRole.blink_left, null, UiAnchor.Top, new(0, 18), new(96, 64), ControlPanel, t, 0.35f, "<<");
        bl.Transform.LocalPosition = new Vector3(-230, 0, 0);
        var br = Button(controls, InputRole.blink_right, null, UiAnchor.Top, new(0, 18), new(96, 64), ControlPanel, t, 0.35f, ">>");
        br.Transform.LocalPosition = new Vector3(230, 0, 0);
        Tint(bl, Amber);
        Tint(br, Amber);
        var switches = new[] { (InputRole.hazards, "ctl_hazards_short"), (InputRole.horn, "ctl_horn_short"), (InputRole.lights_switch, "ctl_lights_short"),
            (InputRole.seatbelt, "ctl_seatbelt_short"), (InputRole.start_engine, "ctl_engine_short"), (InputRole.wipers, "ctl_wipers_short") };
        for (int i = 0; i < switches.Length; i++)
        {
            var offset = i < 3 ? new Vector2(20 + i * 114, 18) : new Vector2(20 + (i - 3) * 114, 94);
            Button(controls, switches[i].Item1, switches[i].Item2, UiAnchor.TopRight, offset, new(104, 64), ControlPanel, t, 0.35f);
        }

        // The couple key beside the switches, and the line that says what it would do; both only on a truck that tows.
        controls.couple_button = Button(controls, InputRole.couple, "ctl_couple_short", UiAnchor.TopRight, new(362, 94), new(104, 64), ControlPanel, t, 0.35f).SceneObject;
        var coupleChip = Sprite("couple_hint_chip", t, new(520, 40), new Color(0.05f, 0.06f, 0.08f, 0.7f), 1f).Anchored(UiAnchor.Bottom, new Vector2(0, 176));
        controls.couple_hint = Label("couple_hint", coupleChip.Transform, new(500, 34), 21f, "");
        controls.couple_hint.Outline = false;
        coupleChip.SceneObject.AddComponent<FollowActive>().source = controls.couple_hint.SceneObject;
        controls.couple_button.SetActive(false);
        controls.couple_hint.SceneObject.SetActive(false);

        // Speed and gear readout, top centre between the blinkers.
        var readout = Sprite("readout", controls.Transform, new(300, 78), ControlPanel, 0.4f).Anchored(UiAnchor.Top, new Vector2(0, 12));
        controls.speedLabel = Label("speed", readout.Transform, new(200, 60), 38f, "0 km/h");
        controls.speedLabel.Transform.LocalPosition = new Vector3(-40, 0, 0);
        controls.gearLabel = Label("gear", readout.Transform, new(70, 60), 44f, "N");
        controls.gearLabel.Transform.LocalPosition = new Vector3(105, 0, 0);
        controls.gearLabel.Color = Amber;

        controls.help = Help(controls.Transform);
        // The hint sits on a chip of its own, readable over sky and buildings alike.
        var chip = Sprite("help_hint_chip", buttons, new(330, 30), new Color(0.05f, 0.06f, 0.08f, 0.6f), 1f).Anchored(UiAnchor.TopLeft, new Vector2(20, 94));
        var hint = Label("help_hint", chip.Transform, new(310, 26), 17f, $"[FFD54A]F1 / H[-]  {Localization.Get("ctl_help")}");
        hint.Outline = false;
        hint.Color = new Color(0.9f, 0.92f, 0.95f, 1f);

        controls.ShowSteering(MainGameplay.controller_connected ? -1 : Level.GetDrivingMode());
        controls.ShowGearbox(Level.GetGear() == 1);
        return controls;
    }

    private static SceneObject Group(string name, Transform parent) => new(name, parent);

    /// <summary>
    /// The gated lever: shown only in a driving mode the profile never yields, but always built, since the drive
    /// puts the gearbox back in neutral through it when the engine dies.
    /// </summary>
    private static HShifter HShifterLever(MainGameplay main, Transform parent)
    {
        var group = Group("hshifter_gearbox", parent);
        var plate = Sprite("container_collider", group.Transform, new(220, 150), ControlPanel, 0.2f);
        plate.Anchor = UiAnchor.BottomRight;
        plate.AnchorOffset = new Vector2(28, 248);
        UiSprite Gate(string name, float x, float y)
        {
            var g = Sprite(name, plate.Transform, new(44, 44), new Color(0.2f, 0.22f, 0.26f, 0.9f), 1f);
            g.Transform.LocalPosition = new Vector3(x, y, 0);
            return g;
        }
        var knobSprite = Sprite("knob", plate.Transform, new(40, 40), Amber, 1f);
        knobSprite.Depth = 2;
        knobSprite.SceneObject.AddComponent<UiButton>();
        var lever = knobSprite.SceneObject.AddComponent<HShifter>();
        lever.main = main;
        lever.container_collider = plate;
        lever.gear_r = Gate("gear_r", -80, 50);
        lever.gear_1 = Gate("gear_1", -25, 50);
        lever.gear_2 = Gate("gear_2", -25, -50);
        lever.gear_3 = Gate("gear_3", 30, 50);
        lever.gear_4 = Gate("gear_4", 30, -50);
        lever.gear_5 = Gate("gear_5", 85, 50);
        lever.gear_n = Gate("gear_n", 0, 0);
        main.hshifter_gearbox = group;
        group.SetActive(false);
        return lever;
    }

    private static void Tint(InputController c, Color color)
    {
        var label = c.SceneObject.Transform.Find("caption")?.SceneObject.GetComponent<UiLabel>();
        if (label != null) label.Color = color;
    }

    private static InputController Button(DriveControls controls, InputRole role, string? textKey, UiAnchor anchor, Vector2 offset,
        Vector2 size, Color color, Transform parent, float roundness, string? caption = null)
    {
        var s = Sprite("btn_" + role, parent, size, color, roundness).Anchored(anchor, offset);
        s.SceneObject.AddComponent<UiButton>();
        var c = s.SceneObject.AddComponent<InputController>();
        c.main = controls.main;
        c.roles = role;
        var text = Label("caption", s.Transform, size - new Vector2(8, 8), caption != null ? 34f : 21f, caption ?? Localization.Get(textKey!));
        text.Wrap = caption == null;
        if (caption == null) text.Key = textKey;
        controls.Buttons[role] = c;
        return c;
    }

    private static TouchSteeringWheel Wheel(DriveControls controls, MainGameplay main, UiRoot root)
    {
        var wheel = controls.SceneObject.AddComponent<TouchSteeringWheel>();
        wheel.main = main;
        // The picture: a rim of beads, three spokes and a hub, drawn rotated by the wheel's angle.
        const float size = 256f;
        // Round parts stay upright (they look the same at any angle); the spokes and the top mark turn.
        var pic = Sprite("SteeringWheel", root.Transform, new(size, size), new Color(0, 0, 0, 0f), 1f);
        var rotor = Sprite("rotor", pic.Transform, new(size, size), new Color(0, 0, 0, 0f), 1f);
        wheel.rotor = rotor;
        var rimShadow = Sprite("rim_back", pic.Transform, new(size, size), new Color(0.05f, 0.05f, 0.06f, 0.85f), 1f);
        rimShadow.Depth = 1;
        var inner = Sprite("rim_inner", pic.Transform, new(size * 0.74f, size * 0.74f), new Color(0.3f, 0.34f, 0.38f, 0.35f), 1f);
        inner.Depth = 2;
        // Spokes to the right, the left and down, as on a car's wheel.
        foreach (var angle in new[] { 0f, 180f, -90f })
        {
            var spoke = Sprite("spoke", rotor.Transform, new(size * 0.42f, 22f), new Color(0.16f, 0.17f, 0.19f, 1f), 0.5f);
            spoke.Pivot = new Vector2(0f, 0.5f);
            spoke.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
            spoke.Depth = 3;
        }
        var hub = Sprite("hub", pic.Transform, new(size * 0.3f, size * 0.3f), new Color(0.12f, 0.13f, 0.15f, 1f), 1f);
        hub.Depth = 4;
        var mark = Sprite("top_mark", rotor.Transform, new(16f, size * 0.13f), Amber, 0.5f);
        mark.Transform.LocalPosition = new Vector3(0, size * 0.435f, 0);
        mark.Depth = 5;
        wheel.picture = pic;
        return wheel;
    }

    private static SceneObject Help(Transform parent)
    {
        var lines = DriveControls.HelpLines().ToList();
        var panel = Sprite("help", parent, new(620, 70 + lines.Count * 30), new Color(0.05f, 0.06f, 0.08f, 0.9f), 0.08f);
        panel.Depth = 50;
        var title = Label("title", panel.Transform, new(580, 44), 32f, "");
        title.Key = "ctl_help_title";
        title.Transform.LocalPosition = new Vector3(0, panel.Size.Y / 2 - 34, 0);
        title.Depth = 51;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = Label("line", panel.Transform, new(560, 28), 22f, lines[i]);
            l.Alignment = UiAlign.Left;
            l.Outline = false;
            l.Depth = 51;
            l.Transform.LocalPosition = new Vector3(0, panel.Size.Y / 2 - 78 - i * 30, 0);
        }
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
