using Blinker.Controls;
using Blinker.Platform.VehiclePhysics;
using Blinker.Tests.Controls;

namespace Blinker.Tests.Drive;

/// <summary>The drive's gear handling through the frame loop: reverse asked for mid-shift, and the stall's return to neutral.</summary>
public class GearboxDriveTests
{
    /// <summary>A drive past its opening: the loop runs, the first engagement and the start-up are behind it.</summary>
    private static DriveFixture Running(bool engineOn)
    {
        var d = new DriveFixture(gear: 0);
        d.Main.go = true;
        d.Main.fwgearset = d.Main.doneOnce = d.Main.swheel_set = true;
        d.Main.engine_on = engineOn;
        return d;
    }

    [Theory]
    [InlineData(Gearbox.First + 1)] // second gear at a standstill: the automatic is dropping to first
    [InlineData(Gearbox.First)]     // first gear, a shift to neutral under way
    public void Reverse_asked_for_while_the_gearbox_shifts_is_engaged_once_the_shift_ends(int from)
    {
        using var d = Running(engineOn: false);
        var box = d.Bridge.Dynamics!.Gearbox;
        box.SetGear(from);
        if (from == Gearbox.First) box.ShiftTo(Gearbox.Neutral);
        for (int i = 0; i < 10 && !box.Shifting; i++) d.Poll();
        Assert.True(box.Shifting, "the fixture needs a shift under way");

        d.Main.AutoGearSwitch(-1);
        d.Engine.StepSeconds(2f, DriveFixture.Dt);

        Assert.True(d.Main.gear_reverse);
        Assert.Equal(Gearbox.Reverse, box.Gear);
        Assert.False(box.Shifting);
    }

    [Fact]
    public void A_forward_request_made_mid_shift_is_not_lost_either()
    {
        using var d = Running(engineOn: false);
        var box = d.Bridge.Dynamics!.Gearbox;
        box.SetGear(Gearbox.Neutral);
        d.Main.AutoGearSwitch(-1);
        d.Poll();
        d.Poll();
        Assert.Equal(Gearbox.Reverse, box.TargetGear);
        Assert.True(box.Shifting);

        d.Main.AutoGearSwitch(1);
        d.Engine.StepSeconds(2f, DriveFixture.Dt);

        Assert.Equal(Gearbox.First, box.Gear);
    }

    [Fact]
    public void A_stall_puts_the_gearbox_of_a_built_drive_screen_in_neutral()
    {
        using var d = Running(engineOn: true);
        DriveControlsBuilder.Build(d.Main);
        Assert.NotNull(d.Main.hShifter);
        Assert.False(d.Main.hshifter_gearbox!.ActiveSelf);
        var box = d.Bridge.Dynamics!.Gearbox;
        box.SetGear(Gearbox.First + 1);

        // The engine is not turning: below 100 rpm after the ignition, as a stall leaves it.
        d.Engine.Step(2, DriveFixture.Dt);

        Assert.False(d.Main.engine_on);
        Assert.Equal(Gearbox.Neutral, box.Gear);
    }
}
