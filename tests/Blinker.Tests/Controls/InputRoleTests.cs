/*
 * Checks what an InputController does for the role bits set on it, through a table of predicates
 * on the drive. Each row says what must be true while the button is down and after it is let go,
 * and Check plays that press and release on a fresh DriveFixture. The other tests cover the role
 * enum itself, buttons that carry two roles, and the static held state that a press raises on the
 * drive screen.
 */
using System.Numerics;
using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.State;
using Blinker.Tests.Drive;

namespace Blinker.Tests.Controls;

public class InputRoleTests
{
    [Fact]
    public void Every_role_is_one_bit_of_its_own_with_an_action_and_every_key_presses_one_of_them()
    {
        var roles = Enum.GetValues<InputRole>().Where(r => r != InputRole.None).ToList();
        // Two names given the same value would collapse in Distinct: None, A = 1 and B = 1 make
        // two names besides None but one distinct value, and the counts differ.
        Assert.Equal(Enum.GetNames<InputRole>().Length - 1, roles.Distinct().Count());
        // IsPow2 turns down zero and combined values such as 3, so roles can be joined with | and
        // still be told apart.
        Assert.All(roles, r => Assert.True(BitOperations.IsPow2((ulong)r), $"{r} is not a single bit"));
        Assert.All(roles, r => Assert.True(InputController.Actions.ContainsKey(r), $"{r} has no action"));
        Assert.All(DriveKeys.Table, k => Assert.True(InputController.Actions.ContainsKey(k.Role), $"{k.KeyNames} presses {k.Role}"));
    }

    /// <summary>What the player sees while the button is held and once it is let go; Before readies the drive.</summary>
    public sealed record Row(Func<DriveFixture, bool> Held, Func<DriveFixture, bool> Released, Action<DriveFixture>? Before = null);

    /// <summary>
    /// The pair of predicates also fixes when a role acts. Where both are the same, as for gear_up,
    /// the press acts and the release must not act again. Where Held is the negation of Released,
    /// as for hazards, nothing may change until the button is let go; horn is the reverse, on while
    /// held and off after. The options rows expect mode 1 while held because that is the mode the
    /// fixture starts in.
    /// </summary>
    private static readonly Dictionary<InputRole, Row> Rows = new()
    {
        [InputRole.brake] = new(d => d.Bridge.brakeValue > 0f && d.Main.brake_lights, d => d.Bridge.brakeValue == 0f && !d.Main.brake_lights),
        [InputRole.handbrake] = new(d => d.Bridge.handbrakeValue == 1f, d => d.Bridge.handbrakeValue == 0f),
        [InputRole.clutch] = new(d => d.Bridge.clutch == 1f, d => d.Bridge.clutch == 0f),
        [InputRole.steer_right] = new(d => d.Bridge.steer == 1f, d => d.Bridge.steer == 0f),
        [InputRole.gear_change_auto] = new(d => d.Main.gear_reverse, d => d.Main.gear_reverse),
        [InputRole.gear_up] = new(d => d.Bridge.gear_to_change == 2, d => d.Bridge.gear_to_change == 2),
        [InputRole.gear_down] = new(d => d.Bridge.gear_to_change == 0, d => d.Bridge.gear_to_change == 0),
        [InputRole.blink_left] = new(d => d.Main.turn_signal == -1, d => d.Main.turn_signal == -1),
        [InputRole.blink_right] = new(d => d.Main.turn_signal == 1, d => d.Main.turn_signal == 1),
        [InputRole.lights_switch] = new(d => d.Main.headlights_phase == 1, d => d.Main.headlights_phase == 1, d => d.Main.engine_on = true),
        [InputRole.wipers] = new(d => d.Main.wipers_on, d => d.Main.wipers_on),
        [InputRole.horn] = new(d => d.Main.horn_on, d => !d.Main.horn_on),
        [InputRole.hazards] = new(d => !d.Main.hazards_on, d => d.Main.hazards_on),
        [InputRole.seatbelt] = new(d => !d.Main.seatbelt_on, d => d.Main.seatbelt_on),
        [InputRole.cruisecontrol] = new(d => !d.Main.cruise_control, d => d.Main.cruise_control),
        [InputRole.start_engine] = new(d => !d.Main.engine_on, d => d.Main.engine_on),
        [InputRole.options_tilt] = new(_ => Level.GetDrivingMode() == 1, _ => Level.GetDrivingMode() == 0),
        [InputRole.options_wheels] = new(_ => Level.GetDrivingMode() == 1, _ => Level.GetDrivingMode() == 2),
        [InputRole.photomode] = new(d => !d.Main.photomode, d => d.Main.photomode),
    };

