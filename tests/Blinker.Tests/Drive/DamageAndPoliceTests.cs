/*
 * Exercises the damage bars, the repair button and the police check on a running drive screen.
 * DriveActions supplies the moves the tests share: it places walls and trigger volumes, forces the
 * body's velocity, clicks widgets and waits on a condition, stepping the engine as it goes. The
 * tests then compare the vehicle's damage with what the bar shows, and follow the phase of the
 * police check together with the officer's position, clip and bodies. Lessons are opened beside
 * free rides because repair and police belong to free ride.
 */
using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Drive.Hud;
using Blinker.Drive.Police;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Ui;
using static Blinker.Tests.Drive.DriveScreenFixture;

namespace Blinker.Tests.Drive;

/// <summary>Helper verbs on a drive: crash into a wall, run a red light, click a panel button.</summary>
internal static class DriveActions
{
    /// <summary>A wall across the road this far ahead of the vehicle.</summary>
    public static SceneObject WallAhead(this DriveScreenFixture d, float metres)
    {
        var car = d.Main.vehicle!.Transform;
        var wall = new SceneObject("wall");
        // The distance runs from the vehicle's origin to the wall's centre. The wall is 1 m thick,
        // so at 8 m its near face is 7.5 m away, and the 1 m lift stands its 2 m height on the
        // level of that origin.
        wall.Transform.Position = car.Position + car.Forward * metres + new Vector3(0, 1f, 0);
        wall.Transform.Rotation = car.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 1f);
        return wall;
    }

    /// <summary>Holds the vehicle's body at a speed straight ahead for a while.</summary>
    public static void DriveAt(this DriveScreenFixture d, float kmh, float seconds)
    {
        var v = d.Main.vehicle!;
        // One second is 30 steps. The velocity is written again before each step, so neither a
        // collision nor drag slows the body for longer than a frame, and a negative speed drives
        // it backwards.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            v.rigidbody!.Velocity = v.Transform.Forward * (kmh / 3.6f);
            d.Engine.Step(1, Dt);
        }
        // The body is left at rest, but no step runs after this, so a caller that drives on at
        // once never has a standing frame.
        v.rigidbody!.Velocity = Vector3.Zero;
    }

    /// <summary>The vehicle leaves a stop volume whose light is red (the volume is lifted off it).</summary>
    public static void RunRedLight(this DriveScreenFixture d)
    {
        // The offence comes from leaving the volume, so the car can stay where it is while the
        // volume does the moving. The first three steps let physics notice the overlap and the
        // next three notice that it has ended; lifting the volume too early would leave nothing to
        // exit.
        var stop = new SceneObject("stop") { Tag = VolumeTags.SemaforOff, Layer = Layers.Volumes };
        stop.Transform.Position = d.Main.vehicle!.Transform.Position;
        var c = stop.AddComponent<BoxCollider>();
        c.Size = new Vector3(10f, 4f, 12f);
        c.IsTrigger = true;
        d.Engine.Step(3, Dt);
        stop.Transform.Position += new Vector3(0, 200f, 0);
        d.Engine.Step(3, Dt);
    }

    /// <summary>A pointer press and release on the middle of a shown widget.</summary>
    public static void Click(this DriveScreenFixture d, SceneObject button)
    {
        // A hidden button still has a rectangle, so the test fails here with its name rather than
        // later on a click that did nothing. Press and release each get a step, since a pointer
        // that went down and up between two frames would not be seen.
        Assert.True(button.ActiveInHierarchy, button.Name + " is not shown");
        var at = button.GetComponent<UiWidget>()!.RootRect.Center;
        UiSystem.Current.SetPointerReference(0, at, true);
        d.Engine.Step(1, Dt);
        UiSystem.Current.SetPointerReference(0, at, false);
        d.Engine.Step(1, Dt);
    }

    /// <summary>
    /// Steps until the condition holds or the time is up, and tells which. The condition is asked
    /// once before each step and once more after the last, so callers may put work for each frame
    /// in it, such as steering the car. When it already holds, no step is made.
    /// </summary>
    public static bool Until(this DriveScreenFixture d, Func<bool> done, float seconds)
    {
        for (float t = 0f; t < seconds; t += Dt)
        {
            if (done()) return true;
            d.Engine.Step(1, Dt);
        }
        return done();
    }
}

