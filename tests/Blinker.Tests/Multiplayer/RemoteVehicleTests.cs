/*
 * Checks how a remote player's vehicle looks and moves when it is fed that player's records. Pose
 * and stats records usually go through Send, which encodes and decodes them first, so the vehicle
 * gets what would come off the wire. The tests then step the fixture frame by frame and read
 * position, lamps, sounds, label, icon and trailer. Movement runs one record behind: a new pose
 * makes the previous one the target, so many tests send a pose twice or wait between two.
 */
using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Net.Records;
using Blinker.Net.Remote;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Resources;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using static Blinker.Tests.Multiplayer.RemoteFixture;

namespace Blinker.Tests.Multiplayer;

/// <summary>A remote player's vehicle fed the records its player sends, seen frame by frame.</summary>
public class RemoteVehicleTests
{
    /// <summary>
    /// The round trip through bytes means a field lost in encoding would fail these tests too.
    /// </summary>
    private static void Send(RemoteFixture f, VehicleHandlerGPGS r) => f.Remote.ApplyPose(VehicleHandlerGPGS.Deserialize(r.Serialize())!);
    private static void Send(RemoteFixture f, VehicleStatsGPGS r) => f.Remote.ApplyStats(VehicleStatsGPGS.Deserialize(r.Serialize())!);

    [Fact]
    public void The_remote_prefab_is_a_kinematic_shell_with_its_lamps_and_no_driver_equipment()
    {
        using var f = new RemoteFixture("truck1");
        var car = f.Remote.SceneObject;
        Assert.Null(car.GetComponent<Vehicle>());
        Assert.Null(car.GetComponent<CarController>());
        Assert.Equal(BodyKind.Kinematic, f.Remote.rigidbody!.Kind);
        Assert.Same(f.Main, f.Remote.main);
        Assert.True(f.Remote.low_beam.Length > 0 && f.Remote.high_beam.Length > 0 && f.Remote.stops.Length > 0
            && f.Remote.rear_lights.Length > 0 && f.Remote.blinkers_left.Length > 0 && f.Remote.blinkers_right.Length > 0);
        // Every part switched is the copy's own, never the template's.
        var own = f.Remote.low_beam.Concat(f.Remote.high_beam).Concat(f.Remote.stops).Concat(f.Remote.blinkers_left)
            .Select(l => l.Transform).Concat(f.Remote.wheel_pivots_f).Concat(f.Remote.wheel_pivots_r)
            .Append(f.Remote.hud_text!.Transform).Append(f.Remote.sound_horn!.Transform);
        Assert.All(own, t => Assert.True(t!.IsChildOf(car.Transform), t.SceneObject.Name));
        Assert.NotNull(f.Remote.trailer_attach);
        // The fixture set the name and called ChangeNamePlate, so the label must already show it.
        Assert.Equal("Ana", f.Remote.hud_text!.GetComponent<Blinker.Platform.Ui.TextMesh3D>()!.Text);
        Assert.NotSame(f.Remote.sound_horn, f.Remote.sound_engine);
        // Each icon has a material of its own.
        var other = Blinker.Platform.Resources.ResourceStore.Current.Instantiate("VehiclesMultiplayer/truck1")!.GetComponent<VehicleMultiplayer>()!;
        // One frame lets the second vehicle start up before its icon is compared.
        f.Frames(1);
        Assert.NotSame(f.Remote.my_minimap_icon!.my_mat, other.my_minimap_icon!.my_mat);
    }

    [Fact]
    public void A_light_record_that_arrives_with_the_spawn_is_kept()
    {
        using var f = new RemoteFixture();
        var late = Blinker.Platform.Resources.ResourceStore.Current.Instantiate("VehiclesMultiplayer/car3", Vector3.Zero, Quaternion.Identity)!
            .GetComponent<VehicleMultiplayer>()!;
        // Applied before the new vehicle has had a frame, so its start-up must not reset the lamps
        // that this record switched on.
        late.ApplyStats(Stats(headlights: 1, stoplights: 1));
        f.Frames(2);
        Assert.True(late.low_beam.All(l => l.IsOn) && late.stops.All(l => l.IsOn));
    }

