using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;

namespace Blinker.Controls;

/// <summary>One keyboard binding: the keys, the button role they press, and the help text's key.</summary>
public readonly record struct DriveKey(InputRole Role, string TextKey, string KeyNames, params Key[] Keys);

/// <summary>The keyboard mapping of the driving controls: the one table the keys, the help overlay and the tests read.</summary>
public static class DriveKeys
{
    // The steering keys tilt the emulated device in tilt mode, and press the steer buttons or turn the wheel otherwise.
    public static readonly IReadOnlyList<DriveKey> Table =
    [
        new(InputRole.accelerate, "ctl_throttle", "W / Up", Key.W, Key.Up),
        new(InputRole.brake, "ctl_brake", "S / Down", Key.S, Key.Down),
        new(InputRole.steer_left, "ctl_steer_left", "A / Left", Key.A, Key.Left),
        new(InputRole.steer_right, "ctl_steer_right", "D / Right", Key.D, Key.Right),
        new(InputRole.handbrake, "ctl_handbrake", "Space", Key.Space),
        new(InputRole.gear_change_auto, "ctl_drive_reverse", "R", Key.R),
        new(InputRole.gear_up, "ctl_gear_up", "X / PgUp", Key.X, Key.PageUp),
        new(InputRole.gear_down, "ctl_gear_down", "Z / PgDn", Key.Z, Key.PageDown),
        new(InputRole.blink_left, "ctl_blink_left", "Q", Key.Q),
        new(InputRole.blink_right, "ctl_blink_right", "E", Key.E),
        new(InputRole.lights_switch, "ctl_lights", "L", Key.L),
        new(InputRole.horn, "ctl_horn", "N", Key.N),
        new(InputRole.hazards, "ctl_hazards", "Y", Key.Y),
        new(InputRole.wipers, "ctl_wipers", "V", Key.V),
        new(InputRole.seatbelt, "ctl_seatbelt", "B", Key.B),
        new(InputRole.start_engine, "ctl_engine", "I", Key.I),
        new(InputRole.camera, "ctl_camera", "C", Key.C),
        new(InputRole.minimap_zoom, "ctl_minimap_zoom", "M", Key.M),
        new(InputRole.pause, "ctl_pause", "P / Esc", Key.P, Key.Escape),
        new(InputRole.instructor, "ctl_instructor", "O", Key.O),
        new(InputRole.couple, "ctl_couple", "T", Key.T),
    ];

    /// <summary>Keys that open and close the help overlay.</summary>
    public static readonly Key[] HelpKeys = [Key.F1, Key.H];
}
