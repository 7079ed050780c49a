using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Controls;
using Blinker.Controls.Cameras;
using Blinker.Drive.Police;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.State;
using Blinker.Traffic;
using Barrier = Blinker.Traffic.Barrier;

namespace Blinker.Drive.Equipment;

// The rule monitor's ears on the vehicle: the tagged volumes it enters and leaves and what it hits.
public partial class Vehicle
{
    /// <summary>Entering a stop volume faster than this, km/h, is an offence.</summary>
    public const float StopSpeed = 20f;

    public float last_update_liniecont;
    /// <summary>Collisions of the drive.</summary>
    public int num;
    /// <summary>Effect template created where the vehicle hits something (content).</summary>
    public SceneObject? crash_particles;

    /// <summary>Every eighth collision of the drive (an advertising break may follow).</summary>
    public static event Action? EighthCollision;
    /// <summary>The vehicle left a stop volume while its light was red, in any mode (free ride's police listen).</summary>
    public event Action<Vehicle>? RanRedLight;

    private MainGameplay? Monitor => main ??= MainGameplay.FindMain();

    /// <summary>The gear asked for is reverse (automatic lever in R or a reverse request).</summary>
    public bool RequestedReverse =>
        (main?.gear_reverse ?? false)
        || vehicleController?.Dynamics?.Gearbox.TargetGear == Gearbox.Reverse
        || vehicleController is VehicleController { gear_to_change: Gearbox.Reverse };

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.SceneObject;
        string tag = volume.Tag;
        // World behaviour reacts in every mode.
        switch (tag)
        {
            case VolumeTags.Barrier: FindBarrier(volume)?.Open(); return;
            case VolumeTags.CaleFerata:
                if (Level.multiplayer == 0) volume.Transform.Parent?.SceneObject.GetComponent<CaleFerata>()?.Initiate();
                return;
            case VolumeTags.Tumbleweed: volume.GetComponentInParent<Tumbleweed>()?.Init(); return;
        }
        var m = Monitor;
        if (m == null || !MainGameplay.Scoring) return;
        JudgeEnter(m, volume, tag);
    }

    private void JudgeEnter(MainGameplay m, SceneObject volume, string tag)
    {
        switch (tag)
        {
            case VolumeTags.LimitEnd: m.curr_speed_limit = Level.GetSpeed() != 0 ? 75 : 120; return;
            case VolumeTags.Stop:
                if (vehicleSpeed_Km > StopSpeed) Judge(m, RuleTable.StopTooFast);
                return;
            case VolumeTags.TunnelLights:
                if (headlight_phase is 1 or 2) Judge(m, RuleTable.TunnelLightsOn);
                else Judge(m, RuleTable.TunnelLightsOff);
                return;
            case VolumeTags.Interzis: Judge(m, RuleTable.WrongWay); return;
            case VolumeTags.SensUnic: DisarmWrongWay(volume); return;
            case VolumeTags.BlinkerLeft: Judge(m, leftBlinkers ? RuleTable.BlinkerLeftOn : RuleTable.BlinkerLeftOff); return;
            case VolumeTags.BlinkerRight: Judge(m, rightBlinkers ? RuleTable.BlinkerRightOn : RuleTable.BlinkerRightOff); return;
            case VolumeTags.FinishPoint:
                if (m.enteredfinish) return;
                // A lesson that hands the driver a trailer ends only with it on the hitch.
                if (m.map_level?.trailer is { Coupled: false }) { m.PopupHint(TrailerCoupler.NotCoupledHint); return; }
                if (m.park_in_reverse && category == 0 && !RequestedReverse) Judge(m, RuleTable.FinishNotInReverse);
                else
                {
                    m.curr_xp += RuleTable.Finish.Xp;
                    m.EnteredFinish();
                }
                return;
            case VolumeTags.ReversePark:
                if (category != 0) return;
                m.PopupHint(RuleTable.ReverseParkHint.Text);
                m.park_in_reverse = true;
                return;
            case VolumeTags.LinieContinua:
                if (Time.time - last_update_liniecont <= RuleTable.SolidLine.Repeat) return;
                last_update_liniecont = Time.time;
                Judge(m, RuleTable.SolidLine);
                return;
            case VolumeTags.TrecerePietoni: Judge(m, RuleTable.Crossing); return;
        }
        if (LimitOf(tag) is int limit) m.curr_speed_limit = limit;
    }

    /// <summary>The limit a limit volume's tag sets ("limit50" 50, "us_45" 45), null for other tags.</summary>
    public static int? LimitOf(string tag) => tag switch
    {
        VolumeTags.Limit20 => 20, VolumeTags.Limit30 => 30, VolumeTags.Limit50 => 50, VolumeTags.Limit70 => 70, VolumeTags.Limit90 => 90, VolumeTags.Limit100 => 100,
        VolumeTags.Us10 => 10, VolumeTags.Us20 => 20, VolumeTags.Us30 => 30, VolumeTags.Us45 => 45, VolumeTags.Us55 => 55, VolumeTags.Us60 => 60,
        _ => null,
    };

    private static void Judge(MainGameplay m, Rule rule) => m.PopupXP(rule.Text, rule.Xp);

    private static void DisarmWrongWay(SceneObject volume)
    {
        var street = volume.GetComponent<SensUnic>() ?? volume.Transform.Parent?.SceneObject.GetComponent<SensUnic>();
        if (street != null) { street.DisableIntersiz(); return; }
        // Generated maps link the entry to its street's wrong-way volume instead.
        var link = volume.GetComponent<VolumeInfo>()?.link;
        if (link != null && link.Tag == VolumeTags.Interzis) link.Tag = SceneObject.Untagged;
    }

    internal static Barrier? FindBarrier(SceneObject volume) =>
        volume.GetComponent<Barrier>() ?? volume.Transform.Parent?.SceneObject.GetComponent<Barrier>();

    protected override void OnTriggerExit(Collider other)
    {
        var volume = other.SceneObject;
        if (volume.Tag == VolumeTags.Barrier) { FindBarrier(volume)?.Close(); return; }
        if (volume.Tag == RuleTable.RedLight.Tag) RanRedLight?.Invoke(this);
        var m = Monitor;
        if (m == null || !MainGameplay.Scoring) return;
        // The light is judged as the vehicle leaves its stop volume.
        if (volume.Tag == RuleTable.RedLight.Tag) Judge(m, RuleTable.RedLight);
        else if (volume.Tag == RuleTable.GreenLight.Tag) Judge(m, RuleTable.GreenLight);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        DentOnCollision(collision);
        num++;
        if (num % 8 == 0) EighthCollision?.Invoke();
        var other = collision.SceneObject;
        // The coupled trailer leaning on the fifth wheel is no crash.
        if (other.Layer == Layers.Roads || trailer != null && other.Transform.IsChildOf(trailer.Transform)) return;
        JudgeCollision(other, collision.ContactPoints, collision.RelativeVelocity);
    }

    /// <summary>What a collision with <paramref name="other"/> costs, once per contact point; <paramref name="relativeVelocity"/>
    /// is the other's velocity less this one's as they met, m/s.</summary>
    internal void JudgeCollision(SceneObject other, Vector3[] contactPoints, Vector3 relativeVelocity = default)
    {
        var m = Monitor;
        // A touch that ends within its physics step is reported without points; it is still a hit, judged
        // once where the vehicle is (a grazed pedestrian must fail the level all the same).
        var points = contactPoints.Length > 0 ? contactPoints : [Transform.Position];
        foreach (var point in points)
        {
            if (other.Layer == Layers.Bikes && other.Tag == RuleTable.HitRider.Tag)
            {
                other.GetComponentInParent<BikeRider>()?.Hit();
                m?.FailLevel(RuleTable.HitRider.Key);
            }
            else if (other.Layer == Layers.Pedestrians)
            {
                other.GetComponentInParent<AI_Human>()?.Hit();
                other.GetComponentInParent<Police.Police>()?.Hit();
                m?.FailLevel(RuleTable.HitPedestrian.Key);
            }
            else if (other.Layer == Layers.CrossingPedestrian)
            {
                other.Transform.Parent?.SceneObject.GetComponentInParent<TrecerePietoni>()?.Hit();
                m?.FailLevel(RuleTable.HitCrossingPedestrian.Key);
            }
            if (other.Layer != Layers.Pedestrians && crash_particles != null)
                SceneObject.Instantiate(crash_particles, point, Quaternion.Identity);
            if (Time.time - last_update_crash > RuleTable.Crash.Repeat)
            {
                last_update_crash = Time.time;
                // Counted in every mode: free ride shows it too, and its workshop repairs it.
                // By the harder of the two: how fast it drove and how fast the two met (a car hit while standing is
                // damaged too). Read as they met, since by now the contact may have stopped the vehicle.
                damage += RuleTable.DamageAt(MathF.Max(vehicleSpeed, InSpeedUnit(relativeVelocity.Length())));
                ShakeExteriorCamera(m);
                if (m != null) Judge(m, RuleTable.Crash);
                CruiseControl(false);
            }
        }
    }

    private static void ShakeExteriorCamera(MainGameplay? m)
    {
        // The drive keeps its camera rig; only a vehicle without a drive looks through the scene for one.
        var cc = m?.main_camera ?? SceneObject.FindObjectOfType<CameraController>();
        if (cc is { curr_cam: 0, cam_exterior: { IsActiveAndEnabled: true } ext }) ext.shake = 0.5f;
    }
}
