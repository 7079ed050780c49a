/*
 * Checks when the couple key joins or releases a trailer, and what it reports beforehand. Approach
 * sets up a loose trailer at a chosen gap, angle and reversing speed; the tests then read Now for
 * the state, call Press to act and compare the trailer's and the truck's links. Distance, speed
 * and angle each have a limit, and uncoupling has a stricter speed rule than coupling.
 */
using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Tests.Trailers;

public class CouplingTests
{
    /// <summary>The fixture's truck with a couple key, its trailer this far behind the fifth wheel, moving at this speed.</summary>
    private static TowFixture Approach(float gap, float kmh, float yaw = 0f)
    {
        var f = new TowFixture(couple: false);
        var hitch = f.Truck.Hitch!.Transform.Position;
        f.Trailer.Transform.Position = hitch - new Vector3(0, 0, gap);
        f.Trailer.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        f.Truck.SceneObject.AddComponent<TrailerCoupler>();
        // A few steps let the new coupler start. The speed is set afterwards, so the truck hasn't
        // yet moved out of the given gap when the key is pressed; the minus sign makes it reverse.
        f.Seconds(0.05f);
        f.Truck.GetComponent<Rigidbody>()!.Velocity = -f.Truck.Transform.Forward * (kmh / 3.6f);
        return f;
    }

    /// <summary>
    /// Each refused row breaks a single condition: 0.6 m is too far, 6 km/h too fast, 45 degrees
    /// too skewed. The accepted rows go up to 0.49 m, 4.9 km/h and 25 degrees.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 3f, 0f, true)]
    [InlineData(0.49f, 4.9f, 0f, true)]
    [InlineData(0.3f, 0f, 25f, true)]
    [InlineData(0.6f, 3f, 0f, false)]
    [InlineData(0.3f, 6f, 0f, false)]
    [InlineData(0.3f, 3f, 45f, false)]
    public void The_key_couples_only_on_the_kingpin_at_walking_pace(float gap, float kmh, float yaw, bool couples)
    {
        using var f = Approach(gap, kmh, yaw);
        var key = f.Truck.GetComponent<TrailerCoupler>()!;
        Assert.Equal(couples, key.Press());
        Assert.Equal(couples, f.Trailer.Coupled);
        Assert.Equal(couples ? f.Truck : null, f.Trailer.vehicle);
        // Exact equality: coupling moves the trailer onto the hitch and leaves none of the gap it
        // started with.
        if (couples) Assert.Equal(f.Truck.Hitch!.Transform.Position, f.Trailer.Transform.Position);
    }

    [Fact]
    public void The_hint_says_what_the_key_would_do()
    {
        using var f = Approach(3f, 0f);
        var key = f.Truck.GetComponent<TrailerCoupler>()!;
        Assert.Equal(TrailerCoupler.Can.Nothing, key.Now(out _));
        f.Trailer.Transform.Position = f.Truck.Hitch!.Transform.Position - new Vector3(0, 0, 0.2f);
        Assert.Equal(TrailerCoupler.Can.Couple, key.Now(out var t));
        Assert.Same(f.Trailer, t);
        // 3 m/s is 10.8 km/h, above the coupling limit. The trailer still counts as the nearest
        // free one, so the hint can tell "too fast" from "nothing here".
        f.Truck.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -3f);
        Assert.Equal(TrailerCoupler.Can.TooFast, key.Now(out _));
        Assert.Same(f.Trailer, key.NearestFree());
    }

    [Fact]
    public void The_same_key_uncouples_only_when_stopped_and_the_trailer_is_free_again()
    {
        using var f = Approach(0.2f, 2f);
        var key = f.Truck.GetComponent<TrailerCoupler>()!;
        var body = f.Truck.GetComponent<Rigidbody>()!;
        Assert.True(key.Press());
        // 2 km/h is slow enough to couple, as the first press showed, yet too fast to uncouple.
        body.Velocity = new Vector3(0, 0, 2f / 3.6f);
        Assert.Equal(TrailerCoupler.Can.MoveToUncouple, key.Now(out _));
        Assert.False(key.Press());
        Assert.True(f.Trailer.Coupled);
        // The scene's one trailer is on the hitch, so none is free.
        Assert.Null(key.NearestFree());

        body.Velocity = Vector3.Zero;
        Assert.True(key.Press());
        Assert.False(f.Trailer.Coupled);
        Assert.Null(f.Truck.trailer);
        Assert.Same(f.Trailer, key.NearestFree());
        // Still on the kingpin: the key couples it again.
        Assert.Equal(TrailerCoupler.Can.Couple, key.Now(out _));
    }
}
