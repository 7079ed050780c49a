using Blinker.Platform.Engine;

namespace Blinker.Controls;

/// <summary>One keyboard binding: the keys, the button role they press, and the help text's key.</summary>
public readonly record struct DriveKey(string Role, string TextKey, string KeyNames, params Key[] Keys);

/// <summary>The keyboard mapping of the driving controls: the one table the keys, the help overlay and the tests read.</summary>
public static class DriveKeys
{
    /// <summary>Steering keys: tilt the emulated device in tilt mode, press the steer buttons or turn the wheel otherwise.</summary>
    public const string SteerLeft = "steer_left", SteerRight = "steer_right";

    public static readonly IReadOnlyList<DriveKey> Table =
    [
        new("accelerate", "ctl_throttle", "W / Up", Key.W, Key.Up),
        new("brake", "ctl_brake", "S / Down", Key.S, Key.Down),
        new(SteerLeft, "ctl_steer_left", "A / Left", Key.A, Key.Left),
        new(SteerRight, "ctl_steer_right", "D / Right", Key.D, Key.Right),
        new("handbrake", "ctl_handbrake", "Space", Key.Space),
        new("gear_change_auto", "ctl_drive_reverse", "R", Key.R),
        new("gear_up", "ctl_gear_up", "X / PgUp", Key.X, Key.PageUp),
        new("gear_down", "ctl_gear_down", "Z / PgDn", Key.Z, Key.PageDown),
        new("blink_left", "ctl_blink_left", "Q", Key.Q),
        new("blink_right", "ctl_blink_right", "E", Key.E),
        new("lights_switch", "ctl_lights", "L", Key.L),
        new("horn", "ctl_horn", "N", Key.N),
        new("hazards", "ctl_hazards", "Y", Key.Y),
        new("seatbelt", "ctl_seatbelt", "B", Key.B),
        new("start_engine", "ctl_engine", "I", Key.I),
        new("camera", "ctl_camera", "C", Key.C),
        new("minimap_zoom", "ctl_minimap_zoom", "M", Key.M),
        new("pause", "ctl_pause", "P / Esc", Key.P, Key.Escape),
        new("instructor", "ctl_instructor", "O", Key.O),
    ];

    /// <summary>Keys that open and close the help overlay.</summary>
    public static readonly Key[] HelpKeys = [Key.F1, Key.H];
}
