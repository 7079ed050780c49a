using Blinker.Controls.Cameras;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Drive.Equipment;

// Towing: the hitch that couples a trailer, and the workshop's repair of vehicle and trailer.
public partial class Vehicle
{
    /// <summary>The hitch's swing cone and twist range, degrees.</summary>
    public const float TrailerSwing = 120f, TrailerTwist = 20f;

    /// <summary>Couples <see cref="trailer"/>, which the caller sets first.</summary>
    public void AttachTrailer()
    {
        var t = trailer;
        if (t == null) return;
        var attach = Hitch;
        if (attach != null) t.Transform.Position = attach.Transform.Position;
        t.vehicle = this;
        (t.wheels ??= t.GetComponent<TrailerWheels>())?.Rouse();
        if (t.rigidbody != null) t.rigidbody.Constraints = RigidbodyConstraints.None;
        var joint = SceneObject.AddComponent<CharacterJoint>();
        joint.Anchor = attach != null ? Transform.InverseTransformPoint(attach.Transform.Position) : default;
        joint.SwingLimit = TrailerSwing;
        joint.LowTwistLimit = -TrailerTwist;
        joint.HighTwistLimit = TrailerTwist;
        joint.ConnectedBody = t.rigidbody ?? t.GetComponent<Rigidbody>();
        trailer_joint = joint;
        // The vehicle's lamp switches now reach the trailer's lamps too.
        trailer_stops = t.stops;
        trailer_blinkers_left = t.blinkers_left;
        trailer_blinkers_right = t.blinkers_right;
        trailer_pozitii_spate = t.pozitii_spate;
        trailer_rear_lights = t.rear_lights;
        if (headlight_phase > 0) SetAll(trailer_pozitii_spate, true);
        if (t.foot_collider != null) { SceneObject.Destroy(t.foot_collider); t.foot_collider = null; }
        Camera?.ZoomTrailer(true);
    }

    /// <summary>Uncouples the trailer and leaves it standing where it is.</summary>
    public void DetachTrailer()
    {
        var t = trailer;
        if (t == null) return;
        if (t.rigidbody != null) t.rigidbody.Constraints = RigidbodyConstraints.FreezeAll;
        if (t.trailer_attach != null) { SceneObject.Destroy(t.trailer_attach); t.trailer_attach = null; }
        Camera?.ZoomTrailer(false);
        SetAll(t.pozitii_spate, false);
        trailer_stops = trailer_blinkers_left = trailer_blinkers_right = trailer_pozitii_spate = trailer_rear_lights = [];
        if (trailer_joint != null) { SceneObject.Destroy(trailer_joint); trailer_joint = null; }
        t.vehicle = null;
        trailer = null;
    }

    /// <summary>Engine, body and a coupled trailer back as made.</summary>
    public void Repair()
    {
        damage = 0;
        if (made_rating != null && vehicleController?.Dynamics is { } dyn)
        {
            dyn.Engine.MaxPowerHp = made_rating.MaxPowerHp;
            dyn.Engine.MaxTorqueNm = made_rating.MaxTorqueNm;
        }
        RepairBody();
        trailer?.Repair();
    }

    /// <summary>The vehicle's coupling point, found on first use; none on a vehicle that cannot tow.</summary>
    public SceneObject? Hitch => trailer_attach ??= CouplingPoint();

    /// <summary>The coupling point: "trailer_attach", or the built models' "Hitch".</summary>
    private SceneObject? CouplingPoint() => (Transform.Find("trailer_attach") ?? Transform.Find("Hitch"))?.SceneObject;

    private CameraController? Camera => main?.main_camera ?? SceneObject.FindObjectOfType<CameraController>();
}