public class DamageBarTests
{
    [Fact]
    public void A_crash_fills_the_vehicle_bar_by_speed_and_repair_from_the_pause_panel_empties_both_bars()
    {
        using var d = new DriveScreenFixture(freeride: 1);
        var car = d.Main.vehicle!;
        var bar = d.Main.Hud.damage_bar!;
        Assert.Equal("0%", bar.vehicle_row!.value.Text);
        Assert.False(bar.trailer_row!.root.ActiveInHierarchy, "a trailer bar with no trailer");

        d.WallAhead(8f);
        d.DriveAt(60f, 1f);
        // The push goes on for a full second although the wall is reached in about half of it, so
        // the damage must be that of a single hit at 60 km/h.
        Assert.Equal(RuleTable.DamageAt(60f), car.damage);
        d.Engine.Step(1, Dt);
        // Full damage is 25 points, so 16% stands for 4 points.
        Assert.Equal("16%", bar.vehicle_row.value.Text);
        Assert.Equal(0.16f, bar.vehicle_row.fill.FillAmount, 3);
        Assert.True(bar.vehicle_row.root.ActiveInHierarchy);

        // Coupled, the trailer gets its own row above the dashboard; a worn one reads amber.
        var trailer = TrailerRig.Build(car.Transform.Position - car.Transform.Forward * 8f, car.Transform.Rotation);
        // 12 of 25 points is the 48% asserted below.
        trailer.damage = 12;
        // AttachTrailer takes no argument, so the field has to be set first.
        car.trailer = trailer;
        car.AttachTrailer();
        d.Engine.Step(2, Dt);
        Assert.True(bar.trailer_row.root.ActiveInHierarchy);
        Assert.Equal(("48%", HudPalette.LampAmber), (bar.trailer_row.value.Text, bar.trailer_row.fill.Color));
        var dash = d.Main.Panel_Dashboard!.main_obj!.GetComponent<UiSprite>()!.RootRect;
        // Screen y grows upwards here: a bottom edge above the dashboard's top means that the two
        // do not overlap.
        Assert.True(bar.card!.RootRect.Bottom > dash.Top, "the damage card covers the dashboard");

        d.Press(Key.P);
        d.Engine.Step(20, Dt);
        // One click has to clear the damage of both car and trailer and also close the pause.
        d.Click(d.Main.Hud.btn_repair!);
        Assert.False(MainGameplay.paused, "the drive did not go on after the repair");
        d.Engine.Step(1, Dt);
        Assert.Equal((0, 0), (car.damage, trailer.damage));
        Assert.Equal(("0%", "0%"), (bar.vehicle_row.value.Text, bar.trailer_row.value.Text));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_damage_card_covers_nothing_else_on_the_driving_screen(int w, int h)
    {
        using var d = new DriveScreenFixture(freeride: 1);
        UiSystem.Current.ScreenSize = InputSystem.Current.ScreenSize = new Vector2(w, h);
        // The wheel takes its size from the screen as the drive starts.
        d.Main.steering_wheel!.Layout(new Vector2(w, h));
        var car = d.Main.vehicle!;
        car.trailer = TrailerRig.Build(car.Transform.Position - car.Transform.Forward * 8f, car.Transform.Rotation);
        car.AttachTrailer();
        d.Engine.Step(2, Dt);
        var card = d.Main.Hud.damage_bar!.card!;
        var r = card.RootRect;
        // Collects visible widgets whose rectangle overlaps the card's. Widgets 2000 or more wide,
        // or with an area of 4 or less, are left out, and so are the card's own parents and
        // children, which overlap it by design. The comparisons are strict, so a neighbour that
        // starts at 110 where the card ends at 110 does not count.
        var covered = SceneObject.FindObjectsOfType<UiWidget>()
            .Where(o => o.SceneObject.ActiveInHierarchy && o.EffectiveAlpha > 0f && o.Size.X < 2000f && o.Size.X * o.Size.Y > 4f)
            .Where(o => !o.Transform.IsChildOf(card.Transform) && !card.Transform.IsChildOf(o.Transform))
            .Where(o => { var q = o.RootRect; return q.Left < r.Right && r.Left < q.Right && q.Bottom < r.Top && r.Bottom < q.Top; })
            .Select(o => o.SceneObject.Name).ToList();
        Assert.True(covered.Count == 0, $"at {w}x{h} the damage card covers " + string.Join(", ", covered));
    }

    [Fact]
    public void A_lesson_pause_offers_no_repair()
    {
        using var d = new DriveScreenFixture();
        d.Press(Key.P);
        Assert.True(d.Main.Panel_Pause!.active);
        Assert.False(d.Main.Hud.btn_repair!.ActiveInHierarchy);
        d.Main.vehicle!.damage = 5;
        // Hiding the button is not enough: the verb itself must also refuse in a lesson, so it is
        // called directly and the 5 points have to remain.
        d.Main.RepairVehicle();
        Assert.Equal(5, d.Main.vehicle.damage);
    }

    /// <summary>
    /// The fraction is damage over 25, held at 1: 9 gives 0.36, and 40 gives 1 rather than 1.6.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(8, 0.32f)]
    [InlineData(9, 0.36f)]
    [InlineData(17, 0.68f)]
    [InlineData(25, 1f)]
    [InlineData(40, 1f)]
    public void The_bar_fills_to_full_damage_and_turns_amber_then_red(int damage, float fraction)
    {
        Assert.Equal(fraction, DamageBar.Fraction(damage), 3);
        // Red is tested first, because a fraction in the red range passes the amber test as well.
        var expected = fraction >= DamageBar.RedFrom ? HudPalette.Brake : fraction >= DamageBar.AmberFrom ? HudPalette.LampAmber : HudPalette.LampGreen;
        Assert.Equal(expected, DamageBar.FillColor(fraction));
    }
}

/// <summary>
/// The duty goes from Watching to Offence when a red light is run, then through Walking, Checking
/// and Leaving back to Watching. A hit on the officer ends in Fallen instead.
/// </summary>
public class PoliceTests
{
    [Fact]
    public void After_a_red_light_the_officer_walks_to_the_stopped_drivers_door_checks_and_goes()
    {
        using var d = new DriveScreenFixture(freeride: 1);
        var duty = d.Main.police!;
        var car = d.Main.vehicle!;
        d.RunRedLight();
        Assert.Equal(PoliceCheck.Phase.Offence, duty.State);

        // Standing still for a second brings the officer, some metres off.
        d.Engine.StepSeconds(1.5f, Dt);
        var officer = duty.Officer!;
        Assert.NotNull(officer);
        Assert.Equal(PoliceCheck.Phase.Walking, duty.State);
        Assert.True(Vector3.Distance(officer.Transform.Position, duty.Door) > 3f, "the officer appeared at the door");
        Assert.Equal(Police.WalkClip, officer.anim!.CurrentClip);

        // The walk goes round the car, never through it.
        float hw = PoliceCheck.HalfWidth(car);
        bool through = false;
        Assert.True(d.Until(() =>
        {
            // In the car's own space the body is a box around the origin, so a plain range test
            // works whichever way the car faces. With a half width of 0.9, a local (0.5, 0, 1) is
            // inside and (1.2, 0, 1) is not. The flag gathers over all frames of the walk, so a
            // single frame inside fails the test.
            var at = car.Transform.InverseTransformPoint(officer.Transform.Position);
            through |= MathF.Abs(at.X) < hw && MathF.Abs(at.Z) < 2f;
            return duty.State == PoliceCheck.Phase.Checking;
        }, 40f), $"the officer never reached the door ({duty.State})");
        Assert.False(through, "the officer walked through the car");
        Assert.Equal(Police.CheckClip, officer.anim.CurrentClip);
        Assert.True(Vector3.Distance(officer.Transform.Position, duty.Door) <= Police.ArriveDistance);
        // The door is beside the car, on the driver's side, not in it.
        var local = car.Transform.InverseTransformPoint(duty.Door);
        Assert.True(MathF.Abs(local.X) >= PoliceCheck.HalfWidth(car) && MathF.Abs(local.X) <= PoliceCheck.HalfWidth(car) + 1.5f, $"door at {local}, half width {PoliceCheck.HalfWidth(car)}");
        Assert.True(d.Until(() => d.Main.popup!.txt_popup!.Text == Localization.Get("police_check"), 4f), "no check message");

        Assert.True(d.Until(() => duty.State == PoliceCheck.Phase.Leaving, PoliceCheck.CheckTime + 1f), $"{duty.State} after the check");
        Assert.True(d.Until(() => duty.State == PoliceCheck.Phase.Watching, 40f), "the officer never left");
        // The officer's object gets one more frame to go after the phase has returned to Watching.
        d.Engine.Step(1, Dt);
        Assert.True(officer.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_officer_hit_by_the_car_falls_as_a_ragdoll()
    {
        using var d = new DriveScreenFixture(freeride: 1);
        var duty = d.Main.police!;
        d.RunRedLight();
        d.Engine.StepSeconds(1.5f, Dt);
        var officer = duty.Officer!;
        Assert.All(officer.policeman!.GetComponentsInChildren<Rigidbody>(), rb => Assert.Equal(BodyKind.Kinematic, rb.Kind));
        // The car rolls at the officer on his way.
        var body = d.Main.vehicle!.rigidbody!;
        Assert.True(d.Until(() =>
        {
            // The aim is worked out anew each frame because the officer keeps walking. Height is
            // dropped so that the push stays level, and 4 m/s is about 14 km/h.
            var to = officer.Transform.Position - body.Transform.Position;
            to.Y = 0f;
            body.Velocity = Vector3.Normalize(to) * 4f;
            return officer.IsRagdoll;
        }, 6f), "the car never knocked the officer down");
        body.Velocity = Vector3.Zero;
        d.Engine.Step(2, Dt);
        Assert.Equal(PoliceCheck.Phase.Fallen, duty.State);
        Assert.All(officer.policeman.GetComponentsInChildren<Rigidbody>(), rb => Assert.Equal(BodyKind.Dynamic, rb.Kind));
        Assert.False(d.Main.rules_failed, "free ride failed");
    }

    [Fact]
    public void A_lesson_has_no_police_and_moving_on_lets_the_offence_go()
    {
        // The lesson is closed before the free ride opens, since both fixtures write the same
        // static state.
        using (var lesson = new DriveScreenFixture())
        {
            Assert.Null(lesson.Main.police);
            lesson.RunRedLight();
            lesson.Engine.StepSeconds(3f, Dt);
            Assert.Empty(SceneObject.FindObjectsOfType<Police>());
        }

        using var d = new DriveScreenFixture(freeride: 1);
        d.RunRedLight();
        // Driving on (to and fro, so as not to leave the map) for the whole minute the offence is remembered brings nobody.
        for (float t = 0; t < PoliceCheck.OffenceWindow + 1f; t += 1f)
        {
            d.DriveAt(20f, 0.5f);
            d.DriveAt(-20f, 0.5f);
        }
        // Two seconds at rest is longer than the 1.5 s that brings an officer in the tests above,
        // so his absence shows that the offence has lapsed.
        d.Engine.StepSeconds(2f, Dt);
        Assert.Equal(PoliceCheck.Phase.Watching, d.Main.police!.State);
        Assert.Null(d.Main.police.Officer);
    }
}
