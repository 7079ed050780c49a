using Blinker.Platform.Engine.Rendering;

namespace Blinker.Platform.Engine.Input;

/// <summary>Raw axes of a standard-layout pad, as the device reports them (-1..1; triggers rest at -1).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Buttons of a standard-layout pad (face buttons by position: south is A / cross).</summary>
public enum PadButton
{
    DpadUp, DpadRight, DpadDown, DpadLeft,
    FaceNorth, FaceEast, FaceSouth, FaceWest,
    LeftShoulder, LeftTriggerButton, RightShoulder, RightTriggerButton,
    Back, Guide, Start, LeftStick, RightStick,
}

/// <summary>One pad's raw state for one frame.</summary>
public sealed class GamepadState
{
    public readonly float[] Axes = new float[6];
    public readonly bool[] Buttons = new bool[17];

    /// <summary>A pad at rest: sticks centred, triggers released (-1).</summary>
    public GamepadState()
    {
        Axes[(int)PadAxis.LeftTrigger] = -1f;
        Axes[(int)PadAxis.RightTrigger] = -1f;
    }

    public GamepadState With(PadAxis axis, float value) { Axes[(int)axis] = value; return this; }
    public GamepadState With(PadButton button, bool down = true) { Buttons[(int)button] = down; return this; }
}

/// <summary>
/// The one table that turns a pad into the game's named axes and buttons.
///
/// | name          | control                                  | value         |
/// |---------------|------------------------------------------|---------------|
/// | Throttle      | right trigger                            | 0..1          |
/// | Brake         | left trigger                             | 0..1          |
/// | Horizontal    | left stick X (right +)                   | -1..1, dead zone |
/// | Vertical      | left stick Y (up +)                      | -1..1, dead zone |
/// | CamX / CamY   | right stick X (right +) / Y (up +)       | -1..1, dead zone |
/// | Blinker       | d-pad left -1 / right +1                 | axis          |
/// | EngineHazards | d-pad down -1 (engine) / up +1 (hazards) | axis          |
/// | GearForward   | right shoulder (RB / R1)                 | button        |
/// | GearReverse   | left shoulder (LB / L1)                  | button        |
/// | Camera        | north face (Y / triangle)                | button        |
/// | LightsSwitch  | west face (X / square)                   | button        |
/// | CruiseControl | east face (B / circle)                   | button        |
/// | Horn          | left stick press (L3)                    | button        |
/// | Seatbelt      | right stick press (R3)                   | button        |
/// | Pause         | start / menu                             | button        |
/// | Submit        | south face (A / cross)                   | button        |
/// | Cancel        | east face (B / circle) or back           | button        |
/// </summary>
public static class GamepadMap
{
    /// <summary>Stick deflection below this reads 0; above, the rest of the range is rescaled to 0..1.</summary>
    public const float StickDeadZone = 0.2f;

    public static readonly IReadOnlyList<string> AxisNames =
        ["Throttle", "Brake", "Horizontal", "Vertical", "CamX", "CamY", "Blinker", "EngineHazards"];

    public static readonly IReadOnlyDictionary<string, PadButton[]> Buttons = new Dictionary<string, PadButton[]>
    {
        ["GearForward"] = [PadButton.RightShoulder],
        ["GearReverse"] = [PadButton.LeftShoulder],
        ["Camera"] = [PadButton.FaceNorth],
        ["LightsSwitch"] = [PadButton.FaceWest],
        ["CruiseControl"] = [PadButton.FaceEast],
        ["Horn"] = [PadButton.LeftStick],
        ["Seatbelt"] = [PadButton.RightStick],
        ["Pause"] = [PadButton.Start],
        ["Couple"] = [PadButton.Back],
        ["Submit"] = [PadButton.FaceSouth],
        ["Cancel"] = [PadButton.FaceEast, PadButton.Back],
    };

    /// <summary>A trigger reads -1 at rest and 1 pressed home; the game wants 0..1.</summary>
    public static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    /// <summary>Stick axis with the dead zone removed and the rest rescaled, so the value still reaches ±1.</summary>
    public static float Stick(float raw)
    {
        float a = MathF.Abs(raw);
        if (a <= StickDeadZone) return 0f;
        return MathF.Sign(raw) * MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }

    /// <summary>The named axis read from one pad; 0 for names this table does not know.</summary>
    public static float Axis(string name, GamepadState p)
    {
        float Ax(PadAxis a) => p.Axes[(int)a];
        float Pair(PadButton neg, PadButton pos) => (p.Buttons[(int)pos] ? 1f : 0f) - (p.Buttons[(int)neg] ? 1f : 0f);
        return name switch
        {
            "Throttle" => Trigger(Ax(PadAxis.RightTrigger)),
            "Brake" => Trigger(Ax(PadAxis.LeftTrigger)),
            "Horizontal" => Stick(Ax(PadAxis.LeftX)),
            // devices report Y down-positive; the game's axes are up-positive
            "Vertical" => -Stick(Ax(PadAxis.LeftY)),
            "CamX" => Stick(Ax(PadAxis.RightX)),
            "CamY" => -Stick(Ax(PadAxis.RightY)),
            "Blinker" => Pair(PadButton.DpadLeft, PadButton.DpadRight),
            "EngineHazards" => Pair(PadButton.DpadDown, PadButton.DpadUp),
            _ => Buttons.TryGetValue(name, out var bs) && bs.Any(b => p.Buttons[(int)b]) ? 1f : 0f,
        };
    }
}