    /// <summary>
    /// The theory takes its cases from the keys of Rows, so a new row is run without further
    /// wiring, and a role without a row is not run there.
    /// </summary>
    public static TheoryData<InputRole> RowRoles => new(Rows.Keys);

    /// <summary>
    /// Main and roles are set by hand on a bare object; roles may hold several bits.
    /// </summary>
    private static InputController Button(DriveFixture d, InputRole roles)
    {
        var c = new SceneObject("button").AddComponent<InputController>();
        c.main = d.Main;
        c.roles = roles;
        return c;
    }

    /// <summary>
    /// Before has to run ahead of the press, since it sets up what the role needs, such as a
    /// running engine for the lights. One step follows each change so that the drive can act on it
    /// before the predicate reads it.
    /// </summary>
    private static void Check(DriveFixture d, InputController c, Row row, string what)
    {
        row.Before?.Invoke(d);
        c.OnPress(true);
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.True(row.Held(d), $"{what}: while held");
        c.OnPress(false);
        d.Engine.Step(1, DriveFixture.Dt);
        Assert.True(row.Released(d), $"{what}: once released");
    }

    [Theory]
    [MemberData(nameof(RowRoles))]
    public void A_button_does_what_its_role_says_on_press_and_on_release(InputRole role)
    {
        using var d = new DriveFixture(mode: 1);
        Check(d, Button(d, role), Rows[role], role.ToString());
    }

    [Theory]
    [InlineData(InputRole.blink_right, InputRole.wipers)]
    [InlineData(InputRole.brake, InputRole.gear_down)]
    [InlineData(InputRole.seatbelt, InputRole.start_engine)]
    [InlineData(InputRole.options_tilt, InputRole.options_wheels)]
    public void A_button_with_two_roles_does_only_what_the_earlier_one_says(InputRole first, InputRole later)
    {
        using var d = new DriveFixture(mode: 1);
        Check(d, Button(d, first | later), Rows[first], $"{first} | {later}");
        // The later role is shown idle by its Released predicate being false. A new pair therefore
        // needs a later role whose Released is false on an untouched drive: horn would not do,
        // because its Released already holds at rest.
        Assert.False(Rows[later].Released(d), $"{later} acted too");
    }

    [Fact]
    public void Pressing_and_releasing_any_role_on_the_drive_screen_leaves_no_control_held()
    {
        // A held flag left set would make the touch cameras ignore the screen for the rest of the drive.
        using var d = new DriveScreenFixture();
        var host = new SceneObject("roles");
        foreach (var role in Enum.GetValues<InputRole>().Where(r => r != InputRole.None))
        {
            var c = host.AddComponent<InputController>();
            c.main = d.Main;
            c.roles = role;
            c.OnPress(true);
            // The engine is not stepped between press and release, so OnPress itself has to raise
            // and clear the held state. The check is static, so a flag left by one role would also
            // show up in the next one's turn.
            Assert.Equal(HoldsTheScreen(role), InputController.CheckSomethingPressed());
            c.OnPress(false);
            Assert.False(InputController.CheckSomethingPressed(), $"{role}: a held flag stays set after release");
        }
    }

    // The roles whose press marks the screen as held, so that the cameras leave that finger alone.
    private static bool HoldsTheScreen(InputRole role) => role is InputRole.accelerate or InputRole.brake or InputRole.handbrake
        or InputRole.clutch or InputRole.steer_left or InputRole.steer_right or InputRole.gear_change_auto or InputRole.gear_up
        or InputRole.gear_down or InputRole.blink_left or InputRole.blink_right or InputRole.lights_switch or InputRole.horn
        or InputRole.hazards or InputRole.sportmode or InputRole.seatbelt or InputRole.cruisecontrol or InputRole.start_engine
        or InputRole.close or InputRole.options_tilt or InputRole.options_buttons or InputRole.options_wheels
        or InputRole.options_realmode or InputRole.no_turn_cam;
}