    [Fact]
    public void Glides_one_record_behind_in_a_straight_line_at_constant_speed()
    {
        using var f = new RemoteFixture();
        // Records every 0.25 s (10 frames): A, B, C.
        var a = new Vector3(20f, 0f, 0f);
        var b = new Vector3(20f, 0f, 10f);
        // The first pose has no earlier record to glide to, so the vehicle stays at the origin,
        // where it was made.
        Send(f, Pose(a.X, a.Z));
        f.Frames(10);
        Assert.Equal(Vector3.Zero, f.Position);           // the first record's target is where it was made

        // B makes A the target. The ten frames since the last record set the length of the glide,
        // so frame 3, for example, is three tenths of the way from the origin to A.
        Send(f, Pose(b.X, b.Z));
        for (int i = 1; i <= 10; i++)
        {
            f.Frames(1);
            Assert.True(Vector3.Distance(Vector3.Lerp(Vector3.Zero, a, i / 10f), f.Position) < 1e-3f, $"frame {i}: {f.Position}");
        }

        // The third record sends the vehicle from A to B. After 5 of 10 frames it is halfway, at
        // (20, 0, 5), and the new point itself is not used yet.
        Send(f, Pose(40f, 10f));
        f.Frames(5);
        Assert.True(Vector3.Distance(Vector3.Lerp(a, b, 0.5f), f.Position) < 1e-3f);
    }

    [Fact]
    public void Turns_toward_the_received_heading_by_the_frame_time()
    {
        using var f = new RemoteFixture();
        Send(f, Pose(0f, 0f, yaw: 90f));
        f.Frames(1);
        float first = Mathx.Angle(Quaternion.Identity, f.Remote.Transform.Rotation);
        // 90 degrees times 0.025 s is 2.25 degrees in the first frame, with a tenth allowed either
        // way.
        Assert.InRange(first, 90f * Dt * 0.9f, 90f * Dt * 1.1f);
        // The turn goes on over many frames without a new record and must come to rest within a
        // degree of 90.
        f.Seconds(8f);
        Assert.InRange(f.Remote.Transform.EulerAngles.Y, 89f, 91f);
    }

    /// <summary>
    /// Shared by the cases of the theory and raised atomically, so that each case gets a different
    /// player number.
    /// </summary>
    private static long _peer;

    [Theory]
    [InlineData(double.NaN, 0, 0, 0)]
    [InlineData(double.PositiveInfinity, 0, 0, 0)]
    [InlineData(1e300, 0, 0, 0)]          // finite as a double, infinite once narrowed
    [InlineData(0, -1e30, 0, 0)]          // finite but nowhere on any map
    [InlineData(0, 0, double.NaN, 0)]     // heading
    [InlineData(0, 0, 0, int.MaxValue)]   // speed
    public void A_pose_that_cannot_be_real_is_ignored(double x, double z, double yaw, int speed)
    {
        using var f = new RemoteFixture();
        var target = new Vector3(30f, 0f, 0f);
        Send(f, Pose(target.X, target.Z));
        f.Frames(10);
        // Makes (30, 0, 0) the target. Two of the glide's ten frames run, so the bad poses arrive
        // in the middle of a movement that must go on unharmed.
        Send(f, Pose(0f, 30f));
        f.Frames(2);
        var bad = Pose(0, 0, 0, speed);
        // Set after Pose because its parameters are floats: 1e300 would not survive them, and the
        // record must carry the double itself.
        bad.positionX = x; bad.positionZ = z; bad.rotationY = yaw;
        // A player number of its own per case: the warning is written once per peer.
        f.Remote.participant_id = 1000 + (int)(Interlocked.Increment(ref _peer) & 0xffff);
        var lines = new List<string>();
        void Listen(string line) => lines.Add(line);
        Log.Written += Listen;
        // Sent twice to show that the second bad pose from the same player writes no further line.
        try { Send(f, bad); Send(f, bad); }
        finally { Log.Written -= Listen; }
        Assert.Single(lines, l => l.Contains("pose") && l.Contains(f.Remote.participant_id.ToString()));
        f.Frames(20);
        // The glide under way still ends at its target, so the bad poses neither moved it nor
        // restarted it.
        Assert.True(Vector3.Distance(target, f.Position) < 1e-3f, $"{f.Position}");
        // The last good pose is still the one stored for the next glide, not one of the ignored
        // ones.
        Assert.Equal(new Vector3(0f, 0f, 30f), f.Remote.syncPosition);
        var q = f.Remote.Transform.Rotation;
        // A sum is finite only if none of its parts is NaN or infinite, so one test covers all
        // four.
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
    }

