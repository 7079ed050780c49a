using System.Numerics;
using Blinker.Controls;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Drive.Instructor;

// Driving with a trailer: a lesson that starts at a depot first reverses the fifth wheel onto the trailer's kingpin
// and couples it; a coupled trailer runs inside the truck's own line, so left turns are taken wider by its length.
public sealed partial class Instructor
{
    /// <summary>Reversing speed onto the kingpin, m/s, and the gap at which the couple key is pressed, m.</summary>
    public const float CoupleSpeed = 0.6f, CoupleGap = 0.2f;

    private enum Hitching { Unknown, Reversing, Shifting, Done }
    private Hitching _hitching;

    /// <summary>The trailer waiting behind the truck at a depot start; none once coupled or in a lesson without one.</summary>
    private Trailer? WaitingTrailer => main?.map_level?.trailer is { Coupled: false } t && !t.IsDestroyed ? t : null;

    /// <summary>
    /// Couples the depot's trailer before moving off: reverse, crawl the last metre, stop on the kingpin, press the
    /// couple key, then back into drive. True while it has the controls.
    /// </summary>
    private bool CoupleFirst(VehicleController v, VehicleDynamics d, float speed)
    {
        if (_hitching == Hitching.Done) return false;
        var coupler = GetComponent<TrailerCoupler>();
        if (_hitching == Hitching.Unknown)
        {
            _hitching = careless || coupler?.vehicle?.Hitch == null || WaitingTrailer == null ? Hitching.Done : Hitching.Reversing;
            if (_hitching == Hitching.Done) return false;
        }
        v.steer = 0f;
        if (_hitching == Hitching.Shifting)
        {
            // On the brakes until a forward gear is in: the rig may stand on a slope.
            Hold(v);
            v.brakeValue = 1f;
            bool forward = v.manual ? d.Gearbox.Gear >= Gearbox.First : !Reversing;
            if (!forward) { if (_buttonTimer <= 0f) Press(v.manual ? InputRole.gear_up : InputRole.gear_change_auto); return true; }
            _hitching = Hitching.Done;
            return false;
        }
        var trailer = WaitingTrailer;
        if (trailer == null || coupler == null) { _hitching = Hitching.Shifting; return true; }
        if (!Reversing)
        {
            Hold(v);
            if (_buttonTimer <= 0f && MathF.Abs(speed) < 0.2f) ShiftToReverse(v);
            return true;
        }
        var hitch = coupler.vehicle!.Hitch!.Transform.Position;
        var fwd = Transform.Forward;
        float gap = Vector3.Dot(hitch - trailer.Transform.Position, new Vector3(fwd.X, 0f, fwd.Z));
        if (gap <= CoupleGap)
        {
            Hold(v);
            v.brakeValue = 1f;
            if (_buttonTimer <= 0f && coupler.Now(out _) == TrailerCoupler.Can.Couple) Press(InputRole.couple);
            if (trailer.Coupled) _hitching = Hitching.Shifting;
            return true;
        }
        float target = MathF.Min(CoupleSpeed, 0.25f + 0.5f * gap), back = -speed, err = target - back;
        TargetSpeed = -target;
        v.brakeValue = err < -0.15f ? Mathx.Clamp(-err * 0.6f, 0.05f, 0.8f) : 0f;
        Gas(v, err > 0f ? Mathx.Clamp(0.1f + 0.3f * err, 0f, 0.45f) : 0f);
        return true;
    }

    /// <summary>Room the trailer's inner side may take inside the lane's centre line in a right turn, m: the lane's half and the kerb's strip.</summary>
    public const float TrailerCutAllowed = 2.2f;
    /// <summary>Most the truck keeps left of its line through a right turn for its trailer, m.</summary>
    public const float TrailerKeepLeft = 1.4f;

    /// <summary>How much further inside a right turn of radius rc than allowed a coupled trailer's axle runs, m; 0 without one.</summary>
    private float TrailerCut(float rc, float wb)
    {
        if (main?.vehicle?.trailer is not { Coupled: true } t || t.GetComponent<TrailerWheels>() is not { } w) return 0f;
        float rr = MathF.Sqrt(MathF.Max(1f, rc * rc - wb * wb)), lt = -w.axle.Z;
        float rt = MathF.Sqrt(MathF.Max(0f, rr * rr - lt * lt));
        return rc - rt + TrailerRig.Width * 0.5f - TrailerCutAllowed;
    }

    /// <summary>
    /// Where along the route the back of the whole rig is, m: the truck's tail, or the coupled trailer's, wherever
    /// it trails: what crosses behind the truck must be clear of the trailer too.
    /// </summary>
    private float RigTail(InstructorRoute r)
    {
        float tail = S - _rear;
        if (main?.vehicle?.trailer is not { Coupled: true } t || t.IsDestroyed) return tail;
        var back = t.Transform.Position - Mathx.NormalizedOrZero(t.Transform.Forward) * (TrailerRig.Length - 0.5f);
        return MathF.Min(tail, r.Project(back, S - TrailerRig.Length, 25f).S);
    }

    /// <summary>The reach from the front axle back to the rearmost axle, m: the truck's wheelbase, or with a trailer
    /// on the hitch the trailer's axle too, since that is what cuts inside a left turn.</summary>
    private float Towed(float wb)
    {
        if (main?.vehicle?.trailer is not { Coupled: true } t || t.GetComponent<TrailerWheels>() is not { } w) return wb;
        // Half the trailer's reach: the full sweep would put the truck on the verge of a tight corner.
        return MathF.Sqrt(wb * wb + 0.25f * w.axle.Z * w.axle.Z);
    }
}
