/*
 * Tests CharacterJoint in one run of two stages: a kinematic truck turns and drags a dynamic
 * trailer while the worst hitch gap and yaw over the steps are recorded, then the joint is
 * disabled and the two must separate.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Tests.Physics;

public class JointTests
{
    // A truck towed sideways-and-forward tries to fold the trailer past its 30 degree swing limit.
    [Fact]
    public void A_trailer_stays_on_its_hitch_within_the_swing_limit_and_uncouples_when_disabled()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var truck = f.Box("truck", new Vector3(0, 1, 0), new Vector3(2.4f, 2, 6), mass: 4000f);
        var trailer = f.Box("trailer", new Vector3(0, 1, -7.5f), new Vector3(2.4f, 2, 8), mass: 1000f);
        var joint = trailer.SceneObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = truck;
        joint.Anchor = new Vector3(0, 0, 4.5f); // the hitch, 3 m behind the truck's centre
        joint.SwingLimit = 30f;
        joint.LowTwistLimit = -5f;
        joint.HighTwistLimit = 5f;

        // As a kinematic body the truck keeps its set motion however the trailer pulls, so the
        // joint's load shows on the trailer alone.
        truck.Kind = BodyKind.Kinematic;
        truck.Velocity = new Vector3(0, 0, 5f);
        truck.AngularVelocity = new Vector3(0, 0.8f, 0); // a tight circle, radius 6 m
        float worstGap = 0f, worstYaw = 0f;
        // 120 steps are 4.2 s, in which the truck turns 0.8 * 4.2 = 3.36 rad, about 193 degrees,
        // far more than the swing limit lets the trailer lag.
        for (int i = 0; i < 120; i++)
        {
            f.Steps(1);
            var hitchOnTruck = truck.Transform.TransformPoint(new Vector3(0, 0, -3f));
            var hitchOnTrailer = trailer.Transform.TransformPoint(joint.Anchor);
            worstGap = MathF.Max(worstGap, Vector3.Distance(hitchOnTruck, hitchOnTrailer));
            worstYaw = MathF.Max(worstYaw, Mathx.Angle(truck.Transform.Forward, trailer.Transform.Forward));
        }
        Assert.True(joint.IsCoupled);
        Assert.True(worstGap < 0.005f, $"hitch gap {worstGap * 1000f:F1} mm");
        Assert.True(worstYaw < 31.5f, $"yaw {worstYaw:F1} degrees");
        Assert.True(worstYaw > 25f, $"the test should load the limit, yaw {worstYaw:F1}");

        joint.Enabled = false;
        // With the turn stopped the truck moves straight on, 5 * 20 * 0.035 = 3.5 m, while the
        // trailer only coasts.
        truck.AngularVelocity = Vector3.Zero;
        f.Steps(20);
        Assert.False(joint.IsCoupled);
        var gap = Vector3.Distance(truck.Transform.TransformPoint(new Vector3(0, 0, -3f)), trailer.Transform.TransformPoint(joint.Anchor));
        Assert.True(gap > 1f, "the truck drives away from an uncoupled trailer");
    }
}