    // Lamp states in the order: low beam, high beam, brake, reversing.
    [Theory]
    [InlineData(new[] { 1 }, -50, -50, true, false, false, false)]
    [InlineData(new[] { 0, 2 }, -50, -50, false, true, false, false)]   // high beam alone after off
    [InlineData(new[] { 1, 2 }, -50, -50, true, true, false, false)]
    [InlineData(new[] { 1, 2, 0 }, -50, -50, false, false, false, false)]
    [InlineData(new[] { 1, 7 }, -50, -50, true, false, false, false)]   // unknown phase: nothing changes
    [InlineData(new int[0], 1, 1, false, false, true, true)]
    [InlineData(new int[0], 3, 0, false, false, false, false)]          // anything but 1 is off
    public void Light_records_switch_the_lamps(int[] phases, int stop, int reverse, bool low, bool high, bool brake, bool reversing)
    {
        using var f = new RemoteFixture();
        // Phases go out as separate records, because the result depends on their order: 1 then 2
        // leaves both beams on, while 0 then 2 leaves the high beam alone.
        foreach (var p in phases) Send(f, Stats(headlights: p));
        if (stop != -50) Send(f, Stats(stoplights: stop));
        if (reverse != -50) Send(f, Stats(rearlights: reverse));
        f.Frames(1);
        var r = f.Remote;
        Assert.Equal((low, high, brake, reversing),
            (r.low_beam.All(l => l.IsOn), r.high_beam.All(l => l.IsOn), r.stops.All(l => l.IsOn), r.rear_lights.All(l => l.IsOn)));
        // The last known phase wins and unknown ones are passed over: 1 then 7 stays at 1. With no
        // phase sent the vehicle is at 0.
        Assert.Equal(phases.Where(p => p is >= 0 and <= 2).DefaultIfEmpty(0).Last(), r.headlight_phase);
        // A vehicle may have no projection light. Where there is one, it is on in any phase but 0.
        if (r.projection_light != null) Assert.Equal(r.headlight_phase != 0, r.projection_light.ActiveSelf);
    }

    /// <summary>Frames of the next second in which the left and the right signal lamps were lit.</summary>
    private static (int left, int right) LitFrames(RemoteFixture f)
    {
        int left = 0, right = 0;
        // 40 frames of 0.025 s span one whole blink cycle, so the count does not depend on where
        // in the cycle it begins.
        for (int i = 0; i < 40; i++)
        {
            f.Frames(1);
            if (f.Remote.blinkers_left.All(l => l.IsOn)) left++;
            if (f.Remote.blinkers_right.All(l => l.IsOn)) right++;
        }
        return (left, right);
    }

    [Theory]
    [InlineData(new[] { 1 }, false, true)]
    [InlineData(new[] { -1 }, true, false)]
    [InlineData(new[] { -1, 0 }, false, false)]
    [InlineData(new[] { -1, 20 }, true, true)]     // hazards clear the turn signal first
    [InlineData(new[] { 20, 10 }, false, false)]
    [InlineData(new[] { 1, 5 }, false, true)]      // codes nobody sends change nothing
    [InlineData(new[] { 1, 15 }, false, true)]
    public void Signals_blink_dark_for_most_of_each_second(int[] codes, bool left, bool right)
    {
        using var f = new RemoteFixture();
        // Codes as the cases show them: 1 right, -1 left, 0 cancels a turn signal, 20 starts the
        // hazards and 10 ends them.
        foreach (var c in codes) Send(f, Stats(blinkers: c));
        // Lets the first second pass before counting, so that a full, settled cycle is measured.
        f.Seconds(1f);
        var (l, r) = LitFrames(f);
        // Lit for the last 0.35 s of each 1 s cycle: 14 of 40 frames.
        Assert.InRange(l, left ? 13 : 0, left ? 15 : 0);
        Assert.InRange(r, right ? 13 : 0, right ? 15 : 0);
        // Hazards light both sides without the turn flags, which must have been cleared even when
        // a turn signal came first.
        if (left && right) Assert.False(f.Remote.leftBlinkers || f.Remote.rightBlinkers);
    }

    [Fact]
    public void The_horn_sounds_until_released_whatever_lights_change_meanwhile()
    {
        using var f = new RemoteFixture();
        var horn = f.Remote.sound_horn!;
        Send(f, Stats(horn: 1));
        f.Frames(1);
        Assert.True(horn.IsPlaying);
        // These records carry -50 for the horn, which must be read as no change and not as a
        // release.
        Send(f, Stats(headlights: 1));
        Send(f, Stats(blinkers: 20));
        f.Frames(3);
        Assert.True(horn.IsPlaying);
        Send(f, Stats(horn: 0));
        f.Frames(1);
        Assert.False(horn.IsPlaying);
    }

    [Theory]
    [InlineData(30f, 20, false, true, true)]
    [InlineData(120f, 20, false, true, false)]   // label yes, wheels still
    [InlineData(250f, 20, false, false, false)]
    [InlineData(30f, 0, false, true, false)]     // standing
    [InlineData(30f, 20, true, false, true)]     // pause hides the label
    public void Name_label_and_wheels_depend_on_the_distance_to_the_local_player(float distance, int speed, bool paused, bool label, bool spinning)
    {
        // The remote vehicle stays at the origin, so the player's x is the distance between them.
        using var f = new RemoteFixture(playerAt: new Vector3(distance, 0f, 0f));
        MainGameplay.paused = paused;
        Send(f, Pose(0f, 0f, speed: speed));
        var wheel = f.Remote.wheel_pivots_f[0]!;
        // Taken after the record but before the frame, so the difference is the turn of exactly
        // one frame.
        var before = wheel.LocalRotation;
        f.Frames(1);
        Assert.Equal(label, f.Remote.hud_text!.ActiveSelf);
        float turned = Mathx.Angle(before, wheel.LocalRotation);
        // A wheel turns five degrees in the frame for each unit of speed: 20 gives 100. That is
        // under 180, so the angle between the two rotations is not ambiguous.
        Assert.Equal(spinning ? speed * 5f : 0f, turned, 0.5f);
    }

    [Fact]
    public void The_minimap_icon_floats_over_the_vehicle()
    {
        using var f = new RemoteFixture();
        Send(f, Pose(40f, -12f));
        // The same pose again: the first one is only stored, and the second makes it the target
        // the vehicle moves to.
        Send(f, Pose(40f, -12f));
        f.Frames(12);
        // The icon keeps the vehicle's x and z and sits at height 1005, the vehicle itself being
        // at 0.
        Assert.True(Vector3.Distance(new Vector3(40f, 1005f, -12f), f.Remote.my_minimap_icon!.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_trucks_trailer_follows_its_lamps_hangs_on_the_hitch_and_turns_to_its_record()
    {
        // At 15 the player is near enough for wheels to turn, which the trailer check below needs.
        using var f = new RemoteFixture("truck1", playerAt: new Vector3(15f, 0f, 0f));
        var t = f.HangTrailer();
        Send(f, Stats(headlights: 1));
        Send(f, Stats(stoplights: 1));
        Send(f, Stats(rearlights: 1));
        Send(f, Stats(blinkers: -1));
        f.Seconds(1.5f);
        Assert.True(t.pozitii_spate!.IsOn && t.stops!.IsOn && t.rear_lights!.IsOn);
        // Compared with the truck's own lamp and not with a fixed value, because the signal may be
        // in the dark part of its cycle at this moment.
        Assert.Equal(f.Remote.blinkers_left[0].IsOn, t.blinkers_left!.IsOn);
        Assert.False(t.blinkers_right!.IsOn);
        Send(f, Stats(headlights: 0));
        Send(f, Stats(stoplights: 0));
        f.Frames(1);
        Assert.False(t.pozitii_spate.IsOn || t.stops.IsOn);

        // Moving, the kingpin stays on the hitch and the trailer wheels turn, left ones the other way.
        Send(f, Pose(0f, 20f, speed: 10));
        var fl = t.Wheel_FL!.LocalRotation;
        f.Seconds(0.5f);
        Send(f, Pose(0f, 20f, speed: 10));
        f.Seconds(1f);
        // The kingpin is a point in the trailer's own space, so it is turned into world space
        // before it is compared with the hitch.
        Assert.True(Vector3.Distance(t.hitch!.Position, t.Transform.TransformPoint(t.kingpin)) < 1e-3f);
        Assert.True(Mathx.Angle(fl, t.Wheel_FL.LocalRotation) > 1f);
        var axisL = Vector3.Transform(Vector3.UnitY, t.Wheel_FL.LocalRotation);
        var axisR = Vector3.Transform(Vector3.UnitY, t.Wheel_FR!.LocalRotation);
        // Equal turns in opposite directions tilt the two wheels' Y axes to opposite Z values, so
        // their sum is zero.
        Assert.True(MathF.Abs(axisL.Z + axisR.Z) < 1e-3f, $"{axisL} {axisR}");

        // Applied directly, with just the heading set. The trailer turns to 30 degrees while its
        // place still comes from the hitch, as the last distance check shows, and not from the
        // record's zero position.
        f.Remote.ApplyTrailer(new TrailerHandlerGPGS { rotationY = 30f });
        f.Seconds(1f);
        Assert.InRange(t.Transform.EulerAngles.Y, 29.5f, 30.5f);
        Assert.True(Vector3.Distance(t.hitch.Position, t.Transform.TransformPoint(t.kingpin)) < 1e-3f);

        // The player leaves: the trailer goes with the truck.
        SceneObject.Destroy(f.Remote.SceneObject);
        // Frames must run after Destroy before the trailer is checked, since it goes in answer to
        // the truck's removal.
        f.Frames(2);
        Assert.True(t.SceneObject.IsDestroyed);
    }
}
